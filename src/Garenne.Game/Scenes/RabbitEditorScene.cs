using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The rabbit editor: nickname and fur colour with a live preview.</summary>
public static class RabbitEditorScene
{

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var prefs = rt.Profile;
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Title = GameTexts.MyRabbit,
            Sky = (new Color4(1f, 0.85f, 0.9f), new Color4(0.98f, 0.95f, 0.82f)),
            BackTo = SceneNames.Menu,
        });
        var canvas = screen.Canvas;
        var language = rt.Service<LanguageSetting>();

        Color4 Fur() => PlayerLook.Fur(prefs);
        var skin = prefs.GetInt(ProfileKeys.CurrentSkin);
        var (rabbit, _) = Stage.Rabbit(scene, new Vector3(-2.6f, 0.25f, 0), 160, 2.2f, Fur(), skin, RabbitAnimator.Idle);
        var look = rabbit.GetComponent<RabbitLook>();
        var pseudoText = UiKit.Text(canvas, "Pseudo", prefs.GetString(ProfileKeys.Nickname), UiKit.Center,
            new Vector2(-300, 250), new Vector2(380, 50), 36);
        pseudoText.Shadow = new Color4(1, 1, 1, 0.8f);

        var form = UiKit.Panel(canvas, "Reglages", UiKit.Center, new Vector2(240, 10), new Vector2(560, 470)).Transform;
        screen.Text(form, "LabelPseudo", GameTexts.Pseudo, UiKit.TopLeft, new Vector2(40, 28), new Vector2(200, 40), 28, UiColors.InkSoft, TextAlign.Left);
        var pseudo = UiKit.Input(form, "SaisiePseudo", language.Text(GameTexts.YourPseudo), UiKit.TopLeft, new Vector2(40, 72), new Vector2(480, 60));
        pseudo.Text = prefs.GetString(ProfileKeys.Nickname);
        pseudo.ValueChanged += s => pseudoText.Text = s;

        (TextKey Label, string Key, Color4 Tint)[] channels =
        [
            (GameTexts.Red, ProfileKeys.FurRed, new Color4(1f, 0.5f, 0.55f)),
            (GameTexts.Green, ProfileKeys.FurGreen, new Color4(0.5f, 0.85f, 0.55f)),
            (GameTexts.Blue, ProfileKeys.FurBlue, new Color4(0.5f, 0.65f, 1f)),
        ];
        var sliders = new UiSlider[channels.Length];
        for (var i = 0; i < channels.Length; i++)
        {
            var (label, key, tint) = channels[i];
            // Object names stay the French ones whatever the language.
            screen.Text(form, "Label" + label.French, label, UiKit.TopLeft, new Vector2(40, 160 + i * 64), new Vector2(120, 40), 26, UiColors.InkSoft, TextAlign.Left);
            var slider = UiKit.Slider(form, "Curseur" + label.French, UiKit.TopLeft, new Vector2(170, 168 + i * 64), new Vector2(350, 28), 0, 1, prefs.GetFloat(key));
            slider.NormalColor = tint;
            sliders[i] = slider;
            slider.ValueChanged += v =>
            {
                prefs.SetFloat(key, v);
                look?.Apply(Fur(), skin);
            };
        }

        // The editor's achievements: the returning player, the all-blue rabbit, the nickname "Pseudo".
        var achievements = scene.CreateObject("Succes");
        var ui = achievements.AddComponent(new AchievementsFacade());
        achievements.AddComponent(new RabbitEditorAchievements { Achievements = ui, RedSlider = sliders[0], GreenSlider = sliders[1], BlueSlider = sliders[2], NicknameInput = pseudo });

        var message = UiKit.Text(form, "Message", "", UiKit.BottomCenter, new Vector2(0, -104), new Vector2(480, 32), 22, new Color4(0.8f, 0.3f, 0.35f));
        screen.Button(form, "Valider", GameTexts.LetsGo, UiKit.BottomCenter, new Vector2(0, -24), new Vector2(320, 70), () =>
        {
            var name = pseudo.Text.Trim();
            if (name.Length < 2)
            {
                message.Show(GameTexts.PseudoTooShort);
                return;
            }
            prefs.SetString(ProfileKeys.Nickname, name);
            rt.Service<Online.CloudSave>().Save();
            screen.Navigation.Go(SceneNames.Menu);
        }, UiColors.Mint, 30);
    }
}
