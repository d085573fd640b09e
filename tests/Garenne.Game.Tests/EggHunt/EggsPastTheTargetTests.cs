using Garenne.Game.Profile;
using Garenne.Game.Rooms;

namespace Garenne.Game.Tests.EggHunt;

public sealed class EggsPastTheTargetTests
{
    // Eggs taken after the target (before the room's end reaches this device, or a late pickup) still
    // count, but the win goes to the room once per match.
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 9)]
    [InlineData(1, 3)]
    public void The_room_hears_the_win_once_however_many_eggs_follow_the_target(int target, int eggs)
    {
        using var f = new HuntFixture(room: true, eggTarget: target);
        f.G.Expect(HuntFixture.ScoreNotSent);
        for (var i = 0; i < eggs; i++) f.Manager.CollectPickup(0);

        f.G.Frames(2);
        Assert.Equal([(1001, "Moi")], f.Winners);
        Assert.Equal([1001], f.Ended);
        Assert.Equal(eggs, f.G.Runtime.Service<RoomSession>().LocalPlayer!.Score);
        Assert.Equal(1, f.G.Runtime.Profile.GetInt(ProfileKeys.Wins));
        Assert.Equal(eggs, f.G.Runtime.Profile.GetInt(ProfileKeys.EggsFound));
    }

    [Fact]
    public void The_next_match_sends_its_own_win()
    {
        using var f = new HuntFixture(room: true, eggTarget: 2);
        f.G.Expect(HuntFixture.ScoreNotSent);
        for (var i = 0; i < 4; i++) f.Manager.CollectPickup(0);
        f.G.Frames(2);
        f.Manager.StartMatch();
        for (var i = 0; i < 3; i++) f.Manager.CollectPickup(0);

        f.G.Frames(2);
        Assert.Equal(2, f.Winners.Count);
        Assert.Equal(2, f.G.Runtime.Profile.GetInt(ProfileKeys.Wins));
    }
}
