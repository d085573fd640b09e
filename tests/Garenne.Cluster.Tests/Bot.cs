using System.Diagnostics;
using Garenne.Net;

namespace Garenne.Cluster.Tests;

/// <summary>
/// A headless player that does what the egg-hunt room controller does with the connection: join its room
/// once connected, and connect again whenever the connection drops. In the room it sends a numbered call
/// to the others every few pumps and checks that each sender's numbers come without gap or disorder.
/// </summary>
internal sealed class Bot : IRoomListener
{
    private const string Method = "Ping";
    private readonly Dictionary<int, int> _lastFrom = new();
    private NetView? _view;
    private int _seq;
    private int _pumps;

    public Bot(string nick, string room, IReadOnlyList<RoomEndpoint> endpoints, int disconnectTimeoutMs = 5000)
    {
        Room = room;
        Log = new ListLogger();
        Client = new RoomClient(new RoomClientSettings { Endpoints = endpoints, ManualTransport = true, DisconnectTimeoutMs = disconnectTimeoutMs }, Log)
        {
            Listener = this,
            NickName = nick,
        };
    }

    public RoomClient Client { get; }

    public string Room { get; }

    public ListLogger Log { get; }

    public bool Reconnects { get; set; } = true;

    public int Joins { get; private set; }

    public int ConnectedCallbacks { get; private set; }

    public List<DisconnectCause> Disconnects { get; } = new();

    /// <summary>Calls received from the others since the start.</summary>
    public int Received { get; private set; }

    /// <summary>A gap or a call out of order, as "sender: expected n, got m".</summary>
    public List<string> OrderFaults { get; } = new();

    public bool Sending { get; set; } = true;

    public void Start() => Client.Connect();

    public void Pump()
    {
        if (Reconnects && Client.State == ClientState.Disconnected)
        {
            Client.Connect();
        }
        Client.Service();
        if (Sending && Client.InRoom && _view != null && ++_pumps % 5 == 0)
        {
            _view.Rpc(Method, RpcTarget.Others, ++_seq);
        }
    }

    public void OnConnectedToMaster()
    {
        ConnectedCallbacks++;
        Client.JoinOrCreateRoom(Room);
    }

    public void OnJoinedRoom()
    {
        Joins++;
        _seq = 0;
        _lastFrom.Clear();
        _view = Client.GetView(1) ?? Client.RegisterSceneView(1);
    }

    public void OnDisconnected(DisconnectCause cause) => Disconnects.Add(cause);

    public void OnPlayerLeft(Player player) => _lastFrom.Remove(player.ActorNumber);

    public void OnRpc(NetView view, string method, object[] args, RpcInfo info)
    {
        if (method != Method || args is not [int seq])
        {
            return;
        }
        Received++;
        // A player already in the room when this one came started counting earlier.
        if (_lastFrom.TryGetValue(info.SenderActor, out var last) && seq != last + 1)
        {
            OrderFaults.Add($"{Client.NickName} from {info.SenderActor}: expected {last + 1}, got {seq}");
        }
        _lastFrom[info.SenderActor] = seq;
    }

    /// <summary>Pumps every bot until the condition holds; fails after the bound.</summary>
    public static void PumpUntil(IReadOnlyList<Bot> bots, Func<bool> condition, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"timed out after {seconds} s waiting for {what}; states: "
                    + string.Join(", ", bots.GroupBy(b => b.Client.State).Select(g => $"{g.Key} {g.Count()}")));
            }
            PumpAll(bots);
        }
        PumpAll(bots);
    }

    public static void PumpFor(IReadOnlyList<Bot> bots, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            PumpAll(bots);
        }
    }

    private static void PumpAll(IReadOnlyList<Bot> bots)
    {
        foreach (var b in bots)
        {
            b.Pump();
        }
        Thread.Sleep(2);
    }
}
