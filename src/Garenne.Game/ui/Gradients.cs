/*
 * Paints a one-pixel-wide texture row by row, blending from one colour to another, to be stretched
 * over a background.
 */
using Garenne.Engine.Rendering;

namespace Garenne.Game.Ui;

/// <summary>Soft vertical gradients for screen backgrounds.</summary>
public static class Gradients
{
    public static Texture Vertical(string name, Color4 top, Color4 bottom, int height = 128)
    {
        var t = new Texture(name, 1, height) { Repeat = false, Smooth = true };
        // Dividing by height - 1 lets the last row reach bottom exactly: 127 / 127 = 1 at the
        // default height. Height must be at least 2.
        for (var y = 0; y < height; y++) t.SetPixel(0, y, Color4.Lerp(top, bottom, y / (float)(height - 1)));
        return t;
    }
}
