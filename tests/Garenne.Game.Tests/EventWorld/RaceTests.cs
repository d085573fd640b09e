/*
 * Plays the egg race event on several simulated clients inside one RoomHarness and checks its
 * pieces: the finish, the charge pads and the moving belts. A test joins its players through
 * EventPlayer, moves rabbits by writing their positions, then advances all clients frame by frame
 * until a condition holds or a frame limit runs out. What one client does shows on another only
 * after some frames, so the tests wait on the observing client's own state before asserting. The
 * conveyor test needs no room, since it evaluates a position directly from a time.
 */
using System.Numerics;
using Garenne.Game.EggHunt;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Scenes;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

public sealed class RaceTests
{
    [Fact]
    public void Bots_run_the_course_over_the_pads_and_the_first_under_the_arch_wins_on_every_client()
    {
        using var h = new RoomHarness();
        // Requiring three players holds the match back until all three have joined, so no client
        // misses the start.
        var settings = EventPlayer.Quick(playersToStart: 3) with { PhaseDurations = [100] };
        var players = new[] { "Alice", "Bob", "Chloé" }.Select(n => EventPlayer.Join(h, n, SceneNames.EventRace, settings)).ToArray();
        try
        {
            h.RunAll(() => players.All(p => p.Lines("round \"event-course\"") == 1), "one round line on every client",
                maxFrames: WholeRoundTests.Frames(90), wallSeconds: 120);
        }
        catch (HarnessFailure)
        {
            // A timeout alone would not show where the bots got stuck, so the failure is rethrown
            // with each rabbit's position.
            throw new HarnessFailure("nobody finished: " + string.Join(", ", players.Select(p => $"{p} at {p.Rabbit!.Transform.Position}")));
        }
        var line = players[0].Game.Log.Lines.Single(l => l.Text.Contains("round \"event-course\"", StringComparison.Ordinal)).Text;
        Assert.Contains("winner \"", line, StringComparison.Ordinal);
        // The text is cut from "round" onward because what stands before it may differ between
        // clients; EndsWith then compares only the result.
        var winner = line[line.IndexOf("round", StringComparison.Ordinal)..];
        Assert.All(players, p => Assert.EndsWith(winner, p.Game.Log.Lines.Single(l => l.Text.Contains("round \"event-course\"", StringComparison.Ordinal)).Text, StringComparison.Ordinal));
        Assert.All(players, p => Assert.True(p.Lines("Tagged by") == 0));
        h.CheckLogs();
    }

    /// <summary>
    /// Each client holds its own object for the same rabbit, so the match is made on ViewId. Single
    /// throws when the copy has not arrived yet or exists twice.
    /// </summary>
    private static EventRabbit CopyOf(EventPlayer on, EventPlayer whose) =>
        on.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Single(r => r.ViewId == whose.Rabbit!.ViewId);

