/*
 * Builds the launch screen and connects it to one LaunchSequence. The intro, rabbit, loading text,
 * alert panel and age prompt are created first, because the controller receives references to them
 * in its initializer. The buttons and the input's submit handler come after, because their
 * callbacks call the controller. Build hides the age panel itself, but hands the alert panel over
 * without changing its active state.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Launch;
using Garenne.Game.Names;
using Garenne.Game.Services;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The launch screen: loading texts over a hopping rabbit, the alert panel and the age prompt.</summary>
public static class LaunchScene
{

    public static void Build(Scene scene)
    {
        var config = scene.Runtime.Service<GameConfig>();
        var canvas = Stage.Screen(scene, new Color4(0.62f, 0.83f, 1f), new Color4(0.99f, 0.93f, 0.82f));

        // Title, subtitle and egg border share this parent, so the controller's Intro reference
        // reaches them as a group.
        var intro = scene.CreateObject("Intro", canvas);
        intro.AddComponent(new UiRect()).Stretch();
        UiKit.Text(intro.Transform, "Titre", "Garenne", UiKit.TopCenter, new Vector2(0, 60), new Vector2(900, 130), 110, UiColors.Ink).Shadow = new Color4(1, 1, 1, 0.8f);
        UiKit.Text(intro.Transform, "SousTitre", "La grande chasse aux oeufs", UiKit.TopCenter, new Vector2(0, 185), new Vector2(900, 50), 34, UiColors.InkSoft);
        Stage.EggBorder(intro.Transform, 7);

        // The loading picture is a tuft of grass, the loading animation the rabbit hopping on it.
        var (pivot, tuft) = Stage.Rabbit(scene, new Vector3(0, 0.35f, 0), 90, 1.7f, Color4.White, 0, RabbitAnimator.Run);

        // The loading text floats in the scene in front of the camera.
        var loadingTextObject = scene.CreateObject("Texte");
        // This object is not under the canvas, so its position and text size are in scene units;
        // it sits below the rabbit, which is placed at y = 0.35.
        loadingTextObject.Transform.Position = new Vector3(0, -0.72f, 0);
        var loadingText = loadingTextObject.AddComponent(new TextLabel3D { Size = 0.3f, Color = UiColors.Ink, Outline = new Color4(1, 1, 1, 0.85f) });

        // Alert panel.
        var alert = scene.CreateObject("Alerte", canvas);
        alert.AddComponent(new UiRect()).Stretch();
        UiKit.Backdrop(alert.Transform, "Voile", UiColors.Shade);
        var card = UiKit.Panel(alert.Transform, "Carte", UiKit.Center, Vector2.Zero, new Vector2(720, 380)).Transform;
        // The title and the text below it start empty, and the controller gets both references so
        // that it can fill them in.
        var alertTitle = UiKit.Text(card, "Titre", "", UiKit.TopCenter, new Vector2(0, 30), new Vector2(640, 60), 46, UiColors.Ink);
        var alertText = UiKit.Text(card, "Texte", "", UiKit.TopCenter, new Vector2(0, 105), new Vector2(640, 150), 28, UiColors.InkSoft);

        // Age prompt, behind a small control.
        var agePanel = scene.CreateObject("Age", canvas);
        agePanel.AddComponent(new UiRect()).Stretch();
        UiKit.Backdrop(agePanel.Transform, "Voile", UiColors.Shade);
        var ageCard = UiKit.Panel(agePanel.Transform, "Carte", UiKit.Center, Vector2.Zero, new Vector2(560, 320)).Transform;
        UiKit.Text(ageCard, "Question", "Quel âge as-tu ?", UiKit.TopCenter, new Vector2(0, 30), new Vector2(500, 50), 38);
        var ageInput = UiKit.Input(ageCard, "Saisie", "Ton âge", UiKit.TopCenter, new Vector2(0, 110), new Vector2(240, 64), InputContent.Integer, 3);
        ageInput.FontSize = 34;

        var controller = new LaunchSequence
        {
            LoadingText = loadingText, RabbitPivot = pivot, RabbitTuft = tuft, AlertPanel = alert, Intro = intro, AlertTitle = alertTitle, AlertText = alertText,
            AgePrompt = agePanel, AgeInput = ageInput, SkinCount = 15, Edition = config.Edition,
        };
        var manager = scene.CreateObject("ChargerOpenGame");
        manager.AddComponent(controller);

        // Parented to the alert card, so it appears and disappears with the alert panel.
        UiKit.Button(card, "Recharger", "Réessayer", UiKit.BottomCenter, new Vector2(0, -30), new Vector2(300, 72), controller.Reload, UiColors.Butter, 32);
        UiKit.Button(ageCard, "Valider", "Valider", UiKit.BottomCenter, new Vector2(-110, -30), new Vector2(200, 64), () =>
        {
            // The age is submitted while the panel is still active, and the panel then closes
            // without any check here of what was typed.
            controller.SetAge();
            agePanel.SetActive(false);
        }, UiColors.Mint);
        // Closes the panel without calling SetAge, so whatever was typed is not submitted.
        UiKit.Button(ageCard, "Fermer", "Plus tard", UiKit.BottomCenter, new Vector2(110, -30), new Vector2(200, 64), () => agePanel.SetActive(false), UiColors.Card);
        // Hidden once its contents exist; the age button below is what opens it.
        agePanel.SetActive(false);
        // Submitting from the field takes the same two steps as the confirm button, so a change to
        // one belongs in the other as well.
        ageInput.Submitted += _ =>
        {
            controller.SetAge();
            agePanel.SetActive(false);
        };

        UiKit.Button(canvas, "BoutonAge", "Mon âge", UiKit.BottomLeft, new Vector2(24, -24), new Vector2(170, 54), () =>
        {
            // The panel is activated before the focus call, because the input sits inside it and
            // would otherwise be focused while inactive.
            agePanel.SetActive(true);
            scene.Runtime.Ui.SetFocus(ageInput);
        }, UiColors.Card, 24);

        var version = UiKit.Text(canvas, "Version", "", UiKit.TopRight, new Vector2(-20, 16), new Vector2(420, 30), 18, UiColors.InkSoft, TextAlign.Right);
        // Attached to the text's own object; the text is created empty, so nothing in Build
        // supplies the version itself.
        version.GameObject.AddComponent(new VersionLabel());
    }
}
