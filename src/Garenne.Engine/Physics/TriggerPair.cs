namespace Garenne.Engine.Physics;

/// <summary>Two colliders overlapping where at least one is a trigger; A has the lower id. Reused once ended.</summary>
internal sealed class TriggerPair
{
    public Collider A { get; private set; } = null!;
    public Collider B { get; private set; } = null!;
    public int SeenStep { get; set; }

    /// <summary>Its enter was not delivered (one side was already leaving), so no exit is either.</summary>
    public bool Silent { get; set; }

    public void Reset(Collider a, Collider b, int step)
    {
        A = a;
        B = b;
        SeenStep = step;
        Silent = false;
    }
}
