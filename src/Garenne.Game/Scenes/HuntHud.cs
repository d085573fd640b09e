using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The parts of the hunt's interface that the solo hunt and the egg-hunt world show alike.</summary>
internal static class HuntHud
{
    /// <summary>The bread's boost indicator, hidden until a bread is eaten.</summary>
    public static GameObject BoostNotice(Screen screen) =>
        Notice(screen, "Boost", GameTexts.BreadTurbo, UiKit.TopLeft, new Vector2(24, 96), new Vector2(250, 56), new Color4(1f, 0.86f, 0.55f, 0.95f), 28);

    /// <summary>The line that tells a skin egg was found, hidden until one is.</summary>
    public static GameObject SkinEggNotice(Screen screen) =>
        Notice(screen, "OeufSkin", GameTexts.SkinEggFound, UiKit.TopRight, new Vector2(-24, 96), new Vector2(300, 56), new Color4(0.85f, 0.72f, 1f, 0.95f), 26);

    private static GameObject Notice(Screen screen, string name, TextKey text, Vector2 anchor, Vector2 position, Vector2 size, Color4 color, float fontSize)
    {
        var panel = UiKit.Panel(screen.Canvas, name, anchor, position, size, color, 28);
        screen.Text(panel.Transform, "Texte", text, UiKit.Center, Vector2.Zero, new Vector2(size.X - 20, 44), fontSize);
        panel.RaycastTarget = false;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>The on-screen stick: a soft ring with a knob, for the mouse or a finger.</summary>
    public static UiImage Stick(Screen screen)
    {
        var stickBase = UiKit.Panel(screen.Canvas, "Commandes", UiKit.BottomLeft, new Vector2(40, -40), new Vector2(180, 180), new Color4(1, 1, 1, 0.28f), 90);
        stickBase.Shape = ImageShape.Circle;
        stickBase.Border = new Color4(1, 1, 1, 0.7f);
        var knob = UiKit.Panel(stickBase.Transform, "Manette", UiKit.Center, Vector2.Zero, new Vector2(78, 78), new Color4(1, 1, 1, 0.85f), 39);
        knob.Shape = ImageShape.Circle;
        knob.Gloss = true;
        knob.RaycastTarget = false;
        stickBase.GameObject.AddComponent(new OnScreenStick { Knob = knob });
        return stickBase;
    }
}
