/*
 * Checks the team rules of the wolf event, both in full matches on several clients and on
 * TeamRules objects alone. At the start each client deals the sorted rabbits out to the teams in
 * turn. A touch is then judged on the touched rabbit's own client, and the master decides when a
 * team has won. Since players join in view-id order, a test knows each one's team from its index:
 * even ones are rabbits, odd ones wolves. Most matches use a long clock, and waits on the match
 * time matter because neither tags nor wins count in the first five seconds.
 */
using System.Numerics;
using Garenne.Engine.Logging;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Scenes;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

public sealed class TeamTests
{
    // A long clock: only the rules under test end these matches.
    private static readonly EventWorldSettings Long = EventPlayer.Quick() with { PhaseDurations = [120] };

    /// <summary>Players in view-id order; the countdown waits for all of them.</summary>
    private static EventPlayer[] Join(RoomHarness h, int count, EventWorldSettings settings, bool bot = false)
    {
        // The start threshold is set to the number joining, so the match cannot begin with some of
        // them missing and the teams dealt wrongly.
        var all = settings with { Cycle = settings.Cycle with { PlayersToStart = count } };
        return Enumerable.Range(0, count).Select(i => EventPlayer.Join(h, "Joueur" + (i + 1), SceneNames.EventWolf, all, bot)).ToArray();
    }

    /// <summary>
    /// Finds one player's rabbit as another client sees it. Tags and eliminations are judged on
    /// such copies, so a test has to wait for the copy to follow before relying on it.
    /// </summary>
    private static EventRabbit CopyOf(EventPlayer on, EventPlayer whose) =>
        on.Game.Runtime.Scenes.FindObjectsOfType<EventRabbit>().Single(r => r.ViewId == whose.Rabbit!.ViewId);

    /// <summary>
    /// An empty place gives 0, which keeps its position in the array so that the dealing order can
    /// be compared.
    /// </summary>
    private static int[] Ids(Team team) => team.Members.Select(r => r?.ViewId ?? 0).ToArray();

    [Fact]
    public void Every_client_forms_the_same_teams_in_turn_from_the_sorted_rabbits_and_scatters_them_round_their_spawns()
    {
        using var h = new RoomHarness();
        var players = Join(h, 5, Long);
        h.RunAll(() => players.All(p => p.Cycle.IsInGame), "the match everywhere", maxFrames: WholeRoundTests.Frames(10));
        h.RunFrames(5);
        // Sorted ids are dealt alternately: places 0, 2 and 4 to the first team, 1 and 3 to the
        // second.
        var ids = players.Select(p => p.Rabbit!.ViewId).Order().ToArray();
        foreach (var p in players)
        {
            // Each client saw the rabbits arrive in its own order (its own first): the teams do not depend on it.
            var teams = p.Cycle.Teams.Teams;
            Assert.Equal(new[] { ids[0], ids[2], ids[4] }, Ids(teams[0]));
            Assert.Equal(new[] { ids[1], ids[3] }, Ids(teams[1]));
            var team = p.Cycle.Teams.TeamOf(p.Rabbit)!;
            // The rabbit may land anywhere within Scatter of the spawn on X and Z; 0.01 allows for
            // rounding and small movement.
            var offset = p.Rabbit!.Transform.Position - team.SpawnPosition!.Value;
            Assert.True(MathF.Abs(offset.X) <= team.Scatter.X + 0.01f && MathF.Abs(offset.Z) <= team.Scatter.Z + 0.01f, $"{p} at {offset} from its spawn");
        }

        // The rule itself on real rabbits: an empty entry takes its turn, a team without a spawn leaves its rabbits be.
        var rabbits = players[0].Cycle.Participants;
        // Taken before Form runs, to prove that a team without a spawn does not move its rabbit.
        var stay = rabbits[2]!.Transform.Position;
        var rules = new TeamRules
        {
            Enabled = true,
            Teams =
            [
                new Team { TeamId = 1, Name = "a" },
                new Team { TeamId = 2, Name = "b", SpawnPosition = new Vector3(3, 4, 5) },
            ],
        };
        // The null stands second, so it goes to team b and shows up as 0. Were it skipped, the
        // third rabbit would land in b instead of a.
        rules.Form([rabbits[0], null, rabbits[2], rabbits[3]], players[0].Game.Runtime.Random);
        Assert.Equal(new[] { rabbits[0]!.ViewId, rabbits[2]!.ViewId }, Ids(rules.Teams[0]));
        Assert.Equal(new[] { 0, rabbits[3]!.ViewId }, Ids(rules.Teams[1]));
        Assert.Equal(stay, rabbits[2]!.Transform.Position);
        var scattered = rabbits[3]!.Transform.Position - new Vector3(3, 4, 5);
        // This team sets no Scatter of its own, and the rabbit must land within 5 of the spawn on
        // each axis.
        Assert.True(MathF.Abs(scattered.X) <= 5 && MathF.Abs(scattered.Y) <= 5 && MathF.Abs(scattered.Z) <= 5, $"scattered {scattered}");
        Assert.Same(rules.Teams[1], rules.TeamOf(rabbits[3]));
        // This rabbit's place was passed as null, so these rules do not know it, although it has a
        // team in the running match.
        Assert.Null(rules.TeamOf(rabbits[1]));
        h.CheckLogs();
    }

