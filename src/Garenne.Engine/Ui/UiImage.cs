using Garenne.Engine.Rendering;

namespace Garenne.Engine.Ui;

/// <summary>A filled shape or a picture; panels are images with children.</summary>
public sealed class UiImage : UiElement
{
    public Texture? Texture { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    /// <summary>Corner radius in reference units for rounded shapes.</summary>
    public float CornerRadius { get; set; } = 14f;
    /// <summary>A lighter band at the top, for a soft raised look.</summary>
    public bool Gloss { get; set; }
    public Color4 Border { get; set; } = Color4.Clear;
    public float BorderWidth { get; set; } = 2f;
    /// <summary>Fraction drawn from the left (progress bars).</summary>
    public float Fill { get; set; } = 1f;
}
