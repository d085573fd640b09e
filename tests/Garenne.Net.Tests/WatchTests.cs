using System.Numerics;
using Garenne.Net;
using Garenne.Net.Protocol;
using Garenne.Rooms;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

public class WatchTests
{
    private static byte[] Message(ClientMessage type, Action<PacketWriter> body)
    {
        var w = new PacketWriter();
        w.WriteByte(NetProtocol.Version);
        w.WriteByte((byte)type);
        body(w);
        return w.ToArray();
    }

    private static RoomClient Connected(RoomFixture f, string nick)
    {
        var c = f.NewClient(nick);
        c.Connect();
        f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
        return c;
    }

    private static List<IReadOnlyList<RoomListing>> Lists(RoomClient c) => Rec(c).Lists;

    private static RoomClient Watcher(RoomFixture f, string nick) => Connected(f, nick);

    [Fact]
    public void The_list_names_the_running_instances_of_the_rooms_asked_about_and_nothing_else()
    {
        using var f = new RoomFixture(new RoomServerOptions { MaxPlayersPerRoom = 2 });
        f.Join("a");
        f.Join("b");
        f.Join("c");                       // a second instance of the full room
        var d = f.Join("d", "event-bombes");
        var e = f.Join("e", "event-lave");
        d.LeaveRoom();                    // an emptied instance is not running
        f.Join("f", "secret");
        f.PumpUntil(() => d.State == ClientState.ConnectedToMaster);

        var w = Watcher(f, "w");
        Assert.True(w.RequestRoomList(["worldlapin", "event-bombes", "event-lave", "worldlapin"]));
        f.PumpUntil(() => Lists(w).Count == 1);

        Assert.Equal(
            [new RoomListing("worldlapin", 1, 2, 2), new RoomListing("worldlapin", 2, 1, 2), new RoomListing("event-lave", 1, 1, 2)],
            Lists(w)[0]);
        Assert.False(w.RequestRoomList([]));
        Assert.False(w.RequestRoomList(Enumerable.Range(0, RoomClient.MaxListedNames + 1).Select(i => "r" + i).ToList()));
        Assert.Equal(ClientState.InRoom, e.State);
    }

    [Fact]
    public void A_spectator_sees_the_room_takes_no_seat_and_is_never_seen()
    {
        using var f = new RoomFixture(new RoomServerOptions { MaxPlayersPerRoom = 2 });
        var a = f.Join("a");
        var rabbit = a.Instantiate("lapin", new Vector3(1, 0, 2), Quaternion.Identity);
        a.Rpc(rabbit, "GetName", RpcTarget.AllBuffered, "Lapin a");

        var w = Watcher(f, "w");
        Assert.True(w.WatchRoom("worldlapin", 1));
        f.PumpUntil(() => w.InRoom);
        Assert.True(w.IsSpectator);
        Assert.Null(w.LocalPlayer);
        Assert.False(w.IsMasterClient);
        Assert.Equal(["a"], w.Players.Select(p => p.NickName));
        Assert.Equal(1, w.MasterActorNumber);
        // A latecomer's replay: the live object, then its buffered call.
        Assert.Equal(["connected", "joined", "created 1001 lapin", "rpc 1001 GetName Lapin a"], Rec(w).Events);

        // The second seat is still free: the next player comes into the same instance, and the spectator sees it.
        var b = f.Join("b");
        Assert.Equal(1, b.CurrentRoom!.Instance);
        Assert.Equal(["a", "b"], b.Players.Select(p => p.NickName));
        f.PumpUntil(() => w.Players.Count == 2);
        a.Rpc(rabbit, "Hop", RpcTarget.Others, 3);
        f.PumpUntil(() => Rec(w).CallsNamed("Hop").Count == 1);
        Assert.Equal(1, f.Server.Counters.Spectators);
        Assert.Equal(2, f.Server.Counters.Players);
        Assert.Equal([new RoomInstanceLoad("worldlapin", 1, 2, 2)], f.Server.RoomLoads());

        // It creates, calls and scores nothing there.
        Assert.Throws<InvalidOperationException>(() => w.Instantiate("lapin", Vector3.Zero, Quaternion.Identity));
        w.SetScore(9);
        f.PumpFor(0.2);
        Assert.All(a.Players, p => Assert.Equal(0, p.Score));

        // It leaves as a player does, and nobody hears of that either.
        Assert.True(w.LeaveRoom());
        f.PumpUntil(() => w.State == ClientState.ConnectedToMaster);
        Assert.False(w.IsSpectator);
        Assert.Equal(0, f.Server.Counters.Spectators);
        Assert.Equal(["entered 2"], Rec(a).Events.Where(x => x.StartsWith("entered", StringComparison.Ordinal) || x.StartsWith("left", StringComparison.Ordinal)));
    }

