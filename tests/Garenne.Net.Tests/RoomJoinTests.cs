/*
 * Runs room clients against a real server on loopback to check connecting, joining, leaving,
 * master hand-over, scene following and reconnecting. Each test builds a RoomFixture, makes
 * clients from it and advances them by pumping on the test's own thread, so a check on a client's
 * state usually follows a PumpUntil that waits for the message behind it. The fixture's recording
 * listener keeps callbacks as short strings such as "entered 2", and the tests compare them as
 * ordered lists. Two small listeners replace it where a test needs its own reaction, and Rec
 * cannot be used on those clients. Disposing the fixture also checks the logs, so an expected
 * warning must be declared first.
 */
using Garenne.Net;
using Garenne.Rooms;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

public class RoomJoinTests
{
    /// <summary>A placement that never answers: the join is left waiting on the service's side.</summary>
    private sealed class NeverPlaced : IRoomPlacement
    {
        public async ValueTask<RoomPlacement> PlaceAsync(string roomName, int maxPlayers, CancellationToken cancellation)
        {
            // An infinite delay ends only through cancellation, which throws here, so the return
            // below is never reached and only satisfies the signature.
            await Task.Delay(Timeout.Infinite, cancellation);
            return RoomPlacement.AnyLocal;
        }
    }

    [Fact]
    public void A_join_that_gets_no_answer_it_can_read_gives_up_as_a_lost_connection_instead_of_waiting_for_ever()
    {
        using var f = new RoomFixture(placement: new NeverPlaced());
        // The text must turn up in a warning or error, or disposing the fixture fails the test.
        // Its "1 s" is the joinAnswerSeconds given to the client below.
        f.ExpectLog("no answer it could read to its join of worldlapin in 1 s; giving up");
        var c = f.NewClient("Alice", joinAnswerSeconds: 1);
        c.Connect();
        f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
        Assert.True(c.JoinOrCreateRoom("worldlapin"));
        // Half the one-second limit: still joining here shows that the later disconnect comes from
        // the wait running out and not from an immediate refusal.
        f.PumpFor(0.5);
        Assert.Equal(ClientState.JoiningRoom, c.State);
        f.PumpUntil(() => c.State == ClientState.Disconnected, what: "the join given up");
        Assert.Equal(DisconnectCause.Timeout, c.LastDisconnectCause);
        Assert.False(c.InRoom);
    }

    [Fact]
    public void Players_meet_in_join_order_with_nicknames_properties_and_scores()
    {
        using var f = new RoomFixture();
        var a = f.Join("Alice");
        // These values are set before Bob connects, so he can only learn them from what the server
        // hands a newcomer.
        a.SetLocalProperty("ColorR", 0.3f);
        a.SetLocalProperty("ColorG", 0.2f);
        a.SetScore(4);
        var b = f.Join("Bob");
        // Join waits only for Bob's own entry; Alice hears of him in a separate message, so her
        // list needs its own wait.
        f.PumpUntil(() => a.Players.Count == 2);

        Assert.Equal(new[] { "Alice", "Bob" }, b.Players.Select(p => p.NickName));
        Assert.Equal(new[] { 1, 2 }, a.Players.Select(p => p.ActorNumber));
        Assert.True(b.Players[0].TryGetProperty("ColorR", out float r) && r == 0.3f);
        Assert.Equal(4, b.GetPlayer(1)!.Score);
        Assert.Equal(2, b.LocalActorNumber);
        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);
        Assert.Equal(1, b.MasterClient!.ActorNumber);
        // The exact list also shows that Alice's own property and score changes add no entry for
        // her.
        Assert.Equal(new[] { "connected", "joined", "entered 2" }, Rec(a).Events);

