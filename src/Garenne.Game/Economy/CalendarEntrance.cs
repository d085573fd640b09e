/*
 * Builds three dated steps for one menu button and hands them to DatedButtons, the year coming
 * from CalendarYear.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Names;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Economy;

/// <summary>The menu's entrance to the advent calendar: locked until 1 December of the calendar's year, open until the new year.</summary>
public static class CalendarEntrance
{
    /// <summary>
    /// Keep ascending order: DatedButton.Choose takes the last step whose From is strictly earlier
    /// than now, so for 2030, 5 December gives index 1.
    /// </summary>
    public static IReadOnlyList<DatedStep> Steps(int year) =>
    [
        new(new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc), SceneNames.AdventCalendar, true, EconomyTexts.CalendarSoon, UiColors.Card, UiColors.InkSoft),
        new(AdventCalendar.DateOf(year, 1), SceneNames.AdventCalendar, false, EconomyTexts.CalendarButton, UiColors.Rose, UiColors.Ink),
        new(new DateTime(year + 1, 1, 1, 0, 0, 0, DateTimeKind.Utc), SceneNames.AdventCalendar, true, EconomyTexts.CalendarOver, UiColors.Card, UiColors.InkSoft),
    ];

    /// <summary>
    /// The year is read once, here; with no EventYear set it follows the UTC clock, so January
    /// normally shows CalendarSoon, not CalendarOver.
    /// </summary>
    public static DatedButton Build(Screen screen, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size) =>
        DatedButtons.Build(screen, parent, "Bouton calendrier", anchor, pos, size, Steps(CalendarYear.Of(screen.Runtime)));
}
