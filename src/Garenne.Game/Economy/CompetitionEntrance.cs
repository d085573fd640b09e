using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Game.Names;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Economy;

/// <summary>
/// The menu's entrance to the competition. The competition keeps its own schedule (the service publishes
/// its window), so the entrance has one step, open; a dated look can be added as a later step.
/// </summary>
public static class CompetitionEntrance
{
    public static IReadOnlyList<DatedStep> Steps() =>
    [
        new(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), SceneNames.Contest, false, GameTexts.Competition, UiColors.Rose, UiColors.Ink),
    ];

    public static DatedButton Build(Screen screen, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size) =>
        DatedButtons.Build(screen, parent, "Bouton " + SceneNames.Contest, anchor, pos, size, Steps());
}