        b.SetLocalProperty("ColorB", 0.9f);
        b.SetScore(7);
        // The nickname is changed last and is what the wait looks for, so the checks after it
        // count on the property and score having arrived by then.
        b.NickName = "Bobby";
        f.PumpUntil(() => a.GetPlayer(2)!.NickName == "Bobby");
        Assert.Equal(7, a.GetPlayer(2)!.Score);
        Assert.True(a.GetPlayer(2)!.TryGetProperty("ColorB", out float blue) && blue == 0.9f);
        Assert.Contains("prop 2 ColorB", Rec(a).Events);
    }

    /// <summary>A client opens the sockets its server's address needs: an IPv6 address or a name still reaches it.</summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "::1")]
    [InlineData("::1", "localhost")]
    public void Players_meet_whatever_form_the_server_address_takes(string bind, string host)
    {
        // The fixture replaces only the port of these options, so the bind address under test
        // reaches the server unchanged.
        using var f = new RoomFixture(new RoomServerOptions { BindAddress = bind });
        var clients = new[] { f.NewClient("Alice", host: host), f.NewClient("Bob", host: host) };
        foreach (var c in clients)
        {
            c.Connect();
            f.PumpUntil(() => c.State == ClientState.ConnectedToMaster, what: "connected to " + host);
            c.JoinOrCreateRoom("worldlapin");
            f.PumpUntil(() => c.InRoom);
        }
        f.PumpUntil(() => clients[0].Players.Count == 2);
        Assert.Equal(new[] { "Alice", "Bob" }, clients[1].Players.Select(p => p.NickName));
    }

    [Fact]
    public void Twenty_first_player_opens_a_second_instance_of_the_same_name()
    {
        using var f = new RoomFixture();
        var clients = Enumerable.Range(1, 21).Select(i => f.NewClient("p" + i)).ToList();
        foreach (var c in clients)
        {
            c.Connect();
        }
        f.PumpUntil(() => clients.All(c => c.State == ClientState.ConnectedToMaster));
        // Clients join one at a time so that list order is join order: indexes 0 to 19 fill the
        // first instance and index 20 is the one that no longer fits.
        foreach (var c in clients)
        {
            c.JoinOrCreateRoom("worldlapin");
            f.PumpUntil(() => c.InRoom);
        }
        f.PumpUntil(() => clients[0].Players.Count == 20);

        Assert.All(clients.Take(20), c => Assert.Equal(1, c.CurrentRoom!.Instance));
        var last = clients[20];
        Assert.Equal("worldlapin", last.CurrentRoom!.Name);
        Assert.Equal(2, last.CurrentRoom.Instance);
        Assert.Single(last.Players);
        Assert.True(last.IsMasterClient);
        // No "entered" entry may appear: the twenty players of the other instance stay invisible
        // although the room name is the same.
        Assert.Equal(new[] { "connected", "joined" }, Rec(last).Events);
        Assert.Equal(2, f.Server.Counters.Rooms);
    }

    [Fact]
    public void Master_passes_to_the_lowest_remaining_player_and_can_be_handed_over()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        var c = f.Join("c");
        f.PumpUntil(() => a.Players.Count == 3);

        // Actor numbers follow join order, so player 3 is c. Only the current master may hand
        // over, which is why b's attempt further down returns false.
        Assert.True(a.SetMasterClient(a.GetPlayer(3)!));
        f.PumpUntil(() => c.IsMasterClient && b.MasterActorNumber == 3);
        Assert.Contains("master 3", Rec(b).Events);
        Assert.False(b.SetMasterClient(b.LocalPlayer!));

        c.Disconnect();
        f.PumpUntil(() => a.Players.Count == 2 && b.Players.Count == 2);
        // The departure and the new master are recorded as two events, "left 3" and then "master
        // 1", so the master is waited for separately. Of the remaining actors 1 and 2, the lower
        // takes over.
        f.PumpUntil(() => a.MasterActorNumber == 1);
        Assert.True(a.IsMasterClient);
        Assert.Equal(new[] { "left 3", "master 1" }, Rec(b).Events.TakeLast(2));
        Assert.Equal(DisconnectCause.ClientDisconnect, Rec(c).Disconnects.Single());
        Assert.Equal(ClientState.Disconnected, c.State);
    }

    [Fact]
    public void A_client_reconnects_and_rejoins_as_a_new_player()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        b.Disconnect();
        f.PumpUntil(() => b.State == ClientState.Disconnected && a.Players.Count == 1);

        Assert.True(b.Connect());
        f.PumpUntil(() => b.State == ClientState.ConnectedToMaster);
        b.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => b.InRoom && a.Players.Count == 2);
        // Numbers 1 and 2 were already given out, and a kept the room alive, so the returning
        // client gets 3 and not its old 2.
        Assert.Equal(3, b.LocalActorNumber);
        // The listener stays with the client across connections, so the list holds both sessions
        // in order.
        Assert.Equal(new[] { "connected", "joined", "disconnected ClientDisconnect", "connected", "joined" }, Rec(b).Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_room_whose_last_player_leaves_starts_afresh_even_inside_its_close_delay(bool disconnect)
    {
        // Thirty seconds is far longer than the test runs, so a fresh start cannot be explained by
        // the delay having run out.
        using var f = new RoomFixture(new RoomServerOptions { EmptyRoomCloseDelay = TimeSpan.FromSeconds(30) });
        var a = f.Join("a");
        var b = f.Join("b");
        // The buffered call and the scene set below are the room state that must not survive the
        // last player. Waiting until b has both proves that they reached the room.
        a.RegisterSceneView(1).Rpc("StartGame", RpcTarget.AllBuffered, 12.0, new[] { 1001 });
        b.RegisterSceneView(1);
        a.SyncScene("multi");
        f.PumpUntil(() => Rec(b).CallsNamed("StartGame").Count == 1 && b.CurrentRoom!.MasterScene == "multi");
        // The room lives on while somebody is in it.
        a.Disconnect();
        f.PumpUntil(() => b.IsMasterClient);
        if (disconnect)
        {
            b.Disconnect();
        }
        else
        {
            b.LeaveRoom();
        }
        // Waiting on the server's own count makes sure the room is empty before the next client
        // asks for the same name.
        f.PumpUntil(() => f.Server.Counters.Players == 0);

        var c = f.NewClient("c");
        // The view is registered and scene following switched on before joining, so a leftover
        // call or scene would have somewhere to show itself.
        c.RegisterSceneView(1);
        c.AutomaticallySyncScene = true;
        c.Connect();
        f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
        c.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => c.InRoom);
        var d = f.Join("d");
        // Gives a stale call or scene time to arrive before the checks that none did.
        f.PumpFor(0.2);
        Assert.Equal(1, f.Server.Counters.Rooms);
        Assert.Equal((1, 2), (c.LocalActorNumber, d.LocalActorNumber));
        Assert.True(c.IsMasterClient);
        Assert.Null(c.CurrentRoom!.MasterScene);
        Assert.Equal(new[] { "connected", "joined", "entered 2" }, Rec(c).Events);
        Assert.Empty(Rec(d).Calls);
    }

    [Fact]
    public void Leaving_returns_to_the_master_server_and_an_empty_room_closes_after_its_delay()
    {
        // The delay must be long enough for the room to be seen still open just after the leave,
        // yet well inside PumpUntil's ten-second limit.
        using var f = new RoomFixture(new RoomServerOptions { EmptyRoomCloseDelay = TimeSpan.FromSeconds(1.5) });
        var a = f.Join("a");
        var scene = a.RegisterSceneView(1);
        scene.Rpc("SetMap", RpcTarget.AllBuffered, 2);
        f.PumpUntil(() => Rec(a).CallsNamed("SetMap").Count == 1);

        Assert.True(a.LeaveRoom());
        f.PumpUntil(() => a.State == ClientState.ConnectedToMaster);
        Assert.Equal("left", Rec(a).Events.Last());
        Assert.Equal(1, f.Server.Counters.Rooms);
        f.PumpUntil(() => a.State == ClientState.ConnectedToMaster);
        f.PumpUntil(() => f.Server.Counters.Rooms == 0, what: "room closing");
        a.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => a.InRoom);
        // Leaves time for an old buffered SetMap to be replayed. The recorder still holds the call
        // from the first visit, so a single entry means that nothing came again.
        f.PumpFor(0.2);
        Assert.Equal(1, a.LocalActorNumber);
        Assert.Single(Rec(a).CallsNamed("SetMap"));
    }

    [Fact]
    public void Callbacks_come_only_from_the_pump_on_the_calling_thread()
    {
        using var f = new RoomFixture();
        var a = f.NewClient("a");
        a.Connect();
        // Sleeps without pumping: whatever the connection does meanwhile, no callback may reach
        // the listener until the pump runs.
        Thread.Sleep(300);
        Assert.Empty(Rec(a).Events);
        f.PumpUntil(() => a.State == ClientState.ConnectedToMaster);
        Assert.Equal(Environment.CurrentManagedThreadId, Rec(a).ThreadId);
    }

    [Fact]
    public void Clients_that_synchronise_scenes_follow_the_masters_scene_also_when_joining_later()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        var seen = new List<string>();
        b.AutomaticallySyncScene = true;
        b.Listener = new SceneListener(seen);
        // Only the master may set the scene; b joined second, so its request returns false and
        // must not add to the list.
        Assert.False(b.SyncScene("event"));
        Assert.True(a.SyncScene("multi"));
        f.PumpUntil(() => seen.Count == 1);
        Assert.Equal("multi", b.CurrentRoom!.MasterScene);

        // This client joins after the scene was set, so it must learn it from the room's state and
        // not from the change itself.
        var c = f.NewClient("c");
        var late = new List<string>();
        c.AutomaticallySyncScene = true;
        c.Listener = new SceneListener(late);
        c.Connect();
        f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
        c.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => late.Count == 1);
        Assert.Equal("multi", late[0]);
    }

    /// <summary>
    /// The interface's other callbacks have default bodies, so only scene changes are noted.
    /// </summary>
    private sealed class SceneListener(List<string> scenes) : IRoomListener
    {
        public void OnMasterSceneChanged(string sceneName) => scenes.Add(sceneName);
    }

    /// <summary>
    /// The brackets keep an IPv6 address's own colons apart from the port's and are stripped from
    /// the result. An address without a port is refused, and so is 99999, which is above the
    /// highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("rooms.example.org:5056", true, "rooms.example.org", 5056)]
    [InlineData("[::1]:7000", true, "::1", 7000)]
    [InlineData("127.0.0.1", false, "", 0)]
    [InlineData("host:99999", false, "host", 0)]
    public void The_rooms_endpoint_option_reads_host_and_port(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, RoomClientSettings.TryParseEndpoint(text, out var h, out var p));
        // For refused text only the return value counts; the host and port columns of those rows
        // are not compared.
        if (ok)
        {
            Assert.Equal((host, port), (h, p));
        }
    }

    private sealed class ReconnectingListener(Func<RoomClient> client) : IRoomListener
    {
        public int Connected;

        public void OnConnectedToMaster() => Connected++;

        /// <summary>
        /// Connects again from inside the callback, while the client is still reporting the
        /// disconnect.
        /// </summary>
        public void OnDisconnected(DisconnectCause cause) => client().Connect();
    }

    [Fact]
    public void A_client_may_connect_again_from_its_disconnect_callback()
    {
        using var f = new RoomFixture();
        var c = f.NewClient("c");
        var listener = new ReconnectingListener(() => c);
        c.Listener = listener;
        c.Connect();
        f.PumpUntil(() => listener.Connected == 1);
        c.Disconnect();
        // The test itself calls Connect once, so a second connection can only come from the
        // listener.
        f.PumpUntil(() => listener.Connected == 2, what: "second connection");
        Assert.Equal(ClientState.ConnectedToMaster, c.State);
    }

    [Fact]
    public void A_stopping_server_disconnects_its_clients_and_a_restarted_one_takes_them_back()
    {
        var f = new RoomFixture();
        // The client logs the server's closing as a warning or error, so it has to be declared.
        f.ExpectLog("server closed the connection: ServerStopping: server stopping");
        var a = f.Join("a");
        f.Server.Stop();
        f.PumpUntil(() => a.State == ClientState.Disconnected);
        Assert.Equal(DisconnectCause.ServerDisconnect, Rec(a).Disconnects.Single());
        Assert.Empty(a.Players);

        // A restarted server starts with no rooms; the client comes back with the usual callbacks.
        f.Server.Start();
        // The fixture asks for port 0, meaning any free port, so the restarted server may listen
        // on another one and the client must be given the new number.
        a.Settings = a.Settings with { Port = f.Server.Port };
        a.Connect();
        f.PumpUntil(() => a.State == ClientState.ConnectedToMaster);
        a.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => a.InRoom);
        Assert.Equal(1, a.LocalActorNumber);
        Assert.Equal(1, f.Server.Counters.Players);
        // Disposing here runs the log check that the declared line above depends on.
        f.Dispose();
    }
}