    [Fact]
    public void A_pad_captures_the_own_rabbit_after_two_seconds_on_it_lets_it_go_by_itself_and_charges_again_only_once_drained()
    {
        using var h = new RoomHarness();
        // Nine players are required and two join, so no match starts and moves the rabbits during
        // the measurements.
        var settings = EventPlayer.Quick(playersToStart: 9);
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventRace, settings, bot: false);
        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventRace, settings, bot: false);
        // A pad of the test's own, in the first lane, whose action never lets the rabbit go.
        var scene = alice.Game.Runtime.Scenes.ActiveScene;
        var at = new Vector3(-EventRaceScene.Lane, 0, 7f);
        var go = scene.CreateObject("pad");
        go.Transform.Position = at;
        var ring = scene.CreateObject("anneau", go.Transform);
        go.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(1.5f, 0.6f, 1.5f), Center = new Vector3(0, 0.3f, 0), IsTrigger = true });
        var captures = 0;
        // The callback only counts. It does not release the rabbit, which leaves the release to
        // the pad's own time limit.
        var pad = go.AddComponent(new ChargePad { Ring = ring, Captured = (_, _) => captures++ });
        var rabbit = alice.Rabbit!;
        var steering = rabbit.GetComponent<RabbitController>()!;
        var away = at + new Vector3(0, 0, -4f);
        // Teleports the rabbit and then lets the frames run, so the given count is the time spent
        // at that place: 60 frames are one second.
        void Put(Vector3 p, int frames)
        {
            rabbit.Transform.Position = p;
            h.RunFrames(frames);
        }
        const float frame = RoomHarness.Dt;

        Put(away, 5);
        // Another player's rabbit on the pad counts for nothing here.
        bob.Rabbit!.Transform.Position = at;
        h.RunAll(() => Vector3.Distance(CopyOf(alice, bob).Transform.Position, at) < 0.1f, "Bob on the pad on Alice's screen");
        // 150 frames are 2.5 s, longer than a full charge, so a pad that counted foreign rabbits
        // would show it here.
        h.RunFrames(150);
        Assert.Equal(0f, pad.Charge);
        bob.Rabbit.Transform.Position = away + new Vector3(3, 0, 0);
        h.RunAll(() => Vector3.Distance(CopyOf(alice, bob).Transform.Position, at) > 4f, "Bob off the pad on Alice's screen");

        Put(at, 60);
        Assert.InRange(pad.Charge, 1f - 2 * frame, 1f + 2 * frame);
        Put(away, 30);
        // Half a second off takes the charge from 1 to 0.5: it drains as fast as it builds, and
        // leaving does not reset it.
        Assert.InRange(pad.Charge, 0.5f - 2 * frame, 0.5f + 2 * frame);
        rabbit.Transform.Position = at;
        // The frames are counted up to the capture itself, with 200 as a stop so that a pad that
        // fails to capture ends in a failed assertion and not an endless loop.
        var frames = 0;
        while (pad.Holding == null && frames < 200)
        {
            h.RunFrames(1);
            frames++;
        }
        // 0.5 s left of the 2 s, give or take the frame the trigger notices the rabbit.
        Assert.InRange(frames * frame, 1.5f - 3 * frame, 1.5f + 3 * frame);
        Assert.Equal(1, captures);
        Assert.Equal(new Vector3(ChargePad.RingScale), ring.Transform.LocalScale);
        Assert.False(steering.Enabled);

        // Nobody calls Out: the pad lets go 2 s after the capture.
        h.RunFrames(110);
        // 110 frames are about 1.83 s, still inside the hold; the 15 that follow bring it to about
        // 2.08 s, just past it.
        Assert.Same(rabbit, pad.Holding);
        h.RunFrames(15);
        Assert.Null(pad.Holding);
        Assert.True(steering.Enabled);

        // Staying on does not capture again; 2.1 s off drains it all, and the charge starts from nothing.
        var held = pad.Charge;
        Put(at, 180);
        Assert.Equal(1, captures);
        Assert.Equal(held, pad.Charge);
        Put(away, 126);
        Assert.Equal(0f, pad.Charge);
        Put(at, 60);
        Assert.InRange(pad.Charge, 1f - 2 * frame, 1f + 2 * frame);
        // With the 60 frames before, this makes 125 on the pad, about 2.08 s, enough for the
        // second capture.
        Put(at, 65);
        Assert.Equal(2, captures);
        h.CheckLogs();
    }

    [Fact]
    public void Two_rabbits_under_the_arch_in_the_same_frame_make_one_winner_on_every_client()
    {
        using var h = new RoomHarness();
        var settings = EventPlayer.Quick(playersToStart: 3) with { PhaseDurations = [100] };
        var players = new[] { "Alice", "Bob", "Chloé" }.Select(n => EventPlayer.Join(h, n, SceneNames.EventRace, settings, bot: false)).ToArray();
        h.RunAll(() => players.All(p => p.Cycle.IsInGame), "the race everywhere", maxFrames: WholeRoundTests.Frames(10));
        // A finish before the minimum match time would not be a fair trial of the tie, so the
        // rabbits are moved only once every client is past it.
        h.RunAll(() => players.All(p => p.Cycle.MatchTime > MiniGameSettings.MinimumMatchSeconds + 0.3f), "past the start's 5 s", maxFrames: WholeRoundTests.Frames(8));
        var finish = new Vector3(EventRaceScene.Lane, 0, 11.8f);
        // Both positions are written with no frame run in between, which is what makes the two
        // arrivals simultaneous.
        players[0].Rabbit!.Transform.Position = finish + new Vector3(-1, 0, 0);
        players[1].Rabbit!.Transform.Position = finish + new Vector3(1, 0, 0);
        h.RunAll(() => players.All(p => p.Cycle.LastEnd != null), "the end everywhere");
        // Another second of frames gives a late second result the time to appear before the lines
        // are counted.
        h.RunFrames(60);
        var id = players[0].Cycle.LastEnd!.Id;
        // Either of the two may win; the rule is that all clients name the same one.
        Assert.Contains(id, new[] { players[0].Rabbit!.ViewId, players[1].Rabbit!.ViewId });
        Assert.All(players, p => Assert.Equal(id, p.Cycle.LastEnd!.Id));
        Assert.All(players, p => Assert.Equal(1, p.Lines("round \"event-course\" winner")));
        h.CheckLogs();
    }

    [Fact]
    public void A_wrapping_conveyor_runs_from_its_start_to_its_end_and_starts_over()
    {
        // The belt is 20 units long at 2 units a second, so one pass takes 10 s. At 10 s it is
        // already back at -10, and 25 s is two passes plus 5 s, hence 0.
        var belt = new Conveyor { From = new Vector3(0, 0, -10), To = new Vector3(0, 0, 10), Speed = 2f, Wraps = true };
        (float T, float Z)[] cases = [(0, -10), (5, 0), (9.99f, 9.98f), (10, -10), (15, 0), (25, 0)];
        foreach (var (t, z) in cases)
        {
            Assert.True(MathF.Abs(belt.PositionAt(t).Z - z) < 0.01f, $"at {t} s: {belt.PositionAt(t).Z}");
        }
    }
}
