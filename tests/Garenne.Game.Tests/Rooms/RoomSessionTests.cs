/*
 * Runs room sessions through their whole life, with a server, without one and with one that stops,
 * and checks the results, events and log lines they give. Join, Leave, Disconnect and GoOffline
 * return operations that finish only as frames run, so each test starts one, drives the harness
 * until IsDone and only then reads Result. Handlers are attached before the step that should raise
 * them, and tests on lost connections also count the log lines to catch a second report.
 */
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Game.Texts;
using Garenne.Net;
using Garenne.Testing;
using Garenne.Game.EventWorld;

namespace Garenne.Game.Tests.Rooms;

public sealed class RoomSessionTests
{
    [Fact]
    public void Offline_the_same_session_runs_a_room_on_the_device_alone()
    {
        using var h = new RoomHarness(server: false);
        var solo = RoomWorld.Add(h, "Solo");
        var offline = solo.Session.GoOffline();
        h.RunAll(() => offline.IsDone, "offline");
        Assert.Equal(RoomResult.Ok(RoomTexts.Offline), offline.Result);

        var join = solo.Session.Join(RoomNames.EventWorld);
        h.RunAll(() => join.IsDone, "the offline room");
        Assert.True(join.Result!.Succeeded);
        Assert.True(solo.Session.CurrentRoom!.IsOffline);
        Assert.True(solo.Session.IsMaster);
        Assert.Equal(["Solo"], solo.Session.Players.Select(p => p.NickName));

        // Buffered calls come back at the next frame, calls to all at once, as with a server.
        var rabbit = solo.MakeRabbit();
        solo.State.SetMap(2);
        h.RunAll(() => solo.RabbitOf(rabbit.ViewId)!.Nickname == "Solo" && solo.MapsAnnounced.Count == 1, "buffered calls come back");
        var minis = new MiniGameState();
        // RoomWorld's scene holds only the hunt's manager, so the mini-game state gets a scene
        // view of its own here. It must be attached before the setters below, because an
        // unattached state has no authority and sends nothing.
        minis.Attach(solo.Session.RegisterSceneView(solo.Game.Runtime.Scenes.ActiveScene.CreateObject("Minijeux"), SceneViewIds.MiniGames));
        var ends = new List<(bool, int)>();
        minis.Ended += (team, id, _) => ends.Add((team, id));
        Assert.True(minis.IsAuthority);
        // The countdown is given as a point on the session's clock, 25 seconds ahead, and not as a
        // duration.
        minis.SetCountDown(solo.Session.Time + 25);
        minis.SetStart(solo.Session.Time, [rabbit.ViewId]);
        minis.SetEnd(false, rabbit.ViewId);
        // An end goes through the server (here, the next pump) so that racing claims rank alike everywhere.
        Assert.Empty(ends);
        h.RunFrames(5);
        Assert.Equal([(false, rabbit.ViewId)], ends);
        Assert.Equal([rabbit.ViewId], minis.Participants);
        Assert.False(minis.IsInGame);

        var leave = solo.Session.Leave();
        // Leaving also destroys the rabbit made in the room, so the wait covers both the operation
        // and the clean-up.
        h.RunAll(() => leave.IsDone && rabbit.IsDestroyed, "left");
        var disconnect = solo.Session.Disconnect();
        h.RunAll(() => disconnect.IsDone, "closed");
        Assert.Equal(ClientState.Disconnected, solo.Session.State);
    }

    [Fact]
    public void A_task_waits_on_the_operations_and_reads_their_results()
    {
        using var h = new RoomHarness();
        var world = RoomWorld.Add(h, "Alice");
        var shown = new List<string>();
        // Each yielded operation suspends the task until it is done, which is why Result can be
        // read without a null check on the next step.
        IEnumerator<object?> Play(RoomSession session)
        {
            var join = session.Join(RoomNames.World, new RoomOptions { MaxPlayers = 20, IsVisible = false });
            yield return join;
            shown.Add(join.Result!.Message.French);
            var leave = session.Leave();
            yield return leave;
            shown.Add(leave.Result!.Message.French);
            yield return session.Disconnect();
            shown.Add(session.State.ToString());
        }
        var task = world.Game.Runtime.Tasks.Start(null, Play(world.Session));
        h.RunAll(() => !task.IsRunning, "the task ends");
        Assert.Equal([RoomTexts.Joined.French, RoomTexts.Left.French, nameof(ClientState.Disconnected)], shown);
    }

