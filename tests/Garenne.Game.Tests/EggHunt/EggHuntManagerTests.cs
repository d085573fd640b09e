/*
 * Checks the egg hunt's rules on the small scene HuntFixture builds, by calling the manager
 * directly instead of walking a rabbit into pickups. A test first sets what the outcome depends
 * on, such as profile counts or the local player's status in the room, then makes the call and
 * reads back the profile, the achievements asked for, the room's events or the walls. Frames are
 * run only where a result needs time or a trip through the room. Tests where the local player wins
 * in a room must first expect ScoreNotSent, because the win posts a score that cannot be
 * delivered.
 */
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Game.Achievements;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;

namespace Garenne.Game.Tests.EggHunt;

public sealed class EggHuntManagerTests
{
    [Fact]
    public void The_target_egg_sends_the_win_once_and_skin_eggs_never_count()
    {
        using var f = new HuntFixture(room: true, eggTarget: 5);
        f.G.Expect(HuntFixture.ScoreNotSent);
        var scores = new List<int>();
        // Five ordinary eggs (0) and three skin eggs (1). The skin eggs come second, fifth and
        // last, so each shows up below as a repeated score: 1, 1, 2, 3, 3, 4, 5, 5.
        foreach (var type in new[] { 0, 1, 0, 0, 1, 0, 0, 1 })
        {
            f.Manager.CollectPickup(type);
            scores.Add(f.G.Runtime.Service<RoomSession>().LocalPlayer!.Score);
        }
        // The claim comes back in the room's order, the winner's own copy too.
        f.G.Frames(1);

        Assert.Equal([(1001, "Moi")], f.Winners);
        Assert.Equal([1, 1, 2, 3, 3, 4, 5, 5], scores);
        Assert.Equal([1001], f.Ended);
        var prefs = f.G.Runtime.Profile;
        Assert.Equal(5, prefs.GetInt(ProfileKeys.EggsFound));
        Assert.Equal(3, prefs.GetInt(ProfileKeys.SkinEggsFound));
        Assert.Equal(1, prefs.GetInt(ProfileKeys.Wins));
        // The score posted is the profile's count of wins, 1 on a new profile, not the five eggs
        // of the match.
        Assert.Contains(f.Games.Requests, r => r.IsScore && r.Score == 1);
        f.G.Frames(1);
        // Ending the match does not clear the rules' count: a frame later it still stands at the
        // target.
        Assert.Equal(f.Manager.Rules.EggTarget, f.Manager.Rules.EggsFound);
    }

    /// <summary>
    /// One ordinary egg is added to the stored count, so the rows test totals of 49, 50, 69, 70,
    /// 100, 119 and 120. The first achievement is asked for from 50 to 69, the second from 100 to
    /// 119.
    /// </summary>
    [Theory]
    [InlineData(48, false, false)]
    [InlineData(49, true, false)]
    [InlineData(68, true, false)]
    [InlineData(69, false, false)]
    [InlineData(99, false, true)]
    [InlineData(118, false, true)]
    [InlineData(119, false, false)]
    public void Lifetime_egg_achievements_are_asked_inside_their_windows_only(int before, bool likeEggs, bool eatEggs)
    {
        using var f = new HuntFixture();
        f.G.Runtime.Profile.SetInt(ProfileKeys.EggsFound, before);
        f.Manager.CollectPickup(0);
        Assert.Equal(likeEggs, f.Asked.Contains(GamesServiceIds.ILikeEggs));
        Assert.Equal(eatEggs, f.Asked.Contains(GamesServiceIds.IEatEggsAllTheTime));
        Assert.Contains(GamesServiceIds.OhAnEgg, f.Asked);
    }

    /// <summary>
    /// The check is made on the total after the credit: 570 + 30 = 600 is still too early and 630
    /// unlocks, 690 unlocks and 720 is too late. Likewise 1200 is too early for the second, 1230
    /// unlocks it and 1320 is past it.
    /// </summary>
    [Theory]
    [InlineData(570, false, false)]
    [InlineData(600, true, false)]
    [InlineData(660, true, false)]
    [InlineData(690, false, false)]
    [InlineData(700, false, false)]
    [InlineData(1170, false, false)]
    [InlineData(1200, false, true)]
    [InlineData(1290, false, false)]
    public void Play_time_is_credited_by_30_seconds_and_unlocks_inside_its_windows(int before, bool tenMinutes, bool twentyMinutes)
    {
        using var f = new HuntFixture();
        f.G.Runtime.Profile.SetInt(ProfileKeys.PlayTime, before);
        f.Manager.StartMatch();
        // Just over one step of 30 seconds: enough for the first credit despite frame rounding,
        // and far from a second one.
        f.RunFor(30.2);
        Assert.Equal(before + 30, f.G.Runtime.Profile.GetInt(ProfileKeys.PlayTime));
        Assert.Equal(tenMinutes, f.Asked.Contains(GamesServiceIds.ILikeThisGame));
        Assert.Equal(twentyMinutes, f.Asked.Contains(GamesServiceIds.BestRabbitGameEver));
    }