    [Fact]
    public void A_wolf_tags_a_rabbit_by_a_new_touch_past_the_first_five_seconds_and_nothing_else_tags()
    {
        using var h = new RoomHarness();
        // Sorted by view id: the first and third are rabbits, the second a wolf.
        var players = Join(h, 3, Long);
        var (alice, wolf, carol) = (players[0], players[1], players[2]);
        h.RunAll(() => players.All(p => p.Cycle.IsInGame), "the match everywhere", maxFrames: WholeRoundTests.Frames(10));
        h.RunFrames(5);
        // Joins after the teams were dealt, which leaves this player without one for the cases
        // below.
        var latecomer = EventPlayer.Join(h, "Dan", SceneNames.EventWolf, Long, bot: false);
        Assert.True(alice.Cycle.Teams.TeamOf(CopyOf(alice, wolf))!.Traits.CanEliminateOtherTeams);

        // Touch at 4 s: too early. Staying in contact until past 5 s is still the same touch.
        h.RunAll(() => alice.Cycle.MatchTime > 3.8f, "4 s into the match", maxFrames: WholeRoundTests.Frames(6));
        var at = alice.Rabbit!.Transform.Position;
        wolf.Rabbit!.Transform.Position = at + new Vector3(0.6f, 0, 0);
        // Alice's client judges the touch, so it must first see the wolf beside her; 0.8 leaves
        // room around the 0.6 offset.
        h.RunAll(() => Vector3.Distance(CopyOf(alice, wolf).Transform.Position, at) < 0.8f, "the wolf beside Alice on her screen");
        // Waits until tagging is allowed while the two still touch. A rule that looked at contact
        // instead of new touches would put Alice out here.
        h.RunAll(() => alice.Cycle.MatchTime > 6f, "6 s into the match", maxFrames: WholeRoundTests.Frames(4));
        Assert.False(alice.Rabbit.IsEliminated);
        Assert.Equal(0, alice.Lines("Tagged by"));

        // Away and back: a new touch, and Alice is out on every screen.
        wolf.Rabbit.Transform.Position = at + new Vector3(4f, 0, 0);
        // The contact has to end on Alice's screen first. Without this wait her client might see
        // no gap, and the return would not be a new touch.
        h.RunAll(() => Vector3.Distance(CopyOf(alice, wolf).Transform.Position, at) > 3f, "the wolf away");
        wolf.Rabbit.Transform.Position = at + new Vector3(0.6f, 0, 0);
        h.RunAll(() => players.All(p => CopyOf(p, alice).IsEliminated), "Alice tagged everywhere");
        // Only the tagged player's client logs the tag; the wolf's log stays without one.
        Assert.Equal(1, alice.Lines("Tagged by : "));
        Assert.Equal(0, wolf.Lines("Tagged by"));

        // The rule's other cases, each on the touched rabbit's own client.
        (string What, EventPlayer On, EventPlayer By, bool OutBy)[] nothing =
        [
            ("a rabbit touched by a rabbit", carol, alice, false),
            ("a wolf touched by a rabbit", wolf, carol, false),
            ("a rabbit touched by a latecomer without a team", carol, latecomer, false),
            ("a rabbit touched by a wolf that is out", carol, wolf, true),
            ("a rabbit already out, touched again", alice, wolf, false),
        ];
        // Each case calls Tag directly, with the touched player's own rabbit and that client's
        // copy of the toucher, so no physics contact is needed.
        foreach (var (what, on, by, outBy) in nothing)
        {
            if (outBy)
            {
                by.Rabbit!.Eliminate(true);
                h.RunAll(() => CopyOf(on, by).IsEliminated, what + ": the toucher out");
            }
            // Counted beforehand because Alice's log already holds her real tag; only an increase
            // would be wrong.
            var sent = on.Lines("Tagged by");
            Assert.False(on.Cycle.Teams.Tag(on.Cycle, on.Rabbit!, CopyOf(on, by)), what);
            h.RunFrames(20);
            Assert.Equal(sent, on.Lines("Tagged by"));
            // Alice is exempt since she is out from the earlier tag.
            Assert.True(on == alice || !on.Rabbit!.IsEliminated, what + " put a rabbit out");
            // The wolf is brought back because the next case touches with it again. Left out, it
            // would be refused for that reason and not because Alice is already out.
            if (outBy)
            {
                by.Rabbit!.Eliminate(false);
                h.RunAll(() => !CopyOf(on, by).IsEliminated, what + ": the toucher back");
            }
        }
        // The latecomer neither tags nor is tagged: it has no team until the next match.
        Assert.False(latecomer.Cycle.Teams.Tag(latecomer.Cycle, latecomer.Rabbit!, CopyOf(latecomer, wolf)));
        // The match must still be running, or the refusals above could come from its end and not
        // from the rule tested.
        Assert.Null(carol.Cycle.LastEnd);
        h.CheckLogs();
    }

