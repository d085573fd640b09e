using Garenne.Engine.Rendering;
using Garenne.Game.Texts;

namespace Garenne.Game.Screens;

/// <summary>What differs between screens in their frame: the title, the back behaviour, the sky.</summary>
public sealed class ScreenOptions
{
    public TextKey? Title { get; init; }
    /// <summary>The scene the back key and the back button open through the screen's navigation.</summary>
    public string? BackTo { get; init; }
    /// <summary>What the back key and the back button do, where it is more than opening <see cref="BackTo"/>; no back button when both are null.</summary>
    public Action? Back { get; init; }
    /// <summary>False where the screen places its own control for <see cref="Back"/> (the hunt's "Menu"); the key still works.</summary>
    public bool BackButton { get; init; } = true;
    /// <summary>While this holds (a cloud save running), leaving shows the busy indicator and waits; then it goes back.</summary>
    public Func<bool>? HoldBackWhile { get; init; }
    /// <summary>Leaving asks for a cloud save first and waits for it (a back button with a save).</summary>
    public bool SaveOnBack { get; init; }
    /// <summary>False where the back key must do nothing; the reduced edition has none on any screen. The button still works.</summary>
    public bool BackKey { get; init; } = true;
    /// <summary>Sky gradient of a menu-like screen with its camera; null builds the canvas alone (over a level).</summary>
    public (Color4 Top, Color4 Bottom)? Sky { get; init; }
    /// <summary>The pad's stick moves the focus like the arrows (menus; not a hunt, where it steers the rabbit).</summary>
    public bool StickMovesFocus { get; init; } = true;
    /// <summary>The canvas object's name, for screens whose canvas is found by name.</summary>
    public string CanvasName { get; init; } = "Canvas";
}
