using Garenne.Game.Achievements;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Settings;

namespace Garenne.Game.Tests;

public sealed class GameSetupTests
{
    // The run's state is made once by the install, not by whichever look-up happens to come first,
    // and the same objects serve every scene.
    [Fact]
    public void The_runs_state_exists_from_the_install_and_outlives_the_scenes()
    {
        using var g = new GameTestRuntime("http://localhost:9");
        var rt = g.Runtime;
        object[] state =
        [
            rt.Service<ContentLibrary>(), rt.Service<GamesReporter>(), rt.Service<AchievementsFacadeState>(),
            rt.Service<VibrationPlayerState>(), rt.Service<MusicCarrier>(),
        ];
        g.Load(SceneNames.SoloHunt);
        g.Load(SceneNames.Menu);
        g.Frames(2);
        Assert.Equal(state, new object[]
        {
            rt.Service<ContentLibrary>(), rt.Service<GamesReporter>(), rt.Service<AchievementsFacadeState>(),
            rt.Service<VibrationPlayerState>(), rt.Service<MusicCarrier>(),
        });
    }

    // A run started straight into a room (--scene multi, a bot's run) plays under a name, as the launch would give.
    [Theory]
    [InlineData(SceneNames.RoomHunt, true)]
    [InlineData(SceneNames.SoloHunt, true)]
    [InlineData(SceneNames.Loading, false)]
    public void A_run_started_past_the_launch_gets_a_nickname_and_the_games_service(string scene, bool named)
    {
        var dir = Path.Combine(Path.GetTempPath(), "garenne-setup-" + Guid.NewGuid().ToString("N"));
        using var rt = new Engine.GameRuntime(new Engine.RuntimeOptions { ProfileDirectory = dir, LogToConsole = false, LogToFile = false, Seed = 3 });
        GameSetup.Start(rt, new Services.GameConfig { WebBaseAddress = "http://127.0.0.1:9", RoomPort = 9 }, scene);
        var nickname = rt.Profile.GetString(Garenne.Game.Profile.ProfileKeys.Nickname);
        if (named) Assert.Matches("^Lapin[0-9]{1,3}$", nickname);
        else Assert.Equal("", nickname);
        // Its wins reach the scores as a launched run's do.
        Assert.Equal(named, rt.Service<GamesServiceLauncher>().IsInitialised);
        rt.TryService<Garenne.Game.Rooms.RoomSession>()?.Dispose();
    }
}
