using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Game.Names;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Economy;

/// <summary>The menu's entrance to the competition: announced during the year, open through December, then showing its result.</summary>
public static class CompetitionEntrance
{
    public static IReadOnlyList<DatedStep> Steps(int year) =>
    [
        new(new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc), SceneNames.Contest, true, EconomyTexts.CompetitionSoon, UiColors.Card, UiColors.InkSoft),
        new(AdventCalendar.DateOf(year, 1), SceneNames.Contest, false, EconomyTexts.CompetitionOpen, UiColors.Rose, UiColors.Ink),
        new(new DateTime(year + 1, 1, 2, 0, 0, 0, DateTimeKind.Utc), SceneNames.Contest, false, EconomyTexts.CompetitionOver, UiColors.Lilac, UiColors.Ink),
    ];

    public static DatedButton Build(Screen screen, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size) =>
        DatedButtons.Build(screen, parent, "Bouton " + SceneNames.Contest, anchor, pos, size, Steps(CalendarYear.Of(screen.Runtime)));
}
