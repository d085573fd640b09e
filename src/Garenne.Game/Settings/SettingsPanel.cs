using System.Numerics;
using Garenne.Engine.Ui;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Settings;

/// <summary>The sound, vibration and language settings: a modal of the screen that opens it.</summary>
public static class SettingsPanel
{
    public const float MusicMin = -30f;
    public const float MusicMax = 0f;

    public static ScreenModal Build(Screen screen)
    {
        var modal = screen.AddModal("Reglages", new Vector2(560, 480), GameTexts.Settings);
        var card = modal.Card;

        screen.Text(card, "LabelVolume", GameTexts.Volume, UiKit.TopLeft, new Vector2(40, 104), new Vector2(170, 36), 26, UiColors.InkSoft, TextAlign.Left);
        var volume = UiKit.Slider(card, "CurseurVolume", UiKit.TopLeft, new Vector2(210, 110), new Vector2(310, 28), 0, 1, 1);
        var master = volume.GameObject.AddComponent(new MasterVolumeSlider());

        screen.Text(card, "LabelMusique", GameTexts.Music, UiKit.TopLeft, new Vector2(40, 168), new Vector2(170, 36), 26, UiColors.InkSoft, TextAlign.Left);
        var musicSlider = UiKit.Slider(card, "CurseurMusique", UiKit.TopLeft, new Vector2(210, 174), new Vector2(310, 28), MusicMin, MusicMax, 0);
        musicSlider.NormalColor = UiColors.Lilac;
        var music = musicSlider.GameObject.AddComponent(new MusicVolumeSlider());

        var vibration = UiKit.Toggle(card, "Vibrations", "", UiKit.TopLeft, new Vector2(40, 230), new Vector2(300, 40), true);
        vibration.Label!.Show(GameTexts.Vibrations);
        vibration.GameObject.AddComponent(new VibrationToggle { Toggle = vibration });
        var bots = UiKit.Toggle(card, "Robots", "", UiKit.TopLeft, new Vector2(290, 230), new Vector2(250, 40), true);
        bots.Label!.Show(GameTexts.BotsInRooms);
        bots.GameObject.AddComponent(new OffFlagToggle { Toggle = bots, Key = Profile.ProfileKeys.BotsOff });

        screen.Text(card, "LabelLangue", GameTexts.Language, UiKit.TopLeft, new Vector2(40, 294), new Vector2(170, 36), 26, UiColors.InkSoft, TextAlign.Left);
        screen.AddLanguageButton(card, UiKit.TopLeft, new Vector2(210, 286), new Vector2(220, 52));

        var apply = screen.Button(card, "Bouton appliquer", GameTexts.Apply, UiKit.BottomCenter, new Vector2(-130, -30), new Vector2(230, 64), () => { }, UiColors.Mint);
        var applier = apply.GameObject.AddComponent(new ApplySettingsButton { Volume = master });
        apply.Clicked += () =>
        {
            applier.Press();
            music.Apply();
            modal.Close();
        };
        screen.Button(card, "Bouton fermer", GameTexts.Close, UiKit.BottomCenter, new Vector2(130, -30), new Vector2(230, 64), modal.Close, UiColors.Card);
        return modal;
    }
}
