namespace Garenne.Engine.Raylib;

public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Garenne";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>Where the window's top left corner goes on the desktop; null lets the system place it. Ignored when off every monitor.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    /// <summary>A .ttf/.otf file for all text; null looks for a system font.</summary>
    public string? FontPath { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>
    /// No vertical sync and no frame pacing, whatever the game's display settings ask: frames as fast as
    /// they can be drawn, so that a bench measures the frame's cost rather than the display's rate.
    /// </summary>
    public bool Uncapped { get; init; }
}
