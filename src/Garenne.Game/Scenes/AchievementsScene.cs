/*
 * Draws the achievement catalogue against the ids unlocked when the screen is built. The number
 * unlocked feeds the heading and decides what stands below it, a hint to begin or a progress bar;
 * then each catalogue entry gets a card in a three-column grid, coloured by whether its id is
 * unlocked. Nothing here updates the cards afterwards, so a later unlock shows only when the scene
 * is built again.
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
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Title = GameTexts.Achievements,
            Sky = (new Color4(0.98f, 0.88f, 0.6f), new Color4(0.95f, 0.96f, 0.85f)),
            BackTo = SceneNames.Menu,
        });
        var canvas = screen.Canvas;
        // With no launcher service, or a client of another type, the set is empty: the screen
        // still builds, with every card locked and the hint in place of the bar.
        var unlocked = rt.TryService<GamesServiceLauncher>()?.Client is GamesServiceClient c ? c.Unlocked : (IReadOnlyCollection<string>)[];

        var list = GamesServiceIds.Achievements;
        // Counts from the catalogue's side, so an unlocked id that the list does not hold adds
        // nothing and the bar below cannot grow past its full width.
        var count = list.Count(a => unlocked.Contains(a.Id));
        screen.Text(canvas, "Compte", GameTexts.UnlockedCount, UiKit.TopCenter, new Vector2(0, 100), new Vector2(800, 32), 24, UiColors.InkSoft,
            args: [count, list.Count]);
        if (count == 0)
        {
            // Nothing yet: say how to begin rather than show an empty bar.
            var pill = UiKit.Panel(canvas, "Aucun", UiKit.TopCenter, new Vector2(0, 136), new Vector2(680, 36), new Color4(1f, 1f, 1f, 0.75f), 18);
            pill.RaycastTarget = false;
            screen.Text(pill.Transform, "Texte", GameTexts.NoAchievementYet, UiKit.Center, Vector2.Zero, new Vector2(660, 30), 20, UiColors.Ink);
        }
        else
        {
            const float barWidth = 420;
            var bar = UiKit.Panel(canvas, "Progression", UiKit.TopCenter, new Vector2(0, 144), new Vector2(barWidth, 16), new Color4(1f, 1f, 1f, 0.7f), 8);
            bar.RaycastTarget = false;
            // barWidth is a float, so the share is not cut to a whole number: 5 of 20 gives 420 *
            // 5 / 20 = 105. A small share is raised to 16, the bar's height, as 1 of 40 would give
            // only 10.5. An empty list has a count of 0 and takes the other branch, so there is no
            // division by zero here.
            var fill = UiKit.Panel(bar.Transform, "Rempli", UiKit.TopLeft, Vector2.Zero, new Vector2(MathF.Max(16, barWidth * count / list.Count), 16), UiColors.Butter, 8);
            fill.Border = Color4.Clear;
            fill.Gloss = true;
            fill.RaycastTarget = false;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var (id, title, hint) = list[i];
            var done = unlocked.Contains(id);
            var col = i % 3;
            var row = i / 3;
            // Entries fill a row from left to right before the next: i = 4 is column 1, row 1, at
            // x = 0 and y = 256. Cards of 384 by 68 on steps of 400 by 74 leave gaps of 16 and 6,
            // and the grid starts at 182, below the hint (ends at 172) and the bar (ends at 160).
            var card = UiKit.Panel(canvas, "Succes " + id, UiKit.TopCenter, new Vector2(-400 + col * 400, 182 + row * 74), new Vector2(384, 68),
                done ? new Color4(1f, 0.95f, 0.72f, 0.98f) : new Color4(1, 1, 1, 0.55f), 20);
            card.RaycastTarget = false;
            if (done) card.Border = new Color4(1f, 0.78f, 0.3f, 0.9f);
            var badge = UiKit.Panel(card.Transform, "Badge", UiKit.TopLeft, new Vector2(10, 9), new Vector2(50, 50),
                done ? new Color4(1f, 0.78f, 0.25f) : new Color4(0.82f, 0.82f, 0.87f), 25);
            badge.Shape = ImageShape.Circle;
            badge.Gloss = done;
            badge.RaycastTarget = false;
            if (!done)
            {
                // A locked one keeps a dark keyhole in its badge.
                var hole = UiKit.Panel(badge.Transform, "Serrure", UiKit.Center, Vector2.Zero, new Vector2(16, 16), new Color4(0.6f, 0.6f, 0.68f), 8);
                hole.Shape = ImageShape.Circle;
                hole.Border = Color4.Clear;
                hole.RaycastTarget = false;
            }
            // The catalogue holds the title and hint as table texts.
            UiKit.Text(card.Transform, "Titre", "", UiKit.TopLeft, new Vector2(72, 7), new Vector2(300, 30), 21, done ? UiColors.Ink : UiColors.InkSoft, TextAlign.Left).Show(title);
            UiKit.Text(card.Transform, "Indice", "", UiKit.TopLeft, new Vector2(72, 37), new Vector2(300, 24), 16, UiColors.InkSoft, TextAlign.Left).Show(hint);
        }
    }
}
