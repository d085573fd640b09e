using System.Numerics;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

/// <summary>The elimination sources on a real match: a bomb judges the local rabbit once, at its delay; lava takes it once.</summary>
public sealed class BlastAndVolumeTests
{
    private static readonly EventWorldSettings Long = EventPlayer.Quick() with { PhaseDurations = [120, 120, 120] };

    [Fact]
    public void A_bomb_takes_a_rabbit_closer_than_its_radius_when_it_blows_and_nobody_who_comes_later()
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, Long, bot: false);
        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventLava, Long, bot: false);
        h.RunAll(() => alice.Cycle.IsPlaying && bob.Cycle.IsPlaying, "the match", maxFrames: WholeRoundTests.Frames(10));
        var me = alice.Rabbit!;
        me.Transform.Position = new Vector3(-8, 0, -4);

        // 3.0 away when it blows: out of reach. One blown beside the rabbit's next place: too early to count.
        Bomb(alice, me.Transform.Position + new Vector3(3f, 0, 0));
        var early = Bomb(alice, new Vector3(-4, 0, -10));
        h.RunFrames(125);
        Assert.True(early.HasBlown);
        Assert.False(me.IsEliminated);
        me.Transform.Position = new Vector3(-4, 0, -10);
        h.RunFrames(30);
        Assert.False(me.IsEliminated);

        // 2.9 away: out, on every client. Bob stands as close, but Alice's copy of the bomb judges Alice alone.
        bob.Rabbit!.Transform.Position = me.Transform.Position + new Vector3(1, 0, 2.9f);
        h.RunFrames(30);
        Bomb(alice, me.Transform.Position + new Vector3(0, 0, 2.9f));
        h.RunFrames(100);
        Assert.False(me.IsEliminated);
        // Alice's own copy takes it when her call comes back, which may be after Bob's.
        h.RunAll(() => bob.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Single(r => r.Nickname == "Alice").IsEliminated && me.IsEliminated,
            "Alice out on both screens");
        Assert.False(bob.Rabbit.IsEliminated);
    }

    [Fact]
    public void Lava_sends_one_elimination_however_often_the_rabbit_goes_in()
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, Long, bot: false);
        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventLava, Long, bot: false);
        var aliceOnBob = bob.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Single(r => r.Nickname == "Alice");
        var changes = 0;
        aliceOnBob.Identity.Changed += () => changes++;

        // Between matches the lava burns nobody.
        var me = alice.Rabbit!;
        me.Transform.Position = new Vector3(-8, 0, 0);
        h.RunFrames(20);
        Assert.False(me.IsEliminated);
        me.Transform.Position = new Vector3(-8, 0, -5);

        h.RunAll(() => alice.Cycle.IsPlaying && bob.Cycle.IsPlaying, "the match", maxFrames: WholeRoundTests.Frames(10));
        h.RunFrames(10);
        changes = 0;
        // In, out and in again before the first broadcast comes back.
        me.Transform.Position = new Vector3(-8, 0, 0);
        alice.Game.Runtime.Frame(RoomHarness.Dt);
        me.Transform.Position = new Vector3(-8, 0, -5);
        alice.Game.Runtime.Frame(RoomHarness.Dt);
        me.Transform.Position = new Vector3(-8, 0, 0.5f);
        h.RunAll(() => aliceOnBob.IsEliminated, "Alice out on Bob's screen");
        h.RunFrames(30);
        Assert.Equal(1, changes);
        Assert.True(me.IsEliminated);
        Assert.False(bob.Rabbit!.IsEliminated);
    }

    private static TimedBlast Bomb(EventPlayer p, Vector3 at)
    {
        var go = p.Game.Runtime.Scenes.ActiveScene.CreateObject("bombe");
        go.Transform.Position = at;
        return go.AddComponent(new TimedBlast { Delay = 2f, DestroyAfter = 2.5f, Radius = 3f, Cycle = p.Cycle });
    }
}
