using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Launch;
using Garenne.Game.Screens;
using Garenne.Game.Services;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The launch screen: loading texts over a hopping rabbit, the alert panel and the age prompt.</summary>
public static class LaunchScene
{

    public static void Build(Scene scene)
    {
        var config = scene.Runtime.Service<GameConfig>();
        // The first screen: nothing to go back to; the alert and the age prompt are its modals.
        var screen = Screen.Build(scene, new ScreenOptions { Sky = (new Color4(0.62f, 0.83f, 1f), new Color4(0.99f, 0.93f, 0.82f)) });
        var canvas = screen.Canvas;

        var intro = scene.CreateObject("Intro", canvas);
        intro.AddComponent(new UiRect()).Stretch();
        screen.Text(intro.Transform, "Titre", GameTexts.GameTitle, UiKit.TopCenter, new Vector2(0, 60), new Vector2(900, 130), 110, UiColors.Ink).Shadow = new Color4(1, 1, 1, 0.8f);
        screen.Text(intro.Transform, "SousTitre", GameTexts.Tagline, UiKit.TopCenter, new Vector2(0, 185), new Vector2(900, 50), 34, UiColors.InkSoft);
        Stage.EggBorder(intro.Transform, 7);

        // The loading picture is a tuft of grass, the loading animation the rabbit hopping on it.
        var (pivot, tuft) = Stage.Rabbit(scene, new Vector3(0, 0.35f, 0), 90, 1.7f, Color4.White, 0, RabbitAnimator.Run);

        // The loading text floats in the scene in front of the camera.
        var loadingTextObject = scene.CreateObject("Texte");
        loadingTextObject.Transform.Position = new Vector3(0, -0.72f, 0);
        var loadingText = loadingTextObject.AddComponent(new TextLabel3D { Size = 0.3f, Color = UiColors.Ink, Outline = new Color4(1, 1, 1, 0.85f) });

        // The alert ends only through its button: the back key leaves it up.
        var alert = screen.AddModal("Alerte", new Vector2(720, 380), closable: false);
        var alertTitle = UiKit.Text(alert.Card, "Titre", "", UiKit.TopCenter, new Vector2(0, 30), new Vector2(640, 60), 46, UiColors.Ink);
        var alertText = UiKit.Text(alert.Card, "Texte", "", UiKit.TopCenter, new Vector2(0, 105), new Vector2(640, 150), 28, UiColors.InkSoft);

        var age = screen.AddModal("Age", new Vector2(560, 320));
        screen.Text(age.Card, "Question", GameTexts.HowOld, UiKit.TopCenter, new Vector2(0, 30), new Vector2(500, 50), 38);
        var ageInput = UiKit.Input(age.Card, "Saisie", scene.Runtime.Service<LanguageSetting>().Text(GameTexts.YourAge), UiKit.TopCenter,
            new Vector2(0, 110), new Vector2(240, 64), InputContent.Integer, 3);
        ageInput.FontSize = 34;

        var controller = new LaunchSequence
        {
            LoadingText = loadingText,
            RabbitPivot = pivot,
            RabbitTuft = tuft,
            AlertModal = alert,
            Intro = intro,
            AlertTitle = alertTitle,
            AlertText = alertText,
            AgePrompt = age,
            AgeInput = ageInput,
            SkinCount = 15,
            Edition = config.Edition,
        };
        var manager = scene.CreateObject("ChargerOpenGame");
        manager.AddComponent(controller);

        var retry = screen.Button(alert.Card, "Recharger", GameTexts.Retry, UiKit.BottomCenter, new Vector2(-165, -30), new Vector2(300, 72), controller.Reload, UiColors.Butter, 32);
        alert.FocusFirst(retry);
        screen.Button(alert.Card, "Hors ligne", NavigationTexts.PlayOffline, UiKit.BottomCenter, new Vector2(165, -30), new Vector2(300, 72), controller.PlayOffline, UiColors.Mint, 30);
        void Confirm()
        {
            controller.SetAge();
            age.Close();
        }
        screen.Button(age.Card, "Valider", GameTexts.Validate, UiKit.BottomCenter, new Vector2(-110, -30), new Vector2(200, 64), Confirm, UiColors.Mint);
        screen.Button(age.Card, "Fermer", GameTexts.Later, UiKit.BottomCenter, new Vector2(110, -30), new Vector2(200, 64), age.Close, UiColors.Card);
        ageInput.Submitted += _ => Confirm();

        // Top left, clear of the eggs along the bottom; the modals' backdrops cover it.
        screen.Button(canvas, "BoutonAge", GameTexts.MyAge, UiKit.TopLeft, new Vector2(24, 20), new Vector2(170, 54), () =>
        {
            age.Open();
            scene.Runtime.Ui.SetFocus(ageInput);
        }, UiColors.Card, 24);

        var version = UiKit.Text(canvas, "Version", "", UiKit.TopRight, new Vector2(-20, 16), new Vector2(420, 30), 18, UiColors.InkSoft, TextAlign.Right);
        version.GameObject.AddComponent(new VersionLabel());
    }
}
