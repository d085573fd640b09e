using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>The pickup burst resource.</summary>
public static class BurstFactory
{
    public const string ResourceName = "EXP_PARTICULES";

    /// <summary>
    /// Plays the burst at <paramref name="position"/> with no rotation; after about a second it is put
    /// away for the next one of the same <paramref name="colors"/> (the same list, not equal colours).
    /// </summary>
    public static GameObject Spawn(Scene scene, Vector3 position, IReadOnlyList<Color4>? colors = null)
    {
        colors ??= Palette.Pastels;
        var pool = BurstPool.For(scene.Runtime);
        if (pool.Take(scene, colors) is { } kept)
        {
            kept.Transform.Position = position;
            kept.Replay();
            return kept.GameObject;
        }
        var go = scene.CreateObject(ResourceName);
        go.Transform.Position = position;
        var burst = go.AddComponent<ParticleBurst>();
        burst.Colors = colors;
        burst.Pool = pool;
        return go;
    }
}
