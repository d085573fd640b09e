using System.Diagnostics;
using Garenne.Net;

namespace Garenne.Bench.Cluster;

/// <summary>
/// A headless player as the game's room controller drives it: join once connected, connect again when the
/// connection drops; in the room, a call to the others every few pumps.
/// </summary>
internal sealed class ClusterBot : IRoomListener
{
    private NetView? _view;
    private int _pumps;

    public ClusterBot(string nick, string room, IReadOnlyList<RoomEndpoint> endpoints)
    {
        Room = room;
        Client = new RoomClient(new RoomClientSettings { Endpoints = endpoints, ManualTransport = true }) { Listener = this, NickName = nick };
    }

    public RoomClient Client { get; }

    public string Room { get; }

    public int Joins { get; private set; }

    /// <summary>Stopwatch ticks of the last join and of the last call received.</summary>
    public long JoinedAt { get; private set; }

    public long LastCallAt { get; private set; }

    public long DisconnectedAt { get; private set; }

    /// <summary>The first call from a partner after a second join: playing again.</summary>
    public long PlayingAgainAt { get; private set; }

    public int Disconnects { get; private set; }

    public bool Reconnects { get; set; } = true;

    public void Pump()
    {
        if (Reconnects && Client.State == ClientState.Disconnected)
        {
            Client.Connect();
        }
        Client.Service();
        if (Client.InRoom && _view != null && ++_pumps % 5 == 0)
        {
            _view.Rpc("Ping", RpcTarget.Others, _pumps);
        }
    }

    public void OnConnectedToMaster() => Client.JoinOrCreateRoom(Room);

    public void OnJoinedRoom()
    {
        Joins++;
        JoinedAt = Stopwatch.GetTimestamp();
        _view = Client.GetView(1) ?? Client.RegisterSceneView(1);
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        Disconnects++;
        if (DisconnectedAt == 0)
        {
            DisconnectedAt = Stopwatch.GetTimestamp();
        }
    }

    public void OnRpc(NetView view, string method, object[] args, RpcInfo info)
    {
        LastCallAt = Stopwatch.GetTimestamp();
        if (Joins >= 2 && PlayingAgainAt == 0)
        {
            PlayingAgainAt = LastCallAt;
        }
    }

    public static void PumpUntil(IReadOnlyList<ClusterBot> bots, Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"still waiting after {seconds} s");
            }
            foreach (var b in bots)
            {
                b.Pump();
            }
            Thread.Sleep(1);
        }
    }
}
