using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using Garenne.Engine;
using Garenne.Engine.Timing;
using Garenne.Game;
using Garenne.Game.HuntRoom;
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Garenne.Rooms;

namespace Garenne.Testing;

/// <summary>
/// Several game runs and a room server on a free loopback port in one process, every run stepped with
/// the same fixed frame time. Any warning or error line in any log (games and server) fails the test
/// unless the test declared it with <see cref="Expect"/>; a wait that times out dumps every log.
/// </summary>
public sealed class RoomHarness : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>The games' web service: a port where nothing listens (a room test runs no web service).</summary>
    public const string NoWebService = "http://127.0.0.1:9";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-harness-" + Guid.NewGuid().ToString("N"));
    private readonly List<HarnessGame> _games = new();
    private readonly List<BotCrowd> _crowds = new();
    private readonly List<string> _expected = new();
    private readonly int _testThread = Environment.CurrentManagedThreadId;
    private bool _failing;
    private bool _disposed;

    public RoomHarness(RoomServerOptions? options = null, bool server = true)
    {
        if (server)
        {
            Server = new RoomServer((options ?? new RoomServerOptions()) with { Port = 0 }, ServerLog);
            Server.Start();
        }
        AppDomain.CurrentDomain.FirstChanceException += NoteFailure;
    }

    /// <summary>Null for a harness of offline games.</summary>
    public RoomServer? Server { get; }

    public LineLog ServerLog { get; } = new("server");

    public IReadOnlyList<HarnessGame> Games => _games;

    /// <summary>Frames run so far by <see cref="RunAll"/> and <see cref="RunFrames"/>.</summary>
    public long Frame { get; private set; }

    /// <summary>A game with the nickname in its profile (none: a fresh profile), its session pointed at the harness's server.</summary>
    public HarnessGame AddGame(string? nickname, Action<GameConfig>? configure = null)
    {
        var name = $"game {_games.Count + 1}" + (nickname == null ? "" : $" '{nickname}'");
        var runtime = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = Path.Combine(_dir, "game" + (_games.Count + 1)),
            Seed = _games.Count + 1,
            LogToConsole = false,
            LogToFile = false,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)),
            HostResolver = (_, _) => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)),
        });
        var game = new HarnessGame(name, runtime);
        var config = new GameConfig { WebBaseAddress = NoWebService, RoomPort = Server?.Port ?? 9, Edition = LaunchType.Standard };
        configure?.Invoke(config);
        GameSetup.Install(runtime, config);
        // No web service for these games: the menu's once-a-run news check would only log its failure.
        runtime.Service<RunState>().IsJustLaunched = false;
        if (nickname != null)
        {
            runtime.Profile.SetString(ProfileKeys.Nickname, nickname);
        }
        _games.Add(game);
        return game;
    }

    /// <summary>
    /// Gives a game the crowd its bots come from (as the desktop game has): the bots share its content,
    /// log through it and are stepped with the harness's frames.
    /// </summary>
    public BotCrowd AddCrowd(HarnessGame host, Action<GameRuntime>? prepare = null)
    {
        var config = host.Runtime.Service<GameConfig>();
        var n = _crowds.Count + 1;
        var crowd = new BotCrowd(0, i => new RuntimeOptions
        {
            ProfileDirectory = Path.Combine(_dir, $"crowd{n}", "bot" + i),
            Seed = 1000 * n + i,
            LogToConsole = false,
            LogToFile = false,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)),
            HostResolver = (_, _) => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)),
        }, _ => config.ForBot(), host.Runtime, prepare);
        host.Runtime.SetService(crowd);
        _crowds.Add(crowd);
        return crowd;
    }

    /// <summary>Cuts a game's network (every datagram of its room client lost both ways) or mends it, as a pulled cable would.</summary>
    public static void CutNetwork(HarnessGame game, bool cut) => game.Session.Client.NetworkCut = cut;

    /// <summary>
    /// Sends a claim on a dropped player's place from a game's connection, as a forger would: its secret is the
    /// player's own unless given; <paramref name="cut"/> drops that many bytes off its end.
    /// </summary>
    public static void SendClaim(HarnessGame from, HarnessGame owner, byte[]? secret = null, int cut = 0)
    {
        var client = owner.Session.Client;
        var w = new Garenne.Net.Protocol.PacketWriter();
        w.WriteByte(Garenne.Net.Protocol.NetProtocol.Version);
        w.WriteByte((byte)Garenne.Net.Protocol.ClientMessage.Reclaim);
        w.WriteString(client.CurrentRoom!.Name);
        w.WriteInt(client.CurrentRoom.Instance);
        w.WriteInt(client.LocalActorNumber);
        w.WriteBytes(secret ?? client.PlaceSecret!);
        w.WriteLong(0);
        from.Session.Client.SendRaw(w.Span[..^cut]);
    }

    /// <summary>Declares that some log will hold warning or error lines containing this text; by the end one must have come.</summary>
    public void Expect(string fragment) => _expected.Add(fragment);

    /// <summary>Steps every game until the condition holds; fails past the frames or the wall time, with every log.</summary>
    public void RunAll(Func<bool> until, string what, int maxFrames = 1200, double wallSeconds = 30)
    {
        var wall = Stopwatch.StartNew();
        for (var frames = 0; !until(); frames++)
        {
            if (frames >= maxFrames || wall.Elapsed.TotalSeconds > wallSeconds)
            {
                throw new TimeoutException($"not reached after {frames} frames and {wall.Elapsed.TotalSeconds:0.0} s: {what}\n{DumpLogs()}");
            }
            Step();
        }
        CheckLogs();
    }

    /// <summary>Steps every game a number of frames (to show that something does not happen).</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
        CheckLogs();
    }

    /// <summary>Lines containing <paramref name="fragment"/> in every log.</summary>
    public int CountLines(string fragment) => Logs.Sum(l => l.Count(fragment));

    public string DumpLogs() => string.Join("\n", Logs.Select(l => l.Dump()));

    /// <summary>Throws on a warning or error that no <see cref="Expect"/> explains.</summary>
    public void CheckLogs()
    {
        var unexpected = Logs.SelectMany(l => l.Alarming).Where(line => !_expected.Any(e => line.Contains(e, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0)
        {
            throw new HarnessFailure("unexpected log lines:\n  " + string.Join("\n  ", unexpected) + "\n" + DumpLogs());
        }
    }

    private IEnumerable<LineLog> Logs => _games.Select(g => g.Log).Prepend(ServerLog);

    private void Step()
    {
        foreach (var g in _games)
        {
            g.Runtime.Frame(Dt);
        }
        foreach (var c in _crowds)
        {
            c.Step(Dt);
        }
        Frame++;
        // Loopback replies come on the transport's threads: give them the CPU, even pinned to one.
        Thread.Sleep(1);
    }

    // A test already failing keeps its own message rather than the logs' verdict.
    private void NoteFailure(object? sender, FirstChanceExceptionEventArgs e)
    {
        if (Environment.CurrentManagedThreadId == _testThread
            && (e.Exception is TimeoutException or HarnessFailure || e.Exception.GetType().FullName!.StartsWith("Xunit.", StringComparison.Ordinal)))
        {
            _failing = true;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var c in _crowds)
        {
            c.Dispose();
        }
        foreach (var g in _games)
        {
            g.Session.Dispose();
            g.Runtime.Dispose();
        }
        Server?.Dispose();
        AppDomain.CurrentDomain.FirstChanceException -= NoteFailure;
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
        if (!_failing)
        {
            CheckLogs();
            var missing = _expected.Where(e => !Logs.SelectMany(l => l.Alarming).Any(line => line.Contains(e, StringComparison.Ordinal))).ToList();
            if (missing.Count > 0)
            {
                throw new HarnessFailure("expected log lines that never came: " + string.Join(", ", missing) + "\n" + DumpLogs());
            }
        }
    }
}

/// <summary>A harness check failed (an unexplained log line).</summary>
public sealed class HarnessFailure(string message) : Exception(message);
