using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Watch;

/// <summary>
/// The spectator's panel at the top of a room scene: whom it watches (where the scene has no line of its own
/// for that), and its keys. Hidden until it watches.
/// </summary>
public sealed record SpectatorHint(GameObject Root, UiText? Watched)
{
    public static SpectatorHint Build(Transform canvas, bool named, float top = 86)
    {
        var height = named ? 76f : 44f;
        var panel = UiKit.Panel(canvas, "Aide spectateur", UiKit.TopCenter, new Vector2(0, top), new Vector2(640, height), new Color4(0.3f, 0.25f, 0.4f, 0.6f), 22);
        panel.RaycastTarget = false;
        var watched = named ? UiKit.Text(panel.Transform, "Lapin", "", UiKit.TopCenter, new Vector2(0, 4), new Vector2(620, 34), 26, Color4.White) : null;
        UiKit.Text(panel.Transform, "Touches", "", UiKit.TopCenter, new Vector2(0, height - 36), new Vector2(620, 30), 20, new Color4(0.92f, 0.9f, 1f)).Show(WatchTexts.Hint);
        panel.GameObject.SetActive(false);
        return new SpectatorHint(panel.GameObject, watched);
    }
}