    [Fact]
    public void When_the_server_cannot_be_reached_the_join_fails_with_its_cause_and_the_offline_room_serves()
    {
        using var h = new RoomHarness(server: false);
        h.Expect("connection lost (ServerUnreachable");
        var world = RoomWorld.Add(h, "Lapin7");
        var lost = new List<DisconnectCause>();
        world.Session.ConnectionLost += (cause, _) => lost.Add(cause);

        var join = world.Session.Join(RoomNames.EventWorld);
        // Giving up on an unreachable server takes far longer than an ordinary step, hence the
        // raised limits on frames and wall time.
        h.RunAll(() => join.IsDone, "the attempt ends", maxFrames: 100_000, wallSeconds: 20);
        Assert.Equal(RoomResult.Failed(RoomTexts.ServerUnreachable, DisconnectCause.ServerUnreachable), join.Result);
        Assert.Equal([DisconnectCause.ServerUnreachable], lost);

        var offline = world.Session.GoOffline();
        // The join is asked for without waiting for GoOffline to finish. Both must succeed, so a
        // caller may issue them back to back after a failure.
        var fallback = world.Session.Join(RoomNames.EventWorld);
        h.RunAll(() => fallback.IsDone, "the offline room");
        Assert.True(offline.Result!.Succeeded);
        Assert.True(fallback.Result!.Succeeded);
        // Still one line after the fallback: going offline and joining again does not report the
        // old loss a second time.
        Assert.Equal(1, h.CountLines("connection lost"));
    }

    [Fact]
    public void A_dropped_connection_is_reported_once_with_its_cause()
    {
        using var h = new RoomHarness();
        h.Expect("connection lost (ServerDisconnect");
        // The client's own line with the reason the server gave.
        h.Expect("server closed the connection: ServerStopping");
        var alice = RoomWorld.Add(h, "Alice");
        RoomWorld.JoinInOrder(h, alice);
        var rabbit = alice.MakeRabbit();
        var lost = new List<(DisconnectCause, TextKey)>();
        alice.Session.ConnectionLost += (cause, text) => lost.Add((cause, text));

        // Stops the server under a joined client, so the loss arrives unasked and not as the
        // answer to an operation.
        h.Server!.Dispose();
        h.RunAll(() => lost.Count > 0, "the loss is told", maxFrames: 100_000, wallSeconds: 20);
        // Sixty more frames leave room for a second report, which the single-entry list below
        // would expose.
        h.RunFrames(60);

        Assert.Equal([(DisconnectCause.ServerDisconnect, RoomTexts.ServerClosed)], lost);
        Assert.False(alice.Session.InRoom);
        // The session destroys its networked objects on a lost connection too, not only on a
        // requested Leave.
        Assert.True(rabbit.IsDestroyed);
        Assert.Equal(1, h.CountLines("connection lost"));
    }

    [Fact]
    public void Players_come_in_join_order_with_their_changes_told_to_the_others()
    {
        using var h = new RoomHarness();
        var alice = RoomWorld.Add(h, "Alice");
        var bob = RoomWorld.Add(h, "Bob");
        var carol = RoomWorld.Add(h, "Carol");
        var heard = new List<string>();
        // Attached before anyone joins, yet Alice's own entry is not among the events: the list
        // begins with Bob.
        alice.Session.PlayerEntered += p => heard.Add("entered " + p.NickName);
        alice.Session.PlayerLeft += p => heard.Add("left " + p.NickName);
        alice.Session.PlayerNicknameChanged += p => heard.Add("renamed " + p.NickName);
        alice.Session.PlayerScoreChanged += p => heard.Add($"score {p.NickName} {p.Score}");
        RoomWorld.JoinInOrder(h, alice, bob, carol);
        Assert.All(new[] { alice, bob, carol }, w => Assert.Equal(["Alice", "Bob", "Carol"], w.Session.Players.Select(p => p.NickName)));

        bob.Session.Nickname = "Robert";
        bob.Session.SetScore(3);
        // Four entries are two arrivals, one new name and one score. Waiting for them before Carol
        // leaves fixes her departure as the fifth.
        h.RunAll(() => heard.Count == 4, "Bob's changes reach Alice");
        var leave = carol.Session.Leave();
        h.RunAll(() => leave.IsDone && heard.Count == 5, "Alice hears it all");

        Assert.Equal(["entered Bob", "entered Carol", "renamed Robert", "score Robert 3", "left Carol"], heard);
        Assert.Equal(["Alice", "Robert"], alice.Session.Players.Select(p => p.NickName));
    }
}
