using System.Diagnostics;
using System.Numerics;
using Garenne.Net;

namespace Garenne.Bench.Rooms;

/// <summary>A headless player: one rabbit streamed at the stream rate and two numbered calls a second.</summary>
internal sealed class Bot : IRoomListener, IStreamObserver
{
    private readonly Dictionary<int, int> _lastSeqBySender = new();
    private double _nextCallAt;

    public Bot(int id, string room, int port)
    {
        Id = id;
        Room = room;
        Client = new RoomClient(new RoomClientSettings { Port = port, ManualTransport = true }) { Listener = this, NickName = "bot" + id };
    }

    public int Id { get; }

    public string Room { get; }

    public RoomClient Client { get; }

    public NetView? View { get; private set; }

    public int CallsSent { get; private set; }

    public bool Sending { get; set; }

    public bool Measuring { get; set; }

    public Latencies? CallLatency { get; set; }

    public Latencies? StreamLatency { get; set; }

    public long Delivered { get; private set; }

    public long OutOfOrder { get; private set; }

    public IReadOnlyDictionary<int, int> LastSeqBySender => _lastSeqBySender;

    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void OnConnectedToMaster() => Client.JoinOrCreateRoom(Room);

    public void OnJoinedRoom()
    {
        View = Client.Instantiate("lapin", new Vector3(Id, 0, 0), Quaternion.Identity);
        View.Observers.Add(this);
        _nextCallAt = Now + Random.Shared.NextDouble() * 0.5;
    }

    public void OnViewCreated(NetView view) => view.Observers.Add(this);

    /// <summary>Runs just before the bot's pump so that what it sends leaves at the end of that pump.</summary>
    public void Tick(double now)
    {
        if (!Sending || View == null || now < _nextCallAt)
        {
            return;
        }
        _nextCallAt += 0.5;
        if (now - _nextCallAt > 1)
        {
            _nextCallAt = now + 0.5;
        }
        CallsSent++;
        var buffered = CallsSent % 2 == 0;
        View.Rpc(buffered ? "Getname" : "JoueurGagner", buffered ? RpcTarget.AllBuffered : RpcTarget.All, Id, CallsSent, now);
    }

    public void OnRpc(NetView view, string method, object[] args, RpcInfo info)
    {
        if (args.Length != 3 || args[0] is not int from || args[1] is not int seq || args[2] is not double sent || from == Id)
        {
            return;
        }
        var last = _lastSeqBySender.GetValueOrDefault(from);
        if (seq != last + 1)
        {
            OutOfOrder++;
        }
        _lastSeqBySender[from] = Math.Max(last, seq);
        Delivered++;
        if (Measuring)
        {
            CallLatency?.Add(Now - sent);
        }
    }

    public void OnStreamWrite(StateStreamWriter writer, NetView view)
    {
        writer.Write(Now);
        writer.Write(new Vector3(Id, 0, (float)Now));
        writer.Write(Quaternion.Identity);
    }

    public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info)
    {
        var sent = reader.ReadDouble();
        reader.ReadVector3();
        reader.ReadQuaternion();
        Delivered++;
        if (Measuring && !reader.Failed)
        {
            StreamLatency?.Add(Now - sent);
        }
    }
}
