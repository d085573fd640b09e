/*
 * Starts clusters of real server nodes and has bots join rooms through them, to check that players
 * who ask for the same room meet whichever node they try first. Each test starts the bots, then
 * drives them from the test thread with Bot.PumpUntil until a condition on their clients holds,
 * and only then looks at instances, endpoints and logs. The bots are disposed in a finally block,
 * before the cluster, whose using scope is the whole method.
 */
using Garenne.Net;

namespace Garenne.Cluster.Tests;

public sealed class RoomDirectoryTests
{
    [Fact]
    public async Task A_full_room_overflows_into_one_new_instance_whatever_node_its_players_reach()
    {
        using var cluster = await NodeCluster.StartAsync(3);
        // A shuffled endpoint list per bot spreads the first contacts over the three nodes, and
        // the fixed seed draws the same orders on each run. ToList matters: a lazy query would
        // build new bots each time it was read.
        var endpoints = cluster.Nodes.Select(n => n.Endpoint).ToList();
        var random = new Random(3);
        var bots = Enumerable.Range(0, 25)
            .Select(i => new Bot("lapin" + i, "worldlapin", endpoints.OrderBy(_ => random.Next()).ToList()) { Sending = false })
            .ToList();
        try
        {
            foreach (var b in bots)
            {
                b.Start();
            }
            Bot.PumpUntil(bots, () => bots.All(b => b.Client.InRoom), 30, "everybody in a room");
            // Groups by node as well as instance, so a room wrongly split over two nodes shows as
            // two entries.
            string Layout() => string.Join(", ", bots.GroupBy(b => (b.Client.ServerEndpoint, b.Client.CurrentRoom?.Instance))
                .Select(g => $"{g.Key.ServerEndpoint} #{g.Key.Instance}: {g.Count()}"));
            try
            {
                // Players counts the client itself, so 20 bots that each see 20 give 400 and 5
                // that each see 5 give 25, together 425. A timeout is turned into a failure that
                // names the layout reached.
                Bot.PumpUntil(bots, () => bots.Sum(b => b.Client.Players.Count) == 20 * 20 + 5 * 5, 15, "every instance's players seeing one another");
            }
            catch (TimeoutException)
            {
                Assert.Fail("instances: " + Layout());
            }

            var instances = bots.GroupBy(b => b.Client.CurrentRoom!.Instance).ToDictionary(g => g.Key, g => g.ToList());
            Assert.Equal([1, 2], instances.Keys.Order());
            Assert.Equal(20, instances[1].Count);
            Assert.Equal(5, instances[2].Count);
            // Players of one instance must share one node, even though they first reached
            // different ones.
            Assert.All(instances.Values, players => Assert.Single(players.Select(b => b.Client.ServerEndpoint).Distinct()));
            Assert.Empty(bots.SelectMany(b => b.Log.Problems));
            cluster.AssertNoUnexpectedLines();
        }
        finally
        {
            foreach (var b in bots)
            {
                b.Client.Dispose();
            }
        }
    }

    [Fact]
    public async Task A_node_stopped_in_order_tells_its_players_who_then_play_on_another_node()
    {
        using var cluster = await NodeCluster.StartAsync(2);
        var endpoints = cluster.Nodes.Select(n => n.Endpoint).ToList();
        // The two bots list the nodes in opposite orders, so meeting in one room means at least
        // one was led away from its first choice.
        var bots = new List<Bot> { new("lapinA", "salle", [endpoints[1], endpoints[0]]), new("lapinB", "salle", [endpoints[0], endpoints[1]]) };
        try
        {
            foreach (var b in bots)
            {
                b.Start();
            }
            Bot.PumpUntil(bots, () => bots.All(b => b.Client.InRoom && b.Client.Players.Count == 2), 30, "both in the room");
            var stopping = cluster.NodeAt(bots[0].Client.ServerEndpoint);
            // Marks are taken before the stop, so that the last check reads just what the
            // surviving node logs from then on.
            var marks = cluster.LineMarks();

            Assert.True(stopping.Terminate(TimeSpan.FromSeconds(20)), "the node did not stop");
            Assert.Equal(0, stopping.ExitCode);
            // Joins == 2 is what tells the second room from the first: without it the condition
            // could hold on the old state, before the bots have noticed the stop.
            Bot.PumpUntil(bots, () => bots.All(b => b.Joins == 2 && b.Client.InRoom && b.Client.Players.Count == 2), 30,
                "both in the room again on the other node");

            // Exactly one disconnect each, with the server given as the cause; a second drop on
            // the way to the other node would fail here.
            Assert.All(bots, b => Assert.Equal([DisconnectCause.ServerDisconnect], b.Disconnects));
            Assert.All(bots, b => Assert.NotEqual(stopping.Endpoint, b.Client.ServerEndpoint));
            Assert.Contains(stopping.Lines, l => l.Contains("Stopped", StringComparison.Ordinal));
            Assert.Empty(NodeProcess.FaultLines(stopping.Lines));
            Assert.All(bots, b => Assert.DoesNotContain(b.Log.Problems, p => !p.Contains("server closed the connection: ServerStopping")));
            Assert.Empty(cluster.Nodes.Where(n => n != stopping).SelectMany(n => NodeProcess.FaultLines(n.Lines.Skip(marks[n]), ":" + stopping.SiloPort + ":", "ConnectionResetException")));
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
