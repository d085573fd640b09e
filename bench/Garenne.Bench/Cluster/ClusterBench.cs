/*
 * Prints how long joins take and how long players are out after a node is killed, using three room
 * nodes started as child processes, or hands over to ClusterLoad when the first argument is
 * "load". RunAsync reads the options, starts the nodes and runs MeasureJoins before
 * MeasureFailover, because the second kills a node that is not started again. Both work from the
 * outside, through clients pumped on the bench's own thread: nothing moves in a client while its
 * pump loop is not running. Timings are Stopwatch ticks turned into seconds and collected in
 * Latencies.
 */
using System.Diagnostics;
using Garenne.Bench.Rooms;
using Garenne.Net;

namespace Garenne.Bench.Cluster;

/// <summary>
/// Room nodes on Orleans, three Garenne.Server processes on loopback: what a redirect adds to a join, and how
/// long a killed node's players wait before they play again on another node.
/// <c>rooms-cluster [--joins N] [--rooms R] [--probe-timeout S] [--missed-probes N] [--postgres CONNECTION]</c>;
/// <c>rooms-cluster load [--nodes N] [--loads A,B,..] [--seconds S]</c> runs the room load against the cluster.
/// </summary>
internal static class ClusterBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        // Load mode returns before the three-node cluster below is started; ClusterLoad starts a
        // cluster of its own for each load.
        if (args.Length > 0 && args[0] == "load")
        {
            var loads = BenchArgs.Ints(args, "--loads", [500]);
            await ClusterLoad.RunAsync(BenchArgs.Int(args, "--nodes", 1), loads, BenchArgs.Int(args, "--seconds", 10),
                BenchArgs.Int(args, "--bots-per-process", 125), BenchArgs.Int(args, "--threads", 2));
            return 0;
        }
        var joins = BenchArgs.Int(args, "--joins", 200);
        var rooms = BenchArgs.Int(args, "--rooms", 60);
        var missed = BenchArgs.Int(args, "--missed-probes", 2);
        // Parsed here as a double rather than through BenchArgs.Int, which would turn a fraction
        // such as 0.5 into its fallback.
        var probeIndex = Array.IndexOf(args, "--probe-timeout");
        var probe = probeIndex >= 0 ? double.Parse(args[probeIndex + 1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        var postgresIndex = Array.IndexOf(args, "--postgres");
        var postgres = postgresIndex >= 0 ? args[postgresIndex + 1] : null;

        Console.WriteLine($"3 room nodes, membership {(postgres == null ? "localhost" : "PostgreSQL")}, probe timeout {probe} s, {missed} missed probes");
        using var cluster = await NodeProcesses.StartAsync(3, postgres, probe, missed);
        MeasureJoins(cluster, joins);
        MeasureFailover(cluster, rooms);
        return 0;
    }

    /// <summary>
    /// From join-or-create to OnJoinedRoom for a client already connected, into a room that exists: on the node
    /// that hosts it (direct) or on another one (sent on: a new connection and a second placement).
    /// </summary>
    private static void MeasureJoins(NodeProcesses cluster, int trials)
    {
        var direct = new Latencies();
        var redirected = new Latencies();
        var nodes = cluster.Nodes.Select(n => n.Endpoint).ToList();
        for (var i = 0; i < trials; i++)
        {
            // A new room name per trial gives every trial a placement of its own. The host gets a
            // single endpoint, in rotation: trials 0, 1, 2, 3 ask nodes 0, 1, 2, 0.
            var host = new ClusterBot("hote" + i, "mesure" + i, [nodes[i % nodes.Count]]);
            var hostBots = new[] { host };
            host.Client.Connect();
            ClusterBot.PumpUntil(hostBots, () => host.Client.InRoom, 30);
            // Read after the join, since the directory may have put the room on another node than
            // the one the host asked.
            var home = host.Client.ServerEndpoint!;
            // Even trials join directly and odd ones through a redirect, so 200 joins give 100
            // samples of each, interleaved in time.
            var elsewhere = i % 2 == 1;
            var target = elsewhere ? nodes.First(n => n != home) : home;
            // No listener is set, so nothing joins on connection: the connection is finished first
            // and the clock covers only the join.
            using var client = new RoomClient(new RoomClientSettings { Endpoints = [target], ManualTransport = true }) { NickName = "mesure" };
            client.Connect();
            Pump(host, client, () => client.State == ClientState.ConnectedToMaster);
            var start = Stopwatch.GetTimestamp();
            client.JoinOrCreateRoom("mesure" + i);
            Pump(host, client, () => client.InRoom);
            var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // Proves the join took the path it is filed under. One sample in the wrong series
            // would blur the difference printed at the end, so the run stops instead.
            if (client.Counters.Redirects != (elsewhere ? 1 : 0))
            {
                throw new InvalidOperationException($"join {i}: {client.Counters.Redirects} redirects");
            }
            (elsewhere ? redirected : direct).Add(seconds);
            // The host stays until here because the timed join needs a room that already exists.
            host.Client.Dispose();
        }
        Console.WriteLine($"join, direct:      {direct.Describe()}");
        Console.WriteLine($"join, sent on:     {redirected.Describe()}");
        // A difference between two percentiles, not a percentile of differences: the two series
        // come from different trials.
        Console.WriteLine($"redirect adds:     p50 {(redirected.Percentile(50) - direct.Percentile(50)) * 1000:F2} ms  p99 {(redirected.Percentile(99) - direct.Percentile(99)) * 1000:F2} ms");
    }

    /// <summary>
    /// Services the host along with the client, as both live on this thread and the host must keep
    /// its room alive.
    /// </summary>
    private static void Pump(ClusterBot host, RoomClient client, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 30)
            {
                throw new TimeoutException("join timed out in state " + client.State);
            }
            host.Pump();
            client.Service();
            // Yields without a fixed wait; the one-millisecond sleep of ClusterBot.PumpUntil would
            // show up in a join's latency.
            Thread.Sleep(0);
        }
    }

    /// <summary>Two players a room, rooms spread by the directory; the busiest node that does not hold the membership is killed.</summary>
    private static void MeasureFailover(NodeProcesses cluster, int roomCount)
    {
        var nodes = cluster.Nodes.Select(n => n.Endpoint).ToList();
        var random = new Random(11);
        // Bots 2k and 2k+1 share a room, so bots 6 and 7 meet in "salle3". Each holds all the
        // nodes in a shuffled order, which leaves it others to try once one is dead.
        var bots = Enumerable.Range(0, roomCount * 2)
            .Select(i => new ClusterBot("lapin" + i, "salle" + (i / 2), nodes.OrderBy(_ => random.Next()).ToList()))
            .ToList();
        foreach (var b in bots)
        {
            b.Client.Connect();
        }
        ClusterBot.PumpUntil(bots, () => bots.All(b => b.Client.InRoom && b.Client.Players.Count == 2), 120);
        // A call received by every bot shows that traffic flows in every room before the kill.
        ClusterBot.PumpUntil(bots, () => bots.All(b => b.LastCallAt > 0), 30);
        var perNode = bots.GroupBy(b => b.Client.ServerEndpoint!).ToDictionary(g => g.Key, g => g.Count() / 2);
        Console.WriteLine("rooms per node:    " + string.Join("  ", nodes.Select(n => $"{n} {perNode.GetValueOrDefault(n)}")));

        // The first node is skipped because it holds the localhost membership. A tie goes to the
        // earlier node.
        var victim = cluster.Nodes.Skip(1).OrderByDescending(n => perNode.GetValueOrDefault(n.Endpoint)).First();
        // Both lists are fixed before the kill, because a bot's ServerEndpoint changes when it
        // reconnects.
        var lost = bots.Where(b => b.Client.ServerEndpoint == victim.Endpoint).ToList();
        var kept = bots.Except(lost).ToList();
        var killedAt = Stopwatch.GetTimestamp();
        victim.Kill();
        // All bots are pumped, not just the lost ones, so that the surviving connections are still
        // serviced meanwhile.
        ClusterBot.PumpUntil(bots, () => lost.All(b => b.PlayingAgainAt > 0), 120);
        // A call newer than this snapshot proves that the surviving rooms still talk after the
        // failover; otherwise the wait throws after 10 s.
        var keptCalls = kept.ToDictionary(b => b, b => b.LastCallAt);
        ClusterBot.PumpUntil(bots, () => kept.All(b => b.LastCallAt > keptCalls[b]), 10);

        var detect = new Latencies();
        var joined = new Latencies();
        var playing = new Latencies();
        foreach (var b in lost)
        {
            detect.Add(Seconds(killedAt, b.DisconnectedAt));
            joined.Add(Seconds(killedAt, b.JoinedAt));
            playing.Add(Seconds(killedAt, b.PlayingAgainAt));
        }
        Console.WriteLine($"killed {victim.Endpoint}: {lost.Count} players of {lost.Count / 2} rooms");
        Console.WriteLine($"  drop seen:       {Describe(detect)}");
        Console.WriteLine($"  joined again:    {Describe(joined)}");
        Console.WriteLine($"  playing again:   {Describe(playing)}");
        Console.WriteLine($"  other rooms: {kept.Count} players, {kept.Sum(b => b.Disconnects)} disconnects, {kept.Count(b => b.Joins != 1)} joined twice");
        foreach (var b in bots)
        {
            b.Client.Dispose();
        }
    }

    private static double Seconds(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalSeconds;

    private static string Describe(Latencies l) =>
        $"p50 {l.Percentile(50):F2} s  max {l.Percentile(100):F2} s";
}
