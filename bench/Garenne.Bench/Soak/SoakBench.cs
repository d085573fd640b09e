/*
 * Runs a room server, a lossy relay and all the bots in one process and checks that reliable calls
 * survive the link. RunAsync pumps every bot from one loop through three phases: joining, for at
 * most 60 s, the timed window with heap samples, and a 6 s drain with sending stopped. Each
 * SoakBot connects, joins, sends and reconnects from its Pump, and records in OnRpc the numbers
 * and winners it receives. Once the drain is over, RunAsync compares those records room by room,
 * prints the totals and turns them into the exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Garenne.Net;
using Garenne.Rooms;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Bench.Soak;

/// <summary>
/// `soak [--seconds S] [--rooms R] [--bots B] [--loss P] [--latency MS] [--jitter MS] [--duplicate P]`: bots in
/// rooms through a lossy relay (by default 30 % loss, 150 ms ± 50, 5 % duplicates). Each bot sends a numbered
/// reliable call ten times a second; every receiver checks each sender's numbers come once and in order. Every
/// ten seconds the master ends a match with a winner; every client of the room must log the same winner for
/// it. The server's memory is sampled every ten seconds. Prints mismatches, players lost and growth, last.
/// </summary>
public static class SoakBench
{
    public static Task<int> RunAsync(string[] args)
    {
        var seconds = BenchArgs.Int(args, "--seconds", 60);
        var rooms = BenchArgs.Int(args, "--rooms", 4);
        var bots = BenchArgs.Int(args, "--bots", 5);
        // Options are whole percentages: "--loss 30" gives 0.30, and a fallback of 0.05 passes
        // through as 5.
        double Percent(string name, double fallback) => BenchArgs.Int(args, name, (int)(fallback * 100)) / 100.0;
        var loss = Percent("--loss", 0.30);
        var duplicate = Percent("--duplicate", 0.05);
        var latency = BenchArgs.Int(args, "--latency", 150);
        var jitter = BenchArgs.Int(args, "--jitter", 50);

        using var server = new RoomServer(new RoomServerOptions { Port = 0, LoopbackExemptFromAddressLimit = true, JoinDeadline = TimeSpan.FromSeconds(60) });
        server.Start();
        using var relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, server.Port), loss, latency, jitter, duplicate);
        Console.WriteLine($"soak: {rooms} rooms of {bots} bots through a relay: {loss:P0} loss, {latency} ms ± {jitter}, {duplicate:P0} duplicates; {seconds} s");

        // Bot 2 of room 1 joins "soak1" as "r1b2", and connects to the relay's port, not the
        // server's.
        var all = Enumerable.Range(0, rooms).SelectMany(r => Enumerable.Range(0, bots).Select(b => new SoakBot($"soak{r}", $"r{r}b{b}", relay.Port))).ToList();
        var sw = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(60);
        foreach (var bot in all) bot.Start();
        // Stops waiting at the deadline even if some bots are not ready; those are still pumped
        // below and may join during the window.
        while (all.Any(b => !b.Ready) && sw.Elapsed < deadline)
        {
            foreach (var bot in all) bot.Pump(sw.Elapsed.TotalSeconds);
            Thread.Sleep(1);
        }
        Console.WriteLine($"  {all.Count(b => b.Ready)} of {all.Count} bots in their rooms after {sw.Elapsed.TotalSeconds:0.0} s");

        var memory = new List<(double At, long Bytes)>();
        var window = Stopwatch.StartNew();
        var nextSample = 0.0;
        while (window.Elapsed.TotalSeconds < seconds)
        {
            var now = window.Elapsed.TotalSeconds;
            foreach (var bot in all) bot.Pump(now);
            if (now >= nextSample)
            {
                // A full collection first, so that the sample shows what is still held and not
                // garbage. The heap is the whole process's: bots and relay count along with the
                // server.
                GC.Collect();
                memory.Add((now, GC.GetGCMemoryInfo().HeapSizeBytes));
                nextSample += 10;
            }
            Thread.Sleep(1);
        }
        // The last calls and the last match's winner are still on the way: a little longer to arrive.
        foreach (var bot in all) bot.StopSending();
        var drain = Stopwatch.StartNew();
        // The bots must still be pumped here: their transport is manual, so acknowledgements and
        // resends move only when they are serviced.
        while (drain.Elapsed.TotalSeconds < 6)
        {
            foreach (var bot in all) bot.Pump(window.Elapsed.TotalSeconds);
            Thread.Sleep(1);
        }

        var orderFaults = all.Sum(b => b.OrderFaults);
        var calls = all.Sum(b => b.CallsReceived);
        var winnerMismatches = 0;
        var missed = 0;
        var matches = 0;
        foreach (var room in all.GroupBy(b => b.Room))
        {
            // Match numbers that at least one bot of the room logged; a match nobody logged is not
            // counted.
            var decided = room.SelectMany(b => b.Winners.Keys).Distinct().ToList();
            matches += decided.Count;
            foreach (var match in decided)
            {
                // Two clients with different winners for one match; a client that was away for it (dropped and back) only missed it.
                if (room.Where(b => b.Winners.ContainsKey(match)).Select(b => b.Winners[match]).Distinct().Count() != 1) winnerMismatches++;
                missed += room.Count(b => !b.Winners.ContainsKey(match));
            }
        }
        // Whoever is outside a room at the end counts as lost, whether it dropped or never got in.
        var lost = all.Count(b => !b.InRoom);
        var drops = all.Sum(b => b.Drops);
        // Measured from the second sample, about 10 s in, so that start-up growth is left out.
        // With two samples or fewer the result is 0.
        var growth = memory.Count >= 2 ? (memory[^1].Bytes - memory[1].Bytes) / 1048576.0 : 0;
        var (passed, dropped, doubled) = relay.Counts;
        Console.WriteLine($"  relay: {passed} datagrams passed, {dropped} dropped, {doubled} doubled; server {server.Counters.Transport.Replayed} copies dropped as replays");
        Console.WriteLine($"  managed heap MiB over time (after a full collection): {string.Join(" ", memory.Select(m => $"{m.At:0}s={m.Bytes / 1048576.0:0.0}"))}");
        foreach (var b in all.Where(b => b.Problem != null).Take(5)) Console.WriteLine($"  {b.Name}: {b.Problem}");
        Console.WriteLine($"  {drops} drops (each connected again and joined again); {missed} match ends missed by a client away at the time");
        Console.WriteLine($"calls {calls} matches {matches} mismatches {orderFaults + winnerMismatches} (order {orderFaults}, winner {winnerMismatches}) players lost {lost} memory growth {growth:0.0} MiB");
        foreach (var bot in all) bot.Dispose();
        // Only faults in order, differing winners and lost players fail the run; drops, missed
        // matches and heap growth are just reported.
        return Task.FromResult(orderFaults + winnerMismatches + lost == 0 ? 0 : 1);
    }

    private sealed class SoakBot : IRoomListener, IDisposable
    {
        private readonly RoomClient _client;
        /// <summary>
        /// Last "Tick" number received, by the sender's actor number.
        /// </summary>
        private readonly Dictionary<int, int> _lastSeq = new();
        private NetView? _view;
        private int _seq;
        private double _nextCall;
        private double _nextMatch = 10;
        private int _match;
        private bool _sending = true;
        private bool _joinAsked;

        public SoakBot(string room, string name, int port)
        {
            Room = room;
            Name = name;
            _client = new RoomClient(new RoomClientSettings { Port = port, ManualTransport = true, DisconnectTimeoutMs = 10_000 }, NullLogger.Instance)
            {
                Listener = this,
                NickName = name,
            };
        }

        public string Room { get; }
        public string Name { get; }
        public bool Ready => _view != null && _client.InRoom;
        public bool InRoom => _client.InRoom;
        public long OrderFaults { get; private set; }
        public long CallsReceived { get; private set; }
        public Dictionary<int, int> Winners { get; } = new();
        /// <summary>
        /// Keeps the first problem only, since later ones are often its consequences.
        /// </summary>
        public string? Problem { get; private set; }
        public int Drops { get; private set; }

        public void Start() => _client.Connect();

        public void StopSending() => _sending = false;

        /// <summary>
        /// One step of the bot's life, called about every millisecond. After servicing the client,
        /// each check moves it on when its state allows: reconnect, ask for the room, create its
        /// view, then send. A bot that is not yet in its room, or was told to stop sending, goes no
        /// further than the return.
        /// </summary>
        public void Pump(double now)
        {
            _client.Service();
            if (_client.State == ClientState.Disconnected)
            {
                Drops++;
                // As the game does after a drop (or a connection that never came through the loss): again.
                _joinAsked = false;
                _view = null;
                // Calls sent while this bot was away are gone, so the next number from each sender
                // starts a new count. Without this, going from 40 to 75 across a drop would be an
                // order fault.
                _lastSeq.Clear();
                _client.Connect();
            }
            // The flag keeps the request from being repeated on each pump while the state has not
            // changed; if the call returns false, the next pump asks again.
            if (_client.State == ClientState.ConnectedToMaster && !_joinAsked)
                _joinAsked = _client.JoinOrCreateRoom(Room);
            if (_client.InRoom && _view == null)
                _view = _client.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
            if (!_sending || _view == null || !_client.InRoom) return;
            if (now >= _nextCall)
            {
                // Counted from now, not from the previous due time, so a late pump does not cause
                // a burst of catch-up calls.
                _nextCall = now + 0.1;
                _view.Rpc("Tick", RpcTarget.Others, ++_seq);
            }
            if (_client.IsMasterClient && now >= _nextMatch)
            {
                // Advanced from the due time, so matches stay on the marks 10, 20, 30 and do not
                // drift with pump delays.
                _nextMatch += 10;
                var players = _client.Players;
                var winner = players[Random.Shared.Next(players.Count)].ActorNumber;
                // Sent to All, so the master logs the winner through OnRpc like the others and is
                // compared with them.
                _view.Rpc("Winner", RpcTarget.All, ++_match, winner);
            }
        }

        public void OnRpc(NetView view, string method, object[] args, RpcInfo info)
        {
            if (method == "Tick")
            {
                CallsReceived++;
                var seq = (int)args[0];
                // The first number from a sender is taken as it comes. After 7 only 8 is right: a
                // second 7 is a duplicate and 9 a gap, and each counts as one fault.
                if (_lastSeq.TryGetValue(info.SenderActor, out var last) && seq != last + 1)
                {
                    OrderFaults++;
                    Problem ??= $"call {seq} from player {info.SenderActor} after {last}";
                }
                // Set even after a fault, so one gap is counted once: 7, 9, 10 gives a single
                // fault.
                _lastSeq[info.SenderActor] = seq;
            }
            else if (method == "Winner")
            {
                Winners[(int)args[0]] = (int)args[1];
            }
        }

        public void OnDisconnected(DisconnectCause cause) => Problem ??= "disconnected: " + cause;

        public void Dispose() => _client.Dispose();
    }
}
