using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Game.Screens;
using Garenne.Game.Texts;

namespace Garenne.Game.Navigation;

/// <summary>
/// A button that opens a scene. It is greyed where it cannot: a scene not built yet ("… (bientôt)"),
/// or a games-service screen while the games service is off.
/// </summary>
public sealed class SceneButton : GameBehaviour, ISceneDoor
{
    string ISceneDoor.DoorScene => Scene;
    bool ISceneDoor.IsOpen => Usable;

    public required UiButton Button { get; init; }
    public required SceneSwitcher Navigator { get; init; }
    public string Scene { get; init; } = SceneNames.Menu;
    /// <summary>Only usable while the games service is on.</summary>
    public bool GamesServiceOnly { get; init; }
    /// <summary>The caption, put into "(bientôt)" when the scene is not there.</summary>
    public TextKey? Caption { get; init; }

    public bool Usable => Runtime.Scenes.IsRegistered(Scene) && (!GamesServiceOnly || RunState.GamesServiceEnabled);

    public static SceneButton Build(Screen screen, Transform parent, string scene, TextKey caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Color4? color = null, float fontSize = 28f, bool gamesServiceOnly = false)
    {
        var button = screen.Button(parent, "Bouton " + scene, caption, anchor, pos, size, () => { }, color, fontSize);
        var go = button.GameObject.AddComponent(new SceneButton
        {
            Button = button, Navigator = screen.Navigation, Scene = scene, GamesServiceOnly = gamesServiceOnly, Caption = caption,
        });
        button.Clicked += go.Click;
        return go;
    }

    protected override void Awake() => Refresh();

    protected override void Start() => Refresh();

    private void Refresh()
    {
        Button.Interactable = Usable;
        if (!Runtime.Scenes.IsRegistered(Scene) && Caption is { } caption)
            Button.Label?.Show(GameTexts.SoonSuffix, new KeyArg(Runtime, caption));
    }

    public void Click()
    {
        if (!Usable) return;
        // The next scene is this player's choice, not the room master's.
        if (Runtime.TryService<RoomSession>() is { } session) session.AutomaticallySyncScene = false;
        Navigator.Go(Scene);
    }
}
