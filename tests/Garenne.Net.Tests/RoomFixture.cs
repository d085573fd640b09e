using System.Diagnostics;
using Garenne.Net;
using Garenne.Rooms;

namespace Garenne.Net.Tests;

/// <summary>A real room server on a free loopback port plus the headless clients of one test.</summary>
internal sealed class RoomFixture : IDisposable
{
    private readonly List<RoomClient> _clients = new();

    public RoomFixture(RoomServerOptions? options = null)
    {
        Server = new RoomServer((options ?? new RoomServerOptions()) with { Port = 0 }, ServerLog);
        Server.Start();
    }

    public ListLogger ServerLog { get; } = new();

    public RoomServer Server { get; }

    public IReadOnlyList<RoomClient> Clients => _clients;

    public RoomClient NewClient(string nick = "", string? key = null, string? version = null)
    {
        var client = new RoomClient(new RoomClientSettings
        {
            Port = Server.Port,
            AppKey = key ?? "garenne",
            AppVersion = version ?? "1",
        })
        {
            Listener = new RecordingListener(),
            NickName = nick,
        };
        _clients.Add(client);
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

    public void Dispose()
    {
        foreach (var c in _clients)
        {
            c.Dispose();
        }
        Server.Dispose();
    }
}
