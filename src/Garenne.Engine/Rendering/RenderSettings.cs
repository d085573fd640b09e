/*
 * Holds independent, mutable light, sky and fog values whose defaults apply until set.
 */
using System.Numerics;

namespace Garenne.Engine.Rendering;

/// <summary>Scene-wide light and sky, set by scene builders and cosmetics.</summary>
public sealed class RenderSettings
{
    /// <summary>
    /// Only this default is normalised; the setter stores any vector as given.
    /// </summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color4 LightColor { get; set; } = new(1f, 0.97f, 0.9f);
    public Color4 AmbientColor { get; set; } = new(0.45f, 0.5f, 0.6f);
    public Color4 SkyTop { get; set; } = new(0.45f, 0.7f, 0.98f);
    public Color4 SkyHorizon { get; set; } = new(0.85f, 0.93f, 1f);
    /// <summary>
    /// Starts equal to SkyHorizon but is not linked to it, so changing one leaves the other.
    /// </summary>
    public Color4 FogColor { get; set; } = new(0.85f, 0.93f, 1f);
    public float FogDensity { get; set; } = 0.004f;
}
