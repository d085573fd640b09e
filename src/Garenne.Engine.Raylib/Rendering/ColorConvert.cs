/*
 * Converts float colours to raylib's byte channels through B, and scales colours while still in
 * floats.
 */
using Garenne.Engine.Rendering;
using Raylib_cs;

namespace Garenne.Engine.Raylib.Rendering;

internal static class ColorConvert
{
    public static Color ToRaylib(this Color4 c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public static Color ToRaylib(this Color4 c, float alphaScale) => new(B(c.R), B(c.G), B(c.B), B(c.A * alphaScale));

    /// <summary>
    /// Alpha stays unscaled; nothing is clamped here.
    /// </summary>
    public static Color4 Scaled(this Color4 c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Adding a half rounds to nearest: 0.5 gives 128, and 2 clamps to 255 instead of wrapping.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
