using Garenne.Engine.Core;

namespace Garenne.Game.EventWorld;

/// <summary>
/// A bomb on this client's own copy of the map: after its delay it takes out the local rabbit if it
/// stands closer than the radius, then goes. Every client judges only its own rabbit.
/// </summary>
public sealed class TimedBlast : GameBehaviour
{
    private float _age;

    public float Delay { get; init; } = 2f;
    public float DestroyAfter { get; init; } = 2.6f;
    public float Radius { get; init; } = 2.5f;
    public MiniGameCycle Cycle { get; init; } = null!;
    /// <summary>Played at the blast (the flash, the sound).</summary>
    public Action<TimedBlast>? Exploded { get; init; }

    public bool HasBlown { get; private set; }

    /// <summary>Seconds before the blast; 0 once it has blown.</summary>
    public float TimeLeft => HasBlown ? 0 : MathF.Max(0, Delay - _age);

    protected override void Update()
    {
        _age += Runtime.Time.DeltaTime;
        if (!HasBlown && _age >= Delay)
        {
            HasBlown = true;
            Blow();
        }
        if (_age >= DestroyAfter)
        {
            Destroy(GameObject);
        }
    }

    private void Blow()
    {
        Exploded?.Invoke(this);
        if (Cycle.Room.MyRabbit is { IsEliminated: false } mine && Cycle.IsPlaying
            && System.Numerics.Vector3.Distance(mine.Transform.Position, Transform.Position) < Radius)
        {
            mine.Eliminate(true);
        }
    }
}
