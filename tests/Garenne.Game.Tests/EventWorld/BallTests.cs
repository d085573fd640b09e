using System.Numerics;
using Garenne.Game.EggHunt;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Scenes;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

public sealed class BallTests
{
    private static EventPlayer[] Join(RoomHarness h, params string[] names) =>
        names.Select(n => EventPlayer.Join(h, n, SceneNames.EventBall, bot: false)).ToArray();

    private static BallKicks Ball(EventPlayer p) => p.Game.Runtime.Scenes.FindObjectOfType<BallKicks>()!;

    private static BallPitch Pitch(EventPlayer p) => p.Game.Runtime.Scenes.FindObjectOfType<BallPitch>()!;

    /// <summary>Puts a rabbit where its owner says, and waits until every screen shows it there.</summary>
    private static void Place(RoomHarness h, EventPlayer[] all, EventPlayer who, Vector3 at)
    {
        who.Rabbit!.Transform.Position = at;
        h.RunAll(() => all.All(p => Vector3.Distance(p.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>()
            .Single(r => r.ViewId == who.Rabbit.ViewId).Transform.Position, at) < 0.1f), who + " in place everywhere");
    }

    [Fact]
    public void The_master_applies_only_kicks_of_a_known_strength_and_size_from_a_rabbit_at_the_ball_one_per_fifth_of_a_second()
    {
        using var h = new RoomHarness();
        var players = Join(h, "Alice", "Bob");
        var (alice, bob) = (players[0], players[1]);
        var ball = Ball(alice);
        h.RunAll(() => ball.Network.IsMine && !ball.Body.IsKinematic, "the master's ball in play");
        // Alice out of the ball's way (her rabbit would kick it too); Bob beside the ball, out of his own
        // kicking reach but within the lag allowance.
        Place(h, players, alice, new Vector3(11, 0, -11));
        var centre = ball.Transform.Position;
        Place(h, players, bob, (centre + new Vector3(0, 0, -(ball.KickReach + 0.8f))) with { Y = 0 });
        // Across the pitch, not towards a goal: a goal would hold the ball for the next cases.
        var impact = new Vector3(2f, 0, 0);
        h.Expect("refusé : strength");
        h.Expect("refusé : impact out of reach");

        (string What, Action Kick, int Applied)[] cases =
        [
            ("Bob's kick at 630", () => EventWorldCalls.Shoot.Send(Ball(bob).Network, impact, BallKicks.OtherStrength), 1),
            ("a kick at 550", () => EventWorldCalls.Shoot.Send(Ball(bob).Network, impact, BallKicks.OwnerStrength), 1),
            ("a strength of 10,000", () => EventWorldCalls.Shoot.Send(Ball(bob).Network, impact, 10_000), 0),
            ("a negative strength", () => EventWorldCalls.Shoot.Send(Ball(bob).Network, impact, -550), 0),
            ("a NaN impact", () => EventWorldCalls.Shoot.Send(Ball(bob).Network, new Vector3(float.NaN, 0, 1), BallKicks.OtherStrength), 0),
            ("an impact of 20 units", () => EventWorldCalls.Shoot.Send(Ball(bob).Network, new Vector3(0, 0, 20), BallKicks.OtherStrength), 0),
            ("a flood of ten in a frame", () =>
            {
                for (var i = 0; i < 10; i++) EventWorldCalls.Shoot.Send(Ball(bob).Network, impact, BallKicks.OtherStrength);
            }, 1),
        ];
        foreach (var (what, kick, applied) in cases)
        {
            ball.Body.Velocity = Vector3.Zero;
            ball.Transform.Position = centre;
            // Past the last kick's fifth of a second on the room's clock.
            var t0 = alice.Session.Time;
            h.RunAll(() => alice.Session.Time > t0 + 0.25, "a quarter of a second", maxFrames: WholeRoundTests.Frames(1));
            ball.Body.Velocity = Vector3.Zero;
            ball.Transform.Position = centre;
            var before = ball.KicksApplied;
            kick();
            // Time for the calls to cross the room (the harness's frames run faster than its clock).
            var sent = alice.Session.Time;
            // The speed is taken as the kick lands: on a quiet machine the frames outrun the room's clock, and a
            // kicked ball reaches a goal (and stops for its hold) before the others have crossed the room.
            float? kickedSpeed = null;
            h.RunAll(() =>
            {
                if (kickedSpeed == null && ball.KicksApplied > before) kickedSpeed = ball.Body.Velocity.Length();
                return alice.Session.Time > sent + 0.15 && (applied == 0 || ball.KicksApplied > before);
            }, what + " arrived", maxFrames: WholeRoundTests.Frames(2));
            Assert.True(applied == ball.KicksApplied - before, $"{what}: {ball.KicksApplied - before} applied");
            Assert.True(applied == 0 ? ball.Body.Velocity.Length() < 0.5f : kickedSpeed > 2f, $"{what}: the ball at {ball.Body.Velocity}, {kickedSpeed} as kicked");
        }

        // From far away, well formed: nothing moves. The ball is set still again once Bob is there: his copy
        // on the master's screen may push it on his way.
        ball.Body.Velocity = Vector3.Zero;
        ball.Transform.Position = centre;
        Place(h, players, bob, (centre + new Vector3(0, 0, -20)) with { Y = 0 });
        h.RunFrames(30);
        ball.Body.Velocity = Vector3.Zero;
        ball.Transform.Position = centre;
        var kicks = ball.KicksApplied;
        EventWorldCalls.Shoot.Send(Ball(bob).Network, impact, BallKicks.OtherStrength);
        var at = alice.Session.Time;
        h.RunAll(() => alice.Session.Time > at + 0.15, "the far kick arrived", maxFrames: WholeRoundTests.Frames(1));
        Assert.Equal(kicks, ball.KicksApplied);
        Assert.True(ball.Body.Velocity.Length() < 0.5f);
        h.CheckLogs();
    }

