using Garenne.Game.Scenes;

namespace Garenne.Game.Tests;

public sealed class GameScenesTests
{
    public static TheoryData<string> Names => new(GameScenes.All.Select(s => s.Name));

    // Every scene comes from the one table, with nothing else run first (the games-service screens
    // were once registered by a constructor), and opens without an error line.
    [Theory]
    [MemberData(nameof(Names))]
    public void Each_scene_of_the_table_is_registered_at_install_and_opens_cleanly(string name)
    {
        using var g = new GameTestRuntime(GameTestRuntime.NoWebService);
        Assert.True(g.Runtime.Scenes.IsRegistered(name));
        g.LoadOffline(name);
        g.Frames(10);
        Assert.Equal(name, g.Runtime.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(g.Runtime.LogProvider.RecentLines(), l => l.Contains(" error: ", StringComparison.Ordinal));
    }
}