    /// <summary>
    /// The count after this win decides: 1 unlocks neither, 3 the first, 5 both, so the first is
    /// not tied to exactly the third win.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(4, true, true)]
    public void A_win_counts_unlocks_by_win_count_and_posts_the_count(int before, bool magnificent, bool supreme)
    {
        using var f = new HuntFixture(room: true);
        f.G.Runtime.Profile.SetInt(ProfileKeys.Wins, before);
        f.G.Expect(HuntFixture.ScoreNotSent);
        // 1001 is the local player's id in the offline room, which makes this the player's own
        // win.
        f.Manager.OnPlayerWon(1001, "Moi");
        Assert.Equal(before + 1, f.G.Runtime.Profile.GetInt(ProfileKeys.Wins));
        Assert.Contains(GamesServiceIds.Wow, f.Asked);
        Assert.Equal(magnificent, f.Asked.Contains(GamesServiceIds.Magnificent));
        Assert.Equal(supreme, f.Asked.Contains(GamesServiceIds.SupremeMaster));
        Assert.Equal(before + 1, f.Games.Requests.Single(r => r.IsScore).Score);
        Assert.True(f.G.Logged("Bravo Moi ! Vous avez trouvé tous les oeufs !"));
    }

    /// <summary>
    /// Only a player who is in the game and has a rabbit takes a loss. One waiting for the next
    /// game just gets the message; one who is neither, or who has no rabbit, gets nothing.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 1, "Pierre a trouvé les oeufs avant vous !")]
    [InlineData(false, true, true, 0, "Pierre a trouvé les oeufs !")]
    [InlineData(false, false, true, 0, null)]
    [InlineData(true, false, false, 0, null)]
    public void Another_players_win_is_charged_by_the_local_status(bool inGame, bool waiting, bool hasRabbit, int losses, string? logged)
    {
        using var f = new HuntFixture(room: true);
        f.Room!.IsInGame = inGame;
        f.Room.IsWaitingForNextGame = waiting;
        if (!hasRabbit) f.Room.LocalRabbit = null;
        f.Manager.OnPlayerWon(2001, "Pierre");

        Assert.Equal(losses, f.G.Runtime.Profile.GetInt(ProfileKeys.Losses));
        Assert.Equal(0, f.G.Runtime.Profile.GetInt(ProfileKeys.Wins));
        Assert.Equal(losses == 1, f.Asked.Contains(GamesServiceIds.OhDamnIt));
        if (logged != null) Assert.True(f.G.Logged(logged));
        // Counting is the rules' part; ending the match is the room's, after them.
        Assert.Empty(f.Ended);
    }

    [Fact]
    public void The_golden_power_opens_the_walls_for_ten_seconds_and_a_second_egg_does_not_lengthen_it()
    {
        using var f = new HuntFixture();
        f.Maps.PickMap();
        // The first child of a map holds its walls. The list keeps these same objects for the
        // checks after the power ends.
        var walls = f.Maps.Maps[f.Maps.CurrentMap].Transform.GetChild(0).Children.Select(t => t.GameObject).ToList();
        f.Manager.CollectGoldenEgg();
        Assert.True(f.Manager.Rules.PowerActive);
        Assert.All(walls, w => Assert.False(w.GetComponent<BoxCollider>()!.Enabled));
        Assert.All(walls, w => Assert.Same(f.SeeThrough, w.GetComponent<MeshRenderer>()!.Material));
        // The second egg comes at 4 seconds. At 9.9 the power still runs and at 10.2 it is over;
        // had the second egg restarted it, it would last until 14.
        f.RunFor(4);
        f.Manager.CollectGoldenEgg();
        f.RunFor(5.9);
        Assert.True(f.Manager.Rules.PowerActive);
        f.RunFor(0.3);
        Assert.False(f.Manager.Rules.PowerActive);
        Assert.All(walls, w => Assert.True(w.GetComponent<BoxCollider>()!.Enabled));
        Assert.All(walls, w => Assert.Same(f.WallLook, w.GetComponent<MeshRenderer>()!.Material));
        // The second egg adds no time but still counts in the profile.
        Assert.Equal(2, f.G.Runtime.Profile.GetInt(ProfileKeys.GoldenEggsFound));
    }

    // The room's master may name another map while the power runs: the opened walls must close, and
    // the power's end must leave the new map's walls as they are.
    [Fact]
    public void Another_map_shown_during_the_power_closes_the_opened_walls()
    {
        using var f = new HuntFixture(room: true);
        f.Maps.SetMap(0);
        f.Manager.CollectGoldenEgg();
        var opened = f.Maps.Maps[0].Transform.GetChild(0).Children.Select(t => t.GameObject).ToList();
        Assert.All(opened, w => Assert.False(w.GetComponent<BoxCollider>()!.Enabled));

        f.Maps.SetMap(2);
        // No frame runs between SetMap and this check, so the change of map must itself close the
        // walls.
        Assert.All(opened, w => Assert.True(w.GetComponent<BoxCollider>()!.Enabled));
        Assert.All(opened, w => Assert.Same(f.WallLook, w.GetComponent<MeshRenderer>()!.Material));
        // Past the ten seconds, so the power's own end has also run before the walls of all three
        // maps are checked.
        f.RunFor(10.5);
        Assert.False(f.Manager.Rules.PowerActive);
        Assert.All(f.Maps.Maps.SelectMany(m => m.Transform.GetChild(0).Children), w => Assert.True(w.GameObject.GetComponent<BoxCollider>()!.Enabled));
    }

    [Fact]
    public void Without_rooms_or_maps_the_rules_still_run()
    {
        using var f = new HuntFixture(eggTarget: 0);
        f.Manager.CollectPickup(0);
        // Kind 7 is neither an ordinary nor a skin egg; the counts of 1 below show that it adds
        // nothing.
        f.Manager.CollectPickup(7);
        f.Manager.CollectGoldenEgg();
        f.Manager.OnPlayerWon(1, "X");
        f.G.Frames(2);
        Assert.Equal(1, f.G.Runtime.Profile.GetInt(ProfileKeys.EggsFound));
        Assert.Equal(1, f.Manager.Rules.EggsFound);
    }
}
