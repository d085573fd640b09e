namespace Garenne.Cluster.Tests;

public sealed class DirectoryMoveTests
{
    private const int Rooms = 30;

    /// <summary>
    /// About a third of the rooms' directory grains live on the node that is killed, while the rooms live on
    /// the others. A second player of each room asks through the node that does not hold the room, at once:
    /// its join waits for membership to declare the node dead, then reaches a directory grain that starts
    /// again on a live node, before any report of the room has come in. On a loaded machine such a directory
    /// that started empty split some of the rooms in about every other run.
    /// </summary>
    [Fact]
    public async Task A_directory_grain_that_starts_again_after_its_node_died_places_a_player_in_the_rooms_live_instance()
    {
        using var cluster = await NodeCluster.StartAsync(3);
        var survivors = cluster.Nodes.Take(2).Select(n => n.Endpoint).ToList();
        var victim = cluster.Nodes[2];
        var random = new Random(11);
        var firsts = Enumerable.Range(0, Rooms)
            .Select(r => new Bot($"lapin{r}-a", "terrier" + r, survivors.OrderBy(_ => random.Next()).ToList()) { Sending = false })
            .ToList();
        var bots = new List<Bot>(firsts);
        try
        {
            foreach (var b in firsts)
            {
                b.Start();
            }
            Bot.PumpUntil(bots, () => firsts.All(b => b.Client.InRoom), 30, "every first player in its room");
            // Rooms opened on the victim go with it; their players are not the point here.
            foreach (var b in firsts.Where(b => b.Client.ServerEndpoint == victim.Endpoint))
            {
                b.Reconnects = false;
            }
            var staying = firsts.Where(b => b.Client.ServerEndpoint != victim.Endpoint).ToList();
            Assert.True(staying.Count >= Rooms / 3, "too few rooms on the live nodes: " + staying.Count);
            var marks = cluster.LineMarks();

            victim.Kill();
            var seconds = staying
                .Select(f => new Bot(f.Client.NickName.Replace("-a", "-b"), f.Room, survivors.OrderBy(e => e == f.Client.ServerEndpoint).ToList())
                {
                    Sending = false,
                })
                .ToList();
            bots.AddRange(seconds);
            foreach (var b in seconds)
            {
                b.Start();
            }
            Bot.PumpUntil(bots, () => seconds.All(b => b.Client.InRoom), 60, "every second player in a room");
            // Let a misplaced player's room settle into what it is.
            Bot.PumpFor(bots, 2);

            var split = staying.Zip(seconds)
                .Where(p => p.First.Client.ServerEndpoint != p.Second.Client.ServerEndpoint || p.Second.Client.Players.Count != 2)
                .Select(p => $"{p.First.Room}: {p.First.Client.ServerEndpoint} #{p.First.Client.CurrentRoom?.Instance}, "
                    + $"{p.Second.Client.ServerEndpoint} #{p.Second.Client.CurrentRoom?.Instance}")
                .ToList();
            Assert.True(split.Count == 0, "rooms split: " + string.Join("; ", split));
            Assert.All(staying, b => Assert.Equal(1, b.Joins));
            Assert.Empty(staying.Concat(seconds).SelectMany(b => b.Log.Problems));
            cluster.AssertOnlyTheLossOf(victim, marks);
        }
        finally
        {
            foreach (var b in bots)
            {
                b.Client.Dispose();
            }
        }
    }
}
