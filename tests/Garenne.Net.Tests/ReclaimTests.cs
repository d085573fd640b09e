/*
 * Cuts clients off from a running room server and checks what becomes of the places they held:
 * taken back, freed when their time runs out, freed by the master, or claimed with forged
 * messages. Each test builds a RoomFixture, joins players one after another through JoinQuick,
 * sets NetworkCut, and pumps until the expected state shows before it asserts. Actor numbers
 * follow the order of joining, so the first player in a room is 1 and the second 2, and the
 * assertions depend on that order. Expected warnings are declared with ExpectLog, because the
 * fixture's Dispose throws on an undeclared warning and on a declared one that never came.
 */
using System.Numerics;
using Garenne.Net;
using Garenne.Net.Protocol;
using Garenne.Rooms;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

/// <summary>A dropped player's place kept in its room, taken back over a new connection, or freed when its time runs out.</summary>
public class ReclaimTests
{
    /// <summary>
    /// Declared by each test here, since each lets a client notice its own drop and try to
    /// reconnect.
    /// </summary>
    private const string Lost = "connection lost (Timeout); taking the place back";

    // Drops are noticed after two seconds here rather than five (one is too short on a loaded machine).
    private static RoomServerOptions Quick(double keptSeconds = 20, int maxPlayers = 20) => new()
    {
        DisconnectTimeoutMs = 2000,
        PlaceKeptFor = TimeSpan.FromSeconds(keptSeconds),
        MaxPlayersPerRoom = maxPlayers,
    };

    /// <summary>
    /// Returns only once the client is in the room, so consecutive calls give predictable actor
    /// numbers.
    /// </summary>
    private static RoomClient JoinQuick(RoomFixture f, string nick, string room = "worldlapin", string? localAddress = null)
    {
        var c = f.NewClient(nick, localAddress: localAddress);
        // Set before Connect and equal to the server's timeout in Quick, so both ends notice a cut
        // at about the same time.
        c.Settings = c.Settings with { DisconnectTimeoutMs = 2000 };
        c.Connect();
        f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
        c.JoinOrCreateRoom(room);
        f.PumpUntil(() => c.InRoom);
        return c;
    }

    /// <summary>
    /// Writes a claim field by field, so a test can put in a secret, room or actor number that the
    /// sending client does not own. The received count goes last; cutting bytes off the end
    /// therefore leaves a message that does not read.
    /// </summary>
    private static byte[] Claim(string room, int instance, int actor, byte[] secret, long received = 0)
    {
        var w = new PacketWriter();
        w.WriteByte(NetProtocol.Version);
        w.WriteByte((byte)ClientMessage.Reclaim);
        w.WriteString(room);
        w.WriteInt(instance);
        w.WriteInt(actor);
        w.WriteBytes(secret);
        w.WriteLong(received);
        return w.ToArray();
    }