    [Fact]
    public void The_wolves_win_once_the_rabbits_are_out_past_five_seconds_and_only_the_wolf_gets_the_winners_reward()
    {
        using var h = new RoomHarness();
        var players = Join(h, 3, Long);
        h.RunAll(() => players.All(p => p.Cycle.IsInGame), "the match everywhere", maxFrames: WholeRoundTests.Frames(10));
        h.RunFrames(5);
        // Indexes 0 and 2 are the whole rabbit team; index 1 is the only wolf.
        var rabbits = new[] { players[0], players[2] };
        foreach (var r in rabbits)
        {
            r.Rabbit!.Eliminate(true);
        }
        h.RunAll(() => players.All(p => rabbits.All(r => CopyOf(p, r).IsEliminated)), "both rabbits out everywhere");
        // Makes sure the eliminations came well before five seconds. Otherwise the delay checked
        // next could be explained by a late wipe-out.
        Assert.True(players[0].Cycle.MatchTime < 4f, "the rabbits went out late: " + players[0].Cycle.MatchTime);
        h.RunAll(() => players[0].Cycle.MatchTime > 4.5f, "4.5 s in", maxFrames: WholeRoundTests.Frames(6));
        // All rabbits are out, yet at 4.5 s no client may have an end: a wipe-out this early is
        // held back, not lost.
        Assert.All(players, p => Assert.Null(p.Cycle.LastEnd));

        h.RunAll(() => players.All(p => p.Cycle.LastEnd != null), "the wolves' win everywhere", maxFrames: WholeRoundTests.Frames(3));
        Assert.All(players, p => Assert.Equal(1, p.Lines("round \"event-loup\" team \"loups\"")));
        // For a team end, Id is the team's place in the list counted from 0, so the wolves, second
        // in it, give 1.
        Assert.All(players, p => Assert.Equal((true, 1), (p.Cycle.LastEnd!.IsTeam, p.Cycle.LastEnd.Id)));
        // The session time must lie past the start plus the minimum, which confirms on the shared
        // clock that the win was not early.
        Assert.True(players[0].Cycle.State.StartedAt + MiniGameSettings.MinimumMatchSeconds < players[0].Session.Time);
        h.RunAll(() => players.All(p => p.Rewards.Given == 1), "the rewards", maxFrames: WholeRoundTests.Frames(3));
        Assert.Equal(1, players[1].Lines("reward \"winner\""));
        Assert.All(rabbits, r => Assert.Equal(1, r.Lines("reward \"ticket\"")));

        // The reset: nobody is in a team until the next start, and every rabbit runs at the normal speed again.
        h.RunAll(() => players.All(p => p.Cycle.Teams.Teams.All(t => t.Members.Count == 0)), "the teams emptied", maxFrames: WholeRoundTests.Frames(3));
        h.RunFrames(5);
        Assert.All(players, p => Assert.Equal(Game.EggHunt.RabbitController.NormalSpeed, p.Rabbit!.GetComponent<Game.EggHunt.RabbitController>()!.Speed));
        h.CheckLogs();
    }

