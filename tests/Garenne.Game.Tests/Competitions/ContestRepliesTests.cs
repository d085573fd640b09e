/*
 * Feeds the competition fixed web replies and checks what the player then sees, is given or can
 * retry. Script holds the replies in fields that are read at each request, so a test can change
 * one halfway and call Retry on the board. Open signs in, installs settings with a one-second game
 * and loads the scene, in that order. After that the tests run frames until the manager or the
 * board reaches a state, then compare texts, flags and the requests that ScriptedWebService
 * recorded.
 */
using Garenne.Game.Competitions;
using Garenne.Game.Names;
using Garenne.Game.Tests.Online;

namespace Garenne.Game.Tests.Competitions;

/// <summary>What the competition does with each reply of the service, from scripted replies.</summary>
public sealed class ContestRepliesTests
{
    private const string Details = "SUCCES;5;Lapinou;;;http://127.0.0.1:9/a.png";

    private sealed class Script
    {
        public (int, string) Top = (200, "");
        public (int, string) Insert = (200, "OK");
        public string Window = "2026-12-23T09:00:00Z;2026-12-23T12:00:00Z;15;300";

        /// <summary>
        /// Answers by path. Sending a score and reading the ranking share one path and differ only
        /// in the query, so the arm with the insert condition must stay before the plain one, which
        /// would otherwise take both.
        /// </summary>
        public Task<(int, string)> Reply(ScriptedWebService.Seen seen) => Task.FromResult(seen.Path switch
        {
            WebPaths.Account => (200, Details),
            WebPaths.CloudSave => (200, seen.Operation == WebFields.Get ? "" : "OK"),
            WebPaths.ContestWindow => (200, Window),
            WebPaths.ContestScores when seen.Query.Contains(WebFields.InsertScore, StringComparison.Ordinal) => Insert,
            WebPaths.ContestScores => Top,
            _ => (200, ""),
        });
    }

    /// <summary>Signs in and opens the competition; <paramref name="logged"/> are the warnings the replies bring.</summary>
    private static (AccountRun Run, ContestManager Manager, ContestLeaderboard Board) Open(ScriptedWebService web, params string[] logged)
    {
        var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        // The account's picture is at an address where nothing answers.
        run.Expect("GET http://127.0.0.1:9/a.png : Cannot connect to destination host");
        // Expected log lines are declared before the first request, because the account fetch just
        // below already brings one.
        foreach (var line in logged) run.Expect(line);
        run.Account.FetchAccount();
        run.Settle();
        // The settings must be in place before the scene opens; a one-second game lets the test
        // reach the score quickly.
        run.Game.Runtime.SetService(new ContestSettings { ForceLaunch = true, GameSeconds = 1 });
        run.Open(SceneNames.Contest);
        return (run, run.Find<ContestManager>(), run.Find<ContestLeaderboard>());
    }

    /// <summary>
    /// Each row gives status, body, the problem text shown (null for none), whether a ranking
    /// follows, and the log lines. The last row shows how strict the check is: "OK" followed by a
    /// line feed comes with status 200 and still counts as no valid answer.
    /// </summary>
    [Theory]
    [InlineData(200, "OK", null, true)]
    [InlineData(200, "ERROR;Aucun concours en cours", "Score refusé : Aucun concours en cours", false, "Score du concours refusé : Aucun concours en cours")]
    [InlineData(401, "ERROR;Session expirée", "Ta session a expiré : reconnecte-toi pour envoyer ton score.", false,
        "/kpw/event-score.php : HTTP/1.1 401 Unauthorized", "Session expirée : la progression de l'appareil est gardée, il faut se reconnecter.")]
    [InlineData(500, "", "Le serveur du concours ne répond pas.", false,
        "/kpw/event-score.php : HTTP/1.1 500 Internal Server Error", "Score du concours non envoyé : HTTP/1.1 500 Internal Server Error")]
    [InlineData(200, "OK\n", "Le serveur du concours ne répond pas.", false, "Score du concours non envoyé : OK")]
    public void Only_an_exact_OK_gives_the_message_and_the_gift(int status, string reply, string? problem, bool ranked, params string[] logged)
    {
        var script = new Script { Insert = (status, reply) };
        using var web = new ScriptedWebService(script.Reply);
        var (run, manager, board) = Open(web, logged);
        // Locals are disposed in reverse order, so the run ends before the web service it talks
        // to.
        using var _ = run;
        // Reads as (finished and no longer submitting) or problem shown, since && binds tighter
        // than ||. The second part ends the wait for the refused replies.
        run.Game.RunUntil(() => manager.IsFinished && board.Pending != PendingRequest.SubmitScore || board.Problem!.ActiveSelf, what: "the score's reply");
        // An accepted score is followed by a fetch of the ranking, and the outcome is only there
        // after it; a refused one passes at once through the visible problem panel.
        run.Game.RunUntil(() => board.Pending != PendingRequest.FetchScores || board.Problem!.ActiveSelf, what: "the fetch after it");
        Assert.Equal(problem, board.Problem!.ActiveSelf ? board.ProblemText!.Text : null);
        Assert.Equal(ranked, board.LastOutcome != null);
        Assert.Equal(ranked, manager.EndPanel!.ActiveSelf);
        Assert.Equal(status == 401, run.Account.SessionExpired);
        Assert.Equal(1, manager.Eggs);      // nothing taken still scores one
        if (ranked) return;

        // The retry sends the same score again; now it goes through.
        script.Insert = (200, "OK");
        // With an expired session the player has to sign in again, so a plain retry is not tried
        // for 401.
        if (status == 401) return;
        var sent = web.Requests.Count(r => r.Query.Contains(WebFields.InsertScore, StringComparison.Ordinal));
        board.Retry();
        run.Game.RunUntil(() => board.LastOutcome != null, what: "the retried score");
        // Retry must send one insert, no more, and its query must still carry the score of the
        // finished game, 1.
        Assert.Equal(sent + 1, web.Requests.Count(r => r.Query.Contains(WebFields.InsertScore, StringComparison.Ordinal)));
        Assert.Contains("score=1", web.Requests.Last(r => r.Query.Contains(WebFields.InsertScore, StringComparison.Ordinal)).Query);
    }

