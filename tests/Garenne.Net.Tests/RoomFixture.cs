using System.Diagnostics;
using Garenne.Net;
using Garenne.Rooms;

namespace Garenne.Net.Tests;

/// <summary>
/// A real room server on a free loopback port plus the headless clients of one test. Disposing it fails the
/// test when the server's or a client's log holds a warning, an error or an exception that the test did not
/// declare with <see cref="ExpectLog"/>.
/// </summary>
internal sealed class RoomFixture : IDisposable
{
    private readonly List<RoomClient> _clients = new();
    private readonly Dictionary<RoomClient, ListLogger> _clientLogs = new();
    private readonly List<string> _expected = new();
    private readonly int _testThread = Environment.CurrentManagedThreadId;
    private bool _testFailed;
    private bool _disposed;
    private bool _verifying;

    public RoomFixture(RoomServerOptions? options = null, IRoomPlacement? placement = null)
    {
        Server = new RoomServer((options ?? new RoomServerOptions()) with { Port = 0 }, ServerLog, placement);
        Server.Start();
        AppDomain.CurrentDomain.FirstChanceException += NoteTestFailure;
    }

    public ListLogger ServerLog { get; } = new("server");

    public ListLogger ClientLog(RoomClient client) => _clientLogs[client];

    /// <summary>Declares that some log will hold a warning or error containing this text; it must appear.</summary>
    public void ExpectLog(string fragment) => _expected.Add(fragment);

    public RoomServer Server { get; }

    public IReadOnlyList<RoomClient> Clients => _clients;

    /// <param name="localAddress">Another loopback address (127.0.0.2) stands for another machine.</param>
    public RoomClient NewClient(string nick = "", string? key = null, string? version = null, string host = "127.0.0.1",
        string? localAddress = null, double joinAnswerSeconds = 30)
    {
        var log = new ListLogger("client " + (_clients.Count + 1) + " '" + nick + "'");
        var client = new RoomClient(new RoomClientSettings
        {
            Host = host,
            Port = Server.Port,
            AppKey = key ?? "garenne",
            AppVersion = version ?? "1",
            LocalAddress = localAddress,
            JoinAnswerSeconds = joinAnswerSeconds,
        }, log)
        {
            Listener = new RecordingListener(),
            NickName = nick,
        };
        _clients.Add(client);
        _clientLogs[client] = log;
        return client;
    }

    /// <summary>Connects and joins a room, pumping every client until it is in.</summary>
    public RoomClient Join(string nick, string room = "worldlapin")
    {
        var c = NewClient(nick);
        c.Connect();
        PumpUntil(() => c.State == ClientState.ConnectedToMaster);
        c.JoinOrCreateRoom(room);
        PumpUntil(() => c.InRoom);
        return c;
    }

    public static RecordingListener Rec(RoomClient c) => (RecordingListener)c.Listener!;

    /// <summary>Pumps every client of the test until the condition holds; fails after the timeout.</summary>
    public void PumpUntil(Func<bool> condition, double seconds = 10, string? what = null)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("timed out waiting for " + (what ?? "condition") + "; server: " + Server.Counters
                    + "; clients: " + string.Join(", ", _clients.Select(c => $"{c.State} {c.TransportCounters}")));
            }
            Pump();
            Thread.Sleep(1);
        }
        Pump();
    }

    /// <summary>Pumps for a while; used to show that something does not happen.</summary>
    public void PumpFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Pump()
    {
        foreach (var c in _clients)
        {
            c.Service();
        }
    }

    /// <summary>Throws when a log holds an undeclared warning, error or exception, or a declared one never came.</summary>
    public void VerifyLogs()
    {
        var logs = _clientLogs.Values.Prepend(ServerLog).ToList();
        var alarming = logs.SelectMany(l => l.Alarming).ToList();
        var unexpected = alarming.Where(line => !_expected.Any(line.Contains)).ToList();
        var missing = _expected.Where(e => !alarming.Any(line => line.Contains(e))).ToList();
        if (unexpected.Count > 0 || missing.Count > 0)
        {
            throw new Xunit.Sdk.XunitException(
                (unexpected.Count > 0 ? "unexpected log lines:\n  " + string.Join("\n  ", unexpected) + "\n" : "")
                + (missing.Count > 0 ? "expected log lines that never came: " + string.Join(", ", missing) : ""));
        }
    }

    // A test already failing keeps its own message rather than the logs' verdict.
    private void NoteTestFailure(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
    {
        if (!_verifying && Environment.CurrentManagedThreadId == _testThread && e.Exception is Xunit.Sdk.XunitException or TimeoutException)
        {
            _testFailed = true;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var c in _clients)
        {
            c.Dispose();
        }
        Server.Dispose();
        AppDomain.CurrentDomain.FirstChanceException -= NoteTestFailure;
        if (!_testFailed)
        {
            _verifying = true;
            VerifyLogs();
        }
    }
}
