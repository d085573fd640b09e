using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.EventWorld;

/// <summary>The menu's "Monde des événements": a card of the five mini-games; those not built yet are greyed.</summary>
public static class EventWorldPicker
{
    public static readonly IReadOnlyList<(TextKey Caption, string Scene)> Games =
    [
        (EventWorldTexts.Bombs, SceneNames.EventBombs),
        (EventWorldTexts.Lava, SceneNames.EventLava),
        (EventWorldTexts.Wolf, SceneNames.EventWolf),
        (EventWorldTexts.Ball, SceneNames.EventBall),
        (EventWorldTexts.Race, SceneNames.EventRace),
    ];

    /// <summary>
    /// Builds the hidden card on the menu's screen, and puts the button that opens it in the place of the
    /// menu's own event-world button (which opens the first game only).
    /// </summary>
    public static ScreenModal Build(Screen screen, Transform modes)
    {
        var rt = screen.Runtime;
        var nav = screen.Navigation;
        var modal = screen.AddModal("Monde des evenements", new Vector2(560, 600), EventWorldTexts.PickerTitle);
        for (var i = 0; i < Games.Count; i++)
        {
            var (caption, scene) = Games[i];
            var b = screen.Button(modal.Card, "Bouton " + scene, caption, UiKit.TopCenter, new Vector2(0, 100 + i * 84), new Vector2(440, 68),
                () => nav.Go(scene), i % 2 == 0 ? UiColors.Lilac : UiColors.Mint, 28);
            if (!rt.Scenes.IsRegistered(scene))
            {
                b.Interactable = false;
                b.Label!.Show(GameTexts.SoonSuffix, new KeyArg(rt, caption));
            }
        }
        screen.Button(modal.Card, "Bouton retour", GameTexts.Back, UiKit.BottomCenter, new Vector2(0, -24), new Vector2(220, 58), modal.Close, UiColors.Card, 24);
        if (modes.Find("Bouton " + SceneNames.EventWorld) is { } plain && plain.GameObject.GetComponent<UiRect>() is { } place)
        {
            plain.GameObject.SetActive(false);
            screen.Button(modes, "Bouton monde des evenements", GameTexts.EventWorld, place.AnchorMin, place.Position, place.Size, modal.Open, UiColors.Lilac, 30);
        }
        return modal;
    }
}
