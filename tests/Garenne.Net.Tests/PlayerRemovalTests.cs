using System.Numerics;
using Garenne.Net;
using Garenne.Net.Protocol;
using Garenne.Rooms;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

public class PlayerRemovalTests
{
    private const string Removed = "RemovedFromRoom: Retiré de la partie par l'hôte";

    private static byte[] Removal(int actor, bool trailing = false)
    {
        var w = new PacketWriter();
        w.WriteByte(NetProtocol.Version);
        w.WriteByte((byte)ClientMessage.RemovePlayer);
        w.WriteInt(actor);
        if (trailing)
        {
            w.WriteByte(0);
        }
        return w.ToArray();
    }

    [Fact]
    public void Only_the_master_removes_and_every_other_request_changes_nothing()
    {
        using var f = new RoomFixture();
        f.ExpectLog("who is not the room's master, refused");
        f.ExpectLog("not another player of worldlapin #1, ignored");
        var a = f.Join("Alice");
        var b = f.Join("Bob");
        var c = f.Join("Chloe");
        f.PumpUntil(() => a.Players.Count == 3);

        // Bob is not the master: five tries at Chloe and one at the master herself.
        for (var i = 0; i < 5; i++)
        {
            Assert.True(b.RemovePlayer(b.GetPlayer(3)!));
        }
        b.RemovePlayer(b.GetPlayer(1)!);
        // The master's requests that name nobody else: herself, a number nobody has; then a malformed one.
        a.SendRaw(Removal(1));
        a.SendRaw(Removal(77));
        a.SendRaw(Removal(3, trailing: true));
        f.PumpUntil(() => f.Server.Counters.RemovalsRefused == 8 && f.Server.Counters.Malformed == 1, what: "the refusals");
        f.PumpFor(0.3);

        Assert.All(new[] { a, b, c }, p => Assert.Equal(3, p.Players.Count));
        Assert.All(new[] { a, b, c }, p => Assert.Equal(ClientState.InRoom, p.State));
        Assert.Equal(0, f.Server.Counters.PlayersRemoved);
        // One line a kind, however many came.
        Assert.Equal(2, f.ServerLog.Alarming.Count);
        // A client cannot even ask to remove itself, nor anyone outside a room.
        Assert.False(c.RemovePlayer(c.LocalPlayer!));
    }

    [Fact]
    public void The_removed_player_is_closed_with_the_reason_and_kept_out_of_that_instance_only()
    {
        using var f = new RoomFixture(new RoomServerOptions { RemovedPlayerKeptOut = TimeSpan.FromSeconds(3) });
        f.ExpectLog(Removed);
        var a = f.Join("Alice");
        var b = f.Join("Bob");
        var c = f.Join("Chloe");
        b.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        f.PumpUntil(() => a.Views.Count == 1 && c.Views.Count == 1);

        Assert.True(a.RemovePlayer(a.GetPlayer(2)!));
        f.PumpUntil(() => b.State == ClientState.Disconnected && a.Players.Count == 2 && c.Players.Count == 2, what: "Bob removed");
        Assert.Equal(DisconnectCause.RemovedFromRoom, b.LastDisconnectCause);
        Assert.Equal(Removed, b.LastDisconnectReason);
        Assert.Equal(new[] { DisconnectCause.RemovedFromRoom }, Rec(b).Disconnects);
        // Its views go as on a leave.
        Assert.Empty(a.Views);
        Assert.Empty(c.Views);
        Assert.Contains("left 2", Rec(c).Events);
        Assert.Equal(1, f.Server.Counters.PlayersRemoved);

        // Back under the same name from the same address: another instance of the room, or another room.
        b.Connect();
        f.PumpUntil(() => b.State == ClientState.ConnectedToMaster);
        b.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => b.InRoom);
        Assert.Equal(2, b.CurrentRoom!.Instance);
        Assert.Single(b.Players);
        var elsewhere = f.Join("Bob", room: "event");
        Assert.Equal(1, elsewhere.CurrentRoom!.Instance);

