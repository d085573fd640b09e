/*
 * Sends datagrams to a live room server from a connected client's port and checks that they are
 * dropped and counted while that client's session carries on. Forge builds the payloads from
 * Message, Unreliable and Reconnect, SpoofedUdp puts them on loopback, and RoomFixture pumps both
 * ends until the server's transport counters have moved. Counters are compared with a reading
 * taken just before sending, because joining produces traffic of its own. The tests are skipped
 * where a raw socket cannot be opened.
 */
using System.Security.Cryptography;
using Garenne.Net;
using Garenne.Net.Protocol;
using Garenne.Net.Transport;
using Microsoft.Extensions.Logging;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests.Transport;

public class ForgedDatagramTests
{
    /// <summary>
    /// Lays out a room message as the protocol version, the message type, then whatever the body
    /// writes.
    /// </summary>
    private static byte[] Message(ClientMessage type, Action<PacketWriter> body)
    {
        var w = new PacketWriter();
        w.WriteByte(NetProtocol.Version);
        w.WriteByte((byte)type);
        body(w);
        return w.ToArray();
    }

    // The transport's unreliable packet: one header byte with the kind (0) and the 2-bit connection number.
    private static byte[] Unreliable(int connection, byte[] message) => [(byte)(connection << 5), .. message];

    // The transport's connection request with a later connection time, which resets a live connection.
    private static byte[] Reconnect(int connection)
    {
        var w = new PacketWriter();
        // The shift binds tighter than the or, so connection 2 gives 6 | 64 = 0x46. The header is
        // 1 + 4 + 8 + 4 + 1 = 18 bytes, with the address size last, at offset 17.
        w.WriteByte((byte)(6 | connection << 5));
        w.WriteBytes(BitConverter.GetBytes(13));
        // A tick is 100 ns, so this lies 100 seconds ahead of the clock and later than the time of
        // the live connection.
        w.WriteBytes(BitConverter.GetBytes(DateTime.UtcNow.Ticks + 1_000_000_000L));
        w.WriteBytes(BitConverter.GetBytes(0));
        w.WriteByte(16);
        w.WriteBytes(new byte[16]);
        w.WriteBytes(ConnectRequest.Encode("garenne", "1"));
        return w.ToArray();
    }

    /// <summary>
    /// A name added here needs a case in Forge, which throws ArgumentException for one it does not
    /// know.
    /// </summary>
    public static TheoryData<string> Attacks => new() { "rename", "call", "leave", "reconnect", "sealed", "hello" };

    private static byte[] Forge(string attack, int connection) => attack switch
    {
        "rename" => Unreliable(connection, Message(ClientMessage.SetNickname, w => w.WriteString("pirate"))),
        "call" => Unreliable(connection, Message(ClientMessage.Rpc, w =>
        {
            w.WriteInt(1);
            w.WriteByte((byte)RpcTarget.Others);
            w.WriteString("Forged");
            w.WriteByte(0);
        })),
        "leave" => Unreliable(connection, Message(ClientMessage.LeaveRoom, _ => { })),
        "reconnect" => Reconnect(connection),
        // Shaped as the sealed kind, with a guessed counter and a tag under no key.
        "sealed" => [0xA3, .. RandomNumberGenerator.GetBytes(8 + 40 + connection)],
        // A handshake of the attacker's own for the victim's address, to take over its session.
        "hello" => [0xA1, .. RandomNumberGenerator.GetBytes(32), .. Reconnect(connection)],
        _ => throw new ArgumentException(attack),
    };

