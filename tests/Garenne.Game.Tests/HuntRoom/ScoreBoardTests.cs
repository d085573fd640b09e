/*
 * Checks how the score board writes a player's name and how its rows line up. The first test calls
 * the line formatter directly; the second runs a two-player match and reads Alice's board, where
 * Bob's eggs and colour arrive over the network.
 */
using Garenne.Game.HuntRoom;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class ScoreBoardTests
{
    /// <summary>
    /// The second name has exactly 17 characters and keeps its colon; the third has 18 and loses
    /// it.
    /// </summary>
    [Theory]
    [InlineData("Alice", "Alice :")]
    [InlineData("Lapin_des_neiges1", "Lapin_des_neiges1 :")]
    [InlineData("Lapin_des_neiges12", "Lapin_des_neiges12")]
    public void A_name_up_to_seventeen_characters_gets_a_colon(string nickname, string line) =>
        Assert.Equal(line, RoomScoreBoard.NameLine(nickname));

    [Fact]
    public void The_boards_list_every_rabbit_with_its_owner_s_eggs_row_by_row()
    {
        using var h = new RoomHarness();
        var alice = HuntPlayer.Add(h, "Alice", bot: false);
        h.RunAll(() => alice.Controller.Status == HuntRoomStatus.ReadyToJoin, "Alice in the lobby");
        var bob = HuntPlayer.Add(h, "Bob", bot: false);
        // The colours are stored before Bob's rabbit exists. Alice's game can learn them just from
        // what his rabbit brings along.
        bob.Prefs.SetFloat(Garenne.Game.Profile.ProfileKeys.FurRed, 0.2f);
        bob.Prefs.SetFloat(Garenne.Game.Profile.ProfileKeys.FurGreen, 0.4f);
        bob.Prefs.SetFloat(Garenne.Game.Profile.ProfileKeys.FurBlue, 1f);
        h.RunAll(() => alice.Link.LocalRabbit != null && bob.Link.LocalRabbit != null, "both rabbits in the match", maxFrames: 600);

        bob.Rules.CollectPickup(0);
        bob.Rules.CollectPickup(0);
        var board = alice.Manager.Runtime.Scenes.FindObjectsOfType<RoomScoreBoard>().Single();
        h.RunAll(() => board.Scores!.Text.Contains('2'), "Bob's two eggs on Alice's board");

        var names = board.Names!.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var scores = board.Scores!.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, names.Length);
        Assert.Equal(2, scores.Length);
        // The score is looked up by the row of the name, so the test does not depend on which
        // player is listed first, but it does fail if the two columns get out of step.
        Assert.Equal("2", scores[Array.IndexOf(names, "Bob :")]);
        Assert.Equal("0", scores[Array.IndexOf(names, "Alice :")]);
        // Each name in its rabbit's colour at 0.8, over Alice's screen as over the rabbit's head.
        Assert.Equal(new Engine.Rendering.Color4(0.2f, 0.4f, 1f, 0.8f), board.Names.LineColors![Array.IndexOf(names, "Bob :")]);
        var bobsRabbit = alice.Game.Runtime.Scenes.FindObjectsOfType<RoomRabbit>().Single(r => r.Nickname == "Bob");
        Assert.Equal(new Engine.Rendering.Color4(0.2f, 0.4f, 1f, 1f), bobsRabbit.NameLabel!.Color);
    }
}
