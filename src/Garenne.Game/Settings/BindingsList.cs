/*
 * Fills a modal with one text row per entry of a fixed list, the action on the left and its keys
 * on the right. Build sizes the card from the row count, places the rows from the top down and
 * hands the modal back without calling Open, so the caller decides when it shows. The texts only
 * describe the controls; changing a row rebinds nothing.
 */
using System.Numerics;
using Garenne.Engine.Ui;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Settings;

/// <summary>What each key and pad button does, read-only: a modal over the settings.</summary>
public static class BindingsList
{
    public static readonly IReadOnlyList<(TextKey Action, TextKey Keys)> Rows =
    [
        (NavigationTexts.BindMove, NavigationTexts.BindMoveKeys),
        (NavigationTexts.BindChoose, NavigationTexts.BindChooseKeys),
        (NavigationTexts.BindPress, NavigationTexts.BindPressKeys),
        (NavigationTexts.BindBack, NavigationTexts.BindBackKeys),
        (NavigationTexts.BindPause, NavigationTexts.BindPauseKeys),
        (ModerationTexts.BindPlayers, ModerationTexts.BindPlayersKeys),
        (NavigationTexts.BindFullscreen, NavigationTexts.BindFullscreenKeys),
        (NavigationTexts.BindFrameTime, NavigationTexts.BindFrameTimeKeys),
    ];

    public static ScreenModal Build(Screen screen)
    {
        const float rowHeight = 46;
        // Eight rows give 150 + 8 * 46 = 518, so an added row makes the card taller by itself.
        var modal = screen.AddModal("Commandes", new Vector2(760, 150 + Rows.Count * rowHeight), NavigationTexts.ControlsTitle);
        for (var i = 0; i < Rows.Count; i++)
        {
            var (action, keys) = Rows[i];
            var y = 92 + i * rowHeight;
            screen.Text(modal.Card, "Action" + i, action, UiKit.TopLeft, new Vector2(50, y), new Vector2(230, 40), 24, UiColors.InkSoft, TextAlign.Left);
            screen.Text(modal.Card, "Touches" + i, keys, UiKit.TopLeft, new Vector2(290, y), new Vector2(430, 40), 24, UiColors.Ink, TextAlign.Left);
        }
        screen.Button(modal.Card, "Bouton fermer commandes", GameTexts.Close, UiKit.BottomCenter, new Vector2(0, -24), new Vector2(220, 56), modal.Close, UiColors.Card);
        return modal;
    }
}
