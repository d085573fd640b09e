/*
 * Checks the hunt's scoring rules with no scene at all: eggs towards a target, the golden egg's
 * power, win totals and play time. The rules under test write to a real profile store in a
 * temporary folder and pass unlock ids to a delegate that fills a list, so the tests read results
 * from the rules, the stored counters and that list. xUnit builds a new instance for each test
 * case, so no counter carries over, and Dispose removes the folder.
 */
using Garenne.Engine.Logging;
using Garenne.Engine.Profile;
using Garenne.Game.Achievements;
using Garenne.Game.EggHunt;
using Garenne.Game.Profile;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Game.Tests.EggHunt;

public sealed class EggHuntRulesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-rules-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Ids in the order the rules asked for them, repeats kept, so a test can count requests as
    /// well as look for one.
    /// </summary>
    private readonly List<string> _asked = new();
    private readonly ProfileStore _profile;

    public EggHuntRulesTests()
    {
        Directory.CreateDirectory(_dir);
        _profile = new ProfileStore(Path.Combine(_dir, ProfileStore.FileName), new GameLog(NullLogger.Instance));
    }

    private EggHuntRules Rules(int target) => new(_profile, target, _asked.Add);

    [Theory]
    [InlineData(3, 7, 3)]
    [InlineData(1, 4, 1)]
    [InlineData(0, 3, 0)]    // no target: nobody wins by eggs
    public void The_win_is_declared_by_the_target_egg_only_not_again_for_eggs_past_it(int target, int eggs, int winningEgg)
    {
        var rules = Rules(target);
        // Where is lazy, so CollectEgg runs once per number as ToList pulls it, and a number is
        // kept when the call returned true. With target 3 and 7 eggs the calls give false, false,
        // true, then false four times, which leaves [3].
        var wins = Enumerable.Range(1, eggs).Where(_ => rules.CollectEgg()).ToList();
        Assert.Equal(winningEgg == 0 ? [] : [winningEgg], wins);
        Assert.Equal(winningEgg != 0, rules.TargetReached);
        // The stored total goes on past the target: 7 eggs are counted although the third one won.
        Assert.Equal(eggs, _profile.GetInt(ProfileKeys.EggsFound));
    }

    [Fact]
    public void A_new_match_can_be_won_again()
    {
        var rules = Rules(2);
        Assert.Equal([false, true, false], new[] { rules.CollectEgg(), rules.CollectEgg(), rules.CollectEgg() });
        rules.StartMatch();
        Assert.Equal((0, false), (rules.EggsFound, rules.TargetReached));
        Assert.Equal([false, true], new[] { rules.CollectEgg(), rules.CollectEgg() });
    }

    [Fact]
    public void The_power_runs_ten_seconds_from_the_first_golden_egg_and_ends_once()
    {
        var rules = Rules(10);
        rules.CollectGoldenEgg();
        var ends = new List<int>();
        for (var step = 1; step <= 30; step++)
        {
            if (step == 8) rules.CollectGoldenEgg();    // a second egg does not lengthen it
            // Twenty steps of 0.5 s make exactly 10 s and the power still runs; step 21 (10.5 s)
            // returns true, and the nine steps after it return false.
            if (rules.Tick(0.5f)) ends.Add(step);
        }
        Assert.Equal([21], ends);    // the first step past 10 s
        Assert.Equal((false, 0f), (rules.PowerActive, rules.PowerSecondsLeft));
        Assert.Equal(2, _profile.GetInt(ProfileKeys.GoldenEggsFound));
        Assert.Equal(2, _asked.Count(a => a == GamesServiceIds.Gold));
    }

    [Fact]
    public void A_new_match_ends_the_power_but_resetting_the_counters_keeps_it()
    {
        var rules = Rules(10);
        rules.CollectGoldenEgg();
        rules.Tick(4f);
        rules.ResetCounters();
        // Four seconds were used, yet 10 are left: the reset refills the timer while the power
        // stays on.
        Assert.Equal((true, 10f), (rules.PowerActive, rules.PowerSecondsLeft));
        rules.StartMatch();
        Assert.False(rules.PowerActive);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(4, true, true)]
    public void Wins_are_counted_and_unlock_by_count(int before, bool magnificent, bool supreme)
    {
        _profile.SetInt(ProfileKeys.Wins, before);
        // The new total decides the unlocks: the rows reach 1, 3 and 5 wins, Magnificent first
        // appears at 3 and SupremeMaster at 5, while Wow is asked for even at 1.
        Assert.Equal(before + 1, Rules(10).RecordWin());
        Assert.Contains(GamesServiceIds.Wow, _asked);
        Assert.Equal((magnificent, supreme), (_asked.Contains(GamesServiceIds.Magnificent), _asked.Contains(GamesServiceIds.SupremeMaster)));
    }

    [Fact]
    public void Play_time_is_credited_every_thirty_seconds_of_ticks()
    {
        var rules = Rules(10);
        // 244 ticks of 0.25 s make 61 s, so two blocks of 30 s are credited and the last second is
        // not: 60, not 61.
        for (var i = 0; i < 61 * 4; i++) rules.Tick(0.25f);
        Assert.Equal(60, _profile.GetInt(ProfileKeys.PlayTime));
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException here is
        // dropped.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
