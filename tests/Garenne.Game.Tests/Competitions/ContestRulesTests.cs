/*
 * Tests the competition's rules as plain calls, with no scene, web service or running game. Times
 * are passed in as UTC values and replies as strings, so each row is a complete example.
 * ContestClock and EventSignSchedule remember earlier ticks, and the tests on long or repeated
 * frames must therefore keep one instance and tick it in time order. The ranking tests build their
 * entries with Rows and compare names, places and gifts as text.
 */
using System.Globalization;
using Garenne.Engine.Ui;
using Garenne.Game.Competitions;
using Garenne.Game.News;
using Garenne.Game.Online;
using Garenne.Game.Texts;

namespace Garenne.Game.Tests.Competitions;

/// <summary>The competition's rules on their own: schedule, countdown, replies, ranking, prizes, the sign and the news.</summary>
public sealed class ContestRulesTests
{
    private static string French(TextKey key, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, key.Template(SystemLanguages.French, args), args);

    /// <summary>
    /// Opens and closes at 01:00 UTC with a game every 15 minutes. It also serves as the fallback
    /// when a published window cannot be read.
    /// </summary>
    private static readonly ContestSchedule Window = new(new DateTime(2021, 3, 1, 1, 0, 0, DateTimeKind.Utc), new DateTime(2021, 4, 19, 1, 0, 0, DateTimeKind.Utc), 15, 300);