        // The same name from another machine is another player; another name from Bob's machine too.
        var namesake = f.NewClient("Bob", localAddress: "127.0.0.2");
        namesake.Connect();
        f.PumpUntil(() => namesake.State == ClientState.ConnectedToMaster);
        namesake.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => namesake.InRoom);
        Assert.Equal(1, namesake.CurrentRoom!.Instance);
        var renamed = f.Join("Bobby");
        Assert.Equal(1, renamed.CurrentRoom!.Instance);

        // Once the time is over, Bob may come back to the first instance.
        b.LeaveRoom();
        f.PumpUntil(() => b.State == ClientState.ConnectedToMaster);
        f.PumpFor(3.1);
        b.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => b.InRoom);
        Assert.Equal(1, b.CurrentRoom!.Instance);
    }

    [Fact]
    public void A_removed_player_s_place_is_freed_at_once_even_while_it_is_kept_after_a_drop()
    {
        using var f = new RoomFixture(new RoomServerOptions { DisconnectTimeoutMs = 2000, PlaceKeptFor = TimeSpan.FromSeconds(20) });
        f.ExpectLog(Removed);
        f.ExpectLog("connection lost (Timeout); taking the place back");
        f.ExpectLog("the place is lost");
        RoomClient Join(string nick)
        {
            var c = f.NewClient(nick);
            c.Settings = c.Settings with { DisconnectTimeoutMs = 2000 };
            c.Connect();
            f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
            c.JoinOrCreateRoom("worldlapin");
            f.PumpUntil(() => c.InRoom);
            return c;
        }
        var a = Join("Alice");
        var b = Join("Bob");
        var c = Join("Chloe");
        f.PumpUntil(() => a.Players.Count == 3);

        // Removed while connected: nothing is kept for its return.
        a.RemovePlayer(a.GetPlayer(2)!);
        f.PumpUntil(() => b.State == ClientState.Disconnected && a.Players.Count == 2);
        Assert.Equal((0L, 0), (f.Server.Counters.PlacesKept, f.Server.Counters.InactivePlayers));

        // Removed while its place waits after a drop: the place goes at once and the claim finds nothing.
        c.NetworkCut = true;
        f.PumpUntil(() => a.GetPlayer(3)?.IsInactive == true, what: "Chloe's place kept");
        a.RemovePlayer(a.GetPlayer(3)!);
        f.PumpUntil(() => a.Players.Count == 1, what: "Chloe's place freed");
        Assert.Equal(0, f.Server.Counters.InactivePlayers);
        c.NetworkCut = false;
        f.PumpUntil(() => c.State == ClientState.Disconnected, seconds: 20, what: "Chloe's claim refused");
        Assert.Equal(0, f.Server.Counters.PlacesTakenBack);
        Assert.Equal(1, f.Server.Counters.ReclaimsTooLate);

        // And its next join is kept out of that instance.
        c.Connect();
        f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
        c.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => c.InRoom);
        Assert.Equal(2, c.CurrentRoom!.Instance);
        Assert.Single(a.Players);
    }

    [Fact]
    public void An_operator_removes_by_room_and_nickname()
    {
        using var f = new RoomFixture();
        f.ExpectLog(Removed);
        var a = f.Join("Alice");
        var b = f.Join("Bob");
        f.PumpUntil(() => a.Players.Count == 2);

        Assert.Equal(0, f.Server.RemovePlayer("event", "Bob"));
        Assert.Equal(0, f.Server.RemovePlayer("worldlapin", "bob"));
        Assert.Equal(1, f.Server.RemovePlayer("worldlapin", "Bob"));
        f.PumpUntil(() => b.State == ClientState.Disconnected && a.Players.Count == 1);
        Assert.Equal(DisconnectCause.RemovedFromRoom, b.LastDisconnectCause);
        Assert.True(a.InRoom);
        Assert.Contains(f.ServerLog.Lines, l => l.Text.Contains("Bob removed from worldlapin #1 by an operator"));
    }
}
