/*
 * Feeds broken, random and excessive input to the room server and to the client's decoder, then
 * checks that counters, logs and callbacks report it and that the room still works. Message builds
 * raw client messages, which SendRaw puts on a joined client's connection; the decoder test hands
 * packets straight to HandleMessage instead. Random input comes from fixed seeds, so a failure can
 * be run again. The last test turns to RoomFixture itself, whose check of the logs on Dispose the
 * other tests here rely on.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Garenne.Net;
using Garenne.Net.Protocol;
using Garenne.Rooms;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

public class RobustnessTests
{
    /// <summary>
    /// Puts the header, version then type, before whatever the body writes. Neither the version nor
    /// the type is checked, so a test can send values that the server does not know.
    /// </summary>
    private static byte[] Message(ClientMessage type, Action<PacketWriter> body, byte version = NetProtocol.Version)
    {
        var w = new PacketWriter();
        w.WriteByte(version);
        w.WriteByte((byte)type);
        body(w);
        return w.ToArray();
    }

    [Fact]
    public void A_string_no_client_can_read_is_refused_so_a_player_cannot_make_its_room_unjoinable()
    {
        using var f = new RoomFixture();
        var mallory = f.Join("Mallory");
        // A property whose string is not UTF-8: relayed as it came, it sat in every later join answer, which
        // no newcomer could read: the newcomers waited in their join for ever.
        byte[] Property(byte[] text) => Message(ClientMessage.SetProperty, w =>
        {
            w.WriteString("k");
            w.WriteByte((byte)ValueTag.String);
            // The length counts bytes, not characters: "bonjour é" has 9 characters but 10 bytes
            // in UTF-8. Writing length and bytes by hand is what lets invalid text through.
            w.WriteUShort((ushort)text.Length);
            w.WriteBytes(text);
        });
        // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF never occurs in
        // UTF-8.
        mallory.SendRaw(Property([0xC3, 0x28, 0xFF]));
        mallory.SendRaw(Property("bonjour é"u8.ToArray()));
        f.PumpUntil(() => f.Server.Counters.Malformed == 1, what: "the unreadable property refused");
        var newcomer = f.Join("Nouveau");
        Assert.Equal(ClientState.InRoom, newcomer.State);
        // Both messages set the same key, so this also shows that the refused one left nothing
        // behind and the readable one was stored.
        Assert.Equal("bonjour é", newcomer.Players.Single(p => p.NickName == "Mallory").CustomProperties["k"]);
        Assert.Equal(0, newcomer.Counters.Malformed);
    }

    [Fact]
    public void Bad_messages_are_counted_and_dropped_and_the_room_goes_on()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        f.PumpUntil(() => b.Views.Count == 1);
        var before = f.Server.Counters.Malformed;

        // Each entry must raise Malformed by exactly one, since the wait below compares the rise
        // with the size of the list.
        var bad = new List<byte[]>
        {
            new byte[] { 0xFF },                                                     // truncated header
            Message(ClientMessage.Rpc, w => { }, version: 99),                        // wrong protocol
            Message((ClientMessage)200, w => w.WriteInt(1)),                          // unknown type
            Message(ClientMessage.Rpc, w => w.WriteInt(1001)),                        // truncated call
            Message(ClientMessage.Rpc, w => { w.WriteInt(1001); w.WriteByte(0); w.WriteString("X"); w.WriteByte(1); w.WriteByte(77); }), // unknown value type
            Message(ClientMessage.Rpc, w => { w.WriteInt(1001); w.WriteByte(9); w.WriteString("X"); w.WriteByte(0); }),                // unknown target
            Message(ClientMessage.SetProperty, w => { w.WriteString("k"); ValueCodec.Write(w, new Vector3(1, 2, 3)); }),               // vector property
            Message(ClientMessage.SetScore, w => { w.WriteInt(1); w.WriteInt(2); }),  // trailing bytes
            Message(ClientMessage.JoinOrCreate, w => w.WriteString("again")),         // already in a room
        };
        f.ExpectLog("room server: message too large, dropped");
        var oversized = Message(ClientMessage.SetNickname, w => w.WriteString(new string('x', 4000)));
        // The padding brings the message to over 10,000 bytes; it counts as Oversized, not as
        // Malformed.
        b.SendRaw(oversized.Concat(new byte[6000]).ToArray());
        foreach (var m in bad)
        {
            b.SendRaw(m);
        }
        // A well-formed call on a view that does not exist has its own counter, UnknownView.
        b.SendRaw(Message(ClientMessage.Rpc, w => { w.WriteInt(4242); w.WriteByte(0); w.WriteString("X"); w.WriteByte(0); }));
        f.PumpUntil(() => f.Server.Counters.Malformed - before == bad.Count && f.Server.Counters.UnknownView == 1
            && f.Server.Counters.Oversized == 1);

        // The sender of all the bad messages makes an ordinary call, which must still reach the
        // other player.
        b.GetView(1001)!.Rpc("StillHere", RpcTarget.Others, 1);
        f.PumpUntil(() => Rec(a).Calls.Count == 1);
        Assert.Empty(Rec(b).Calls);
        Assert.Equal(ClientState.InRoom, b.State);
    }

    [Fact]
    public void Garbage_datagrams_on_the_port_do_not_stop_the_server()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        using (var udp = new UdpClient())
        {
            var rng = new Random(7);
            for (var i = 0; i < 300; i++)
            {
                // Lengths run from 0 to 1399, so empty datagrams are possible too.
                var junk = new byte[rng.Next(0, 1400)];
                rng.NextBytes(junk);
                // Sent from a plain socket with no connection, so these bytes meet the server's
                // transport before any room code.
                udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, f.Server.Port));
            }
        }
        // A new connection and join prove that the port is still being served.
        var b = f.Join("b");
        f.PumpUntil(() => a.Players.Count == 2);
    }

    [Fact]
    public void The_client_decoder_survives_random_and_mutated_packets()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity).Rpc("Getname", RpcTarget.AllBuffered, "a", new[] { 1, 2 }, 1.5);
        f.PumpUntil(() => b.Views.Count == 1 && Rec(b).Calls.Count == 1);

        // Valid messages of four types, written field by field. Mutating these gets further into
        // the decoder than random bytes, which mostly fail at the header.
        var samples = new List<byte[]>();
        var w = new PacketWriter();
        w.Begin(ServerMessage.Rpc);
        w.WriteInt(1); w.WriteDouble(1); w.WriteByte(0); w.WriteInt(1001); w.WriteByte(0); w.WriteString("Getname");
        w.WriteByte(2); ValueCodec.Write(w, "x"); ValueCodec.Write(w, new[] { 5, 6 });
        samples.Add(w.ToArray());
        w.Begin(ServerMessage.Stream);
        w.WriteInt(1); w.WriteUInt(5); w.WriteDouble(1); w.WriteInt(1001); w.WriteUShort(5); ValueCodec.Write(w, 3);
        samples.Add(w.ToArray());
        w.Begin(ServerMessage.PlayerEntered);
        w.WriteInt(9); w.WriteString("n"); w.WriteInt(0); w.WriteByte(1); w.WriteString("ColorR"); ValueCodec.Write(w, 0.5f);
        samples.Add(w.ToArray());
        w.Begin(ServerMessage.PropertyChanged);
        w.WriteInt(1); w.WriteString("k"); ValueCodec.Write(w, true);
        samples.Add(w.ToArray());

        var rng = new Random(1234);
        for (var i = 0; i < 20_000; i++)
        {
            byte[] packet;
            // One packet in four is pure noise, 5,000 of the 20,000; the others are damaged
            // samples.
            if (i % 4 == 0)
            {
                packet = new byte[rng.Next(0, 64)];
                rng.NextBytes(packet);
            }
            else
            {
                // Cloned so that the damage does not build up in the sample.
                packet = (byte[])samples[rng.Next(samples.Count)].Clone();
                var flips = rng.Next(1, 4);
                for (var k = 0; k < flips && packet.Length > 0; k++)
                {
                    // The new byte may equal the old one, so some packets stay valid.
                    packet[rng.Next(packet.Length)] = (byte)rng.Next(256);
                }
                if (rng.Next(3) == 0)
                {
                    // The cut can fall anywhere, from an empty packet to the full length.
                    packet = packet[..rng.Next(packet.Length + 1)];
                }
            }
            // Called directly on the test's thread, so an exception escaping the decoder fails the
            // test here.
            b.HandleMessage(packet);
        }
        Assert.True(b.InRoom);
        a.GetView(1001)!.Rpc("After", RpcTarget.Others);
        // Looks for the call by name, because damaged packets that still read may have added calls
        // of their own.
        f.PumpUntil(() => Rec(b).Calls.Any(c => c.Method == "After"));
    }

    [Fact]
    public void The_server_survives_mutated_client_messages()
    {
        // The limits are raised so that the burst is not dropped, nor its senders disconnected,
        // for flooding before the decoder sees it.
        using var f = new RoomFixture(new RoomServerOptions { MaxMessagesPerSecond = 100_000, MaxBytesPerSecond = 1 << 30 });
        var a = f.Join("a");
        a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        var valid = new[]
        {
            Message(ClientMessage.Rpc, w => { w.WriteInt(1001); w.WriteByte(3); w.WriteString("Getname"); w.WriteByte(2); ValueCodec.Write(w, "n"); ValueCodec.Write(w, new[] { 1, 2 }); }),
            Message(ClientMessage.Stream, w => { w.WriteUInt(1); w.WriteDouble(0); w.WriteInt(2001); w.WriteUShort(5); ValueCodec.Write(w, 1); }),
            Message(ClientMessage.SetProperty, w => { w.WriteString("ColorR"); ValueCodec.Write(w, 0.5f); }),
            Message(ClientMessage.Instantiate, w => { w.WriteInt(2001); w.WriteString("lapin"); w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); }),
            Message(ClientMessage.JoinOrCreate, w => { w.WriteString("worldlapin"); w.WriteByte(20); w.WriteBool(false); w.WriteString("b"); }),
            Message(ClientMessage.SetMaster, w => w.WriteInt(1)),
        };
        var fuzzers = Enumerable.Range(0, 3).Select(i => f.Join("fuzz" + i)).ToList();
        f.ExpectLog("on view 1001 refused from player");
        // A mutation may turn into a room list or watch request that does not read: one such is sent for sure.
        f.ExpectLog("unreadable room list or watch request");
        fuzzers[0].SendRaw(Message(ClientMessage.ListRooms, w => w.WriteByte(0)));
        // A mutation may turn into a claim on a dropped player's place that does not read: one such is sent for sure.
        f.ExpectLog("place claim refused (malformed)");
        fuzzers[0].SendRaw(Message(ClientMessage.Reclaim, w => w.WriteByte(0)));
        var rng = new Random(99);
        var baseline = f.Server.Counters.MessagesReceived;
        var reliable = 0;
        for (var i = 0; i < 6000; i++)
        {
            var m = (byte[])valid[rng.Next(valid.Length)].Clone();
            // Bytes are changed before the message is cut: after the cut it may be empty, with no
            // byte left to pick.
            for (var k = rng.Next(1, 4); k > 0; k--)
            {
                m[rng.Next(m.Length)] = (byte)rng.Next(256);
            }
            if (rng.Next(4) == 0)
            {
                m = m[..rng.Next(m.Length + 1)];
            }
            var stream = rng.Next(5) == 0;
            // Only reliable messages are counted, as the wait after the loop can rely on these
            // alone.
            reliable += stream ? 0 : 1;
            fuzzers[i % fuzzers.Count].SendRaw(m, stream);
            if (i % 200 == 0)
            {
                // Regular pumping lets the ends work through the burst while it is being sent.
                f.Pump();
            }
        }
        // Sequenced datagrams may be lost in such a burst; the reliable ones all arrive.
        f.PumpUntil(() => f.Server.Counters.MessagesReceived - baseline >= reliable, seconds: 20);
        // Warnings are expected from such input, but nothing may be logged as an error.
        Assert.DoesNotContain(f.ServerLog.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
        Assert.True(f.Server.Counters.Malformed > 0);

        // A newcomer must be able to read whatever the accepted mutations left in the room, and
        // still find a's view there.
        var late = f.Join("late");
        f.PumpUntil(() => late.GetView(1001) != null);
    }

    /// <summary>
    /// Each row gets one thing wrong, the key or the version, so the reason shows which check
    /// refused it.
    /// </summary>
    public static TheoryData<string, string, DisconnectCause, string> Refusals => new()
    {
        { "wrong-key", "1", DisconnectCause.Refused, "WrongKey: wrong app key" },
        { "garenne", "0.9", DisconnectCause.Refused, "WrongVersion: app version 0.9 is not accepted" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Connections_with_the_wrong_key_or_version_are_refused(string key, string version, DisconnectCause cause, string reason)
    {
        using var f = new RoomFixture();
        f.ExpectLog("server closed the connection: " + reason);
        var c = f.NewClient("x", key, version);
        c.Connect();
        f.PumpUntil(() => c.State == ClientState.Disconnected);
        Assert.Equal(new[] { cause }, Rec(c).Disconnects);
        // The refusal must come before the client ever reports itself connected.
        Assert.DoesNotContain("connected", Rec(c).Events);
        // The transport resends its request until answered, so one connect may be refused more than once.
        Assert.True(f.Server.Counters.ConnectionsRefused >= 1);
        Assert.Equal(0, f.Server.Counters.ConnectionsAccepted);
        Assert.Contains("Wrong", c.LastDisconnectReason);
    }

    /// <summary>
    /// Needs no fixture, since no server is to answer; the test services the client itself, for ten
    /// seconds at most.
    /// </summary>
    [Fact]
    public void A_server_that_cannot_be_reached_is_told_apart()
    {
        int port;
        // Binding to port 0 gets a free port from the system; closing the probe then leaves nobody
        // listening on it.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        var rec = new RecordingListener();
        using var c = new RoomClient(new RoomClientSettings { Port = port, DisconnectTimeoutMs = 1000 }) { Listener = rec };
        c.Connect();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (c.State != ClientState.Disconnected && DateTime.UtcNow < until)
        {
            c.Service();
            Thread.Sleep(2);
        }
        // One more pass, so that a callback still waiting when the state changed gets into the
        // list.
        c.Service();
        Assert.Equal(new[] { DisconnectCause.ServerUnreachable }, rec.Disconnects);
    }

    /// <summary>
    /// Ten calls at each turn of the pump soon exceed 20 messages a second. The player must be
    /// warned first, and disconnected only when the flood lasts.
    /// </summary>
    [Fact]
    public void A_flooding_client_is_warned_then_disconnected()
    {
        using var f = new RoomFixture(new RoomServerOptions { MaxMessagesPerSecond = 20, FloodSecondsBeforeKick = 2 });
        f.ExpectLog("room server: too many messages, some were dropped");
        f.ExpectLog("room client: server closed the connection: Flooding: too many messages");
        var a = f.Join("a");
        var b = f.Join("b");
        // Declared only now, because the line contains the client's local port, which is known
        // once it has connected.
        f.ExpectLog($"server Warning: room service: closing connection from 127.0.0.1:{b.LocalPort} (b): too many messages");
        var view = b.RegisterSceneView(1);
        a.RegisterSceneView(1);
        // The flood is sent from inside the condition, which the pump evaluates again and again;
        // it stops once b is out of the room.
        f.PumpUntil(() =>
        {
            if (b.InRoom)
            {
                for (var i = 0; i < 10; i++)
                {
                    view.Rpc("Spam", RpcTarget.Others, i);
                }
            }
            return b.State == ClientState.Disconnected;
        }, seconds: 15);
        Assert.NotEmpty(Rec(b).Warnings);
        Assert.Equal(DisconnectCause.ServerDisconnect, Rec(b).Disconnects.Single());
        Assert.True(f.Server.Counters.RateLimited > 0);
        Assert.Equal(1, f.Server.Counters.Kicked);
        f.PumpUntil(() => a.Players.Count == 1);
    }

    /// <summary>
    /// First the declared text, then the failure expected from Dispose, null meaning none. A
    /// declaration may be just part of the line, as the second row shows.
    /// </summary>
    public static TheoryData<string?, string?> FixtureVerdicts => new()
    {
        { null, "client 1 'a' Warning: room client: cannot destroy view 3 (scene): not owned here" },
        { "cannot destroy view 3", null },
        { "a warning that nobody logs", "expected log lines that never came: a warning that nobody logs" },
    };

    [Theory]
    [MemberData(nameof(FixtureVerdicts))]
    public void The_fixture_fails_a_test_on_an_undeclared_warning_and_on_a_declared_one_that_never_came(string? declared, string? failure)
    {
        // Not in a using statement, because Dispose is the call under test and is expected to
        // throw in two of the rows.
        var f = new RoomFixture();
        if (declared != null)
        {
            f.ExpectLog(declared);
        }
        var a = f.Join("a");
        a.LeaveRoom();
        f.PumpUntil(() => a.State == ClientState.ConnectedToMaster);
        // Outside a room the client does not own the scene view, so destroying it logs the one
        // warning that the rows are about.
        a.Destroy(a.RegisterSceneView(3));
        if (failure == null)
        {
            f.Dispose();
        }
        else
        {
            // In the third row the warning is undeclared as well; the test asks only that the
            // message mention the declared line that never came.
            Assert.Contains(failure, Assert.Throws<Xunit.Sdk.XunitException>(f.Dispose).Message);
        }
    }
}