    /// <summary>
    /// The test strings carry no zone; these styles read them as UTC, so results do not depend on
    /// the machine's time zone.
    /// </summary>
    private static DateTime At(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Games start at second 59 of minutes 0, 15, 30 and 45. From 12:14:58 to 12:15:59 there are 61
    /// seconds, shown as "1:1" because seconds are not padded. Before the opening the count runs to
    /// the opening itself: from 00:55 two days earlier to 01:00 gives "48h 5m".
    /// </summary>
    [Theory]
    [InlineData("2021-03-10T12:14:58", "1:1", ContestPhase.Countdown)]
    [InlineData("2021-03-10T12:07:30", "8:29", ContestPhase.Countdown)]
    [InlineData("2021-03-10T12:15:58", "1", ContestPhase.Countdown)]
    [InlineData("2021-03-10T12:15:59", "Go !!!", ContestPhase.Start)]
    [InlineData("2021-03-10T12:00:00", "59", ContestPhase.Countdown)]
    [InlineData("2021-02-27T00:55:00", "48h 5m", ContestPhase.BeforeOpening)]
    [InlineData("2021-04-19T01:00:01", "Le concours de fin d'année est terminé!", ContestPhase.Closed)]
    [InlineData("2021-04-19T00:45:59", "Go !!!", ContestPhase.Start)]      // the last second of the window still plays
    public void The_waiting_view_counts_down_and_starts_at_second_59(string now, string text, ContestPhase phase)
    {
        var tick = new ContestClock(Window).Tick(At(now));
        Assert.Equal((phase, text), (tick.Phase, French(tick.Text, tick.Args)));
    }

    [Fact]
    public void A_long_frame_over_second_59_starts_one_game_and_the_period_starts_no_other()
    {
        var clock = new ContestClock(Window);
        Assert.Equal(ContestPhase.Countdown, clock.Tick(At("2021-03-10T12:15:58.6")).Phase);
        // No tick fell inside second 59, the frames being at 58.6 and 00.1, yet the game starts on
        // the first tick past it. The next tick is back to counting down.
        Assert.Equal(ContestPhase.Start, clock.Tick(At("2021-03-10T12:16:00.1")).Phase);
        Assert.Equal(ContestPhase.Countdown, clock.Tick(At("2021-03-10T12:16:00.2")).Phase);
        // Many frames inside second 59 start one game.
        var frames = Enumerable.Range(0, 60).Select(i => clock.Tick(At("2021-03-10T12:30:59").AddMilliseconds(i * 16))).ToList();
        // Sixty ticks 16 ms apart cover 944 ms, all within 12:30:59, and only one may report the
        // start.
        Assert.Equal(1, frames.Count(t => t.Phase == ContestPhase.Start));
        // Arriving well after the second waits for the next period.
        var late = new ContestClock(Window);
        // A clock first ticked at 12:20:59 has no missed start to catch up with: it counts ten
        // minutes to 12:30:59.
        Assert.Equal("10:0", French(late.Tick(At("2021-03-10T12:20:59")).Text, late.Tick(At("2021-03-10T12:20:59")).Args));
        var none = new ContestClock(null).Tick(At("2021-03-10T12:15:59"));
        Assert.Equal(ContestPhase.None, none.Phase);
    }

    [Theory]
    [InlineData("2026-12-28T00:00:00Z;2027-01-04T00:00:00Z;15;300", "2026-12-28", 15, false)]
    [InlineData("", null, 0, false)]
    [InlineData("2026-12-28T00:00:00Z;2027-01-04T00:00:00Z;7;300", "2021-03-01", 15, true)]      // 7 does not divide 60
    [InlineData("2027-01-04T00:00:00Z;2026-12-28T00:00:00Z;15;300", "2021-03-01", 15, true)]     // ends before it starts
    [InlineData("2026-12-28T00:00:00Z;demain;15;300", "2021-03-01", 15, true)]
    [InlineData("2026-12-28T00:00:00Z;2027-01-04T00:00:00Z;15", "2021-03-01", 15, true)]
    [InlineData("<html>502</html>", "2021-03-01", 15, true)]
    public void The_published_window_is_taken_when_it_reads_well(string reply, string? start, int period, bool warns)
    {
        // There are three outcomes: a readable window is returned, an empty reply gives null
        // without a warning, and anything malformed gives the fallback with a warning.
        var schedule = ContestSchedule.Read(reply, Window, out var warning);
        Assert.Equal(start, schedule?.Start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Assert.Equal(period, schedule?.PeriodMinutes ?? 0);
        Assert.Equal(warns, warning != null);
    }

    /// <summary>
    /// A saved player record, full of semicolons itself. In the scores reply it takes the line
    /// after the entry's own, and must not be split as part of the entry.
    /// </summary>
    private const string Record = "3;0;0;END;1;0;0;0;0;0;2;18;1;0;0;0;0;0.5;0.25;1;x;Lapinou";

    [Theory]
    [InlineData("5;12;Lapinou\n" + Record + "\n7;9;Carotte\n\n", "5:12:Lapinou,7:9:Carotte", 0)]
    [InlineData("", "", 0)]
    [InlineData("5;12;Lapinou\n" + Record + "\n7;9;Carotte\n", "5:12:Lapinou,7:9:Carotte", 0)]     // last record line lacks its line feed... and is empty
    [InlineData("5;12;Lapinou\n" + Record, "5:12:Lapinou", 0)]                                       // no final line feed
    [InlineData("5;12\n" + Record + "\n7;9;Carotte\n\n", "7:9:Carotte", 1)]                         // a row of two fields
    [InlineData("5;abc;Lapinou\n" + Record + "\n7;9;Carotte\n\n", "7:9:Carotte", 1)]                 // a score that is no number
    public void The_scores_reply_keeps_the_entries_it_can_read(string reply, string expected, int skipped)
    {
        // Entries are read in pairs of lines. A bad row is dropped along with its record and
        // counted once, and the next pair is still read; a missing line feed at the end costs
        // nothing.
        var entries = ContestScores.Parse(reply, out var bad);
        Assert.Equal(expected, string.Join(",", entries.Select(e => $"{e.Id}:{e.Score}:{e.Pseudo}")));
        Assert.Equal(skipped, bad);
    }

    [Fact]
    public void A_record_holding_separators_gives_the_rabbit_its_look()
    {
        var entry = Assert.Single(ContestScores.Parse("5;12;Lapinou\n" + Record + "\n", out _));
        // The values 2 and 0.5 each occur once in Record, so a match shows that the skin and the
        // red were taken from the right positions.
        Assert.Equal((2, 0.5f, "Lapinou"), (entry.Summary.CurrentSkin, entry.Summary.Colour.R, entry.Summary.Name));
    }

    private static List<ContestEntry> Rows(params (int Id, string Name, int Score)[] rows) =>
        rows.Select(r => new ContestEntry(r.Id, r.Name, r.Score, new PlayerSummary())).ToList();

    /// <summary>
    /// The place follows the better of the previous and new scores, and the gift is smaller without
    /// a new best. Against 30 and 8, a previous 15 and a new 12 keep 15: rank 1 counted from 0,
    /// gift 15, no podium. With no previous score the same 12 also ranks 1, but gives 25 and the
    /// podium.
    /// </summary>
    [Theory]
    //            others' scores          previous  score  title                                          gift rank podium
    [InlineData(new[] { 10, 8 }, 0, 12, "BRAVO !!! Tu viens de battre tout le monde! Tu es le premier du concours !!!", 40, 0, true)]
    [InlineData(new[] { 10, 8 }, 20, 12, "Super! Tu es toujours le premier du concours !!!", 25, 0, false)]
    [InlineData(new[] { 30, 8 }, 0, 12, "Wahou! Tu es dans le TOP 3!", 25, 1, true)]
    [InlineData(new[] { 30, 8 }, 15, 12, "Wahou! Tu es toujours dans le TOP 3!", 15, 1, false)]
    [InlineData(new[] { 30, 29, 28, 27 }, 0, 12, "Super! Tu es dans le TOP 10!", 15, 4, false)]
    [InlineData(new[] { 30, 29, 28, 27 }, 13, 12, "Super! Tu es dans le TOP 10!", 10, 4, false)]
    [InlineData(new[] { 30, 29, 28, 27, 26, 25, 24, 23, 22, 21 }, 0, 12, "Super! Tu es dans le TOP 50!", 10, 10, false)]
    [InlineData(new[] { 30, 29, 28, 27, 26, 25, 24, 23, 22, 21 }, 14, 12, "Super! Tu es dans le TOP 50!", 6, 10, false)]
    public void The_place_gives_the_message_and_the_gift(int[] others, int previous, int score, string title, int gift, int rank, bool podium)
    {
        // Rivals get numbers from 100 up, so none collides with the player's 5.
        var rows = Rows([.. others.Select((s, i) => (100 + i, "Autre" + i, s))]);
        // A previous score of 0 stands for a newcomer, who has no row in the ranking yet.
        if (previous > 0) rows.Add(new ContestEntry(5, "Lapinou", previous, new PlayerSummary()));
        var outcome = ContestRanking.Place(rows, 5, "Lapinou", score);
        Assert.Equal((title, gift, rank, podium), (French(outcome.Title, []), outcome.Gift, outcome.Rank, outcome.Podium));
        // The player's row keeps the best score: a worse game does not lower it.
        Assert.Equal(Math.Max(previous, score), outcome.Rows[rank].Score);
    }

    [Fact]
    public void Sixty_players_above_a_newcomer_get_the_thanks_and_two_and_ties_put_the_newcomer_first()
    {
        // Sixty rivals at 10 put a score of 3 at place 61, beyond the TOP 50 message, which leaves
        // the thanks and the smallest gift tested here.
        var outcome = ContestRanking.Place(Rows([.. Enumerable.Range(0, 60).Select(i => (100 + i, "Autre" + i, 10))]), 5, "Lapinou", 3);
        Assert.Equal(("Bravo d'avoir participé au concours !", "Reviens dans 15 minutes pour battre ton score !", 2),
            (French(outcome.Title, []), French(outcome.Body, outcome.BodyArgs), outcome.Gift));
        var tie = ContestRanking.Place(Rows((1, "A", 7), (2, "B", 7), (3, "C", 9)), 5, "Lapinou", 7);
        // Among the three scores of 7 the player comes first, and the two others appear in the
        // reverse of their input order.
        Assert.Equal("C,Lapinou,B,A", string.Join(",", tie.Rows.Select(r => r.Pseudo)));
        var same = ContestRanking.Place(Rows((5, "Lapinou", 12), (2, "B", 30)), 5, "Lapinou", 12);
        // Equalling the best is no improvement: 12 against 12 is refused, 13 is accepted.
        Assert.False(same.Improved);
        Assert.Equal("Ton meilleur score est de 12 et cette fois tu as fait 12 ! Reviens dans 15 minutes pour battre ton score !", French(same.Body, same.BodyArgs));
        Assert.False(ContestRanking.IsNewBest(Rows((5, "Lapinou", 12)), "Lapinou", 12));
        Assert.True(ContestRanking.IsNewBest(Rows((5, "Lapinou", 12)), "Lapinou", 13));
    }

    [Fact]
    public void Listed_rows_skip_zero_scores_but_the_players_own_and_rabbits_are_the_others_with_a_score()
    {
        var rows = Rows((1, "A", 9), (2, "", 4), (3, "B", 0), (5, "Lapinou", 0), (4, "C", 2));
        // Places count from 0 over the rows that remain, so dropping B's zero leaves no gap. The
        // player's own zero is kept and marked, and a scoring row with an empty name is still
        // listed.
        Assert.Equal("0:A,1:,2:Lapinou*,3:C", string.Join(",", ContestRanking.Listed(rows, "Lapinou").Select(r => $"{r.Place}:{r.Entry.Pseudo}{(r.IsMe ? "*" : "")}")));
        // Unset, the competition name matches nobody, not the empty name.
        Assert.Equal("0:A,1:,2:C", string.Join(",", ContestRanking.Listed(rows, "").Select(r => $"{r.Place}:{r.Entry.Pseudo}{(r.IsMe ? "*" : "")}")));

        // Rabbits need a name and a score: the unnamed row with 4 points is left out here although
        // the list shows it.
        Assert.Equal("A,C", string.Join(",", ContestRanking.Rabbits(rows, "Lapinou").Select(r => r.Pseudo)));
        // A ranking of one row puts no rabbit on the field, and a long one is cut at ten.
        Assert.Empty(ContestRanking.Rabbits(Rows((1, "A", 9)), "Lapinou"));
        Assert.Equal(10, ContestRanking.Rabbits(Rows([.. Enumerable.Range(0, 15).Select(i => (i, "R" + i, 5))]), "Lapinou").Count);
    }

    /// <summary>
    /// Each line is a name and a level. Level 0 gives skin 6, level 1 adds 5, and level 2 or more
    /// adds 4; a negative or unreadable level, or an unset name, gives nothing.
    /// </summary>
    [Theory]
    [InlineData("Lapinou;0\nAutre;2\n", "Lapinou", "6")]
    [InlineData("Lapinou;1\n", "Lapinou", "6,5")]
    [InlineData("Autre;1\nLapinou;2\n", "Lapinou", "6,5,4")]
    [InlineData("Lapinou;9\n", "Lapinou", "6,5,4")]
    [InlineData("Lapinou;-1\n", "Lapinou", "")]
    [InlineData("Lapinou;x\n", "Lapinou", "")]
    [InlineData("\n\nAutre;2\n", "", "")]             // empty lines and an unset name give nothing
    [InlineData(";2\n", "", "")]
    public void The_gift_list_gives_only_the_three_prize_skins(string list, string name, string skins)
    {
        var level = ContestPrizes.GiftLevel(list, name, out _);
        Assert.Equal(skins, string.Join(",", ContestPrizes.SkinsFor(level)));
    }

    [Fact]
    public void The_final_ranking_reads_score_and_name_lines()
    {
        // Here the score comes before the name, the other way round from the gift list. "abc;X"
        // has no number and "9;" no name, which makes the two skipped lines; the last line counts
        // without a line feed.
        var rows = ContestPrizes.FinalRanking("40;Lapinou\n12;Autre\nabc;X\n9;\n3;Trois", out var skipped);
        Assert.Equal("40 Lapinou,12 Autre,3 Trois", string.Join(",", rows.Select(r => $"{r.Score} {r.Name}")));
        Assert.Equal(2, skipped);
    }

    /// <summary>
    /// Before the opening the sign counts to midnight, so 23:30:15 gives "29:45". During the event
    /// it counts to second 59 of each half hour: 10:05:00 to 10:30:59 gives "25:59". The animation
    /// fires as the count reaches 0.
    /// </summary>
    [Theory]
    [InlineData("2020-12-30T22:30:00", "1h 30m", false)]
    [InlineData("2020-12-30T23:30:15", "29:45", false)]
    [InlineData("2020-12-31T10:30:58", "1", false)]
    [InlineData("2020-12-31T10:29:58", "1:1", false)]
    [InlineData("2020-12-31T10:30:59", "0", true)]
    [InlineData("2021-01-02T10:00:00", "Terminé", false)]
    [InlineData("2021-01-01T10:05:00", "25:59", false)]
    public void The_event_sign_counts_down_and_sets_off_its_animation(string now, string text, bool fire)
    {
        var tick = new EventSignSchedule(new ContestSettings()).Tick(At(now));
        Assert.Equal((text, fire), (French(tick.Text, tick.Args), tick.Fire));
    }

    [Fact]
    public void The_sign_starts_once_over_all_the_frames_of_second_59()
    {
        var sign = new EventSignSchedule(new ContestSettings());
        // The ticks run from 58.5 to just past 59.6, so 38 of them fall in second 59 and only one
        // may fire. The same object must then fire again half an hour later.
        var fired = Enumerable.Range(0, 70).Count(i => sign.Tick(At("2020-12-31T10:30:58.5").AddMilliseconds(i * 16)).Fire);
        Assert.Equal(1, fired);
        Assert.True(sign.Tick(At("2020-12-31T11:00:59")).Fire);
    }

    /// <summary>
    /// Fields are number, title, text and picture address. The text may hold semicolons, as in "Un;
    /// deux", so the address is what follows the last one. A bad number, a missing field or an
    /// address that is not a web one rejects the whole item with a warning; an empty reply is
    /// simply no news.
    /// </summary>
    [Theory]
    [InlineData("6;Nouveau;Des oeufs partout;http://127.0.0.1/p.png", 6, "Des oeufs partout", false)]
    [InlineData("6;Nouveau;Un; deux;https://example.org/p.png", 6, "Un; deux", false)]
    [InlineData("", -1, null, false)]
    [InlineData("six;Nouveau;Texte;http://127.0.0.1/p.png", -1, null, true)]
    [InlineData("6;Nouveau;http://127.0.0.1/p.png", -1, null, true)]
    [InlineData("6;Nouveau;Texte;file:///etc/passwd", -1, null, true)]
    public void A_news_reply_is_read_whole_or_not_at_all(string reply, int number, string? text, bool warns)
    {
        var item = NewsItem.Read(reply, out var warning);
        // A rejected item is null, which the comparison shows as number -1 and no text.
        Assert.Equal((number, text, warns), (item?.Number ?? -1, item?.Text, warning != null));
    }
}
