/*
 * Runs two room servers whose placement rules each point to the other, and checks that a client's
 * join stops bouncing between them with TooManyRedirects. There is no RoomFixture here: the test
 * starts both servers and calls the client's Service itself.
 */
using Garenne.Net;
using Garenne.Rooms;

namespace Garenne.Net.Tests;

public class RedirectLoopTests
{
    // Two nodes that each believe the room lives on the other: a join is sent on twice at most, then ends.
    private sealed class Elsewhere : IRoomPlacement
    {
        public int Port { get; set; }

        public ValueTask<RoomPlacement> PlaceAsync(string roomName, int maxPlayers, CancellationToken cancellation) =>
            ValueTask.FromResult(RoomPlacement.Elsewhere("127.0.0.1:" + Port));
    }

    [Fact]
    public void A_join_sent_on_more_than_twice_ends_with_too_many_redirects_instead_of_going_round_for_ever()
    {
        var toB = new Elsewhere();
        var toA = new Elsewhere();
        var logA = new ListLogger("node a");
        var logB = new ListLogger("node b");
        using var a = new RoomServer(new RoomServerOptions { Port = 0 }, logA, toB);
        using var b = new RoomServer(new RoomServerOptions { Port = 0 }, logB, toA);
        a.Start();
        b.Start();
        // Port 0 lets the system choose, so the ports are known only after both servers have
        // started and must be filled in before the client joins.
        toB.Port = b.Port;
        toA.Port = a.Port;
        var log = new ListLogger("client");
        var client = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", Port = a.Port, AppKey = "garenne", AppVersion = "1" }, log)
        {
            Listener = new RecordingListener(),
            NickName = "tourne",
        };
        client.Connect();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // One clock serves both loops. Running out of time throws nothing; the assertions below
        // then fail on the state.
        while (client.State != ClientState.ConnectedToMaster && clock.Elapsed.TotalSeconds < 10) { client.Service(); Thread.Sleep(1); }
        client.JoinOrCreateRoom("worldlapin");
        while (client.State != ClientState.Disconnected && clock.Elapsed.TotalSeconds < 20) { client.Service(); Thread.Sleep(1); }

        Assert.Equal(ClientState.Disconnected, client.State);
        Assert.Equal(DisconnectCause.TooManyRedirects, client.LastDisconnectCause);
        Assert.Equal(RoomClient.MaxRedirects, client.Counters.Redirects);
        Assert.Single(log.Alarming, l => l.Contains("was sent on more than 2 times", StringComparison.Ordinal));
        // With a limit of two: A sends the join to B, B sends it back to A, and A's third answer
        // is not followed. The client counts two redirects, the servers three between them.
        Assert.Equal(RoomClient.MaxRedirects + 1, a.Counters.Redirects + b.Counters.Redirects);
        Assert.Empty(logA.Alarming.Concat(logB.Alarming));
        client.Dispose();
    }
}
