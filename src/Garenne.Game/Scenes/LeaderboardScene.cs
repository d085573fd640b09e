/*
 * Lays out the best-score page, whose way back is the menu. Build makes the card and the board
 * first, then hands the finished board to a LeaderboardLoader on an object of its own, so the
 * board has to exist before the loader is added.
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
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Profile;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The best-score leaderboard inside the game: the web service's top list, or this player's own best when offline.</summary>
public static class LeaderboardScene
{

    public static void Build(Scene scene)
    {
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Title = GameTexts.BestScores,
            Sky = (new Color4(0.7f, 0.85f, 1f), new Color4(0.9f, 0.95f, 0.85f)),
            BackTo = SceneNames.Menu,
        });
        // Shared by the card and the board inside it, so both change width together.
        const float width = 720;
        var card = UiKit.Panel(screen.Canvas, "Liste", UiKit.TopCenter, new Vector2(0, 110), new Vector2(width, 500)).Transform;
        var board = LeaderboardBoard.Build(screen, card, width);
        scene.CreateObject("Classement").AddComponent(new LeaderboardLoader { Board = board });
    }
}
