/*
 * Runs real RoomServers on loopback ports with RoomClients against them, and checks where a client
 * ends up when a node sends its join on, cannot be reached, stops, or is slow to place it. A
 * server given SendOn redirects each join, one given HeldPlacement keeps joins waiting, and one
 * given no placement takes the player itself. Recorder joins on connecting and notes its callbacks
 * in order, and tests compare that list whole. PumpUntil and PumpFor service the clients they are
 * handed, so a wait must include each player whose progress it needs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Garenne.Net;
using Garenne.Rooms;

namespace Garenne.Cluster.Tests;

/// <summary>Room servers in this process whose placement is scripted: the client's side of a cluster.</summary>
public sealed class RedirectTests
{
    [Fact]
    public void A_join_sent_on_to_another_node_lands_there_and_the_game_hears_one_connection_and_one_join()
    {
        var serverLog = new ListLogger();
        using var home = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog);
        home.Start();
        // The player's only listed endpoint will be this node; the redirect to home is still
        // followed because both are on 127.0.0.1.
        using var front = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog, new SendOn(() => $"127.0.0.1:{home.Port}"));
        front.Start();
        var there = Player("deja", home.Port);
        var sent = Player("envoye", front.Port);
        // Recorder is not disposable, so the client is held here. Usings end in reverse order,
        // which closes the clients before the servers.
        using var c1 = there.Client;
        using var c2 = sent.Client;

        there.Client.Connect();
        // The first player must be in the room before the second starts, since the names are
        // compared in order below.
        PumpUntil([there], () => there.Client.InRoom);
        sent.Client.Connect();
        PumpUntil([there, sent], () => sent.Client.InRoom && there.Client.Players.Count == 2);
        // Time for a repeated callback to arrive, which would show as an extra entry in Events.
        PumpFor([there, sent], 0.3);

        Assert.Equal(["connected", "joined"], sent.Events);
        Assert.Equal(new RoomEndpoint("127.0.0.1", home.Port), sent.Client.ServerEndpoint);
        Assert.Equal(["deja", "envoye"], sent.Client.Players.Select(p => p.NickName));
        Assert.Equal(1, sent.Client.Counters.Redirects);
        Assert.Equal(1, front.Counters.Redirects);
        // The node that sent the player on keeps no connection of it.
        PumpUntil([there, sent], () => front.Counters.Connections == 0);
        Assert.Empty(serverLog.Problems);
        Assert.Empty(sent.Log.Problems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nodes_that_keep_sending_a_join_on_make_it_fail_clearly_after_two_redirects(bool toItself)
    {
        var serverLog = new ListLogger();
        // Each address function needs a port that exists only once its server has started, and the
        // first may need its own server. The variables are therefore declared ahead and read when
        // a join is placed, after both servers run.
        RoomServer? a = null, b = null;
        using var first = a = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog, new SendOn(() => $"127.0.0.1:{(toItself ? a!.Port : b!.Port)}"));
        a.Start();
        using var other = b = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog, new SendOn(() => $"127.0.0.1:{a.Port}"));
        b.Start();
        var player = Player("perdu", a.Port);
        player.Reconnects = false;
        using var c = player.Client;

        player.Client.Connect();
        PumpUntil([player], () => player.Client.State == ClientState.Disconnected);
        PumpFor([player], 0.3);

        Assert.Equal(["connected", "disconnected TooManyRedirects"], player.Events);
        Assert.Equal(DisconnectCause.TooManyRedirects, player.Client.LastDisconnectCause);
        // The client follows two redirects and gives up on the third. Bouncing between two nodes,
        // a answers the first and third join and b the second (2 + 1); when a names itself, it
        // answers all three (3 + 0).
        Assert.Equal(3, a.Counters.Redirects + b.Counters.Redirects);
        Assert.Contains(player.Log.Problems, p => p.Contains("was sent on more than 2 times"));
        Assert.Empty(serverLog.Problems);
    }

    [Fact]
    public void A_node_that_cannot_be_reached_is_passed_over_for_the_next_listed_one()
    {
        var serverLog = new ListLogger();
        using var live = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog);
        live.Start();
        // The dead endpoint comes first, so the client has to get past it within PumpUntil's ten
        // seconds.
        var endpoints = new[] { new RoomEndpoint("127.0.0.1", ClosedUdpPort()), new RoomEndpoint("127.0.0.1", live.Port) };
        var player = new Recorder("suivant", endpoints);
        using var c = player.Client;

        player.Client.Connect();
        PumpUntil([player], () => player.Client.InRoom);

        // The failed attempt stays inside the client: the listener hears no disconnection for it,
        // and no problem is logged.
        Assert.Equal(["connected", "joined"], player.Events);
        Assert.Equal(endpoints[1], player.Client.ServerEndpoint);
        Assert.Empty(serverLog.Problems);
        Assert.Empty(player.Log.Problems);
    }

    [Fact]
    public void After_its_node_goes_a_client_sent_there_starts_again_with_the_listed_node_after_that_one()
    {
        var serverLog = new ListLogger();
        using var gone = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog);
        gone.Start();
        using var front = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog, new SendOn(() => $"127.0.0.1:{gone.Port}"));
        front.Start();
        using var next = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog);
        next.Start();
        // The order matters: the client reaches index 0, is sent to index 1, and must restart at
        // index 2 once that node stops. Counting on from the node first reached would give index
        // 1, the stopped one.
        RoomEndpoint[] endpoints = [new("127.0.0.1", front.Port), new("127.0.0.1", gone.Port), new("127.0.0.1", next.Port)];
        var player = new Recorder("suivant", endpoints);
        using var c = player.Client;
        player.Client.Connect();
        PumpUntil([player], () => player.Client.InRoom);
        Assert.Equal(endpoints[1], player.Client.ServerEndpoint);

        gone.Stop();
        PumpUntil([player], () => player.Client.State == ClientState.Disconnected);
        // Connect picks its endpoint at once: the check that follows reads ServerEndpoint before
        // any pumping.
        player.Client.Connect();

        // Not the node that just went, which the list holds after the one first reached.
        Assert.Equal(endpoints[2], player.Client.ServerEndpoint);
        PumpUntil([player], () => player.Client.InRoom);
        Assert.Equal(["connected", "joined", "disconnected ServerDisconnect", "connected", "joined"], player.Events);
        // The stop may leave a problem in the client's log, but no other kind is accepted; an
        // empty log passes too.
        Assert.All(player.Log.Problems, p => Assert.Contains("server closed the connection: ServerStopping", p));
        Assert.Empty(serverLog.Problems);
    }

    /// <summary>A node may send a player only to a listed node or to its own host: anywhere else is refused.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_redirect_to_another_host_is_followed_only_when_that_node_is_listed(bool listed)
    {
        var serverLog = new ListLogger();
        // 127.0.0.2 stands for another machine.
        using var elsewhere = new RoomServer(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.2" }, serverLog);
        elsewhere.Start();
        using var front = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog, new SendOn(() => $"127.0.0.2:{elsewhere.Port}"));
        front.Start();
        // Both cases start at front and get the same redirect; only the presence of the second
        // endpoint differs.
        RoomEndpoint[] endpoints = listed
            ? [new("127.0.0.1", front.Port), new("127.0.0.2", elsewhere.Port)]
            : [new("127.0.0.1", front.Port)];
        var player = new Recorder("voyageur", endpoints);
        using var c = player.Client;
        player.Client.Connect();
        if (listed)
        {
            PumpUntil([player], () => player.Client.InRoom);
            Assert.Equal(new RoomEndpoint("127.0.0.2", elsewhere.Port), player.Client.ServerEndpoint);
            Assert.Empty(player.Log.Problems);
        }
        else
        {
            PumpUntil([player], () => player.Client.State == ClientState.Disconnected);
            Assert.Equal(DisconnectCause.RedirectRefused, player.Client.LastDisconnectCause);
            Assert.Equal(["connected", "disconnected RedirectRefused"], player.Events);
            Assert.Contains("not following a redirect to 127.0.0.2:", Assert.Single(player.Log.Problems));
            // The refusal comes before any contact: the other node never accepted a connection.
            Assert.Equal(0, elsewhere.Counters.ConnectionsAccepted);
        }
        Assert.Empty(serverLog.Problems);
    }

    [Fact]
    public void A_join_waiting_for_its_placement_holds_no_lock_and_ends_when_the_answer_comes()
    {
        var serverLog = new ListLogger();
        var placement = new HeldPlacement();
        using var server = new RoomServer(new RoomServerOptions { Port = 0 }, serverLog, placement);
        server.Start();
        var waiting = Player("patient", server.Port);
        var gone = Player("parti", server.Port);
        using var c1 = waiting.Client;
        using var c2 = gone.Client;
        waiting.Client.Connect();
        gone.Client.Connect();
        // Both joins are now inside PlaceAsync, so what follows happens while they wait.
        PumpUntil([waiting, gone], () => placement.Asked == 2);

        // Meanwhile the server answers: a time request needs the lock, as every message does.
        var rtt = waiting.Client.RoundTripTime;
        // Long enough for a new time exchange with the server; a changed round trip shows that it
        // answered while both joins were pending.
        PumpFor([waiting, gone], 2.5);
        Assert.NotEqual(rtt, waiting.Client.RoundTripTime);
        Assert.Equal(ClientState.JoiningRoom, waiting.Client.State);

        gone.Client.Disconnect();
        // The server must have dropped this connection before the answer is given, otherwise the
        // departed player could still be let in.
        PumpUntil([waiting, gone], () => server.Counters.Connections == 1);
        // One answer completes both pending joins, including the one whose player has left; the
        // count of one player below shows that this one adds nobody. The 3 comes back as the
        // room's Instance on the client.
        placement.Answer(RoomPlacement.Local(3));
        PumpUntil([waiting, gone], () => waiting.Client.InRoom);

        Assert.Equal(3, waiting.Client.CurrentRoom!.Instance);
        Assert.Equal(1, server.Counters.Players);
        Assert.Equal(["connected", "joined"], waiting.Events);
        Assert.Empty(serverLog.Problems);
    }

    private static Recorder Player(string nick, int port) => new(nick, [new RoomEndpoint("127.0.0.1", port)]);

    /// <summary>
    /// Binds to port 0 so the system picks a free port, reads the number, and closes the socket on
    /// return, which leaves a port with no listener of ours.
    /// </summary>
    private static int ClosedUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Tests the condition before pumping, so one that already holds returns without servicing
    /// anyone. Past the time limit it fails with the players' states.
    /// </summary>
    private static void PumpUntil(Recorder[] players, Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "timed out; states: " + string.Join(", ", players.Select(p => p.Client.State)));
            // Zero seconds still gives one round, because PumpFor tests the time after its body.
            PumpFor(players, 0);
        }
    }

    private static void PumpFor(Recorder[] players, double seconds)
    {
        var sw = Stopwatch.StartNew();
        do
        {
            foreach (var p in players)
            {
                p.Client.Service();
            }
            Thread.Sleep(1);
        }
        while (sw.Elapsed.TotalSeconds < seconds);
    }

    /// <summary>Joins on connecting, writes the callbacks down.</summary>
    private sealed class Recorder : IRoomListener
    {
        public Recorder(string nick, RoomEndpoint[] endpoints)
        {
            // Log is set by its property initializer, which runs before this body, so it can be
            // handed to the client here.
            Client = new RoomClient(new RoomClientSettings { Endpoints = endpoints }, Log) { Listener = this, NickName = nick };
        }

        public RoomClient Client { get; }

        public ListLogger Log { get; } = new();

        public List<string> Events { get; } = new();

        public bool Reconnects { get; set; }

        /// <summary>
        /// Runs again after a reconnection, which puts the player back in a room. A redirect does
        /// not raise it a second time, so the client itself repeats the join at the next node. The
        /// room name is the same for all recorders, so they meet when they land on one node.
        /// </summary>
        public void OnConnectedToMaster()
        {
            Events.Add("connected");
            Client.JoinOrCreateRoom("worldlapin");
        }

        public void OnJoinedRoom() => Events.Add("joined");

        public void OnDisconnected(DisconnectCause cause) => Events.Add("disconnected " + cause);
    }

    /// <summary>Every room lives on the node at the address given.</summary>
    private sealed class SendOn(Func<string> address) : IRoomPlacement
    {
        /// <summary>
        /// Calls the function for each join, so a port assigned after construction is seen; room
        /// name and player limit play no part.
        /// </summary>
        public ValueTask<RoomPlacement> PlaceAsync(string roomName, int maxPlayers, CancellationToken cancellation) =>
            ValueTask.FromResult(RoomPlacement.Elsewhere(address()));
    }

    /// <summary>Answers every join at once when the test says so.</summary>
    private sealed class HeldPlacement : IRoomPlacement
    {
        /// <summary>
        /// The option keeps SetResult from running the server's waiting joins on the test's thread.
        /// It can be set once only: a second Answer would throw, and joins asked later get the same
        /// placement at once.
        /// </summary>
        private readonly TaskCompletionSource<RoomPlacement> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _asked;

        public int Asked => Volatile.Read(ref _asked);

        public void Answer(RoomPlacement placement) => _answer.SetResult(placement);

        public ValueTask<RoomPlacement> PlaceAsync(string roomName, int maxPlayers, CancellationToken cancellation)
        {
            // Counted atomically, as joins may be placed on server threads while the test's thread
            // polls Asked. The cancellation token is not observed, so a join stays pending until
            // Answer, even if its player has gone.
            Interlocked.Increment(ref _asked);
            return new ValueTask<RoomPlacement>(_answer.Task);
        }
    }
}
