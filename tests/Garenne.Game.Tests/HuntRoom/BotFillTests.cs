using Garenne.Game.HuntRoom;
using Garenne.Game.Profile;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

public sealed class BotFillTests
{
    // (players in the room, this game's bots, of them still joining, a match just ended, enabled[, of the players, dropped]) → bots to add or remove.
    [Theory]
    [InlineData(1, 0, 0, false, true, 3)]    // alone long enough: fill to four
    [InlineData(2, 0, 0, false, true, 0)]    // somebody is there: nothing
    [InlineData(4, 0, 0, false, true, 0)]    // four people: never a bot
    [InlineData(1, 3, 3, false, true, 0)]    // bots on their way count as there
    [InlineData(5, 3, 0, false, true, 0)]    // a person came: bots wait for the match's end
    [InlineData(5, 3, 0, true, true, -1)]    // and then one leaves
    [InlineData(4, 2, 0, true, true, 0)]     // four is kept while there are fewer people
    [InlineData(3, 2, 0, false, true, 1)]    // someone left: back to four
    [InlineData(20, 1, 0, false, true, -1)]  // a full room: the seat goes to a person at once
    [InlineData(4, 3, 0, false, false, -3)]  // the player turned bots off
    [InlineData(2, 0, 0, false, true, 2, 1)] // the other one dropped: alone all the same, its seat kept among the four
    [InlineData(20, 1, 0, false, true, -1, 1)] // a dropped player's seat still fills the room
    [InlineData(4, 2, 0, false, true, 0, 1)] // nor does one come for it while its seat waits
    public void The_rule_fills_a_lone_players_room_to_four_and_gives_seats_back(int players, int bots, int joining, bool ended, bool enabled, int change,
        int inactive = 0)
    {
        var rule = new BotFillRule { AloneSeconds = 8 };
        var result = 0;
        for (var t = 0f; t < 8f; t += 0.5f) result = rule.Step(0.5f, enabled, inRoom: true, players, bots, joining, ended, inactive);
        Assert.Equal(change, result);
    }

    [Fact]
    public void Alone_less_than_the_delay_brings_nobody_and_leaving_the_room_resets_the_wait()
    {
        var rule = new BotFillRule { AloneSeconds = 8 };
        for (var i = 0; i < 7; i++) Assert.Equal(0, rule.Step(1f, true, true, 1, 0, 0, false));
        Assert.Equal(0, rule.Step(1f, true, inRoom: false, 0, 0, 0, false));
        for (var i = 0; i < 7; i++) Assert.Equal(0, rule.Step(1f, true, true, 1, 0, 0, false));
        Assert.Equal(3, rule.Step(1f, true, true, 1, 0, 0, false));
    }

    [Fact]
    public void Bots_fill_a_lone_players_room_play_with_it_and_give_their_places_to_people()
    {
        using var h = new RoomHarness();
        var settings = HuntPlayer.Quick();
        settings.AloneSecondsBeforeBots = 2;
        var alice = HuntPlayer.Add(h, "Alice", settings, bot: true);
        var crowd = h.AddCrowd(alice.Game);
        h.RunAll(() => alice.Session.InRoom, "Alice in the room");
        h.RunFrames(60);
        Assert.Equal(0, crowd.Count);

        var saidSo = false;
        h.RunAll(() =>
        {
            saidSo |= alice.Controller.StatusLine!.Text == "Des robots vous rejoignent...";
            return alice.Session.Players.Count == 4;
        }, "three bots in Alice's room", maxFrames: 60 * 60, wallSeconds: 60);
        Assert.True(saidSo, "the lobby never said that bots are coming");
        Assert.Equal(3, crowd.Count);
        h.RunAll(() => alice.Session.HumanCount == 1, "the bots marked as bots", maxFrames: 60 * 60, wallSeconds: 60);
        Assert.All(alice.Session.Players.Where(p => p.ActorNumber != alice.Session.LocalActorNumber), p => Assert.True(alice.Session.IsBot(p), p.NickName));

        // The bots' winner lines come through Alice's log too: count her own result instead.
        h.RunAll(() => alice.Prefs.GetInt(ProfileKeys.Wins) + alice.Prefs.GetInt(ProfileKeys.Losses) == 1, "a match with the bots to its winner",
            maxFrames: 60 * 120, wallSeconds: 120);

        // A person arrives: one bot goes at the end of the next match, and the room stays at four.
        // A match may end as he comes in: the room is then at four at once.
        var bob = HuntPlayer.Join(h, "Bob", settings);
        h.RunAll(() => alice.Session.Players.Count == 4 && bob.Session.Players.Count == 4, "a bot gave its place", maxFrames: 60 * 150, wallSeconds: 150);
        Assert.Equal(2, crowd.Count);
        Assert.Equal(2, alice.Session.HumanCount);

        // Turned off, this game's bots leave at once.
        alice.Prefs.SetInt(ProfileKeys.BotsOff, 1);
        h.RunAll(() => alice.Session.Players.Count == 2 && crowd.Count == 0, "the bots gone", maxFrames: 60 * 60, wallSeconds: 60);
    }
}
