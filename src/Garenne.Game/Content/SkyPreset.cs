/*
 * Groups the light, sky and fog values of a scene into immutable presets. For picks the preset of
 * a map kind, and Apply copies it into the RenderSettings it is given; the Menu preset is reached
 * by its field, not through For.
 */
using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Content;

/// <summary>Light and sky values for a map or screen.</summary>
public sealed record SkyPreset(Vector3 LightDirection, Color4 LightColor, Color4 Ambient, Color4 SkyTop, Color4 SkyHorizon, Color4 Fog, float FogDensity)
{
    /// <summary>
    /// Light directions are normalised here and point downward (negative Y). Fog matches the
    /// horizon colour or stays close to it, so distant ground fades into the sky.
    /// </summary>
    public static readonly SkyPreset Prairie = new(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f)), new(0.86f, 0.83f, 0.77f), new(0.5f, 0.54f, 0.62f),
        new(0.45f, 0.7f, 0.98f), new(0.86f, 0.94f, 1f), new(0.86f, 0.94f, 1f), 0.006f);
    public static readonly SkyPreset Foret = new(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), new(0.84f, 0.79f, 0.68f), new(0.46f, 0.54f, 0.52f),
        new(0.5f, 0.72f, 0.85f), new(0.78f, 0.9f, 0.85f), new(0.74f, 0.86f, 0.8f), 0.008f);
    public static readonly SkyPreset Village = new(Vector3.Normalize(new Vector3(-0.6f, -0.8f, -0.3f)), new(0.86f, 0.78f, 0.68f), new(0.6f, 0.58f, 0.6f),
        new(0.55f, 0.68f, 0.95f), new(1f, 0.87f, 0.78f), new(1f, 0.88f, 0.8f), 0.007f);
    public static readonly SkyPreset Menu = new(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.6f)), new(0.86f, 0.83f, 0.79f), new(0.54f, 0.54f, 0.63f),
        new(0.6f, 0.78f, 1f), new(0.98f, 0.9f, 0.96f), new(0.98f, 0.9f, 0.96f), 0.004f);

    /// <summary>
    /// A kind without its own case gets Prairie, so a new map kind works before it has a preset.
    /// </summary>
    public static SkyPreset For(MapKind kind) => kind switch
    {
        MapKind.Foret => Foret,
        MapKind.Village => Village,
        _ => Prairie,
    };

    /// <summary>
    /// Overwrites the seven values together, so nothing of the previous preset's light or fog
    /// remains.
    /// </summary>
    public void Apply(RenderSettings settings)
    {
        settings.LightDirection = LightDirection;
        settings.LightColor = LightColor;
        settings.AmbientColor = Ambient;
        settings.SkyTop = SkyTop;
        settings.SkyHorizon = SkyHorizon;
        settings.FogColor = Fog;
        settings.FogDensity = FogDensity;
    }
}
