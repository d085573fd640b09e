/*
 * Checks the sign in the scene against what it mirrors: the lobby's status text, the egg counts
 * and the position of the local player's rabbit. One player alone gives the waiting text, then a
 * second one starts a match so that there is a rabbit to face.
 */
using Garenne.Engine.Core;
using Garenne.Game.HuntRoom;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class HuntPhraseLabelTests
{
    [Fact]
    public void The_sign_repeats_the_lobby_s_line_copies_the_counts_and_turns_to_this_player_s_rabbit_only()
    {
        using var h = new RoomHarness();
        var alice = HuntPlayer.Join(h, "Alice", bot: false);
        h.RunFrames(10);
        var sign = alice.Game.Runtime.Scenes.FindObjectOfType<HuntPhraseLabel>()!;
        var status = alice.Game.Runtime.Scenes.Find("Salon")!.GetComponentInChildren<Engine.Ui.UiText>()!;
        Assert.False(string.IsNullOrEmpty(sign.Label.Text));    // waiting for players
        Assert.Equal(status.Text, sign.Label.Text);
        Assert.Equal((0, HuntPlayer.Quick().EggTarget), (sign.EggsFound, sign.EggTarget));

        HuntPlayer.Join(h, "Bob", bot: false);
        h.RunAll(() => alice.Controller.MyRabbit != null, "Alice's rabbit", maxFrames: 3000);
        h.RunFrames(10);

        var rabbit = alice.Controller.MyRabbit!.Transform.Position;
        var d = rabbit - sign.Transform.Position;
        var e = sign.Transform.EulerAngles;
        // Atan2(d.X, d.Z) is the bearing from sign to rabbit, and the sign's yaw is its opposite:
        // a rabbit straight along +Z gives 0 + 180 = 180 degrees.
        Assert.Equal(MathUtil.Wrap360(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg + 180f), e.Y, 1);
        Assert.Equal((0f, 0f), (MathF.Round(e.X, 2) % 360, MathF.Round(e.Z, 2) % 360));
    }
}
