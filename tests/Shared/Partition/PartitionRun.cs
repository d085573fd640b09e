using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Garenne.Net;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Testing.Partition;

/// <summary>What one fault did: players dropped and how long they were out, and after healing, rooms split and players lost.</summary>
public sealed record FaultResult(string What, int Dropped, double LongestOut, int RoomsSplit, int PlayersLost, double WholeAfterHeal,
    double CallP99Ms, long OrderFaults)
{
    public double SecondsToRecover => Math.Max(LongestOut, WholeAfterHeal);

    public override string ToString() => FormattableString.Invariant(
        $"{What}: {Dropped} players dropped, back in a room within {LongestOut:0.0} s; after healing: rooms split {RoomsSplit}, players lost {PlayersLost}, whole again {WholeAfterHeal:0.0} s after; call p99 {CallP99Ms:0} ms, order faults {OrderFaults}");
}

/// <summary>
/// Three room nodes and their membership database (PostgreSQL) on test hosts of their own, network namespaces
/// on a bridge of this run's; bots on the host's end of the bridge spread over rooms, each sending a numbered
/// call ten times a second and joining again after a drop, as the game does. Faults by nftables: one node cut
/// off, then the database, each for a while and healed. Needs root (ip netns, nft) and PostgreSQL's binaries.
/// </summary>
public sealed partial class PartitionRun : IDisposable
{
    private const string PostgresDir = "/tmp/gp-pg";
    private readonly TestNetwork _net = new();
    private readonly string _db;
    private readonly string[] _nodes;
    private readonly List<Process> _children = new();
    private readonly List<Bot> _bots = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public PartitionRun()
    {
        _db = _net.AddHost("db", 2);
        _nodes = [_net.AddHost("n1", 11), _net.AddHost("n2", 12), _net.AddHost("n3", 13)];
    }

    public IReadOnlyList<string> Lines => _lines.ToList();

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

    /// <summary>Starts the database and the nodes, then the bots; false when they are not all in whole rooms within a minute.</summary>
    public async Task<bool> StartAsync(string serverAssembly, int rooms, int botsPerRoom)
    {
        StartPostgres(_db, PostgresDir);
        var membership = "Host=10.77.0.2;Port=5432;Username=garenne;Database=postgres;Timeout=3;Command Timeout=5";
        for (var i = 0; i < _nodes.Length; i++)
        {
            _children.Add(await StartNodeAsync(serverAssembly, _nodes[i], $"10.77.0.{11 + i}", membership));
        }
        // Players come once membership has settled: nodes that do not yet see one another each open a room of their own.
        await Task.Delay(TimeSpan.FromSeconds(5));
        RoomEndpoint[] endpoints = [.. Enumerable.Range(0, 3).Select(i => new RoomEndpoint($"10.77.0.{11 + i}", 5056))];
        _bots.AddRange(Enumerable.Range(0, rooms).SelectMany(r => Enumerable.Range(0, botsPerRoom).Select(b => new Bot($"p{r}", $"p{r}b{b}", endpoints))));
        PumpFor(60, () => Whole(_bots));
        var whole = Whole(_bots);
        PumpFor(3);
        return whole;
    }

    public string NodeHost(int i) => _nodes[i];

    /// <summary>Where each room's players are: node and instance, with how many there.</summary>
    public string Describe() => string.Join("; ", _bots.GroupBy(b => b.Room).Select(g =>
        g.Key + ": " + string.Join(", ", g.GroupBy(b => b.InRoom ? b.Where : "out of a room").Select(w => $"{w.Count()} on {w.Key}"))));

    public string DatabaseHost => _db;

    /// <summary>Cuts the host off for <paramref name="seconds"/>, heals it, and waits up to a minute and a half for every room to be whole.</summary>
    public FaultResult Fault(string what, string host, double seconds)
    {
        _bots.ForEach(b => b.ResetTallies());
        TestNetwork.Cut(host);
        PumpFor(seconds);
        TestNetwork.Heal(host);
        var healed = Stopwatch.StartNew();
        PumpFor(90, () => Whole(_bots));
        var whole = healed.Elapsed.TotalSeconds;
        PumpFor(5);
        var delays = _bots.SelectMany(b => b.Delays).Order().ToList();
        return new FaultResult($"{what} {seconds:0} s", _bots.Count(b => b.Drops > 0), _bots.Max(b => b.LongestOut), Split(_bots),
            _bots.Count(b => !b.InRoom), whole, delays.Count == 0 ? double.NaN : delays[(int)(0.99 * (delays.Count - 1))], _bots.Sum(b => b.OrderFaults));
    }

    public int Bots => _bots.Count;

    private void PumpFor(double seconds, Func<bool>? until = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !(until?.Invoke() ?? false))
        {
            foreach (var b in _bots) b.Pump(_clock.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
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

    private async Task<Process> StartNodeAsync(string server, string ns, string address, string membership)
    {
        var info = new ProcessStartInfo("ip", ["netns", "exec", ns, "dotnet", server, "--rooms-only", "--room-bind", address, "--room-port", "5056",
            "--room-per-address", "0", "--cluster-membership", membership, "--cluster-id", "gp", "--cluster-host", address,
            "--cluster-silo-port", "11111", "--cluster-gateway-port", "0", "--cluster-advertise", $"{address}:5056",
            "--cluster-probe-timeout", "1", "--cluster-missed-probes", "2"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var p = Process.Start(info)!;
        var ready = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _lines.Enqueue(ns + ": " + e.Data);
            if (ReadyLine().IsMatch(e.Data)) ready.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(ns + " err: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(90));
        return p;
    }

    [GeneratedRegex(@"Room node \S+: room service on UDP")]
    private static partial Regex ReadyLine();

    public void Dispose()
    {
        _bots.ForEach(b => b.Dispose());
        foreach (var c in _children)
        {
            try { c.Kill(); c.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
        try { TestNetwork.Run($"ip netns exec {_db} su postgres -s /bin/sh -c '/usr/lib/postgresql/15/bin/pg_ctl -D {PostgresDir} -m immediate stop' > /dev/null"); }
        catch (InvalidOperationException) { }
        _net.Dispose();
    }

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