    [RawSocketTheory]
    [MemberData(nameof(Attacks))]
    public void A_datagram_forged_with_the_victims_address_is_dropped_and_counted(string attack)
    {
        using var f = new RoomFixture();
        var victim = f.Join("a");
        var other = f.Join("b");
        // Both sides register view 1 because the forged call and the genuine one at the end are
        // addressed to it.
        other.RegisterSceneView(1);
        victim.RegisterSceneView(1);
        var before = f.Server.Counters.Transport;

        using (var spoof = new SpoofedUdp())
        {
            // The connection number has two bits, so 0 to 3 covers the possible values and the
            // test need not know which one is live.
            for (var connection = 0; connection < 4; connection++)
            {
                spoof.Send(victim.LocalPort, f.Server.Port, Forge(attack, connection));
            }
        }
        f.PumpUntil(() => f.Server.Counters.Transport.Dropped - before.Dropped >= 4, what: "the forgeries to be counted");
        // Extra pumping gives a wrongly accepted packet time to take effect; without it the checks
        // below could pass too early.
        f.PumpFor(0.3);

        Assert.Equal(ClientState.InRoom, victim.State);
        Assert.Equal("a", other.GetPlayer(victim.LocalActorNumber)?.NickName);
        Assert.Empty(Rec(other).CallsNamed("Forged"));
        Assert.Equal(2, other.Players.Count);
        Assert.Empty(Rec(victim).Disconnects);

        // The victim's own traffic still goes through on the session it has.
        victim.NickName = "a2";
        victim.GetView(1)!.Rpc("Genuine", RpcTarget.Others);
        f.PumpUntil(() => other.GetPlayer(victim.LocalActorNumber)?.NickName == "a2" && Rec(other).CallsNamed("Genuine").Count == 1);
        Assert.Equal(victim.LocalActorNumber, Rec(other).Calls.Single(c => c.Method == "Genuine").Info.SenderActor);
        Assert.DoesNotContain(f.ServerLog.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The same kind of handshake is sent twice from one port: refused while the session lives,
    /// accepted once it is closed. The refusal count staying at 1 shows that the second was not
    /// refused as well.
    /// </summary>
    [RawSocketFact]
    public void A_forged_handshake_is_refused_while_the_address_has_a_session_and_taken_once_it_closed()
    {
        using var f = new RoomFixture();
        var victim = f.Join("a");
        var port = victim.LocalPort;
        using var spoof = new SpoofedUdp();
        spoof.Send(port, f.Server.Port, Forge("hello", 0));
        f.PumpUntil(() => f.Server.Counters.Transport.HandshakesRefused == 1);

        victim.Disconnect();
        f.PumpUntil(() => victim.State == ClientState.Disconnected);
        // The client reaching Disconnected does not show that the server has dropped the
        // connection, and a handshake sent before that could still be refused.
        f.PumpUntil(() => f.Server.Counters.Connections == 0);
        var opened = f.Server.Counters.Transport.SessionsOpened;
        spoof.Send(port, f.Server.Port, Forge("hello", 0));
        f.PumpUntil(() => f.Server.Counters.Transport.SessionsOpened == opened + 1);
        Assert.Equal(1, f.Server.Counters.Transport.HandshakesRefused);
    }

    [RawSocketFact]
    public void A_copied_datagram_sent_again_is_dropped_as_a_replay()
    {
        using var f = new RoomFixture();
        var victim = f.Join("a");
        var other = f.Join("b");
        other.RegisterSceneView(1);
        var view = victim.RegisterSceneView(1);
        IReadOnlyList<byte[]> copied;
        using (var capture = SpoofedUdp.Listen(victim.LocalPort, f.Server.Port))
        {
            Thread.Sleep(50);
            view.Rpc("Once", RpcTarget.Others);
            f.PumpUntil(() => Rec(other).CallsNamed("Once").Count == 1);
            // Collects datagrams the client sends after the call has arrived, so that they are
            // replayed too.
            f.PumpFor(0.2);
            // Payloads returns a list copied under the lock, so it stays usable after the capture
            // is disposed.
            copied = capture.Payloads;
        }
        Assert.NotEmpty(copied);
        var before = f.Server.Counters.Transport;
        using (var spoof = new SpoofedUdp())
        {
            foreach (var datagram in copied)
            {
                spoof.Send(victim.LocalPort, f.Server.Port, datagram);
            }
        }
        // Equality, not a minimum: the number of replays counted must match the number of
        // datagrams sent again.
        f.PumpUntil(() => f.Server.Counters.Transport.Replayed - before.Replayed == copied.Count);
        f.PumpFor(0.2);
        Assert.Single(Rec(other).CallsNamed("Once"));
        // The copies carry genuine tags, so they must count as replays and not as failed
        // authentication.
        Assert.Equal(before.Unauthenticated, f.Server.Counters.Transport.Unauthenticated);
        Assert.Equal(ClientState.InRoom, victim.State);
    }
}
