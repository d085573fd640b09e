using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Timing;

namespace Garenne.Game.EventWorld;

/// <summary>
/// Drops a match's items: the master picks when (the curve's interval at the match's time), where (in
/// the box) and which; every client makes its own local copy at that point. Copies go at the match's end.
/// </summary>
public sealed class ItemDropper
{
    private readonly List<GameObject> _dropped = new();
    private float _clock;

    public bool Enabled { get; init; }

    /// <summary>The item kinds, named on the wire by their index.</summary>
    public IReadOnlyList<Func<Scene, GameObject>> Templates { get; init; } = [];

    public Vector3 CornerA { get; init; }
    public Vector3 CornerB { get; init; }

    /// <summary>Seconds between two items as a function of the (scaled) match time.</summary>
    public KeyedCurve Interval { get; init; } = new((0, 2f));

    /// <summary>The curve is read at match time divided by this.</summary>
    public float TimeScale { get; init; } = 1f;

    public float IntervalFactor { get; init; } = 1f;

    /// <summary>The interval now in force.</summary>
    public float CurrentInterval { get; private set; }

    public IReadOnlyList<GameObject> Dropped => _dropped;

    public void Reinitialise()
    {
        CurrentInterval = Interval.Evaluate(0) * IntervalFactor;
        _clock = 0;
    }

    /// <summary>The master's step during a match: the item due now, if any (at most one a frame).</summary>
    public (Vector3 Position, int Index)? Step(float deltaTime, float matchTime, GameRandom random)
    {
        _clock += deltaTime;
        CurrentInterval = Interval.Evaluate(matchTime / TimeScale) * IntervalFactor;
        if (_clock < CurrentInterval || Templates.Count == 0)
        {
            return null;
        }
        _clock = 0;
        var x = Between(random, CornerA.X, CornerB.X);
        var y = Between(random, CornerA.Y, CornerB.Y);
        var z = Between(random, CornerA.Z, CornerB.Z);
        return (new Vector3(x, y, z), random.Range(0, Templates.Count));
    }

    /// <summary>Why a received drop is refused, or null: a template that exists, a finite point inside the box.</summary>
    public string? Check(Vector3 position, int index)
    {
        if (index < 0 || index >= Templates.Count)
        {
            return $"item {index} does not exist";
        }
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            return "the point is not a number";
        }
        var min = Vector3.Min(CornerA, CornerB);
        var max = Vector3.Max(CornerA, CornerB);
        if (position.X < min.X || position.Y < min.Y || position.Z < min.Z || position.X > max.X || position.Y > max.Y || position.Z > max.Z)
        {
            return $"the point {position} is outside the drop box";
        }
        return null;
    }

    /// <summary>This client's own copy of an item, not shared.</summary>
    public GameObject Drop(Scene scene, Vector3 position, int index)
    {
        var go = Templates[index](scene);
        go.Transform.Position = position;
        _dropped.RemoveAll(d => d.IsDestroyed);
        _dropped.Add(go);
        return go;
    }

    public void ClearAll()
    {
        foreach (var go in _dropped)
        {
            if (!go.IsDestroyed)
            {
                Component.Destroy(go);
            }
        }
        _dropped.Clear();
    }

    private static float Between(GameRandom random, float a, float b) => a == b ? a : random.Range(MathF.Min(a, b), MathF.Max(a, b));
}
