/*
 * Fills a server with connections that reach the master and then stay there, and checks three
 * rules: the limit per address, the deadline for joining a first room, and the share of places
 * kept for rooms. Flood only starts the connections, so each test that uses it pumps until every
 * one is either connected or disconnected before counting. The flood has a loopback address of its
 * own, which keeps its count apart from that of the players made by the fixture's Join.
 */
using Garenne.Net;
using Garenne.Rooms;

namespace Garenne.Net.Tests;

/// <summary>Connections that never join a room cannot take the places of players who do.</summary>
public class ConnectionLimitTests
{
    private const string Flooder = "127.0.0.2";

    private static List<RoomClient> Flood(RoomFixture f, int count)
    {
        // ToList matters: without it, each pass over the sequence would create new clients instead
        // of returning the same ones.
        var idle = Enumerable.Range(0, count).Select(_ => f.NewClient(localAddress: Flooder)).ToList();
        idle.ForEach(c => c.Connect());
        return idle;
    }

    [Fact]
    public void One_address_is_held_to_its_limit_its_idle_connections_are_closed_at_the_deadline_and_a_player_gets_in()
    {
        using var f = new RoomFixture(new RoomServerOptions { JoinDeadline = TimeSpan.FromSeconds(2) });
        f.ExpectLog("joined no room within 2 s");
        f.ExpectLog("TooManyFromAddress: too many connections from this address");
        f.ExpectLog("NoRoomJoined: no room joined in time");
        var idle = Flood(f, 40);
        f.PumpUntil(() => idle.All(c => c.State is ClientState.ConnectedToMaster or ClientState.Disconnected), what: "the flood settles");
        var taken = idle.Where(c => c.State == ClientState.ConnectedToMaster).ToList();
        // The other 8 of the 40 were refused. This is counted before the 2 second deadline starts
        // closing the accepted ones.
        Assert.Equal(32, taken.Count);
        // Each of the eight was refused at least once (a request sent again before the refusal came is refused again).
        Assert.True(f.Server.Counters.AddressLimited >= 8, $"{f.Server.Counters.AddressLimited} refused");
        Assert.All(idle.Where(c => c.State == ClientState.Disconnected), c => Assert.Equal(DisconnectCause.Refused, c.LastDisconnectCause));

        var player = f.Join("lapin");
        // Exactly the 32 idle connections are counted late; the player joined a room in time and
        // is the one connection left at the end.
        f.PumpUntil(() => f.Server.Counters.LateJoiners == 32, what: "the idle connections to be closed");
        f.PumpUntil(() => taken.All(c => c.State == ClientState.Disconnected));
        Assert.All(taken, c => Assert.Equal("NoRoomJoined: no room joined in time", c.LastDisconnectReason));
        Assert.True(player.InRoom);
        Assert.Equal(1, f.Server.Counters.Connections);

        // The closed ones' places are free again for the same address.
        var again = f.NewClient("revenu", localAddress: Flooder);
        again.Connect();
        f.PumpUntil(() => again.State == ClientState.ConnectedToMaster);
    }

    [Fact]
    public void Connections_outside_rooms_leave_the_kept_share_of_places_to_players_in_rooms()
    {
        // The exemption lifts the address limit from the flood, so that only the total of places
        // can refuse it; AddressLimited staying at zero confirms it.
        var options = new RoomServerOptions { MaxConnections = 8, ShareKeptForRooms = 0.25, LoopbackExemptFromAddressLimit = true };
        using var f = new RoomFixture(options);
        f.ExpectLog("ServerFull: server full");
        var players = new[] { f.Join("a"), f.Join("b") };
        var idle = Flood(f, 8);
        f.PumpUntil(() => idle.All(c => c.State is ClientState.ConnectedToMaster or ClientState.Disconnected), what: "the flood settles");
        // Eight places, two kept for rooms: six may wait outside, the two players hold the rest.
        Assert.Equal(6, idle.Count(c => c.State == ClientState.ConnectedToMaster));
        Assert.Equal(0, f.Server.Counters.AddressLimited);
        Assert.All(players, p => Assert.True(p.InRoom));
    }

    [Fact]
    public void A_player_who_joined_once_may_stay_between_rooms_past_the_deadline()
    {
        using var f = new RoomFixture(new RoomServerOptions { JoinDeadline = TimeSpan.FromSeconds(1) });
        var a = f.Join("a");
        a.LeaveRoom();
        f.PumpUntil(() => a.State == ClientState.ConnectedToMaster);
        // Well past the 1 second deadline. Joining once satisfies it for the whole connection, and
        // leaving the room does not start it again.
        f.PumpFor(2.5);
        Assert.Equal(ClientState.ConnectedToMaster, a.State);
        Assert.Equal(0, f.Server.Counters.LateJoiners);
    }
}
