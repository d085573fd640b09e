using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;

namespace Garenne.Game.Economy;

/// <summary>Colours a UI element with the three sliders' colour, or with black or white to stand out on it.</summary>
public sealed class ColourSwatch : Component
{
    public UiSlider Red { get; init; } = null!;
    public UiSlider Green { get; init; } = null!;
    public UiSlider Blue { get; init; } = null!;
    /// <summary>Show the contrasting black or white instead of the colour.</summary>
    public bool Contrast { get; init; }
    public UiElement Target { get; init; } = null!;

    /// <summary>Black on a light colour (all three above 0.55), white otherwise.</summary>
    public static Color4 ContrastOf(float r, float g, float b) => r > 0.55f && g > 0.55f && b > 0.55f ? Color4.Black : Color4.White;

    public Color4 Current => Contrast ? ContrastOf(Red.Value, Green.Value, Blue.Value) : new Color4(Red.Value, Green.Value, Blue.Value);

    protected override void Update() => Target.Color = Current;
}
