/*
 * Builds the achievements screen from the fixed catalogue and the unlocked ids held by the games
 * service client. Build creates the navigator and the screen frame, reads the unlocked set, writes
 * the count and then lays out one card per catalogue entry. The states are read once, so an
 * achievement unlocked afterwards does not change the cards already built.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The games service's achievements screen, inside the game.</summary>
public static class AchievementsScene
{

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        // Created before the screen because the Back callback below captures it.
        var nav = scene.CreateObject("Navigation").AddComponent(new SceneSwitcher());
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Title = GameTexts.Achievements, Sky = (new Color4(0.98f, 0.88f, 0.6f), new Color4(0.95f, 0.96f, 0.85f)),
            Back = () => nav.Go(SceneNames.Menu), BackKey = Screen.EditionHasBackKey(rt),
        });
        var canvas = screen.Canvas;
        // When the service is missing or its client is of another type, the set is empty: the
        // count reads 0 and every card is drawn as locked.
        var unlocked = rt.TryService<GamesServiceLauncher>()?.Client is GamesServiceClient c ? c.Unlocked : (IReadOnlyCollection<string>)[];

        // Counts catalogue entries rather than the unlocked set's size, so an id unknown to the
        // catalogue cannot push the count above the total.
        var count = GamesServiceIds.Achievements.Count(a => unlocked.Contains(a.Id));
        screen.Text(canvas, "Compte", GameTexts.UnlockedCount, UiKit.TopCenter, new Vector2(0, 100), new Vector2(800, 36), 26, UiColors.InkSoft,
            args: [count, GamesServiceIds.Achievements.Count]);

        var list = GamesServiceIds.Achievements;
        for (var i = 0; i < list.Count; i++)
        {
            var (id, title, hint) = list[i];
            var done = unlocked.Contains(id);
            // Cards fill rows of three from left to right. For i = 7, col is 1 and row is 2, which
            // places the card at x = -400 + 400 = 0 and y = 150 + 164 = 314.
            var col = i % 3;
            var row = i / 3;
            var card = UiKit.Panel(canvas, "Succes " + id, UiKit.TopCenter, new Vector2(-400 + col * 400, 150 + row * 82), new Vector2(380, 72),
                done ? new Color4(1f, 0.95f, 0.7f, 0.97f) : new Color4(1, 1, 1, 0.6f), 20).Transform;
            var badge = UiKit.Panel(card, "Badge", UiKit.TopLeft, new Vector2(10, 10), new Vector2(52, 52),
                done ? new Color4(1f, 0.78f, 0.25f) : new Color4(0.8f, 0.8f, 0.85f), 26);
            badge.Shape = ImageShape.Circle;
            badge.Gloss = done;
            // The catalogue's French title and hint are the table's keys.
            UiKit.Text(card, "Titre", "", UiKit.TopLeft, new Vector2(74, 8), new Vector2(296, 32), 22, done ? UiColors.Ink : UiColors.InkSoft, TextAlign.Left).SetKey(title);
            UiKit.Text(card, "Indice", "", UiKit.TopLeft, new Vector2(74, 38), new Vector2(296, 26), 17, UiColors.InkSoft, TextAlign.Left).SetKey(hint);
        }
    }
}
