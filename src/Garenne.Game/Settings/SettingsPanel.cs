/*
 * Builds the settings modal in one pass: widgets go on its card, and a component added to each
 * slider, toggle and dropdown gives it its behaviour. The vibration, robot and V-Sync switches and
 * the theme list store their value as soon as it changes, while the music level is stored only
 * through the Apply button. Leaving by the Close button therefore keeps those changed switches but
 * skips the music slider's store.
 */
using System.Numerics;
using Garenne.Engine.Ui;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Settings;

/// <summary>The settings: sound, vibrations and language on the left, the display on the right; a modal of the screen that opens it.</summary>
public static class SettingsPanel
{
    /// <summary>
    /// One decibel under MusicVolumeSlider.MuteBelow, so the slider's bottom end reaches silence:
    /// -29.5 is sent as -60, while -29 stays -29. A minimum of -29 or more would leave no mute.
    /// </summary>
    public const float MusicMin = -30f;
    public const float MusicMax = 0f;

    /// <param name="themes">The decorations the theme list refreshes; null where the screen has none (the list still stores the choice).</param>
    public static ScreenModal Build(Screen screen, MenuThemes? themes = null)
    {
        var modal = screen.AddModal("Reglages", new Vector2(900, 540), GameTexts.Settings);
        var card = modal.Card;

        // Left: sound, vibrations, language.
        screen.Text(card, "LabelVolume", GameTexts.Volume, UiKit.TopLeft, new Vector2(40, 104), new Vector2(150, 36), 26, UiColors.InkSoft, TextAlign.Left);
        var volume = UiKit.Slider(card, "CurseurVolume", UiKit.TopLeft, new Vector2(190, 110), new Vector2(230, 28), 0, 1, 1);
        var master = volume.GameObject.AddComponent(new MasterVolumeSlider());

        screen.Text(card, "LabelMusique", GameTexts.Music, UiKit.TopLeft, new Vector2(40, 168), new Vector2(150, 36), 26, UiColors.InkSoft, TextAlign.Left);
        var musicSlider = UiKit.Slider(card, "CurseurMusique", UiKit.TopLeft, new Vector2(190, 174), new Vector2(230, 28), MusicMin, MusicMax, 0);
        musicSlider.NormalColor = UiColors.Lilac;
        var music = musicSlider.GameObject.AddComponent(new MusicVolumeSlider());

        // The true passed here is only a starting look; VibrationToggle.Start replaces it with the
        // stored setting.
        var vibration = UiKit.Toggle(card, "Vibrations", "", UiKit.TopLeft, new Vector2(40, 230), new Vector2(300, 40), true);
        vibration.Label!.Show(GameTexts.Vibrations);
        vibration.GameObject.AddComponent(new VibrationToggle { Toggle = vibration });
        var bots = UiKit.Toggle(card, "Robots", "", UiKit.TopLeft, new Vector2(40, 292), new Vector2(390, 40), true);
        bots.Label!.Show(GameTexts.BotsInRooms);
        bots.GameObject.AddComponent(new OffFlagToggle { Toggle = bots, Key = Profile.ProfileKeys.BotsOff });

        screen.Text(card, "LabelLangue", GameTexts.Language, UiKit.TopLeft, new Vector2(40, 362), new Vector2(150, 36), 26, UiColors.InkSoft, TextAlign.Left);
        screen.AddLanguageButton(card, UiKit.TopLeft, new Vector2(190, 354), new Vector2(230, 52));

        // Right: the display.
        screen.Text(card, "LabelTheme", NavigationTexts.Theme, UiKit.TopLeft, new Vector2(480, 104), new Vector2(150, 36), 26, UiColors.InkSoft, TextAlign.Left);
        // Starts without options: ThemeDropdown fills them in Awake, in the current language, and
        // their order must match MenuTheme because the index is what gets stored.
        var theme = UiKit.Dropdown(card, "ListeTheme", UiKit.TopLeft, new Vector2(630, 98), new Vector2(230, 48), [], 0);
        theme.GameObject.AddComponent(new ThemeDropdown { Dropdown = theme, Themes = themes });

        var vsync = UiKit.Toggle(card, "VSync", "", UiKit.TopLeft, new Vector2(480, 166), new Vector2(380, 40), true);
        vsync.Label!.Show(NavigationTexts.VSync);
        vsync.GameObject.AddComponent(new VSyncToggle { Toggle = vsync });

        var fullscreen = UiKit.Toggle(card, "PleinEcran", "", UiKit.TopLeft, new Vector2(480, 230), new Vector2(380, 40), false);
        fullscreen.Label!.Show(NavigationTexts.Fullscreen);
        fullscreen.GameObject.AddComponent(new FullscreenToggle { Toggle = fullscreen });

        var bindings = BindingsList.Build(screen);
        screen.Button(card, "Bouton commandes", NavigationTexts.Controls, UiKit.TopLeft, new Vector2(480, 286), new Vector2(230, 52), bindings.Open, UiColors.Sky, 26);

        var apply = screen.Button(card, "Bouton appliquer", GameTexts.Apply, UiKit.BottomCenter, new Vector2(-130, -30), new Vector2(230, 64), () => { }, UiColors.Mint);
        // Needs the built button's object, hence the empty click action above; the real one is
        // attached below.
        var applier = apply.GameObject.AddComponent(new ApplySettingsButton { Volume = master });
        // The modal closes last, once the settings are applied. music.Apply stores the raw slider
        // value, so -29.5 is kept as it stands and Level turns it into a mute at the next Update.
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
