/*
 * Exercises remote calls on views between clients of a room run by RoomFixture: argument types,
 * targets, buffering and replay. A test joins clients, gives them matching views, sends with Rpc
 * and pumps the fixture until the recording listener, reached through Rec, holds the expected
 * calls. Sending and receiving are separate steps, so assertions placed before a pump check what
 * ran inside the call itself. A further PumpFor after the expected count gives duplicates or
 * misdirected calls time to show up.
 */
using System.Numerics;
using Garenne.Net;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

public class RpcTests
{
    /// <summary>
    /// Covers int, float, double, bool, a non-ASCII string, Vector3 and an int array. A long is
    /// refused, as the last test shows.
    /// </summary>
    public static TheoryData<object> ArgumentValues => new()
    {
        42, -1.5f, 1234567.891011, true, "é ü ï", new Vector3(1, -2, 3.5f), new[] { 1001, 3001, -7 },
    };

    [Theory]
    [MemberData(nameof(ArgumentValues))]
    public void Every_argument_type_arrives_as_sent(object value)
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        a.RegisterSceneView(1).Rpc("Probe", RpcTarget.Others, value);
        // No pump runs between the call and this registration, so b knows view 1 by the time it
        // handles the call. A call for an unknown view is counted and dropped.
        b.RegisterSceneView(1);
        f.PumpUntil(() => Rec(b).Calls.Count == 1);
        Assert.Equal(value, Rec(b).Calls[0].Args[0]);
    }

    /// <summary>Counts wins the way the egg hunt does: the handler runs before the code after the call.</summary>
    private sealed class WinCounter : IRoomListener
    {
        public int Wins;

        public void OnRpc(NetView view, string method, object[] args, RpcInfo info)
        {
            if (method == "JoueurGagner")
            {
                Wins++;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_to_all_runs_on_the_sender_inside_the_call_online_and_offline(bool offline)
    {
        using var f = new RoomFixture();
        var a = offline ? f.NewClient("a") : f.Join("a");
        if (offline)
        {
            // Offline, the client is driven by hand: Service follows Connect and again follows the
            // join, so that each request is processed before the next step relies on it.
            a.StartInOfflineMode = true;
            a.Connect();
            a.Service();
            a.JoinOrCreateRoom("worldlapin");
            a.Service();
        }
        var counter = new WinCounter();
        a.Listener = counter;
        var rabbit = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);

        rabbit.Rpc("JoueurGagner", RpcTarget.All, rabbit.ViewId, "a");
        // Checked before any pump, so the handler must have run inside Rpc.
        Assert.Equal(1, counter.Wins);
        a.Service();
        f.PumpFor(0.1);
        // Still one after pumping: a queued or echoed copy of the call would make it two.
        Assert.Equal(1, counter.Wins);
    }

    [Fact]
    public void A_call_to_all_reaches_others_with_the_sender()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        var rabbit = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        // View ids are the actor number times 1000 plus a counter, so actor 1's first object is
        // 1001. b needs its copy before the call can be delivered there.
        f.PumpUntil(() => b.GetView(1001) != null);

        rabbit.Rpc("JoueurGagner", RpcTarget.All, rabbit.ViewId, "a");
        Assert.Single(Rec(a).Calls);
        f.PumpUntil(() => Rec(b).Calls.Count == 1);
        f.PumpFor(0.1);

        var (view, method, args, info) = Rec(b).Calls.Single();
        Assert.Equal((1001, "JoueurGagner", 1), (view.ViewId, method, info.SenderActor));
        Assert.Equal(new object[] { 1001, "a" }, args);
        // The sender is resolved to the receiver's own player object for actor 1, the same
        // instance GetPlayer returns.
        Assert.Same(b.GetPlayer(1), info.Sender);
        Assert.Single(Rec(a).Calls);
    }

    [Fact]
    public void Master_client_target_reaches_only_the_master_even_from_itself()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        // a joined first and is the master, so views[1] asks from another client and views[0] from
        // the master itself.
        var views = new[] { a.RegisterSceneView(3), b.RegisterSceneView(3) };
        views[1].Rpc("Ask", RpcTarget.MasterClient, 1);
        views[0].Rpc("Ask", RpcTarget.MasterClient, 2);
        f.PumpUntil(() => Rec(a).Calls.Count == 2);
        f.PumpFor(0.1);
        // Two senders: each one's calls keep their order, but the two are not ordered between them.
        Assert.Equal(new[] { "1", "2" }, Rec(a).CallsNamed("Ask").Order());
        Assert.Empty(Rec(b).Calls);
    }

    [Fact]
    public void Late_joiner_gets_compacted_buffered_calls_in_order_before_live_traffic()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var manager = a.RegisterSceneView(1);
        var rabbit = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        var ball = a.Instantiate("ballon", Vector3.Zero, Quaternion.Identity);

        // Sets up compaction: a later buffered call of the same method on the same view replaces
        // the earlier one and takes the later place. SetMap 0 gives way to SetMap 2, which
        // therefore replays after GetEliminated True, while Getname and StartGame, called once,
        // keep their places.
        manager.Rpc("SetMap", RpcTarget.AllBuffered, 0);
        rabbit.Rpc("Getname", RpcTarget.AllBuffered, "a");
        rabbit.Rpc("GetEliminated", RpcTarget.AllBuffered, false);
        manager.Rpc("CountDown", RpcTarget.AllBuffered, 12.5);
        manager.Rpc("StartGame", RpcTarget.AllBuffered, 20.0, new[] { 1001 });
        ball.Rpc("Kick", RpcTarget.AllBuffered, 1);
        rabbit.Rpc("GetEliminated", RpcTarget.AllBuffered, true);
        manager.Rpc("SetMap", RpcTarget.AllBuffered, 2);
        manager.Rpc("CountDown", RpcTarget.AllBuffered, 40.0);
        // Not buffered, so the late joiner must not see it.
        manager.Rpc("EndGame", RpcTarget.All, false, -1);

        // The sender's buffered copies come back from the server; its call to all ran at once.
        Assert.Equal(new[] { "EndGame" }, Rec(a).Calls.Select(c => c.Method));
        // Nine buffered calls plus EndGame. Waiting for them means the server has handled the
        // whole sequence before b joins.
        f.PumpUntil(() => Rec(a).Calls.Count == 10);

        // Destroying the ball takes its buffered Kick with it: neither its creation nor the call
        // appears in b's events.
        a.Destroy(ball);
        var b = f.NewClient("b");
        // Registered before connecting, so that replayed calls on view 1 find their view.
        b.RegisterSceneView(1);
        b.Connect();
        f.PumpUntil(() => b.State == ClientState.ConnectedToMaster);
        b.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => b.InRoom);
        rabbit.Rpc("Live", RpcTarget.All);
        f.PumpUntil(() => Rec(b).Calls.Any(c => c.Method == "Live"));

        // Skip(1) leaves out the event recorded before the join. The replay must be complete
        // before Live, although Live is sent as soon as b is in the room.
        Assert.Equal(new[]
        {
            "joined",
            "created 1001 lapin",
            "rpc 1001 Getname a",
            "rpc 1 StartGame 20,[1001]",
            "rpc 1001 GetEliminated True",
            "rpc 1 SetMap 2",
            "rpc 1 CountDown 40",
            "rpc 1001 Live ",
        }, Rec(b).Events.Skip(1));
        // The last call is Live, which is not a replay, so it is left out here.
        Assert.All(Rec(b).Calls.SkipLast(1), c => Assert.True(c.Info.IsReplay));
        Assert.Equal(1, Rec(b).Calls[0].Info.SenderActor);
    }

    [Fact]
    public void A_leaving_players_buffered_calls_leave_with_its_objects()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        a.RegisterSceneView(1);
        // b becomes master, then buffers one call on its own object and one on the scene view.
        // When it leaves, the two must fare differently.
        a.SetMasterClient(a.GetPlayer(2)!);
        f.PumpUntil(() => b.IsMasterClient);
        b.Instantiate("lapin", Vector3.Zero, Quaternion.Identity).Rpc("Getname", RpcTarget.AllBuffered, "b");
        b.RegisterSceneView(1).Rpc("SetMap", RpcTarget.AllBuffered, 1);
        f.PumpUntil(() => Rec(a).Calls.Count == 2);
        b.Disconnect();
        // a seeing the departure shows that the server has processed it, so c joins a room already
        // cleared of b's objects.
        f.PumpUntil(() => a.Players.Count == 1);

        var c = f.NewClient("c");
        c.RegisterSceneView(1);
        c.Connect();
        f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
        c.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => Rec(c).Calls.Count == 1);
        // Gives a leftover Getname time to arrive, which would break the assertion below.
        f.PumpFor(0.1);
        // Calls on the scene stay: the room's state outlives whoever set it.
        Assert.Equal(new[] { "SetMap" }, Rec(c).Calls.Select(x => x.Method));
    }

    [Fact]
    public void Calls_for_unknown_views_are_counted_not_delivered()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        // View 7 is registered on a alone, so b has nowhere to deliver the call and raises its
        // counter.
        a.RegisterSceneView(7).Rpc("Nobody", RpcTarget.Others);
        f.PumpUntil(() => b.Counters.UnknownView == 1);
        Assert.Empty(Rec(b).Calls);
        // An unsupported argument type throws in the caller, at the call.
        Assert.Throws<ArgumentException>(() => a.RegisterSceneView(7).Rpc("Bad", RpcTarget.All, 1L));
    }
}