    [Fact]
    public void Wolves_stand_still_for_five_seconds_then_run_faster_than_the_rabbits()
    {
        using var h = new RoomHarness();
        var players = Join(h, 2, Long);
        h.RunAll(() => players.All(p => p.Cycle.IsInGame), "the match everywhere", maxFrames: WholeRoundTests.Frames(10));
        h.RunFrames(5);
        var (rabbit, wolf) = (players[0], players[1]);
        float Speed(EventPlayer p) => p.Rabbit!.GetComponent<Game.EggHunt.RabbitController>()!.Speed;
        // Five frames into the match the wolf is still held at zero, while the rabbit already has
        // its normal speed.
        Assert.Equal(0f, Speed(wolf));
        Assert.Equal(Game.EggHunt.RabbitController.NormalSpeed, Speed(rabbit));
        // The wolf's hood shows on both screens; the rabbit wears none.
        Assert.All(players, p => Assert.True(CopyOf(p, wolf).Transform.Find("objet special")!.GameObject.ActiveSelf));
        Assert.All(players, p => Assert.False(CopyOf(p, rabbit).Transform.Find("objet special")!.GameObject.ActiveSelf));
        // The match time is read on the wolf's own client, whose controller is checked; two more
        // frames let the new speed reach it.
        h.RunAll(() => wolf.Cycle.MatchTime > MiniGameSettings.MinimumMatchSeconds + 0.1f, "past 5 s", maxFrames: WholeRoundTests.Frames(7));
        h.RunFrames(2);
        Assert.Equal(Game.EggHunt.RabbitController.NormalSpeed * EventWolfScene.WolfSpeed, Speed(wolf));
        h.CheckLogs();
    }

    [Fact]
    public void The_master_ends_by_team_only_as_the_rules_say()
    {
        var line = new LineLog("rules");
        var log = new GameLog(line);
        // Builds fresh rules for each case, because an instance remembers between calls, as the
        // time-over check below shows.
        TeamRules Rules(bool byTime) => new()
        {
            Enabled = true,
            CanTeamWinByTime = byTime,
            TeamToWinByTime = 0,
            Teams =
            [
                new Team { TeamId = 1, Name = "lapins", Traits = new TeamTraits { OtherTeamWinsIfWipedOut = true, WinnersIfWipedOut = 1 } },
                new Team { TeamId = 2, Name = "loups", Traits = new TeamTraits { CanEliminateOtherTeams = true } },
            ],
        };
        // No members formed: the rabbits count as wiped out.
        (string What, bool ByTime, float At, bool TimeOver, int? Winner)[] cases =
        [
            ("wiped out at 4 s", false, 4f, false, null),
            ("wiped out at exactly 5 s", false, 5f, false, null),
            ("wiped out at 5.1 s", false, 5.1f, false, 1),
            ("time over, winning by time", true, 30f, true, 0),
            ("time over at 4 s, winning by time", true, 4f, true, null),
        ];
        foreach (var (what, byTime, at, over, winner) in cases)
        {
            // The null cases match only a null result. Exactly 5 s is not yet enough, 5.1 s is. At
            // 30 s the rabbits also count as wiped out, which would give 1, so the expected 0
            // shows that a win by time comes first. At 4 s not even the clock can end the match.
            Assert.True(winner == Rules(byTime).MasterEnd(log, at, over), what);
        }

        // Time over with no winner by time: logged once, and the match goes on.
        var rules = new TeamRules
        {
            Enabled = true,
            Teams = [new Team { TeamId = 1, Name = "a" }, new Team { TeamId = 2, Name = "b" }],
        };
        var once = new LineLog("once");
        // Each call gets a new GameLog over the same LineLog, so it is the rules object that must
        // remember having logged the message.
        Assert.Null(rules.MasterEnd(new GameLog(once), 30f, true));
        Assert.Null(rules.MasterEnd(new GameLog(once), 31f, true));
        Assert.Single(once.Lines, l => l.Text == "Temps écoulé");
    }

