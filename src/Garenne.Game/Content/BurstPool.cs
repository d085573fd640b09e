using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>
/// Finished bursts wait here, put away, until the next pickup of the same colours in the same scene
/// takes one: a hunt makes a burst a pickup, and each is two dozen objects.
/// </summary>
public sealed class BurstPool
{
    private readonly List<ParticleBurst> _idle = new();

    public static BurstPool For(GameRuntime runtime)
    {
        var pool = runtime.TryService<BurstPool>();
        if (pool == null) runtime.SetService(pool = new BurstPool());
        return pool;
    }

    public int IdleCount => _idle.Count;

    /// <summary>A put-away burst of <paramref name="colors"/> in <paramref name="scene"/>, or null.</summary>
    public ParticleBurst? Take(Scene scene, IReadOnlyList<Color4> colors)
    {
        for (var i = _idle.Count - 1; i >= 0; i--)
        {
            var b = _idle[i];
            // Bursts of a scene that has gone went with it.
            if (b.IsDestroyed || b.GameObject.IsDestroyed) { _idle.RemoveAt(i); continue; }
            if (b.GameObject.Scene != scene || !ReferenceEquals(b.Colors, colors)) continue;
            _idle.RemoveAt(i);
            return b;
        }
        return null;
    }

    /// <summary>Bursts kept at most; past that a finished one is removed (a scene of many colour sets).</summary>
    public const int MaxIdle = 24;

    /// <summary>Keeps a finished burst, or says no when the pool is full.</summary>
    public bool Return(ParticleBurst burst)
    {
        if (_idle.Count >= MaxIdle) return false;
        _idle.Add(burst);
        return true;
    }
}
