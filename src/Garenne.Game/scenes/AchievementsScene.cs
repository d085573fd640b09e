using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The games service's achievements screen, inside the game.</summary>
public static class AchievementsScene
{

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var canvas = Stage.Screen(scene, new Color4(0.98f, 0.88f, 0.6f), new Color4(0.95f, 0.96f, 0.85f));
        var nav = scene.CreateObject("Navigation").AddComponent(new SceneSwitcher());
        var unlocked = rt.TryService<GamesServiceLauncher>()?.Client is GamesServiceClient c ? c.Unlocked : (IReadOnlyCollection<string>)[];

        var count = GamesServiceIds.Achievements.Count(a => unlocked.Contains(a.Id));
        UiKit.Text(canvas, "Titre", "Succès", UiKit.TopCenter, new Vector2(0, 24), new Vector2(800, 80), 64);
        UiKit.Text(canvas, "Compte", count + " sur " + GamesServiceIds.Achievements.Count + " débloqués", UiKit.TopCenter,
            new Vector2(0, 100), new Vector2(800, 36), 26, UiColors.InkSoft);

        var list = GamesServiceIds.Achievements;
        for (var i = 0; i < list.Count; i++)
        {
            var (id, title, hint) = list[i];
            var done = unlocked.Contains(id);
            var col = i % 3;
            var row = i / 3;
            var card = UiKit.Panel(canvas, "Succes " + id, UiKit.TopCenter, new Vector2(-400 + col * 400, 150 + row * 82), new Vector2(380, 72),
                done ? new Color4(1f, 0.95f, 0.7f, 0.97f) : new Color4(1, 1, 1, 0.6f), 20).Transform;
            var badge = UiKit.Panel(card, "Badge", UiKit.TopLeft, new Vector2(10, 10), new Vector2(52, 52),
                done ? new Color4(1f, 0.78f, 0.25f) : new Color4(0.8f, 0.8f, 0.85f), 26);
            badge.Shape = ImageShape.Circle;
            badge.Gloss = done;
            UiKit.Text(card, "Titre", title, UiKit.TopLeft, new Vector2(74, 8), new Vector2(296, 32), 22, done ? UiColors.Ink : UiColors.InkSoft, TextAlign.Left);
            UiKit.Text(card, "Indice", hint, UiKit.TopLeft, new Vector2(74, 38), new Vector2(296, 26), 17, UiColors.InkSoft, TextAlign.Left);
        }
        UiKit.Button(canvas, "Bouton retour", "Retour", UiKit.BottomCenter, new Vector2(0, -24), new Vector2(240, 60), () => nav.Go(SceneNames.Menu), UiColors.Mint, 28);
        scene.CreateObject("Retour").AddComponent(new EggHunt.BackToMenu { Navigator = nav });
    }
}
