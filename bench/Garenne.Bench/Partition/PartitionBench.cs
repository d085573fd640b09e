using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Garenne.Net;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Bench.Partition;

/// <summary>
/// `partition [--rooms R] [--bots B] [--cut S]`: three room nodes and their membership database on test hosts of
/// their own (network namespaces on the bench's bridge), bots on the host's end of the bridge spread over rooms,
/// then real faults by nftables: one node cut off for S seconds (10) and healed, then the database. After each:
/// rooms split (a room's players on two nodes or instances), players lost (not back in a room), the seconds
/// from healing until every room is whole again, and the p99 and order faults of the calls meanwhile.
/// Needs root (ip netns, nft).
/// </summary>
public static partial class PartitionBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var rooms = BenchArgs.Int(args, "--rooms", 5);
        var botsPerRoom = BenchArgs.Int(args, "--bots", 6);
        var cut = BenchArgs.Int(args, "--cut", 10);
        using var net = new TestNetwork();
        var db = net.AddHost("db", 2);
        var nodes = new[] { net.AddHost("n1", 11), net.AddHost("n2", 12), net.AddHost("n3", 13) };
        var pg = "/tmp/gp-pg";
        var children = new List<Process>();
        try
        {
            StartPostgres(db, pg);
            var membership = "Host=10.77.0.2;Port=5432;Username=garenne;Database=postgres;Timeout=3;Command Timeout=5";
            for (var i = 0; i < nodes.Length; i++)
            {
                children.Add(await StartNodeAsync(nodes[i], $"10.77.0.{11 + i}", membership, i == 0 ? null : children));
            }
            RoomEndpoint[] endpoints = [.. Enumerable.Range(0, 3).Select(i => new RoomEndpoint($"10.77.0.{11 + i}", 5056))];
            var bots = Enumerable.Range(0, rooms).SelectMany(r => Enumerable.Range(0, botsPerRoom).Select(b => new Bot($"p{r}", $"p{r}b{b}", endpoints))).ToList();
            var clock = Stopwatch.StartNew();
            void PumpFor(double seconds, Func<bool>? until = null)
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < seconds && !(until?.Invoke() ?? false))
                {
                    foreach (var b in bots) b.Pump(clock.Elapsed.TotalMilliseconds);
                    Thread.Sleep(1);
                }
            }
            PumpFor(60, () => Whole(bots));
            Console.WriteLine($"partition: {bots.Count} bots in {rooms} rooms on 3 nodes after {clock.Elapsed.TotalSeconds:0.0} s; split {Split(bots)}");
            PumpFor(5);
            var results = new List<string>();
            foreach (var (what, ns) in new[] { ("node cut off", nodes[1]), ("database unreachable", db) })
            {
                bots.ForEach(b => b.ResetTallies());
                TestNetwork.Cut(ns);
                PumpFor(cut);
                TestNetwork.Heal(ns);
                var healed = Stopwatch.StartNew();
                PumpFor(90, () => Whole(bots));
                var recover = healed.Elapsed.TotalSeconds;
                PumpFor(5);
                var split = Split(bots);
                var lost = bots.Count(b => !b.InRoom);
                var delays = bots.SelectMany(b => b.Delays).Order().ToList();
                var p99 = delays.Count == 0 ? double.NaN : delays[(int)(0.99 * (delays.Count - 1))];
                var faults = bots.Sum(b => b.OrderFaults);
                var dropped = bots.Count(b => b.Drops > 0);
                var back = bots.Max(b => b.LongestOut);
                var line = $"{what} {cut} s: {dropped} players dropped, back in a room within {back:0.0} s; after healing: rooms split {split}, players lost {lost}, whole again {recover:0.0} s after; call p99 {p99:0} ms, order faults {faults}";
                Console.WriteLine("  " + line);
                results.Add($"{what}: rooms split {split} players lost {lost} seconds to recover {Math.Max(back, recover):0.0}");
            }
            bots.ForEach(b => b.Dispose());
            Console.WriteLine("(one node's link at 150 ms ± 50 with 5 % loss needs vde's wirefilter, not installed here: not run)");
            Console.WriteLine(string.Join("; ", results));
            return 0;
        }
        finally
        {
            foreach (var c in children)
            {
                try { c.Kill(); c.WaitForExit(5000); } catch (InvalidOperationException) { }
            }
            try { TestNetwork.Run($"ip netns exec {db} su postgres -s /bin/sh -c '/usr/lib/postgresql/15/bin/pg_ctl -D {pg} -m immediate stop'"); } catch (InvalidOperationException) { }
        }
    }

    private static bool Whole(List<Bot> bots) => bots.All(b => b.InRoom) && Split(bots) == 0;

    /// <summary>Rooms whose players are not all in one instance on one node.</summary>
    private static int Split(List<Bot> bots) =>
        bots.Where(b => b.InRoom).GroupBy(b => b.Room).Count(g => g.Select(b => b.Where).Distinct().Count() > 1);

    private static void StartPostgres(string ns, string dir)
    {
        TestNetwork.Run($"rm -rf {dir} && mkdir -p {dir} && chown postgres {dir}");
        TestNetwork.Run($"su postgres -s /bin/sh -c '/usr/lib/postgresql/15/bin/initdb -D {dir} -A trust -U garenne' > /dev/null");
        TestNetwork.Run($"echo 'host all all 10.77.0.0/24 trust' >> {dir}/pg_hba.conf");
        TestNetwork.Run($"ip netns exec {ns} su postgres -s /bin/sh -c \"/usr/lib/postgresql/15/bin/pg_ctl -D {dir} -l {dir}/log -w -o '-c listen_addresses=10.77.0.2 -k {dir}' start\" > /dev/null");
    }

    private static async Task<Process> StartNodeAsync(string ns, string address, string membership, List<Process>? others)
    {
        var server = typeof(PartitionBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;
        var info = new ProcessStartInfo("ip", ["netns", "exec", ns, "dotnet", server, "--rooms-only", "--room-bind", address, "--room-port", "5056",
            "--room-per-address", "0", "--cluster-membership", membership, "--cluster-id", "gp", "--cluster-host", address,
            "--cluster-silo-port", "11111", "--cluster-gateway-port", "0", "--cluster-advertise", $"{address}:5056",
            "--cluster-probe-timeout", "1", "--cluster-missed-probes", "2"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var p = Process.Start(info)!;
        var ready = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data != null && ReadyLine().IsMatch(e.Data)) ready.TrySetResult(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(90));
        return p;
    }

    [GeneratedRegex(@"Room node \S+: room service on UDP")]
    private static partial Regex ReadyLine();

    private sealed class Bot : IRoomListener, IDisposable
    {
        private readonly RoomClient _client;
        private readonly Dictionary<int, int> _last = new();
        private NetView? _view;
        private bool _asked;
        private int _seq;
        private double _next;
        private double _now;

        public Bot(string room, string name, RoomEndpoint[] endpoints)
        {
            Room = room;
            _client = new RoomClient(new RoomClientSettings { Endpoints = endpoints, ManualTransport = true }, NullLogger.Instance) { Listener = this, NickName = name };
            _client.Connect();
        }

        public string Room { get; }
        public bool InRoom => _client.InRoom;
        public string Where => $"{_client.ServerEndpoint} #{_client.CurrentRoom?.Instance}";
        public List<double> Delays { get; } = new();
        public long OrderFaults { get; private set; }

        public int Drops { get; private set; }

        /// <summary>The longest spell out of a room since the tallies were reset, in seconds.</summary>
        public double LongestOut { get; private set; }

        private double? _outSince;

        public void ResetTallies()
        {
            Delays.Clear();
            OrderFaults = 0;
            Drops = 0;
            LongestOut = 0;
        }

        public void Pump(double nowMs)
        {
            _now = nowMs;
            _client.Service();
            if (!_client.InRoom)
            {
                _outSince ??= nowMs;
            }
            else if (_outSince is { } since)
            {
                LongestOut = Math.Max(LongestOut, (nowMs - since) / 1000);
                _outSince = null;
            }
            if (_client.State is ClientState.Disconnected)
            {
                Drops++;
                // As the game does after a drop: connect again (the next node first) and join the same room.
                _asked = false;
                _view = null;
                _last.Clear();
                _client.Connect();
            }
            if (_client.State == ClientState.ConnectedToMaster && !_asked) _asked = _client.JoinOrCreateRoom(Room);
            if (_client.InRoom && _view == null) _view = _client.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
            if (_view != null && _client.InRoom && nowMs >= _next)
            {
                _next = nowMs + 100;
                _view.Rpc("Tick", RpcTarget.Others, ++_seq, nowMs);
            }
        }

        public void OnRpc(NetView view, string method, object[] args, RpcInfo info)
        {
            if (method != "Tick") return;
            var seq = (int)args[0];
            if (_last.TryGetValue(info.SenderActor, out var last) && seq != last + 1) OrderFaults++;
            _last[info.SenderActor] = seq;
            // Every bot pumps on one clock: the delay from the sender's call to this pump.
            Delays.Add(_now - (double)args[1]);
        }

        public void OnJoinedRoom() => _last.Clear();

        public void Dispose() => _client.Dispose();
    }
}
