/*
 * Lays out the leaderboard screen and leaves its contents to a LeaderboardLoader, which is handed
 * the text to write to. Until then that text shows its loading message. The back button and the
 * BackToMenu component share one SceneSwitcher, so it has to be created before either of them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Profile;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The best-score leaderboard inside the game: the web service's top list, or this player's own best when offline.</summary>
public static class LeaderboardScene
{

    public static void Build(Scene scene)
    {
        var canvas = Stage.Screen(scene, new Color4(0.7f, 0.85f, 1f), new Color4(0.9f, 0.95f, 0.85f));
        var nav = scene.CreateObject("Navigation").AddComponent(new SceneSwitcher());
        UiKit.Text(canvas, "Titre", "Meilleurs scores", UiKit.TopCenter, new Vector2(0, 24), new Vector2(800, 80), 60);
        var card = UiKit.Panel(canvas, "Liste", UiKit.Center, new Vector2(0, 20), new Vector2(620, 470)).Transform;
        // A single left-aligned text holds the whole list, so entries are lines of one string
        // rather than separate objects.
        var rows = UiKit.Text(card, "Lignes", "Chargement...", UiKit.TopCenter, new Vector2(0, 24), new Vector2(560, 420), 26, UiColors.Ink, TextAlign.Left);
        // With shrinking off, the font stays at 26 however long the list is.
        rows.AutoShrink = false;
        scene.CreateObject("Classement").AddComponent(new LeaderboardLoader { Rows = rows });
        UiKit.Button(canvas, "Bouton retour", "Retour", UiKit.BottomCenter, new Vector2(0, -24), new Vector2(240, 60), () => nav.Go(SceneNames.Menu), UiColors.Mint, 28);
        scene.CreateObject("Retour").AddComponent(new EggHunt.BackToMenu { Navigator = nav });
    }
}
