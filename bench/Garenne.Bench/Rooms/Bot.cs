/*
 * Drives one RoomClient as a simulated player and measures what reaches it from the others. Start
 * connects, OnConnectedToMaster sets the join time, Tick joins once that time comes, and
 * OnJoinedRoom creates the bot's own view. From then on Tick sends the calls and OnStreamWrite
 * fills the stream; both carry their send time, which the receiving bot passes to the LoadBot
 * tallies.
 */
using System.Diagnostics;
using System.Numerics;
using Garenne.Net;

namespace Garenne.Bench.Rooms;

/// <summary>A headless player of the room service: one rabbit streamed at the stream rate and two numbered calls a second.</summary>
internal sealed class Bot : LoadBot, IRoomListener, IStreamObserver
{
    public Bot(int id, int port) : base(id)
    {
        Client = new RoomClient(new RoomClientSettings { Port = port, ManualTransport = true }) { Listener = this, NickName = "bot" + id };
    }

    public RoomClient Client { get; }

    public NetView? View { get; private set; }

    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public override bool Ready => Client.InRoom && Client.Views.Count == LoadShape.RoomSize;

    public override void Start() => Client.Connect();

    public override void Pump() => Client.Service();

    public override void Stop() => Client.Dispose();

    // The client keeps its transport to itself; the bench reads its sockets to pump it on readiness.
    private static readonly System.Reflection.FieldInfo ClientTransportField =
        typeof(RoomClient).GetField("_net", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    public override IEnumerable<nint> SocketHandles =>
        ClientTransportField.GetValue(Client) is LiteNetLib.NetManager net ? BotPump.SocketsOf(net) : [];

    /// <summary>
    /// double.MaxValue means nothing is scheduled, which leaves BotPump on its upkeep interval.
    /// With a view, a last stream at 5.0 and a rate of 10 make the bot due at 5.1, or sooner if a
    /// call is.
    /// </summary>
    public override double NextDue => Math.Min(_joinAt,
        View == null ? double.MaxValue : Math.Min(LastStreamAt + 1 / LoadShape.StreamRate, NextCallAt));

    private double _joinAt = double.MaxValue;

    public void OnConnectedToMaster() => _joinAt = Now + JoinDelay;

    public void OnJoinedRoom()
    {
        View = Client.Instantiate("lapin", new Vector3(Id, 0, 0), Quaternion.Identity);
        View.Observers.Add(this);
    }

    public void OnViewCreated(NetView view) => view.Observers.Add(this);

    public override void Tick(double now)
    {
        if (now >= _joinAt)
        {
            // Clearing the time makes the join happen once per connection and takes it out of
            // NextDue, which would otherwise stay in the past.
            _joinAt = double.MaxValue;
            Client.JoinOrCreateRoom("bench-" + RoomNumber);
        }
        if (View == null || !CallDue(now))
        {
            return;
        }
        CallsSent++;
        var buffered = CallsSent % 2 == 0;
        View.Rpc(buffered ? "Getname" : "JoueurGagner", buffered ? RpcTarget.AllBuffered : RpcTarget.All, Id, CallsSent, now);
    }

    public void OnRpc(NetView view, string method, object[] args, RpcInfo info)
    {
        // Calls carrying this bot's own id are dropped, so only those of other bots reach the
        // tallies.
        if (args.Length != 3 || args[0] is not int from || args[1] is not int seq || args[2] is not double sent || from == Id)
        {
            return;
        }
        CallArrived(from, seq, sent);
    }

    public void OnStreamWrite(StateStreamWriter writer, NetView view)
    {
        // OnStreamRead takes the fields back in this order: time, position, rotation.
        writer.Write(Now);
        LastStreamAt = Now;
        writer.Write(new Vector3(Id, 0, (float)Now));
        writer.Write(Quaternion.Identity);
    }

    public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info)
    {
        var sent = reader.ReadDouble();
        reader.ReadVector3();
        reader.ReadQuaternion();
        if (!reader.Failed)
        {
            StreamArrived(sent);
        }
    }
}
