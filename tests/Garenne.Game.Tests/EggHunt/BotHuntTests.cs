using System.Collections.Concurrent;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Services;

namespace Garenne.Game.Tests.EggHunt;

public sealed class BotHuntTests
{
    /// <summary>
    /// Seeds whose hunts once went wrong: a bot wedged against scenery threw every frame (6), an egg
    /// fell in a closed garden (1234), a bread inside a bush and a golden egg in a hedge held the bot
    /// swapping between them (10, 35). The sweep over fifty seeds is the bench's "bot-seeds" mode.
    /// </summary>
    public static readonly int[] Seeds = [6, 10, 35, 1234];

    [Fact]
    public void The_bot_ends_every_hunt_without_an_error_line()
    {
        var faults = new ConcurrentBag<string>();
        // Two at a time: the other test classes run beside these.
        Parallel.ForEach(Seeds, new ParallelOptions { MaxDegreeOfParallelism = 2 }, seed =>
        {
            using var g = new GameTestRuntime("http://localhost:9", seed: seed);
            g.Runtime.SetService(new GameConfig { WebBaseAddress = "http://localhost:9", Bot = true });
            g.Load(SceneNames.SoloHunt);
            var solo = g.Runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<SoloHunt>()!;
            // A player finds the ten eggs in about a minute; five minutes of game time is ample.
            for (var frame = 0; !solo.EndPanel!.ActiveSelf && frame < 5 * 60 * 60; frame++) g.Runtime.Frame(GameTestRuntime.Dt);
            if (!solo.EndPanel!.ActiveSelf) faults.Add($"seed {seed}: no end, {solo.ProgressText!.Text}");
            foreach (var line in g.Runtime.LogProvider.RecentLines().Where(l => l.Contains(" error: ", StringComparison.Ordinal)).Take(1))
                faults.Add($"seed {seed}: {line}");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults));
    }
}