    [Fact]
    public void A_goal_holds_everybody_for_its_announcement_at_their_camps_and_a_second_goal_meanwhile_counts_for_nothing()
    {
        using var h = new RoomHarness();
        var players = Join(h, "Alice", "Bob", "Chloé");
        var master = Pitch(players[0]);
        h.RunAll(() => players.All(p => p.Rabbit != null) && Ball(players[0]).Network.IsMine, "everybody in");
        h.Expect("un but est déjà annoncé");

        master.RedWin();
        h.RunAll(() => players.All(p => Pitch(p).IsHolding), "the hold everywhere");
        Assert.All(players, p => Assert.False(p.Rabbit!.GetComponent<RabbitController>()!.Enabled));
        Assert.All(players, p => Assert.True(Ball(p).IsFrozen));
        // The master sends no goal during a hold; a goal sent anyway is ignored where it arrives.
        master.BlueWin();
        EventWorldCalls.StartWin.Send(master.Network, true);
        h.RunFrames(60);
        Assert.All(players, p => Assert.Equal(1, p.Lines("goal \"")));
        Assert.All(players, p => Assert.Equal(1, p.Lines("goal \"rouges\"")));

        h.RunAll(() => players.All(p => !Pitch(p).IsHolding), "the hold over", maxFrames: WholeRoundTests.Frames(4));
        foreach (var p in players)
        {
            Assert.True(p.Rabbit!.GetComponent<RabbitController>()!.Enabled);
            var spawn = Pitch(p).IsSecondCamp ? EventBallScene.BlueSpawn : EventBallScene.RedSpawn;
            var off = p.Rabbit.Transform.Position - spawn;
            Assert.True(MathF.Abs(off.X) <= 2.01f && MathF.Abs(off.Z) <= 2.01f, $"{p} {off} from its camp");
        }
        Assert.False(Ball(players[0]).IsFrozen);
        Assert.False(Ball(players[0]).Body.IsKinematic);
        // Camps alternate as players come in; a switch puts Bob at the other one, and the next goal keeps him there.
        Assert.NotEqual(Pitch(players[0]).IsSecondCamp, Pitch(players[1]).IsSecondCamp);
        var bob = Pitch(players[1]);
        var was = bob.IsSecondCamp;
        bob.SwitchCamp();
        Assert.NotEqual(was, bob.IsSecondCamp);
        master.BlueWin();
        h.RunAll(() => players.All(p => p.Lines("goal \"bleus\"") == 1), "the blues' goal everywhere");
        var camp = bob.IsSecondCamp ? EventBallScene.BlueSpawn : EventBallScene.RedSpawn;
        Assert.True(Vector3.Distance(players[1].Rabbit!.Transform.Position with { Y = 0 }, camp) < 3f);
        h.CheckLogs();
    }

    [Fact]
    public void When_the_master_leaves_the_new_one_goes_on_with_the_rolling_ball_and_its_goals_count_once()
    {
        using var h = new RoomHarness();
        var players = Join(h, "Alice", "Bob", "Chloé");
        var (alice, rest) = (players[0], players[1..]);
        var ball = Ball(alice);
        h.RunAll(() => ball.Network.IsMine && !ball.Body.IsKinematic, "the master's ball in play");
        ball.Transform.Position = new Vector3(-6, EventBallScene.BallRadius, 0);
        ball.Body.Velocity = new Vector3(4, 0, 0);
        h.RunAll(() => rest.All(p => Ball(p).Velocity.X > 1f), "the rolling ball streamed");
        var left = false;
        alice.Room.StartCoroutine(alice.Room.Leave(() => left = true));
        h.RunAll(() => left && Ball(players[1]).Network.IsMine, "Bob the master");
        h.RunFrames(2);
        var bobs = Ball(players[1]);
        Assert.False(bobs.Body.IsKinematic);
        Assert.True(bobs.Body.Velocity.X > 0.5f, "the new master's ball stopped: " + bobs.Body.Velocity);
        Assert.Equal(BallPitch.BreadSeconds, Pitch(players[1]).BreadClock, 0.5f);

        // The ball into the north goal: the reds score, once on each client left.
        bobs.Transform.Position = new Vector3(0, EventBallScene.BallRadius, EventBallScene.GoalZ - 2.5f);
        bobs.Body.Velocity = new Vector3(0, 0, 6);
        h.RunAll(() => rest.All(p => p.Lines("goal \"rouges\"") == 1), "the goal on every client");
        h.RunFrames(60);
        Assert.All(rest, p => Assert.Equal(1, p.Lines("goal \"")));
        h.CheckLogs();
    }

