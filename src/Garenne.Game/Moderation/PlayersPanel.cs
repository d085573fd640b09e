using System.Numerics;
using Garenne.Engine.Ui;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Moderation;

/// <summary>
/// The players panel of a room scene: a "Joueurs" button (and J, the pad's Y) opens a list of the room's
/// players, each with "Masquer"/"Afficher" and, for the room's master, "Retirer". The scene leaves by its
/// back when this player is removed.
/// </summary>
public static class PlayersPanel
{
    public const int Rows = 20;
    private const int RowsPerColumn = 10;
    private const float RowHeight = 44;

    public static PlayersPanelView Build(Screen screen)
    {
        var modal = screen.AddModal("Joueurs du salon", new Vector2(980, 640), ModerationTexts.Title);
        var card = modal.Card;
        var view = screen.Canvas.GameObject.AddComponent(new PlayersPanelView { Modal = modal });
        var rows = new List<PlayerRow>();
        for (var i = 0; i < Rows; i++)
        {
            var x = 40 + i / RowsPerColumn * 470;
            var y = 96 + i % RowsPerColumn * RowHeight;
            var slot = screen.Scene.CreateObject("Joueur " + (i + 1), card);
            var name = UiKit.Text(slot.Transform, "Pseudo", "", UiKit.TopLeft, new Vector2(x, y), new Vector2(220, 38), 22, UiColors.Ink, TextAlign.Left);
            name.AutoShrink = true;
            var index = i;
            var mute = screen.Button(slot.Transform, "Bouton masquer", ModerationTexts.Mute, UiKit.TopLeft, new Vector2(x + 226, y), new Vector2(110, 38),
                () => view.ToggleMute(index), UiColors.Sky, 20);
            var remove = screen.Button(slot.Transform, "Bouton retirer", ModerationTexts.Remove, UiKit.TopLeft, new Vector2(x + 342, y), new Vector2(100, 38),
                () => view.Remove(index), UiColors.Butter, 20);
            rows.Add(new PlayerRow(slot, name, mute, remove));
        }
        view.Rows = rows;
        view.Nobody = screen.Text(card, "Personne", ModerationTexts.Nobody, UiKit.TopCenter, new Vector2(0, 150), new Vector2(800, 40), 24, UiColors.InkSoft);
        screen.Text(card, "Aide", ModerationTexts.Hint, UiKit.BottomCenter, new Vector2(0, -92), new Vector2(900, 34), 20, UiColors.InkSoft);
        screen.Button(card, "Bouton fermer joueurs", GameTexts.Close, UiKit.BottomCenter, new Vector2(0, -24), new Vector2(220, 56), modal.Close, UiColors.Card);

        var open = screen.Button(screen.Canvas, "Bouton joueurs", ModerationTexts.PlayersButton, UiKit.TopRight, new Vector2(-186, 24), new Vector2(150, 56), modal.Open, UiColors.Card, 26);
        screen.Canvas.GameObject.AddComponent(new PlayersPanelKey { Modal = modal, Screen = screen });
        screen.Canvas.GameObject.AddComponent(new RemovedFromRoomExit { Screen = screen });
        view.OpenButton = open;
        return view;
    }
}

/// <summary>One line of the panel: the nickname and its two buttons.</summary>
public sealed record PlayerRow(Engine.Core.GameObject Slot, UiText Name, UiButton Mute, UiButton Remove);
