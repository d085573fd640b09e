/*
 * Tests the small rules of the event world as plain objects, without a room or clients: number
 * formatting, the phase clock, the drop interval curve, the item dropper and the conveyor. Time is
 * passed in as an argument, so each case states an elapsed time and the exact result expected. The
 * dropper is tested from both ends: the drops that Step produces must pass Check, the same test
 * that a received drop has to pass.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Game.EventWorld;

namespace Garenne.Game.Tests.EventWorld;

public sealed class RuleBlockTests
{
    /// <summary>
    /// Halves go to the even side, so 12.5 gives 12 but 13.5 gives 14, and -0.5 gives 0. Rounding
    /// away from zero would give 13 and -1.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(0.5f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.49f, 2)]
    public void Whole_numbers_take_halves_to_the_even_neighbour(float value, int shown) => Assert.Equal(shown, StatusLines.Whole(value));

    /// <summary>
    /// The same rule holds one digit further: 12.25 lies halfway and goes to 12.2, 12.75 to 12.8. A
    /// whole result drops its decimal, so 59.96 reads "60" and not "60.0".
    /// </summary>
    [Theory]
    [InlineData(12.25f, "12.2")]
    [InlineData(12.75f, "12.8")]
    [InlineData(12f, "12")]
    [InlineData(0.25f, "0.2")]
    [InlineData(59.96f, "60")]
    public void Tenths_are_plain_numbers(float value, string shown) => Assert.Equal(shown, StatusLines.OneDecimal(value));

    /// <summary>
    /// The phases last 10 and 20 s, so the second ends at 30: at 12 s, 18 are left. At exactly 30 s
    /// it is still phase 1 with nothing left; past it the phase equals the number of durations,
    /// which means over.
    /// </summary>
    [Theory]
    // elapsed, phase, left
    [InlineData(4f, 0, 6f)]
    [InlineData(12f, 1, 18f)]
    [InlineData(30f, 1, 0f)]
    [InlineData(31f, 2, 0f)]
    public void The_phase_clock_moves_on_with_the_match(float elapsed, int phase, float left)
    {
        var clock = new PhaseClock { Enabled = true, Durations = [10, 20] };
        clock.Init();
        clock.Update(elapsed);
        Assert.Equal(phase, clock.Phase);
        Assert.Equal(left, clock.Remaining, 3);
        Assert.Equal(phase == 2, clock.IsOver);
    }

    [Fact]
    public void A_late_first_frame_skips_phases_and_the_clock_never_goes_back()
    {
        var clock = new PhaseClock { Enabled = true, Durations = [10, 20] };
        clock.Init();
        clock.Update(31);
        Assert.Equal(2, clock.Phase);
        // An earlier time than the last one must not bring a finished phase back.
        clock.Update(3);
        Assert.Equal(2, clock.Phase);
        Assert.Equal(0, clock.Remaining);

        // With no durations the clock is over from its first update, at time zero.
        var none = new PhaseClock { Enabled = true, Durations = [] };
        none.Init();
        none.Update(0);
        Assert.True(none.IsOver);
        Assert.Equal(0, none.Remaining);
    }

    /// <summary>
    /// The value runs in a straight line between the two keys: at 30 s, half of the 1.5 s drop is
    /// gone, giving 1.25. Before the first key and after the last it stays at that key's value.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(30f, 1.25f)]
    [InlineData(60f, 0.5f)]
    [InlineData(300f, 0.5f)]
    [InlineData(-1f, 2f)]
    public void Bombs_come_every_two_seconds_down_to_every_half_second_over_a_minute(float t, float interval) =>
        Assert.Equal(interval, new KeyedCurve((0, 2f), (60, 0.5f)).Evaluate(t), 4);

    [Fact]
    public void The_dropper_sends_one_item_when_its_interval_is_up_at_a_point_of_its_box()
    {
        var dropper = Dropper();
        dropper.Reinitialise();
        // A fixed seed keeps the drop points the same from run to run.
        var random = new Engine.Timing.GameRandom(3);
        var drops = new List<(Vector3 Position, int Index)>();
        // Sixty frames a second for five seconds at a constant interval of 2 s: at 2 s and at 4 s.
        for (var frame = 1; frame <= 300; frame++)
        {
            // Step returns null on a frame without a drop, so the pattern collects only real ones.
            if (dropper.Step(1f / 60f, 0, random) is { } drop) drops.Add(drop);
        }
        Assert.Equal(2, drops.Count);
        Assert.All(drops, d => Assert.Null(dropper.Check(d.Position, d.Index)));
    }

    /// <summary>
    /// The dropper has one template, so 0 is the only valid index. Its box spans 12 units each way
    /// but is flat at height 0.3, so a height of 3 is already outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 0f, 1, "item 1 does not exist")]
    [InlineData(0f, 0.3f, 0f, -1, "item -1 does not exist")]
    [InlineData(float.NaN, 0.3f, 0f, 0, "not a number")]
    [InlineData(0f, float.PositiveInfinity, 0f, 0, "not a number")]
    [InlineData(50f, 0.3f, 0f, 0, "outside the drop box")]
    [InlineData(0f, 3f, 0f, 0, "outside the drop box")]
    [InlineData(-10f, 0.3f, 10f, 0, null)]
    public void A_received_drop_names_an_existing_item_at_a_point_of_the_box(float x, float y, float z, int index, string? why)
    {
        var refusal = Dropper().Check(new Vector3(x, y, z), index);
        if (why == null) Assert.Null(refusal);
        else Assert.Contains(why, refusal);
    }

    [Fact]
    public void A_conveyor_goes_out_and_back_at_its_speed()
    {
        // Six units at speed 2 take 3 s each way. At 4 s it has come back 2 units from 3, hence 1;
        // 7.5 s is one full trip of 6 s plus 1.5 s.
        var conveyor = new Conveyor { From = new Vector3(0, 0.25f, -3), To = new Vector3(0, 0.25f, 3), Speed = 2 };
        (float T, float Z)[] path = [(0, -3), (1.5f, 0), (3, 3), (4, 1), (6, -3), (7.5f, 0)];
        foreach (var (t, z) in path) Assert.Equal(new Vector3(0, 0.25f, z), conveyor.PositionAt(t), new Vec3Near());
    }

    private static ItemDropper Dropper() => new()
    {
        Enabled = true,
        Templates = [s => s.CreateObject("bombe")],
        CornerA = new Vector3(-12, 0.3f, -12),
        CornerB = new Vector3(12, 0.3f, 12),
        Interval = new KeyedCurve((0, 2f)),
    };

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so a constant keeps near-equal vectors
        /// from ever having different ones.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