    [Fact]
    public void What_a_spectator_forges_into_the_room_is_dropped()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var w = Watcher(f, "w");
        w.WatchRoom("worldlapin", 1);
        f.PumpUntil(() => w.InRoom);
        var malformed = f.Server.Counters.Malformed;
        var forged = new[]
        {
            Message(ClientMessage.Instantiate, m => { m.WriteInt(1); m.WriteString("lapin"); m.WriteVector3(Vector3.One); m.WriteQuaternion(Quaternion.Identity); }),
            Message(ClientMessage.SetScore, m => m.WriteInt(5)),
            Message(ClientMessage.SetRoomScene, m => m.WriteString("multi")),
            Message(ClientMessage.JoinOrCreate, m => { m.WriteString("worldlapin"); m.WriteByte(20); m.WriteBool(false); m.WriteString("w"); }),
        };
        foreach (var m in forged)
        {
            w.SendRaw(m);
        }
        // A claim on a player's kept place is a player's, never a spectator's, whatever it holds.
        f.ExpectLog("place claim refused (from a room)");
        w.SendRaw(Message(ClientMessage.Reclaim, m =>
        {
            m.WriteString("worldlapin");
            m.WriteInt(1);
            m.WriteInt(1);
            m.WriteBytes(new byte[NetProtocol.PlaceSecretBytes]);
            m.WriteLong(0);
        }));
        f.PumpUntil(() => f.Server.Counters.Malformed - malformed == forged.Length && f.Server.Counters.ReclaimsRefused == 1);
        Assert.Equal(["a"], a.Players.Select(p => p.NickName));
        Assert.Equal(0, a.Players[0].Score);
        Assert.Empty(a.Views);
        Assert.Equal(1, f.Server.Counters.Spectators);
    }

    [Fact]
    public void A_watch_is_refused_for_a_room_not_running_a_full_gallery_or_a_second_ask()
    {
        using var f = new RoomFixture(new RoomServerOptions { MaxSpectatorsPerRoom = 1 });
        var a = f.Join("a");
        var w1 = Watcher(f, "w1");
        var w2 = Watcher(f, "w2");

        w1.WatchRoom("worldlapin", 2);
        f.PumpUntil(() => Rec(w1).Refusals.Count == 1);
        Assert.Equal([WatchRefusal.NotRunning], Rec(w1).Refusals);
        Assert.Equal(ClientState.ConnectedToMaster, w1.State);

        w1.WatchRoom("worldlapin", 1);
        f.PumpUntil(() => w1.InRoom);
        w2.WatchRoom("worldlapin", 1);
        f.PumpUntil(() => Rec(w2).Refusals.Count == 1);
        Assert.Equal([WatchRefusal.Full], Rec(w2).Refusals);

        // Asked again from inside the room, by the spectator or a player: nothing changes, one line says so.
        f.ExpectLog("watch asked from inside a room");
        var again = Message(ClientMessage.WatchRoom, m => { m.WriteString("worldlapin"); m.WriteInt(1); m.WriteString("x"); });
        w1.SendRaw(again);
        a.SendRaw(again);
        a.SendRaw(again);
        f.PumpUntil(() => f.Server.Counters.WatchesRefused == 5);
        Assert.Single(f.ServerLog.Alarming, l => l.Contains("watch asked from inside a room", StringComparison.Ordinal));
        Assert.Equal(1, f.Server.Counters.Spectators);
        Assert.Equal(1, f.Server.Counters.Players);
        Assert.True(w1.IsSpectator);
        Assert.Equal(["a"], w1.Players.Select(p => p.NickName));
    }

    [Fact]
    public void Spectators_are_sent_out_when_the_last_player_leaves()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var w = Watcher(f, "w");
        w.WatchRoom("worldlapin", 1);
        f.PumpUntil(() => w.InRoom);
        a.LeaveRoom();
        f.PumpUntil(() => w.State == ClientState.ConnectedToMaster);
        Assert.Equal(["connected", "joined", "left 1", "left"], Rec(w).Events);
        Assert.Empty(w.Players);
        Assert.Equal(0, f.Server.Counters.Spectators);

        // The next game in that room is a new one, and the former spectator may join it to play.
        w.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => w.InRoom);
        Assert.False(w.IsSpectator);
        Assert.Equal(1, w.LocalActorNumber);
    }

    [Fact]
    public void The_list_is_answered_at_its_rate_and_bad_asks_are_counted_with_one_line_a_kind()
    {
        using var f = new RoomFixture(new RoomServerOptions { RoomListsPerSecond = 1 });
        f.Join("a");
        var w = Watcher(f, "w");
        f.ExpectLog("room list asked too often");
        f.ExpectLog("unreadable room list or watch request");
        for (var i = 0; i < 20; i++)
        {
            w.RequestRoomList(["worldlapin"]);
        }
        var malformed = f.Server.Counters.Malformed;
        var bad = new[]
        {
            Message(ClientMessage.ListRooms, m => m.WriteByte(0)),
            Message(ClientMessage.ListRooms, m => { m.WriteByte(17); for (var i = 0; i < 17; i++) m.WriteString("r" + i); }),
            Message(ClientMessage.ListRooms, m => { m.WriteByte(1); m.WriteString("worldlapin"); m.WriteByte(9); }),
            Message(ClientMessage.WatchRoom, m => m.WriteString("worldlapin")),
        };
        foreach (var m in bad)
        {
            w.SendRaw(m);
        }
        f.PumpUntil(() => f.Server.Counters.RoomListsRefused + Lists(w).Count == 20 && f.Server.Counters.Malformed - malformed == bad.Length);
        // The burst of two, and perhaps one more if a second went by meanwhile.
        Assert.InRange(Lists(w).Count, 2, 3);
        Assert.Single(f.ServerLog.Alarming, l => l.Contains("too often", StringComparison.Ordinal));
        Assert.Single(f.ServerLog.Alarming, l => l.Contains("unreadable room list", StringComparison.Ordinal));
        Assert.Equal(ClientState.ConnectedToMaster, w.State);
    }

    [Fact]
    public void Browsing_the_list_holds_the_join_deadline_off()
    {
        using var f = new RoomFixture(new RoomServerOptions { JoinDeadline = TimeSpan.FromSeconds(1.5) });
        f.Join("a");
        var browsing = Watcher(f, "browsing");
        var idle = Watcher(f, "idle");
        f.ExpectLog("joined no room within");
        f.ExpectLog("no room joined in time");
        for (var i = 0; i < 5; i++)
        {
            browsing.RequestRoomList(["worldlapin"]);
            f.PumpFor(0.8);
        }
        f.PumpUntil(() => idle.State == ClientState.Disconnected);
        Assert.Equal(ClientState.ConnectedToMaster, browsing.State);
    }
}
