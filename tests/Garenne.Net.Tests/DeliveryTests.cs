/*
 * Sends well-formed messages over the wrong channel or delivery method and checks that they are
 * dropped, counted and without effect. The server test lets client b send raw packets through a
 * real room and watches client a for any trace of them. The client test hands bytes straight to
 * b.Receive, so its result is there without pumping. In both, WrongChannel must account for the
 * drop and Malformed must stay at zero, which shows that the delivery was refused and not the
 * content.
 */
using System.Numerics;
using Garenne.Net;
using Garenne.Net.Protocol;
using LiteNetLib;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

/// <summary>Each message type is taken only on its own channel and delivery method, by the server and by the client.</summary>
public class DeliveryTests
{
    /// <summary>
    /// Stands in for a game component on the receiving view: it writes nothing and counts reads, so
    /// a stream that got through would leave a trace.
    /// </summary>
    private sealed class IntReader : IStreamObserver
    {
        public int Reads;

        public void OnStreamWrite(StateStreamWriter writer, NetView view) { }

        public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info) => Reads++;
    }

    /// <summary>
    /// Rows differ from the accepted delivery in channel, method or both. Being reliable is not
    /// enough: a nickname sent reliably but unordered is refused too.
    /// </summary>
    public static TheoryData<string, byte, DeliveryMethod> ForgedFromClient => new()
    {
        { "nickname", 0, DeliveryMethod.Unreliable },
        { "nickname", 0, DeliveryMethod.ReliableUnordered },
        { "call", NetProtocol.StreamChannel, DeliveryMethod.Sequenced },
        { "call", NetProtocol.StreamChannel, DeliveryMethod.ReliableOrdered },
        { "call", 0, DeliveryMethod.Unreliable },
        { "destroy", 0, DeliveryMethod.ReliableSequenced },
        { "stream", 0, DeliveryMethod.ReliableOrdered },
        { "stream", 0, DeliveryMethod.Unreliable },
    };

    [Theory]
    [MemberData(nameof(ForgedFromClient))]
    public void The_server_drops_and_counts_a_message_on_another_channel_or_delivery_method(string kind, byte channel, DeliveryMethod method)
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        var rabbit = b.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        f.PumpUntil(() => a.GetView(rabbit.ViewId) != null);
        var streamed = new IntReader();
        // The counter is attached to a's copy of the rabbit before the packet is sent; attached
        // later, it could miss a stream that was let through.
        a.GetView(rabbit.ViewId)!.Observers.Add(streamed);

        // Each body has to follow its message's layout. A wrong field would risk being counted as
        // malformed and would prove nothing about the channel.
        var w = new PacketWriter();
        switch (kind)
        {
            case "nickname":
                w.Begin(ClientMessage.SetNickname);
                w.WriteString("forged");
                break;
            case "call":
                w.Begin(ClientMessage.Rpc);
                w.WriteInt(rabbit.ViewId);
                w.WriteByte((byte)RpcTarget.Others);
                w.WriteString("Forged");
                w.WriteByte(0);
                break;
            case "destroy":
                w.Begin(ClientMessage.Destroy);
                w.WriteInt(rabbit.ViewId);
                break;
            case "stream":
                w.Begin(ClientMessage.Stream);
                w.WriteUInt(77);
                w.WriteDouble(0);
                w.WriteInt(rabbit.ViewId);
                w.WriteUShort(5);
                ValueCodec.Write(w, 1);
                break;
        }
        b.SendRaw(w.Span, new Delivery(channel, method));
        // An ordinary call sent after the raw packet acts as a marker. Separate channels keep no
        // order between them, so the test pumps a little longer once it has arrived.
        rabbit.Rpc("After", RpcTarget.Others);
        f.PumpUntil(() => Rec(a).Calls.Any(c => c.Method == "After"));
        f.PumpFor(0.1);

        Assert.Equal(1, f.Server.Counters.WrongChannel);
        Assert.Equal(0, f.Server.Counters.Malformed);
        // From here on, the effects of the four kinds are checked together whatever the row: the
        // nickname is unchanged, no forged call arrived, the rabbit still exists and no stream was
        // read.
        Assert.Equal("b", a.GetPlayer(2)!.NickName);
        Assert.Equal(new[] { "After" }, Rec(a).Calls.Select(c => c.Method));
        Assert.NotNull(a.GetView(rabbit.ViewId));
        Assert.Equal(0, streamed.Reads);
    }

    /// <summary>
    /// Channel and method must both be right: ReliableOrdered is taken on the reliable channel and
    /// refused on the stream channel.
    /// </summary>
    public static TheoryData<byte, DeliveryMethod, bool> CallDeliveries => new()
    {
        { NetProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered, true },
        { NetProtocol.StreamChannel, DeliveryMethod.ReliableOrdered, false },
        { NetProtocol.StreamChannel, DeliveryMethod.Sequenced, false },
        { 0, DeliveryMethod.Unreliable, false },
    };

    [Theory]
    [MemberData(nameof(CallDeliveries))]
    public void The_client_takes_a_relayed_call_only_on_the_reliable_channel(byte channel, DeliveryMethod method, bool taken)
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        // View 1001 is a's rabbit. Client b has to know it before the packet names it, or the
        // accepted row would have no view to call.
        f.PumpUntil(() => b.GetView(1001) != null);

        var w = new PacketWriter();
        w.Begin(ServerMessage.Rpc);
        w.WriteInt(1);
        w.WriteDouble(1);
        w.WriteByte(0);
        w.WriteInt(1001);
        w.WriteByte((byte)RpcTarget.All);
        w.WriteString("Getname");
        w.WriteByte(1);
        ValueCodec.Write(w, "forged");
        b.Receive(w.Span, new Delivery(channel, method));

        Assert.Equal(taken ? 1 : 0, Rec(b).Calls.Count);
        // Each packet ends in exactly one place, a recorded call or the WrongChannel count, so the
        // two expectations mirror each other.
        Assert.Equal(taken ? 0 : 1, b.Counters.WrongChannel);
        Assert.Equal(0, b.Counters.Malformed);
    }
}
