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
}
