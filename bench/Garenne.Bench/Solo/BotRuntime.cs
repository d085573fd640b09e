using Garenne.Engine;
using Garenne.Engine.Timing;
using Garenne.Game;
using Garenne.Game.Services;

namespace Garenne.Bench.Solo;

/// <summary>A headless game run with the bot playing, on a set clock, as the solo benches drive it.</summary>
public static class BotRuntime
{
    public static GameRuntime Start(string profileDirectory, int seed)
    {
        var runtime = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = profileDirectory, Seed = seed, LogToConsole = false, LogToFile = false,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)),
        });
        GameSetup.Install(runtime, new GameConfig { Bot = true });
        return runtime;
    }
}
