using Garenne.Engine.Raylib.Text;
using Garenne.Engine.Ui;

namespace Garenne.Engine.Raylib.Ui;

/// <summary>The window's fonts as the UI system measures them when it lays out.</summary>
internal sealed class FontMeasure(FontSet fonts) : IUiTextMeasure
{
    public int Generation => fonts.Generation;
    public float Advance(char c, float pixelSize, bool bold) => fonts.Face(bold).Advance(c, pixelSize);
}
