/*
 * Starts real server processes and looks at the libraries they map, to show that Orleans is loaded
 * by a node with cluster settings and not by one without. The standalone test first takes a
 * RoomClient into a room through PumpUntil, so the check is made on a server that has done real
 * work. The cluster tests are the counterpart: they show that Orleans can be found in such a list,
 * and that the health address serves readiness and metrics.
 */
using System.Diagnostics;
using Garenne.Net;

namespace Garenne.Cluster.Tests;

/// <summary>Without cluster settings the server is what it always was: no silo, not even Orleans loaded.</summary>
public sealed class StandaloneTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_cluster_settings_the_server_never_loads_orleans(bool roomsOnly)
    {
        var data = Directory.CreateTempSubdirectory("garenne-standalone-");
        try
        {
            // Port 0 lets the system pick a free port; the client below takes the real one from
            // server.RoomPort.
            string[] args = roomsOnly
                ? ["--rooms-only", "--room-port", "0"]
                : ["--urls", "http://127.0.0.1:0", "--data", data.FullName, "--room-port", "0"];
            using var server = await NodeProcess.StartAsync(roomsOnly ? "rooms only" : "server", args);
            var log = new ListLogger();
            using var client = new RoomClient(new RoomClientSettings { Port = server.RoomPort }, log);
            client.Connect();
            PumpUntil(client, () => client.State == ClientState.ConnectedToMaster);
            client.JoinOrCreateRoom("worldlapin");
            PumpUntil(client, () => client.InRoom);

            // Read only after the join: assemblies load on first use, so an earlier list could
            // miss one that serving a room pulls in.
            var mapped = server.MappedFiles();
            Assert.Contains(mapped, f => f.EndsWith("Garenne.Rooms.dll", StringComparison.Ordinal));
            Assert.DoesNotContain(mapped, f => f.Contains("Orleans", StringComparison.OrdinalIgnoreCase));
            Assert.Empty(server.UnexpectedLines());
            Assert.Empty(log.Problems);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_room_node_does_load_orleans()
    {
        using var cluster = await NodeCluster.StartAsync(1);
        // Backs up the negative check above: a MappedFiles that missed Orleans would make
        // DoesNotContain pass for nothing.
        Assert.Contains(cluster.Nodes[0].MappedFiles(), f => f.EndsWith("Orleans.Runtime.dll", StringComparison.Ordinal));
        cluster.AssertNoUnexpectedLines();
    }

    [Fact]
    public async Task A_room_node_is_ready_once_its_silo_is_active_and_its_scrape_has_orleans_meters()
    {
        var silo = NodeProcess.FreeTcpPort();
        var health = NodeProcess.FreeTcpPort();
        using var node = await NodeProcess.StartAsync("node", "--rooms-only", "--room-port", "0", "--cluster-membership", "localhost",
            "--cluster-silo-port", silo.ToString(), "--cluster-gateway-port", "0", "--health-urls", $"http://127.0.0.1:{health}");
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{health}/") };
        // A single request with no retry, so the node must already be ready when StartAsync
        // returns.
        var ready = await http.GetAsync("health/ready");
        Assert.Equal(System.Net.HttpStatusCode.OK, ready.StatusCode);
        var scrape = await http.GetStringAsync("metrics");
        Assert.Contains("garenne_rooms_players{", scrape);
        // The leading newline ties the match to the start of a line, so a comment line that
        // mentions the name does not count.
        Assert.Contains("\norleans_", scrape);
        Assert.True(node.Terminate(TimeSpan.FromSeconds(15)));
        Assert.Empty(node.UnexpectedLines());
    }

    /// <summary>
    /// Tests the condition before the first Service call, so one that already holds returns at
    /// once. The 15 second limit turns a stuck client into a failure that names its state.
    /// </summary>
    private static void PumpUntil(RoomClient client, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < 15, "timed out in state " + client.State);
            client.Service();
            Thread.Sleep(1);
        }
    }
}
