/*
 * Creates a button dressed as the first step, then attaches the component that holds the whole
 * step list and handles clicks.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Game.Screens;
using Garenne.Game.Texts;

namespace Garenne.Game.Economy;

/// <summary>Builds a dated button on a screen.</summary>
public static class DatedButtons
{
    public static DatedButton Build(Screen screen, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, IReadOnlyList<DatedStep> steps)
    {
        // The click lambda captures this variable, because the component can only be made once its
        // button exists.
        DatedButton dated = null!;
        var button = screen.Button(parent, name, steps[0].Caption, anchor, pos, size, () => dated.Click(), steps[0].ButtonColour, 28);
        dated = button.GameObject.AddComponent(new DatedButton { Steps = steps, Button = button, Navigation = screen.Navigation });
        return dated;
    }
}
