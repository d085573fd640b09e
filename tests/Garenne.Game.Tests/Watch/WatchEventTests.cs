/*
 * Runs players and a spectator in one RoomHarness and checks that the spectator sees the match
 * without counting in it. Players join the scene first, then Spectator.Open shows the list, Rows
 * waits for the room to appear and Choose enters it. What follows arrives over several frames, so
 * RunAll steps the games until a condition holds, within a frame limit, before the assertions read
 * the state.
 */
using Garenne.Engine.Input;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Tests.EventWorld;
using Garenne.Testing;

namespace Garenne.Game.Tests.Watch;

public sealed class WatchEventTests
{
    /// <summary>
    /// Looked up afresh at each call, because the object belongs to the loaded scene: call it after
    /// Choose to get the match's manager.
    /// </summary>
    private static Engine.Core.GameObject Manager(Spectator s) => s.Game.Runtime.Scenes.Find(ObjectNames.Manager)!;

    [Fact]
    public void A_spectator_of_a_mini_game_is_no_participant_switches_rabbits_and_hears_the_round_end()
    {
        using var h = new RoomHarness();
        var scene = SceneNames.EventBombs;
        var players = new[] { EventPlayer.Join(h, "Alice", scene), EventPlayer.Join(h, "Bob", scene) };
        var s = Spectator.Open(h, "Zoé", EventPlayer.Quick());
        Assert.Equal(["Pluie de bombes : 2/20 joueurs"], s.Rows(1));
        s.Choose(0);
        var room = Manager(s).GetComponent<EventRoomController>()!;
        var view = Manager(s).GetComponent<EventSpectator>()!;
        var cycle = Manager(s).GetComponent<MiniGameCycle>()!;
        // Both rabbits must have arrived before the key presses below: with two, one press goes to
        // the other and a second wraps back to the first.
        h.RunAll(() => view.Watched != null && s.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Count() == 2, "the spectator on one of the two rabbits",
            maxFrames: WholeRoundTests.Frames(10));
        Assert.True(room.IsWatching);
        Assert.Null(room.MyRabbit);
        Assert.All(players, p => Assert.Equal(2, p.Session.Players.Count));

        var first = view.Watched!;
        s.Press(Key.Right);
        Assert.NotSame(first, view.Watched);
        s.Press(Key.Right);
        Assert.Same(first, view.Watched);
        // A spectator writes nothing in the room's chat, and its input is hidden.
        var chat = s.Game.Runtime.Scenes.FindObjectOfType<RoomChat>()!;
        Assert.False(chat.Send("coucou"));
        Assert.False(chat.Input!.GameObject.ActiveSelf);

        // The match is the two players' alone, on every client and the spectator's.
        h.RunAll(() => players.All(p => p.Cycle.IsInGame) && cycle.IsInGame, "the match everywhere", maxFrames: WholeRoundTests.Frames(15));
        var ids = players.Select(p => p.Rabbit!.ViewId).Order().ToArray();
        // Participants are compared in order, hence the sorted view ids above.
        Assert.Equal(ids, cycle.State.Participants);
        Assert.All(players, p => Assert.Equal(ids, p.State.Participants));
        // The spectator's cycle is in the game, as awaited above, yet not playing: it follows the
        // match without a part in it.
        Assert.False(cycle.IsPlaying);

        h.RunAll(() => s.Lines("round \"" + scene + "\"") == 1 && players.All(p => p.Lines("round \"" + scene + "\"") == 1),
            "the round's end on the players and the spectator", maxFrames: WholeRoundTests.Frames(150), wallSeconds: 150);
        var line = RoundLine(players[0].Game.Log, scene);
        // The same text on both sides means that the spectator logged the same round end as the
        // player.
        Assert.Equal(line, RoundLine(s.Game.Log, scene));
        // Nobody rewards a spectator: it played nothing.
        h.RunAll(() => players.All(p => p.Rewards.Given == 1), "the players' rewards", maxFrames: WholeRoundTests.Frames(5));
        // Read only after the players have their rewards, so that zero does not merely mean too
        // early.
        Assert.Equal(0, Manager(s).GetComponent<MatchRewards>()!.Given);
    }

    [Theory]
    [InlineData(SceneNames.EventLava, "Le sol est de la lave")]
    [InlineData(SceneNames.EventWolf, "Loup")]
    [InlineData(SceneNames.EventRace, "La course")]
    [InlineData(SceneNames.EventBall, "Ballon")]
    public void Every_mini_game_lists_its_room_and_takes_a_spectator_without_a_rabbit(string scene, string mode)
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", scene);
        var s = Spectator.Open(h, "Zoé", EventPlayer.Quick());
        // The noun follows the players present, not the 20 places: "1/20 joueur" here, "2/20
        // joueurs" with two.
        Assert.Equal([mode + " : 1/20 joueur"], s.Rows(1));
        s.Choose(0);
        var view = Manager(s).GetComponent<EventSpectator>()!;
        h.RunAll(() => view.Watched != null, "the spectator on Alice's rabbit", maxFrames: WholeRoundTests.Frames(10));
        Assert.Equal("Alice", view.Watched!.Nickname);
        Assert.Null(Manager(s).GetComponent<EventRoomController>()!.MyRabbit);
        Assert.Single(s.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>());
        Assert.Single(alice.Session.Players);
        Assert.Single(s.Game.Session.Players);
    }

    private static string RoundLine(LineLog log, string scene)
    {
        // Single throws unless exactly one line matches, so a round logged twice fails too. The
        // cut drops whatever stands before the word round, which leaves a part that can be
        // compared between two games' logs.
        var text = log.Lines.Single(l => l.Text.Contains("round \"" + scene + "\"", StringComparison.Ordinal)).Text;
        return text[text.IndexOf("round \"", StringComparison.Ordinal)..];
    }
}
