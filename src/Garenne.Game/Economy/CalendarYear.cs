using Garenne.Engine;
using Garenne.Game.Services;

namespace Garenne.Game.Economy;

/// <summary>The year of the advent calendar and the competition: the setting, or the current UTC year.</summary>
public static class CalendarYear
{
    public static int Of(GameRuntime runtime) => runtime.TryService<GameConfig>()?.EventYear ?? runtime.Clock.UtcNow.Year;
}
