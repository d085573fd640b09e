/*
 * Builds the settings card with its two sliders, vibration toggle and two buttons, then hands back
 * the hidden backdrop object for the caller to activate. Everything hangs under that one object,
 * so switching it on or off shows or hides the whole panel. The apply button pushes both volumes
 * and then closes; the other button only closes.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Ui;

namespace Garenne.Game.Settings;

/// <summary>The sound and vibration settings panel of the menu, hidden until opened.</summary>
public static class SettingsPanel
{
    public const float MusicMin = -30f;
    public const float MusicMax = 0f;

    public static GameObject Build(Transform canvas)
    {
        var shade = UiKit.Backdrop(canvas, "Reglages", new Color4(0.1f, 0.08f, 0.15f, 0.45f));
        var root = shade.GameObject;
        var card = UiKit.Panel(root.Transform, "Carte", UiKit.Center, Vector2.Zero, new Vector2(560, 420)).Transform;
        UiKit.Text(card, "Titre", "Réglages", UiKit.TopCenter, new Vector2(0, 20), new Vector2(500, 60), 46);

        UiKit.Text(card, "LabelVolume", "Volume", UiKit.TopLeft, new Vector2(40, 104), new Vector2(170, 36), 26, UiColors.InkSoft, TextAlign.Left);
        var volume = UiKit.Slider(card, "CurseurVolume", UiKit.TopLeft, new Vector2(210, 110), new Vector2(310, 28), 0, 1, 1);
        var master = volume.GameObject.AddComponent(new MasterVolumeSlider());

        UiKit.Text(card, "LabelMusique", "Musique", UiKit.TopLeft, new Vector2(40, 168), new Vector2(170, 36), 26, UiColors.InkSoft, TextAlign.Left);
        // The last argument starts the knob at 0, which equals MusicMax, so a change to the range
        // means checking this value too.
        var musicSlider = UiKit.Slider(card, "CurseurMusique", UiKit.TopLeft, new Vector2(210, 174), new Vector2(310, 28), MusicMin, MusicMax, 0);
        musicSlider.NormalColor = UiColors.Lilac;
        var music = musicSlider.GameObject.AddComponent(new MusicVolumeSlider());

        var vibration = UiKit.Toggle(card, "Vibrations", "Vibrations", UiKit.TopLeft, new Vector2(40, 230), new Vector2(300, 40), true);
        vibration.GameObject.AddComponent(new VibrationToggle { Toggle = vibration });

        // The click action starts empty because the real one needs the component added to this
        // very button; it is attached below, once that component exists.
        var apply = UiKit.Button(card, "Bouton appliquer", "Appliquer", UiKit.BottomCenter, new Vector2(-130, -30), new Vector2(230, 64), () => { }, UiColors.Mint, 28);
        var applier = apply.GameObject.AddComponent(new ApplySettingsButton { Volume = master });
        apply.Clicked += () =>
        {
            applier.Press();
            music.Apply();
            root.SetActive(false);
        };
        // Only hides the panel: this click applies nothing and does not put the sliders back.
        UiKit.Button(card, "Bouton fermer", "Fermer", UiKit.BottomCenter, new Vector2(130, -30), new Vector2(230, 64), () => root.SetActive(false), UiColors.Card, 28);
        root.SetActive(false);
        return root;
    }
}
