using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Game.Settings;

namespace Garenne.Game.EventWorld;

/// <summary>
/// Carries a platform back and forth between two points (or round from one to the other), on the match clock when there is one so that
/// every client shows it at the same place, and takes this client's rabbit along while it stands on it.
/// </summary>
public sealed class Conveyor : GameBehaviour
{
    private Vector3 _last;
    private float _ownClock;

    public Vector3 From { get; init; }
    public Vector3 To { get; init; }
    public float Speed { get; init; } = 2f;
    /// <summary>The platform's top, half its width (x) and depth (z).</summary>
    public Vector2 HalfSize { get; init; } = new(1.5f, 1.5f);
    public IMatchClock? Clock { get; init; }
    /// <summary>From the end back to the start at once, instead of out and back.</summary>
    public bool Wraps { get; init; }
    /// <summary>This client's rabbit, to carry.</summary>
    public Func<Transform?> Rider { get; init; } = () => null;

    protected override void Start()
    {
        Transform.Position = From;
        _last = From;
    }

    protected override void Update()
    {
        _ownClock += Runtime.Time.DeltaTime;
        var t = Clock != null ? (float)Clock.ElapsedMatchTime : _ownClock;
        var at = PositionAt(t);
        var delta = at - _last;
        // The jump back of a wrap leaves the rider where it is.
        var wrapped = Wraps && Vector3.Dot(delta, To - From) < 0;
        if (delta != Vector3.Zero && !wrapped && Rider() is { } rider && IsOn(rider.Position, _last))
        {
            rider.Position += delta;
        }
        Transform.Position = at;
        _last = at;
    }

    /// <summary>Where the platform is after <paramref name="t"/> seconds: out and back (or round), at its speed.</summary>
    public Vector3 PositionAt(float t)
    {
        var length = Vector3.Distance(From, To);
        if (length < 1e-4f || Speed <= 0)
        {
            return From;
        }
        var legs = t * Speed / length;
        if (Wraps)
        {
            return Vector3.Lerp(From, To, legs % 1f);
        }
        var phase = legs % 2f;
        var f = phase <= 1f ? phase : 2f - phase;
        return Vector3.Lerp(From, To, f);
    }

    /// <summary>True when a point stands on the platform placed at <paramref name="platform"/>.</summary>
    public bool IsOn(Vector3 point, Vector3 platform) =>
        MathF.Abs(point.X - platform.X) <= HalfSize.X && MathF.Abs(point.Z - platform.Z) <= HalfSize.Y
        && point.Y >= platform.Y - 0.2f && point.Y <= platform.Y + 0.5f;
}
