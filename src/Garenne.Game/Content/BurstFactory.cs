using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>The pickup burst resource.</summary>
public static class BurstFactory
{
    public const string ResourceName = "EXP_PARTICULES";

    /// <summary>Creates the burst at <paramref name="position"/> with no rotation; it removes itself after about a second.</summary>
    public static GameObject Spawn(Scene scene, Vector3 position, IReadOnlyList<Color4>? colors = null)
    {
        var go = scene.CreateObject(ResourceName);
        go.Transform.Position = position;
        var burst = go.AddComponent<ParticleBurst>();
        if (colors != null) burst.Colors = colors;
        return go;
    }
}
