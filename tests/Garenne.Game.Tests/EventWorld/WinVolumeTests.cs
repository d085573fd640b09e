/*
 * Checks who can end a match by reaching the finish, with three clients that no bot drives, so the
 * test's own position changes decide. Finish gives each client its own trigger, tied to that
 * client's cycle. The cases share one match and its running clock, so their order counts: too
 * early, then eliminated, then a valid win.
 */
using System.Numerics;
using Garenne.Engine.Physics;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

public sealed class WinVolumeTests
{
    [Fact]
    public void The_finish_lets_its_clients_own_rabbit_win_after_the_first_five_seconds_and_never_an_eliminated_one()
    {
        var settings = EventPlayer.Quick() with { PhaseDurations = [120, 120, 120] };
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, settings, bot: false);
        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventLava, settings, bot: false);
        var carol = EventPlayer.Join(h, "Carol", SceneNames.EventLava, settings, bot: false);
        var players = new[] { alice, bob, carol };
        foreach (var p in players) Finish(p, new Vector3(-9, 0, -9));
        h.RunAll(() => players.All(p => p.Cycle.IsPlaying), "the match", maxFrames: WholeRoundTests.Frames(10));

        // Under 5 s in: too early.
        h.RunAll(() => alice.Cycle.MatchTime > 3.5f, "3.5 s into the match", maxFrames: WholeRoundTests.Frames(5));
        alice.Rabbit!.Transform.Position = new Vector3(-9, 0, -9);
        h.RunFrames(30);
        Assert.All(players, p => Assert.Null(p.Cycle.LastEnd));
        // Out again before the five seconds are up; left inside, Alice could win during the waits
        // that follow.
        alice.Rabbit.Transform.Position = new Vector3(-5, 0, -5);

        // Carol, out, walks in; Bob's rabbit stands in the finish on Alice's screen: neither wins.
        carol.Rabbit!.Eliminate(true);
        // Waits until the elimination has reached the three clients, so none still sees Carol as
        // alive when she enters.
        h.RunAll(() => players.All(p => p.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Single(r => r.Nickname == "Carol").IsEliminated), "Carol out");
        h.RunAll(() => alice.Cycle.MatchTime > 5.5f, "past 5 s", maxFrames: WholeRoundTests.Frames(5));
        carol.Rabbit.Transform.Position = new Vector3(-9, 0, -9);
        h.RunFrames(30);
        Assert.All(players, p => Assert.Null(p.Cycle.LastEnd));

        // The same spot as Carol's and also past 5 s, so what sets Bob apart is that he is still
        // in the match.
        bob.Rabbit!.Transform.Position = new Vector3(-9, 0, -9);
        h.RunAll(() => players.All(p => p.Cycle.LastEnd != null), "Bob wins");
        Assert.All(players, p => Assert.Equal(bob.Rabbit.ViewId, p.Cycle.LastEnd!.Id));
        Assert.All(players, p => Assert.Equal(1, p.Lines("round \"event-lave\" winner \"Bob\"")));
    }

    private static void Finish(EventPlayer p, Vector3 at)
    {
        var go = p.Game.Runtime.Scenes.ActiveScene.CreateObject("arrivee");
        go.Transform.Position = at;
        // With the object at (-9, 0, -9) the box spans -10 to -8 in x and z and 0 to 2 in y, so
        // (-5, 0, -5) lies outside.
        go.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), Center = new Vector3(0, 1, 0), IsTrigger = true });
        go.AddComponent(new WinVolume { Cycle = p.Cycle });
    }
}
