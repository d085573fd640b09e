namespace Garenne.Engine.Physics;

/// <summary>Two colliders overlapping where at least one is a trigger; A has the lower id.</summary>
internal sealed class TriggerPair(Collider a, Collider b)
{
    public Collider A { get; } = a;
    public Collider B { get; } = b;
    public int SeenStep { get; set; }

    /// <summary>Its enter was not delivered (one side was already leaving), so no exit is either.</summary>
    public bool Silent { get; set; }
}
