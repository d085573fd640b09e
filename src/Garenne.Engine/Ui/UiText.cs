using Garenne.Engine.Rendering;

namespace Garenne.Engine.Ui;

/// <summary>A text in its rectangle; long lines wrap, and with <see cref="AutoShrink"/> the size drops to fit.</summary>
public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    public bool Wrap { get; set; } = true;
    public bool AutoShrink { get; set; } = true;
    /// <summary>Soft shadow under the letters, for text over the 3D scene.</summary>
    public Color4 Shadow { get; set; } = Color4.Clear;
}