    [Fact]
    public void Teams_that_cannot_be_played_are_refused_when_the_scene_is_built()
    {
        // Without given traits a team gets the default ones, so a case shows only the setting that
        // makes it unplayable.
        Team T(int id, TeamTraits? traits = null) => new() { TeamId = id, Name = "t" + id, Traits = traits ?? new TeamTraits() };
        (string What, TeamRules Rules, string? Why)[] cases =
        [
            ("the wolf game", EventWolfScene.Teams(), null),
            ("teams off", new TeamRules(), null),
            ("no teams", new TeamRules { Enabled = true }, "there are none"),
            ("winner by time past the list", new TeamRules { Enabled = true, CanTeamWinByTime = true, TeamToWinByTime = 2, Teams = [T(1), T(2)] }, "by time (2)"),
            ("winner by time below the list", new TeamRules { Enabled = true, CanTeamWinByTime = true, TeamToWinByTime = -1, Teams = [T(1)] }, "by time (-1)"),
            ("winners of a wipe-out past the list",
                new TeamRules { Enabled = true, Teams = [T(1, new TeamTraits { OtherTeamWinsIfWipedOut = true, WinnersIfWipedOut = 5 }), T(2)] }, "(5)"),
            ("two teams, one id", new TeamRules { Enabled = true, Teams = [T(1), T(1)] }, "share an id"),
        ];
        foreach (var (what, rules, why) in cases)
        {
            var found = rules.Check();
            // Check returns null for playable rules and a message otherwise. Team references are
            // places in the list, so with two teams 2 is already past the end. The disabled rules
            // pass even though they have no teams.
            Assert.True(why == null ? found == null : found?.Contains(why, StringComparison.Ordinal) == true, $"{what}: {found}");
        }
    }

    [Fact]
    public void Bots_play_a_whole_wolf_round_to_one_team_end_and_one_reward_on_every_client()
    {
        using var h = new RoomHarness();
        var players = Join(h, 4, EventPlayer.Quick() with { PhaseDurations = [14] }, bot: true);
        h.RunAll(() => players.All(p => p.Lines("round \"event-loup\" team \"") == 1), "one team round line on every client",
            maxFrames: WholeRoundTests.Frames(40), wallSeconds: 90);
        // All clients must hold the same winning team, whichever it is.
        Assert.Single(players.Select(p => p.Cycle.LastEnd!.Id).Distinct());
        h.RunAll(() => players.All(p => p.Rewards.Given == 1), "one reward on every client", maxFrames: WholeRoundTests.Frames(4));
        // Two rabbits a team: the winning team's two get the winner's box, the others a ticket.
        Assert.Equal(2, players.Count(p => p.Lines("reward \"winner\"") == 1));
        // Half a second more lets a second reward show up before each client is held to exactly
        // one.
        h.RunFrames(30);
        Assert.All(players, p => Assert.Equal(1, p.Lines("reward \"")));
        h.CheckLogs();
    }
}