    [Fact]
    public void Four_bots_score_goal_after_goal_every_client_announcing_the_same_goals_until_they_leave()
    {
        using var h = new RoomHarness();
        var players = new[] { "Alice", "Bob", "Chloé", "David" }.Select(n => EventPlayer.Join(h, n, SceneNames.EventBall)).ToArray();
        Assert.Equal(2, players.Count(p => Pitch(p).IsSecondCamp));

        // The first players play while the others come in, and a goal is told only to those there: from the
        // last one's arrival on, every client has the same goals.
        var late = players[^1];
        bool Alike() => players.All(p => Goals(p).TakeLast(Goals(late).Count).SequenceEqual(Goals(late)));
        h.RunAll(() => Goals(late).Count >= 4 && Alike(), "four goals, the same on every client", maxFrames: WholeRoundTests.Frames(150), wallSeconds: 150);
        var goals = Goals(late);
        // The camp that conceded kicks off: both camps score, none runs away with every goal.
        Assert.Contains("goal \"rouges\"", goals);
        Assert.Contains("goal \"bleus\"", goals);
        Assert.All(players, p => Assert.Equal(Goals(p).Count, Pitch(p).Goals));
        Assert.All(players, p => Assert.Equal(0, p.Lines("round \"")));

        // The end: each leaves once, the master last; a goal meanwhile is one more for those still there, never a different one.
        var before = players.ToDictionary(p => p, p => Goals(p).Count);
        foreach (var p in players.Reverse())
        {
            var left = 0;
            p.Room.StartCoroutine(p.Room.Leave(() => left++));
            h.RunAll(() => left > 0, p + " leaves", maxFrames: WholeRoundTests.Frames(5));
            h.RunFrames(10);
            Assert.Equal(1, left);
            Assert.False(p.Session.InRoom);
        }
        var after = players.ToDictionary(p => p, p => Goals(p).Skip(before[p]).ToList());
        Assert.All(players, p => Assert.Equal(after[players[0]].Take(after[p].Count), after[p]));
        h.RunFrames(60);
        Assert.All(players, p => Assert.Equal(Goals(p).Count, Pitch(p).Goals));
        h.CheckLogs();
    }

    /// <summary>The goal lines of one client, in order.</summary>
    private static List<string> Goals(EventPlayer p) =>
        p.Game.Log.Lines.Select(l => l.Text).Where(t => t.Contains("goal \"", StringComparison.Ordinal)).Select(t => t[t.IndexOf("goal \"", StringComparison.Ordinal)..]).ToList();

    [Fact]
    public void A_ball_over_the_fence_drops_again_at_the_centre_on_every_screen()
    {
        using var h = new RoomHarness();
        var players = Join(h, "Alice", "Bob");
        var ball = Ball(players[0]);
        h.RunAll(() => ball.Network.IsMine && !ball.Body.IsKinematic, "the master's ball in play");
        Place(h, players, players[0], new Vector3(11, 0, -11));
        Place(h, players, players[1], new Vector3(-11, 0, -11));
        ball.Transform.Position = new Vector3(3, 2f, EventScene.ArenaHalf - 0.5f);
        ball.Body.Velocity = new Vector3(0, 3, 12);
        h.RunAll(() => ball.Transform.Position.Y > 5f, "the ball back over the centre");
        Assert.Equal(0, ball.Transform.Position.X, 0.01f);
        Assert.Equal(0, ball.Transform.Position.Z, 0.01f);
        h.RunAll(() => players.All(p => Ball(p).Transform.Position.Y < 1f && Ball(p).Transform.Position with { Y = 0 } is var flat && flat.Length() < 1f),
            "the ball down at the centre everywhere", maxFrames: WholeRoundTests.Frames(5));
        h.CheckLogs();
    }

    [Fact]
    public void Bread_lands_only_inside_the_pitch_at_its_height()
    {
        var pitch = new BallPitch();
        (Vector3 At, bool Ok)[] cases =
        [
            (new Vector3(0, BallPitch.BreadHeight, 0), true),
            (new Vector3(pitch.DropMin.X, BallPitch.BreadHeight, pitch.DropMax.Y), true),
            (new Vector3(pitch.DropMax.X + 0.1f, BallPitch.BreadHeight, 0), false),
            (new Vector3(0, BallPitch.BreadHeight, pitch.DropMin.Y - 0.1f), false),
            (new Vector3(0, 3f, 0), false),
            (new Vector3(float.NaN, BallPitch.BreadHeight, 0), false),
            (new Vector3(0, BallPitch.BreadHeight, float.PositiveInfinity), false),
        ];
        foreach (var (at, ok) in cases)
        {
            Assert.True(ok == pitch.IsDropPoint(at), at.ToString());
        }
    }
}
