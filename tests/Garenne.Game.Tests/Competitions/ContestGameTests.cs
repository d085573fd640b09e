/*
 * Plays a whole competition through the game and the web service: two rivals post scores, a bot
 * plays a timed game, the ranking gives its gift, and the closed competition unlocks skins. Game
 * time is a ManualClock that RunWithClock advances frame by frame, so the start at second 59 is
 * reproducible. Accounts, saves and scores live in the LoopbackWebService and outlast the
 * AccountRun that made them, which is how rivals and a second device are simulated. The steps of
 * the long test build on each other and cannot be reordered.
 */
using System.Globalization;
using Garenne.Engine.Timing;
using Garenne.Engine.Ui;
using Garenne.Game.Competitions;
using Garenne.Game.Economy;
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Tests.Online;
using Garenne.Game.Texts;

namespace Garenne.Game.Tests.Competitions;

/// <summary>The competition played through against the real web service on loopback, on a clock the test sets.</summary>
public sealed class ContestGameTests
{
    private const string Password = "carottes42";
    private static readonly DateTimeOffset Opening = new(2026, 12, 23, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The service opens for three hours from Opening; the test clock has to stand inside that
    /// window for a game to start.
    /// </summary>
    private static async Task<LoopbackWebService> Service() => await LoopbackWebService.StartAsync(o =>
    {
        o.CompetitionStart = Opening;
        o.CompetitionEnd = Opening.AddHours(3);
    });

    /// <summary>
    /// Gives the text a French player sees, with numbers formatted independently of the machine's
    /// culture. The arguments are used twice: to pick the template and then to fill it.
    /// </summary>
    private static string French(TextKey key, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, key.Template(SystemLanguages.French, args), args);

    /// <summary>
    /// Frames with the clock moving as the frames do, until the condition holds. While a web reply is due the
    /// frames go on but neither the clock nor the count moves: a loaded machine must not make the game miss its second.
    /// </summary>
    private static void RunWithClock(AccountRun run, Func<bool> until, double seconds, string what)
    {
        var clock = (ManualClock)run.Game.Runtime.Clock;
        // A limit in real time, needed because frames spent waiting for a reply are not counted:
        // without it a reply that never comes would loop for ever.
        var wallEnd = DateTime.UtcNow.AddSeconds(60);
        // The counter has no step here; it goes up at the bottom, only for frames that moved the
        // clock.
        for (var i = 0; !until();)
        {
            // The budget is in game time: the allowed seconds divided by the length of a frame.
            if (i > seconds / GameTestRuntime.Dt || DateTime.UtcNow > wallEnd) throw new TimeoutException("not reached: " + what);
            if (run.Game.Runtime.MainThread.PendingExternal > 0)
            {
                run.Game.Frame();
                Thread.Sleep(1);
                continue;
            }
            // The clock moves before the frame, so the frame already sees the new time, and the
            // condition is checked after each single step so no second is jumped over.
            clock.Advance(TimeSpan.FromSeconds(GameTestRuntime.Dt));
            run.Game.Frame();
            i++;
        }
    }

    /// <summary>
    /// Registers a rival with a name, fur and skin, posts a score without playing, and returns the
    /// account number. The run is disposed on return, but the account and its score stay in the
    /// service.
    /// </summary>
    private static int Participant(LoopbackWebService web, string name, float red, int skin, int score)
    {
        using var run = new AccountRun(web.BaseAddress);
        var p = run.Game.Runtime.Profile;
        p.SetString(ProfileKeys.Nickname, name);
        p.SetFloat(ProfileKeys.FurRed, red);
        p.SetInt(ProfileKeys.CurrentSkin, skin);
        run.SignInFromAuth(name, Password, signUp: true);
        var id = run.Account.AccountNumber!.Value;
        // The look must be in the cloud before the run ends, because the contest field later draws
        // this rabbit from the saved record.
        Assert.True(run.Cloud.FlushBeforeQuit());
        var posted = new ScoreRequests(run.Game.Runtime).Insert(id, score);
        run.Game.RunUntil(() => posted.IsDone, what: name + "'s score");
        Assert.Equal("OK", posted.Text);
        return id;
    }

    [Fact]
    public async Task A_player_plays_at_the_games_second_is_ranked_among_the_others_rabbits_gets_message_and_gift_and_after_the_close_the_prizes()
    {
        await using var web = await Service();
        // Two others already took part, each with a look of their own: with a single row the design puts no rabbit on the field.
        var other = Participant(web, "Noiraude", 0.2f, 2, 5);
        var third = Participant(web, "Grisette", 0.6f, 3, 3);

        var dir = Path.Combine(Path.GetTempPath(), "garenne-game-" + Guid.NewGuid().ToString("N"));
        using var a = new AccountRun(web.BaseAddress, dir);
        a.Game.Runtime.Profile.SetString(ProfileKeys.Nickname, "Lapinou");
        a.SignInFromAuth("Lapinou", Password, signUp: true);
        var me = a.Account.AccountNumber!.Value;
        a.Game.Config.Bot = true;
        ((ManualClock)a.Game.Runtime.Clock).UtcNow = new DateTime(2026, 12, 23, 10, 15, 56, DateTimeKind.Utc);
        // Opened at 10:15:56, three seconds before the game of 10:15:59: enough to be admitted,
        // and short enough that the wait is at most 3.
        a.Open(SceneNames.Contest);
        var manager = a.Find<ContestManager>();
        var board = a.Find<ContestLeaderboard>();
        RunWithClock(a, () => manager.IsAdmitted, 5, "admission");
        Assert.InRange(int.Parse(manager.WaitText!.Text, CultureInfo.InvariantCulture), 1, 3);   // seconds to the game

        RunWithClock(a, () => manager.IsPlaying, 5, "the game's start");
        var started = a.Game.Runtime.Clock.UtcNow;
        Assert.Equal((15, 59), (started.Minute, started.Second));
        // Rivals come in score order, 5 before 3, and the red of each label matches the fur red
        // given to Participant, which shows that the saved look came through.
        Assert.Equal([("Noiraude", 0.2f), ("Grisette", 0.6f)], board.Rabbits.Select(r => (r.NameLabel!.Text, r.NameLabel.Color.R)));

        // The outcome alone is not enough: the request must be over and a second fetch made, since
        // the first one served the field before the game.
        RunWithClock(a, () => board.LastOutcome != null && board.Pending == PendingRequest.None && board.Fetches >= 2, 200, "the game's end and its ranking");
        var outcome = board.LastOutcome!;
        var score = manager.Eggs;
        // The best rival has 5 eggs, so the first place checked next depends on the bot taking at
        // least 6.
        Assert.True(score > 5, "the bot took " + score + " eggs");
        // Rank counts from 0 in the outcome, while the log line below counts from 1.
        Assert.Equal((0, 40, true), (outcome.Rank, outcome.Gift, outcome.Podium));
        Assert.True(a.Game.Logged($"contest score {score} rank 1 gift 40"));
        Assert.Equal(French(ContestTexts.FirstNow, []), manager.EndTitle!.Text);
        Assert.True(manager.EndPanel!.ActiveSelf);
        Assert.Equal(Reward.Tickets(40), manager.Gift!.Reward);
        Assert.Equal("Lapinou", a.Game.Runtime.Profile.GetString(ProfileKeys.Competition));
        Assert.Equal(["Lapinou", "Noiraude", "Grisette"], board.Entries.Select(e => e.Pseudo));
        var competition = (await web.Host.Services.Store.ListCompetitionsAsync()).Single().Id;
        var top = await web.Host.Services.Store.GetTopAsync(competition, WebFields.CloudGame, 10);
        Assert.Equal([(me, score), (other, 5), (third, 3)], top.Select(r => (r.AccountId, r.Best)));

        // A score posted for another account with this session's token is refused, and nothing changes.
        a.Expect("/kpw/event-score.php : HTTP/1.1 401 Unauthorized");
        var forged = new ScoreRequests(a.Game.Runtime).Insert(other, 299);
        a.Game.RunUntil(() => forged.IsDone, what: "the forged score");
        Assert.Equal(401, forged.StatusCode);
        top = await web.Host.Services.Store.GetTopAsync(competition, WebFields.CloudGame, 10);
        // The refused score leaves the rival's best at 5 and the order as it was.
        Assert.Equal([(me, score), (other, 5), (third, 3)], top.Select(r => (r.AccountId, r.Best)));
        a.Settle();

        // Closed: the next visit shows the final ranking and unlocks the first's three prizes, saved at once.
        Assert.True(await web.Host.Services.Store.CloseCompetitionAsync(competition, web.Host.Services.Now, 100));
        // Going through the menu makes the contest open again as a new visit, which is when the
        // final results are shown.
        a.Open(SceneNames.Menu);
        a.Open(SceneNames.Contest);
        var closing = a.Find<ContestClosingScreen>();
        var done = false;
        // Subscribed before any further frame runs, so the event cannot pass unnoticed.
        closing.Done += () => done = true;
        RunWithClock(a, () => done, 10, "the closing screen");
        Assert.Equal([6, 5, 4], closing.Unlocked);
        Assert.True(a.Game.Logged("contest closed rank 1 prizes 6,5,4"));
        Assert.Equal([(score, "Lapinou"), (5, "Noiraude"), (3, "Grisette")], closing.FinalRanking);
        // Lets the outstanding web work finish, so that the save is in the store when it is read
        // next.
        a.Settle();
        var record = (await web.Host.Services.Store.GetSaveAsync(me, WebFields.CloudGame))!.Split(';');
        Assert.Equal(["3", "3", "3"], new[] { record[4], record[5], record[6] });

        // The prizes come back on another device with the cloud copy.
        using var c = new AccountRun(web.BaseAddress);
        c.SignInFromAuth("Lapinou", Password, signUp: false);
        // A run that never played reads the same 3 for skins 4, 5 and 6 as the stored record held,
        // so the values came with the account.
        Assert.Equal([3, 3, 3], new[] { 4, 5, 6 }.Select(s => c.Game.Runtime.Profile.GetInt(ProfileKeys.Skin(s))));
    }

    [Fact]
    public async Task Without_an_account_the_waiting_view_invites_to_sign_up_and_no_game_starts()
    {
        await using var web = await Service();
        using var a = new AccountRun(web.BaseAddress);
        a.Game.Runtime.SetService(new ContestSettings { ForceLaunch = true });
        a.Open(SceneNames.Contest);
        var manager = a.Find<ContestManager>();
        RunWithClock(a, () => manager.SignUpPanel!.ActiveSelf, 5, "the invitation");
        // That no game starts cannot be waited for, so the view runs until game time passes ten
        // seconds, and only then are the flags checked.
        RunWithClock(a, () => a.Game.Runtime.Time.Time > 10, 12, "ten seconds");
        Assert.False(manager.IsPlaying || manager.IsAdmitted);
    }
}
