/*
 * Builds the screen that lists running matches and wires its two ways out. The MatchList component
 * polls a RoomMatchSource and fills the fixed row buttons and status line made here. Going back
 * drops the connection, while choosing a match leaves it open and stores the choice in MatchWatch
 * for the next scene.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Watch;

/// <summary>"Regarder une partie": the running matches of the room service; a row opens its scene as a spectator.</summary>
public static class WatchScene
{
    public const int RowCount = 8;

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var session = rt.Service<RoomSession>();
        var source = new RoomMatchSource(session, WatchModes.For(rt));
        // Declared before the call because the Back lambda captures it; it is assigned by the time
        // Back can run.
        Screen? screen = null;
        screen = Screen.Build(scene, new ScreenOptions
        {
            Title = WatchTexts.Title,
            Sky = (new Color4(0.62f, 0.8f, 1f), new Color4(0.88f, 0.94f, 0.84f)),
            Back = () =>
            {
                // Nothing to watch: the connection made for the list goes, before the service's join deadline closes it.
                source.Close();
                session.Disconnect();
                screen!.Navigation.Go(SceneNames.Menu);
            },
        });
        var card = UiKit.Panel(screen.Canvas, "Parties", UiKit.TopCenter, new Vector2(0, 110), new Vector2(720, 520)).Transform;
        var rows = new List<Engine.Ui.UiButton>();
        for (var i = 0; i < RowCount; i++)
        {
            // The click does nothing here: MatchList adds the handler that picks a match and hides
            // the row until it has one. The last row spans 444 to 496, inside the 520-high card.
            rows.Add(screen.Button(card, "Partie " + (i + 1), WatchTexts.Looking, UiKit.TopCenter, new Vector2(0, 24 + i * 60), new Vector2(640, 52),
                () => { }, i % 2 == 0 ? UiColors.Butter : UiColors.Mint, 26));
        }
        var status = UiKit.Text(card, "Etat", "", UiKit.Center, Vector2.Zero, new Vector2(660, 60), 28, UiColors.InkSoft);
        scene.CreateObject("Liste").AddComponent(new MatchList
        {
            Source = source,
            Rows = rows,
            Status = status,
            Chosen = match =>
            {
                source.Close();
                // Stored before navigating, so the match is already there when the next scene
                // takes it.
                MatchWatch.Of(rt).Begin(match);
                screen.Navigation.Go(match.Scene);
            },
        });
    }
}