    /// <summary>
    /// Each side sends one call before the drop is noticed and one after it. Comparing the whole
    /// list of calls catches a lost, doubled or reordered message alike.
    /// </summary>
    [Fact]
    public void A_dropped_player_takes_its_place_back_and_neither_side_loses_what_was_sent_meanwhile()
    {
        using var f = new RoomFixture(Quick());
        f.ExpectLog(Lost);
        var a = JoinQuick(f, "Alice");
        var b = JoinQuick(f, "Bob");
        var rabbit = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        a.Rpc(rabbit, "Name", RpcTarget.AllBuffered, "Alice");
        a.SetScore(3);
        var hat = b.Instantiate("chapeau", Vector3.One, Quaternion.Identity);
        // Everything sent so far must have arrived before the cut, so that only the calls below
        // are at stake.
        f.PumpUntil(() => b.Views.Count == 2 && a.Views.Count == 2 && b.GetPlayer(1)!.Score == 3);

        a.NetworkCut = true;
        // Sent before either end has noticed: lost with the old connection, sent again from the logs.
        b.Rpc(hat, "Say", RpcTarget.Others, "early");
        a.Rpc(rabbit, "Say", RpcTarget.Others, "early");
        // Each end finds the drop by its own timeout, so both are awaited; otherwise a "meanwhile"
        // call could be sent before its sender knows of the drop.
        f.PumpUntil(() => b.GetPlayer(1)!.IsInactive && a.State == ClientState.Reconnecting, what: "the drop noticed on both ends");
        Assert.True(b.IsMasterClient);
        // A reconnecting client still counts as in its room, and so may go on calling and scoring
        // below.
        Assert.True(a.InRoom);
        Assert.Equal(1, f.Server.Counters.InactivePlayers);
        // Sent while the place waits: the server logs them for A, A keeps its own until the place is back.
        b.Rpc(hat, "Say", RpcTarget.Others, "meanwhile");
        b.SetScore(8);
        a.Rpc(rabbit, "Say", RpcTarget.Others, "meanwhile");
        a.SetScore(5);
        // An absence cannot be waited for, so the loop runs a little while to let a wrong delivery
        // show itself.
        f.PumpFor(0.3);
        Assert.Empty(Rec(a).CallsNamed("Say"));

        a.NetworkCut = false;
        f.PumpUntil(() => a.State == ClientState.InRoom && !b.GetPlayer(1)!.IsInactive, what: "the place taken back");
        // The return can be seen before the messages sent again have arrived, so these are awaited
        // on their own.
        f.PumpUntil(() => Rec(a).CallsNamed("Say").Count == 2 && Rec(b).CallsNamed("Say").Count == 2 && b.GetPlayer(1)!.Score == 5);

        Assert.Equal(new[] { "early", "meanwhile" }, Rec(a).CallsNamed("Say"));
        Assert.Equal(new[] { "early", "meanwhile" }, Rec(b).CallsNamed("Say"));
        Assert.Equal(1, a.LocalActorNumber);
        Assert.Equal(8, a.GetPlayer(2)!.Score);
        // The very same object is expected: references held across the interruption stay valid,
        // and the view is not built anew.
        Assert.Same(rabbit, a.GetView(rabbit.ViewId));
        Assert.False(rabbit.IsDestroyed);
        Assert.Equal(2, b.Players.Count);
        Assert.Equal(2, b.Views.Count);
        // Bob must see the interruption as inactivity, not as a leave followed by a new entry.
        Assert.DoesNotContain(Rec(b).Events, e => e.StartsWith("destroyed", StringComparison.Ordinal) || e.StartsWith("left", StringComparison.Ordinal));
        Assert.Contains("interrupted", Rec(a).Events);
        Assert.Equal("resumed", Rec(a).Events.Last(e => e is "interrupted" or "resumed"));
        // The exact sequence also shows that no "master 1" follows the return.
        Assert.Equal(new[] { "inactive 1", "master 2", "returned 1" },
            Rec(b).Events.Where(e => e.StartsWith("inactive", StringComparison.Ordinal) || e.StartsWith("returned", StringComparison.Ordinal)
                || e.StartsWith("master", StringComparison.Ordinal)));
        // The master moved while A was away and stays moved.
        Assert.Equal(2, a.MasterActorNumber);
        var counters = f.Server.Counters;
        Assert.Equal((1, 1, 0, 0), (counters.PlacesKept, counters.PlacesTakenBack, counters.PlacesFreed, counters.InactivePlayers));

        // A late joiner sees the place as any other, and the room goes on as before.
        var c = JoinQuick(f, "Carol");
        // "Name" went out as AllBuffered, so Carol receives it although she joined long after the
        // call.
        f.PumpUntil(() => c.Views.Count == 2 && Rec(c).CallsNamed("Name").Count == 1);
        Assert.False(c.GetPlayer(1)!.IsInactive);
        Assert.Equal(5, c.GetPlayer(1)!.Score);
    }