    [Fact]
    public void A_failed_fetch_shows_the_problem_keeps_the_player_waiting_and_the_boards_say_so_until_a_retry()
    {
        var script = new Script { Top = (503, "ERROR;Indisponible") };
        using var web = new ScriptedWebService(script.Reply);
        var (run, manager, board) = Open(web, "/kpw/event-score.php : HTTP/1.1 503 Service Unavailable", "Classement du concours injoignable : Indisponible");
        using var _ = run;
        run.Game.RunUntil(() => board.Problem!.ActiveSelf, what: "the problem panel");
        run.Game.Frames(30);
        // Without a ranking the player is not admitted, even after 30 more frames.
        Assert.False(manager.IsAdmitted || manager.IsPlaying);
        var boards = run.Game.Runtime.Scenes.FindObjectsOfType<ContestScoreBoard>().ToList();
        Assert.All(boards, b => Assert.Equal("Internet non-trouvé", b.Texts[0].Text));
        // Counted after the failure, so that 120 idle frames can show the number does not grow.
        var fetches = web.Requests.Count(r => r.Path == WebPaths.ContestScores);
        run.Game.Frames(120);
        Assert.Equal(fetches, web.Requests.Count(r => r.Path == WebPaths.ContestScores));   // no retry on its own

        // Each entry takes two lines, the row and the player's saved record; here the records are
        // empty, hence the doubled line feeds.
        script.Top = (200, "7;12;Carotte\n\n8;3;Trefle\n\n");
        board.Retry();
        run.Game.RunUntil(() => manager.IsAdmitted, what: "admission after the retry");
        // The boards were collected before the retry; a couple of frames let these same objects
        // redraw with the new scores.
        run.Game.Frames(2);
        Assert.All(boards, b => Assert.Equal("Carotte:12\nTrefle:3\n", b.Texts[0].Text));
    }

    /// <summary>
    /// Three windows with no game to play: none published, one still to open, and one that cannot
    /// be read. 26510 hours are 1104 days and 14 hours from the test clock to the opening, so
    /// another start time for that clock changes the text.
    /// </summary>
    [Theory]
    [InlineData("", "Aucun concours en ce moment : reviens bientôt !")]
    [InlineData("2030-01-01T00:00:00Z;2030-02-01T00:00:00Z;15;300", "26510h 0m")]
    [InlineData("pas une fenêtre", "Le concours de fin d'année est terminé!")]    // the settings' window, long past
    public void The_waiting_view_says_when_there_is_no_game_to_wait_for(string window, string text)
    {
        var script = new Script { Window = window };
        using var web = new ScriptedWebService(script.Reply);
        // Only the unreadable window brings a warning; the empty one is a normal answer and the
        // future one reads well.
        var (run, manager, _) = Open(web, window == "pas une fenêtre" ? ["Fenêtre du concours illisible (\"pas une fenêtre\") : les réglages du jeu sont pris."] : []);
        using var __ = run;
        // Admission happens here too, so being admitted does not mean a game will start; the last
        // assertion checks that it doesn't.
        run.Game.RunUntil(() => manager.ScheduleKnown && manager.IsAdmitted, what: "the schedule");
        run.Game.Frames(2);
        Assert.Equal(text, manager.WaitText!.Text);
        Assert.False(manager.IsPlaying);
    }
}
