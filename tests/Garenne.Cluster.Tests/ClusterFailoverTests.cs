using Garenne.Net;

namespace Garenne.Cluster.Tests;

[Collection(AloneCollection.Name)]
public sealed class ClusterFailoverTests
{
    private const int Rooms = 60;

    /// <summary>
    /// With the usual time-out the players drop after membership has declared the node dead; with a short one
    /// they are back while the node still counts as alive, its directory grains out of reach.
    /// </summary>
    [Theory]
    [InlineData(5000)]
    [InlineData(1000)]
    public async Task Rooms_spread_over_three_nodes_and_a_killed_nodes_players_play_again_elsewhere_while_the_other_rooms_never_notice(int disconnectTimeoutMs)
    {
        using var cluster = await NodeCluster.StartAsync(3);
        var endpoints = cluster.Nodes.Select(n => n.Endpoint).ToList();
        var random = new Random(7);
        var bots = new List<Bot>();
        for (var room = 0; room < Rooms; room++)
        {
            for (var k = 0; k < 2; k++)
            {
                // Each player is given the nodes in an order of its own: the first it reaches is random.
                var order = endpoints.OrderBy(_ => random.Next()).ToList();
                bots.Add(new Bot($"lapin{room}-{k}", "salle" + room, order, disconnectTimeoutMs));
            }
        }
        try
        {
            foreach (var b in bots)
            {
                b.Start();
            }
            Bot.PumpUntil(bots, () => bots.All(b => b.Client.InRoom && b.Client.Players.Count == 2), 60, "every pair together in its room");

            // Both players of a room are on one node, whatever node each reached first.
            var byRoom = bots.GroupBy(b => b.Room).ToList();
            Assert.All(byRoom, g => Assert.Single(g.Select(b => b.Client.ServerEndpoint).Distinct()));
            var roomsPerNode = byRoom.GroupBy(g => g.First().Client.ServerEndpoint).ToDictionary(g => g.Key!, g => g.Count());
            Assert.Equal(3, roomsPerNode.Count);
            Assert.True(bots.Sum(b => b.Client.Counters.Redirects) > 0, "no join was sent on");
            Assert.All(bots, b => Assert.Equal(1, b.Joins));
            Assert.All(bots, b => Assert.Equal(1, b.ConnectedCallbacks));

            Bot.PumpFor(bots, 2);
            Assert.All(bots, b => Assert.True(b.Received > 0, b.Client.NickName + " received no call"));

            // The busiest node that does not hold the membership goes down without a word.
            var victim = cluster.Nodes.Skip(1).OrderByDescending(n => roomsPerNode.GetValueOrDefault(n.Endpoint)).First();
            var lost = bots.Where(b => b.Client.ServerEndpoint == victim.Endpoint).ToList();
            var kept = bots.Except(lost).ToList();
            Assert.NotEmpty(lost);
            var receivedBefore = kept.ToDictionary(b => b, b => b.Received);
            var marks = cluster.LineMarks();
            victim.Kill();

            try
            {
                Bot.PumpUntil(bots, () => lost.All(b => b.Joins >= 2 && b.Client.InRoom && b.Client.Players.Count == 2), 60,
                    "the killed node's players together again on a live node");
            }
            catch (TimeoutException)
            {
                var apart = lost.Where(b => b.Client.Players.Count != 2)
                    .Select(b => $"{b.Client.NickName} {b.Client.State} at {b.Client.ServerEndpoint} #{b.Client.CurrentRoom?.Instance}");
                var lines = cluster.Nodes.Where(n => n != victim).SelectMany(n => NodeProcess.FaultLines(n.Lines.Skip(marks[n])).Select(l => n.Name + " " + l[..Math.Min(l.Length, 300)]));
                Assert.Fail("apart: " + string.Join("; ", apart) + "\nnode lines:\n" + string.Join("\n", lines.Where(l => !l.Contains("Orleans.Runtime.Messaging") && !l.Contains("SiloHealthMonitor"))));
            }
            var receivedAfterRejoin = lost.ToDictionary(b => b, b => b.Received);
            Bot.PumpFor(bots, 2);

            Assert.All(lost, b => Assert.NotEqual(victim.Endpoint, b.Client.ServerEndpoint));
            Assert.All(lost, b => Assert.True(b.Received > receivedAfterRejoin[b], b.Client.NickName + " receives no call after its rejoin"));
            Assert.All(lost.GroupBy(b => b.Room), g => Assert.Single(g.Select(b => b.Client.ServerEndpoint).Distinct()));

            // The rooms on the live nodes went on as if nothing happened.
            Assert.All(kept, b => Assert.Empty(b.Disconnects));
            Assert.All(kept, b => Assert.Equal(1, b.Joins));
            Assert.All(kept, b => Assert.True(b.Received > receivedBefore[b] + 20, b.Client.NickName + " traffic stalled"));
            Assert.Empty(bots.SelectMany(b => b.OrderFaults));
            Assert.Empty(kept.SelectMany(b => b.Log.Problems));
            // A lost player may have been sent back to the dying node before membership declared it dead.
            Assert.DoesNotContain(lost.SelectMany(b => b.Log.Problems), p => !p.Contains("was sent on more than"));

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