    /// <summary>
    /// The server needs about two seconds to notice the cut and keeps the place for one more, so it
    /// is freed some three seconds after the cut, while Alice is still unable to claim it.
    /// </summary>
    [Fact]
    public void A_place_whose_time_ran_out_is_freed_as_on_a_leave_and_its_player_comes_back_as_a_new_one()
    {
        using var f = new RoomFixture(Quick(keptSeconds: 1));
        f.ExpectLog(Lost);
        f.ExpectLog("the place is lost");
        var a = JoinQuick(f, "Alice");
        var b = JoinQuick(f, "Bob");
        a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        f.PumpUntil(() => b.Views.Count == 1);

        a.NetworkCut = true;
        f.PumpUntil(() => Rec(b).Events.Contains("left 1"), what: "the place freed");
        Assert.Empty(b.Views);
        Assert.Equal(1, f.Server.Counters.PlacesFreed);
        a.NetworkCut = false;
        f.PumpUntil(() => a.State == ClientState.Disconnected, what: "the client giving up");
        // The client reports the drop that cost it the place, and reports it once.
        Assert.Equal(DisconnectCause.Timeout, Rec(a).Disconnects.Single());
        Assert.Empty(a.Views);

        // The same client object can connect again after it has given up.
        a.Connect();
        f.PumpUntil(() => a.State == ClientState.ConnectedToMaster);
        a.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => a.InRoom && b.Players.Count == 2);
        // Numbers 1 and 2 were already given out, and the freed 1 is not used again, so the new
        // join gets 3.
        Assert.Equal(3, a.LocalActorNumber);
        Assert.Equal(0, f.Server.Counters.PlacesTakenBack);
    }

    [Fact]
    public void A_client_that_gives_up_while_reconnecting_stops_trying_and_its_place_is_freed_in_time()
    {
        using var f = new RoomFixture(Quick(keptSeconds: 3));
        f.ExpectLog(Lost);
        var a = JoinQuick(f, "Alice");
        var b = JoinQuick(f, "Bob");
        a.NetworkCut = true;
        f.PumpUntil(() => a.State == ClientState.Reconnecting && b.GetPlayer(1)!.IsInactive);

        // The network is still cut, so the server cannot hear of this and the place has to wait
        // out its three seconds.
        a.Disconnect();
        f.PumpUntil(() => Rec(a).Disconnects.Count == 1);
        Assert.Equal(DisconnectCause.ClientDisconnect, Rec(a).Disconnects.Single());
        Assert.False(a.InRoom);
        // The link comes back while the place is still waiting: a client that went on trying would
        // take it back and fail the assertions below.
        a.NetworkCut = false;
        f.PumpUntil(() => Rec(b).Events.Contains("left 1"), what: "the place freed when its time ran out");
        Assert.Equal(ClientState.Disconnected, a.State);
        Assert.Equal((0L, 1L), (f.Server.Counters.PlacesTakenBack, f.Server.Counters.PlacesFreed));
    }

    /// <summary>
    /// Alice joined first and is therefore the master, which lets her remove Bob while he is only
    /// inactive.
    /// </summary>
    [Fact]
    public void The_master_removes_a_dropped_player_and_its_place_is_freed_at_once_never_taken_back()
    {
        using var f = new RoomFixture(Quick());
        f.ExpectLog(Lost);
        f.ExpectLog("the place is lost: the server refused (Gone)");
        var a = JoinQuick(f, "Alice");
        var b = JoinQuick(f, "Bob");
        var c = JoinQuick(f, "Chloe");
        b.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        f.PumpUntil(() => c.Views.Count == 1);
        b.NetworkCut = true;
        f.PumpUntil(() => a.GetPlayer(2)!.IsInactive && b.State == ClientState.Reconnecting);

        Assert.True(a.RemovePlayer(a.GetPlayer(2)!));
        f.PumpUntil(() => Rec(c).Events.Contains("left 2"), what: "the removed place freed");
        Assert.Empty(c.Views);
        // PlayersRemoved tells this ending apart from a place whose time ran out.
        Assert.Equal((1L, 0), (f.Server.Counters.PlayersRemoved, f.Server.Counters.InactivePlayers));

        // Bob cannot know of the removal until a claim of his gets through and is refused as Gone.
        b.NetworkCut = false;
        f.PumpUntil(() => b.State == ClientState.Disconnected, what: "Bob told its place is gone");
        // Even after that refusal the cause given is the timeout that began it.
        Assert.Equal(DisconnectCause.Timeout, Rec(b).Disconnects.Single());
        Assert.Equal(0, f.Server.Counters.PlacesTakenBack);
        Assert.Equal(2, a.Players.Count);
    }

    /// <summary>
    /// With two places to a room, Bob and the inactive Alice fill instance 1, so Carol's join under
    /// the same name opens instance 2.
    /// </summary>
    [Fact]
    public void A_full_room_keeps_the_inactive_place_and_the_newcomer_opens_another_instance()
    {
        using var f = new RoomFixture(Quick(maxPlayers: 2));
        f.ExpectLog(Lost);
        var a = JoinQuick(f, "Alice");
        var b = JoinQuick(f, "Bob");
        a.NetworkCut = true;
        f.PumpUntil(() => b.GetPlayer(1)!.IsInactive);

        var c = JoinQuick(f, "Carol");
        Assert.Equal(2, c.CurrentRoom!.Instance);
        // The load still counts the inactive player; without that, Carol could have been given
        // Alice's place.
        Assert.Equal(2, f.Server.RoomLoads().Single(l => l.Instance == 1).Players);

        a.NetworkCut = false;
        f.PumpUntil(() => a.State == ClientState.InRoom && !b.GetPlayer(1)!.IsInactive);
        Assert.Equal(1, a.CurrentRoom!.Instance);
        Assert.Single(c.Players);
    }

    /// <summary>
    /// Every claim names Alice's place while it waits, and each case breaks a single condition, so
    /// the kind in the log shows which check refused it.
    /// </summary>
    [Fact]
    public void Forged_claims_change_nothing_are_counted_and_warned_of_once_a_kind()
    {
        using var f = new RoomFixture(Quick());
        f.ExpectLog(Lost);
        var a = JoinQuick(f, "Alice");
        var b = JoinQuick(f, "Bob");
        a.SetScore(4);
        // Taken before the cut, because the client holds a different secret once the place is
        // taken back.
        var secret = a.PlaceSecret!;
        // Out of any room, as a claim must come, after a join of their own (a connection that never joins is closed).
        var same = JoinQuick(f, "Mallory", room: "ailleurs");
        // Connects from another local address, so that even the right secret comes from the wrong
        // place.
        var elsewhere = JoinQuick(f, "Eve", room: "ailleurs", localAddress: "127.0.0.2");
        same.LeaveRoom();
        elsewhere.LeaveRoom();
        f.PumpUntil(() => same.State == ClientState.ConnectedToMaster && elsewhere.State == ClientState.ConnectedToMaster);

        a.NetworkCut = true;
        f.PumpUntil(() => b.GetPlayer(1)!.IsInactive);
        // A copy is altered, since the true secret is still needed by the other cases.
        var wrong = secret.ToArray();
        wrong[0] ^= 1;
        var cases = new (string Kind, RoomClient From, byte[] Message)[]
        {
            ("wrong secret", same, Claim("worldlapin", 1, 1, wrong)),
            ("other address", elsewhere, Claim("worldlapin", 1, 1, secret)),
            ("from a room", b, Claim("worldlapin", 1, 1, secret)),
            ("malformed", same, Claim("worldlapin", 1, 1, secret)[..^3]),
        };
        foreach (var (kind, from, message) in cases)
        {
            f.ExpectLog($"place claim refused ({kind})");
            // The counter runs on through all the cases, so each one measures from its own start.
            var refused = f.Server.Counters.ReclaimsRefused;
            // Twice: the second is counted, not warned of.
            from.SendRaw(message);
            from.SendRaw(message);
            f.PumpUntil(() => f.Server.Counters.ReclaimsRefused == refused + 2, what: kind);
            Assert.True(b.GetPlayer(1)!.IsInactive, kind);
            Assert.Equal(1, f.ServerLog.Alarming.Count(l => l.Contains($"({kind})", StringComparison.Ordinal)));
        }
        Assert.Equal(0, f.Server.Counters.PlacesTakenBack);
        // A refused claim does not cost the sender its connection.
        Assert.Equal(ClientState.ConnectedToMaster, same.State);

        // After all the refusals the rightful owner must still get in, and finds its score of 4
        // kept.
        a.NetworkCut = false;
        f.PumpUntil(() => a.State == ClientState.InRoom && !b.GetPlayer(1)!.IsInactive);
        Assert.Equal(4, b.GetPlayer(1)!.Score);
        Assert.NotEqual(secret, a.PlaceSecret);

        // A second claim on the taken place: its secret changed when it was taken.
        var refusedBefore = f.Server.Counters.ReclaimsRefused;
        same.SendRaw(Claim("worldlapin", 1, 1, secret));
        f.PumpUntil(() => f.Server.Counters.ReclaimsRefused == refusedBefore + 1);
        // Leaves time for a wrongly accepted claim to disturb Alice or the player list.
        f.PumpFor(0.2);
        Assert.Equal((1L, 2), (f.Server.Counters.PlacesTakenBack, b.Players.Count));
        Assert.Equal(ClientState.InRoom, a.State);
    }
}
