/*
 * Lays out the day buttons in a grid of six by four, a gift box inside a modal, and the
 * AdventCalendar component that links them. A click passes the card's index to the calendar; the
 * ShowBox callback given to it loads the box for a day and opens the modal, and the box's Opened
 * event closes it.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Economy;
using Garenne.Game.Names;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The advent calendar: 24 day cards; opening one shows a gift box, the 24th holds the snow rabbit.</summary>
public static class AdventCalendarScene
{
    public const int SnowRabbit = 7;

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var year = CalendarYear.Of(rt);
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Sky = (new Color4(0.45f, 0.55f, 0.85f), new Color4(0.85f, 0.9f, 1f)),
            BackTo = SceneNames.Menu,
        });
        var canvas = screen.Canvas;
        screen.Text(canvas, "Titre", EconomyTexts.CalendarTitle, UiKit.TopCenter, new Vector2(0, 24), new Vector2(900, 80), 52, args: [year])
            .Shadow = new Color4(1, 1, 1, 0.7f);

        var panel = RewardPanel.Build(canvas);
        var modal = screen.AddModal("Cadeau", new Vector2(420, 340), closable: false);
        var box = GiftBox.Build(modal.Card, "Boite cadeau", UiKit.Center, new Vector2(0, 20), panel, paper: 0);
        box.Opened += _ => modal.Close();

        var grid = scene.CreateObject("Cartes", canvas).AddComponent(new Engine.Ui.UiRect());
        // Each cell is 170 by 112 and holds a card of 150 by 96, set in by 10 and 8 so that the
        // margins are equal on both sides.
        grid.Size = new Vector2(6 * 170, 4 * 112);
        grid.Position = new Vector2(0, 10);
        // The click handlers capture this variable, not its value, so they see the calendar
        // assigned after the loop. It cannot be made earlier, as it takes the finished list of
        // cards.
        AdventCalendar calendar = null!;
        var cards = new List<CalendarCard>();
        for (var i = 0; i < AdventCalendar.Days; i++)
        {
            // A copy for each turn: handlers capturing i itself would share it and all pass its
            // final value, AdventCalendar.Days.
            var index = i;
            var (col, row) = (i % 6, i / 6);
            var b = UiKit.Button(grid.Transform, "Jour " + (i + 1), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                UiKit.TopLeft, new Vector2(10 + col * 170, 8 + row * 112), new Vector2(150, 96), () => calendar.Open(index), fontSize: 44);
            cards.Add(b.GameObject.AddComponent(new CalendarCard { Button = b }));
        }
        calendar = scene.CreateObject("Calendrier").AddComponent(new AdventCalendar
        {
            Year = year,
            Cards = cards,
            ShowBox = day =>
            {
                // The day here counts from 1, unlike the index given to Open: the last card has
                // index 23 and is day 24.
                var snow = day == AdventCalendar.Days;
                (box.RandomKind, box.RandomAmount, box.Min, box.Max) = (!snow, !snow, 1, 6);
                box.Reward = snow ? Reward.Skin(SnowRabbit) : Reward.Tickets(1);
                // Off, then on again, so that the box becomes active with its reward set and the
                // modal open, even if an earlier day left it active.
                box.GameObject.SetActive(false);
                modal.Open();
                box.GameObject.SetActive(true);
            },
        });
        if (rt.TryService<Services.GameConfig>()?.Bot == true) calendar.GameObject.AddComponent(new CalendarBot { Calendar = calendar, Box = box });
    }
}
