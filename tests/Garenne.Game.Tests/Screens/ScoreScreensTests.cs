/*
 * Loads the leaderboard and achievements scenes and compares what they show with what the web
 * service or the local reporter holds. The table-driven leaderboard test sets the stub's status
 * and reply before the scene loads, then waits for rows or a message to replace the loading text.
 * The offline test uses an address that refuses the connection and a score reported beforehand.
 * The achievements test unlocks ids first, then counts the cards' images by object name.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Tests.Launch;

namespace Garenne.Game.Tests.Screens;

/// <summary>The achievements and leaderboard screens: their lists and what they say when there is nothing to list.</summary>
public sealed class ScoreScreensTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case and disposes it afterwards, so a status or reply
    /// set by one case never reaches the next.
    /// </summary>
    private readonly StubWebService _stub = new();

    public void Dispose() => _stub.Dispose();

    private static LeaderboardBoard Board(GameTestRuntime g) => g.Runtime.Scenes.FindObjectOfType<LeaderboardLoader>()!.Board!;

    /// <summary>
    /// Each row holds the status, the reply, the expected rows as "rank player score", then the
    /// message and its hint, both null when rows are shown. The rank is not in the reply but comes
    /// from the position: "9;Jeannot", second in its reply, must show as "2 Jeannot 9". The
    /// fifteen-line reply must be cut to MaxRows.
    /// </summary>
    public static TheoryData<int, string, string[], string?, string?> Replies => new()
    {
        { 200, "12;Noisette\n9;Jeannot\n4;Caramel\n", ["1 Noisette 12", "2 Jeannot 9", "3 Caramel 4"], null, null },
        // Lines that are not "score;player" are left out, not shown half-read.
        { 200, "7;Flocon\nnot a row\n;Vide\n-3;Moins\n", ["1 Flocon 7"], null, null },
        { 200, string.Concat(Enumerable.Range(0, 15).Select(i => (100 - i) + ";Lapin" + i + "\n")),
            [.. Enumerable.Range(0, LeaderboardBoard.MaxRows).Select(i => (i + 1) + " Lapin" + i + " " + (100 - i))], null, null },
        { 200, "", [], "Personne n'a encore de score.", "Gagne une chasse pour ouvrir le classement !" },
        { 200, "rien de lisible", [], "Personne n'a encore de score.", "Gagne une chasse pour ouvrir le classement !" },
        { 503, "", [], "Classement en ligne indisponible.", "Ton meilleur score : 0" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_leaderboard_shows_ranked_rows_under_a_header_or_one_message_with_its_hint(int status, string reply, string[] rows, string? message, string? hint)
    {
        _stub.Status = status;
        _stub.Reply = reply;
        using var g = new GameTestRuntime(_stub.BaseAddress);
        // The failed request logs a line that the fixture must be told about. The text names 503,
        // so a row with another failing status would need its own text here.
        if (status >= 400) g.Expect("/games/leaderboard/top : HTTP/1.1 503 Service Unavailable");
        g.Runtime.Profile.SetString(ProfileKeys.Nickname, "Jeannot");
        g.Load(SceneNames.Leaderboard);
        var board = Board(g);
        Assert.Equal("Chargement...", board.MessageText.Text);
        // Ends on either outcome: a message replaces the loading text, or the header appears above
        // the rows. Waiting for the text alone could miss the second.
        g.RunUntil(() => board.MessageText.Text != "Chargement..." || board.Header.ActiveSelf, what: "the top list");
        g.Frames(1);

        Assert.Equal(rows, board.ShownRows.Select(r => r.Rank + " " + r.Player + " " + r.Score));
        Assert.Equal(rows.Length > 0, board.Header.ActiveSelf);
        Assert.Equal(message != null, board.Message.ActiveSelf);
        if (message != null) Assert.Equal((message, hint), (board.MessageText.Text, board.Hint.Text));
    }

    [Fact]
    public void An_unreachable_service_shows_the_offline_message_with_the_player_s_own_best()
    {
        using var g = new GameTestRuntime("http://127.0.0.1:9");
        g.Expect("GET http://127.0.0.1:9/games/leaderboard/top : Cannot connect to destination host");
        var launcher = g.Runtime.Service<GamesServiceLauncher>();
        // The order counts: the service is enabled, then launched, then given the score, and only
        // then does the scene load, so that the hint can show 7.
        g.Vars.GamesServiceEnabled = true;
        launcher.Launch();
        GamesReporter.Of(g.Runtime).ReportScore(7);
        g.Load(SceneNames.Leaderboard);
        var board = Board(g);
        g.RunUntil(() => board.MessageText.Text != "Chargement...", what: "the failure");
        Assert.Equal(("Classement en ligne indisponible.", "Ton meilleur score : 7"), (board.MessageText.Text, board.Hint.Text));
    }

    [Theory]
    [InlineData(new string[0], "0 sur 18 débloqués", true)]
    [InlineData(new[] { GamesServiceIds.Hello, GamesServiceIds.Gold }, "2 sur 18 débloqués", false)]
    public void The_achievements_screen_counts_the_unlocked_ones_and_says_how_to_begin_when_there_are_none(string[] unlocked, string count, bool empty)
    {
        using var g = new GameTestRuntime("http://localhost:9");
        g.Vars.GamesServiceEnabled = true;
        g.Runtime.Service<GamesServiceLauncher>().Launch();
        foreach (var id in unlocked) GamesReporter.Of(g.Runtime).UnlockAchievement(id);
        g.Load(SceneNames.Achievements);
        g.Frames(1);

        Assert.Equal(count, g.Runtime.Scenes.Find("Compte")!.GetComponent<UiText>()!.Text);
        // Just one of the two objects can be found: "Aucun" when nothing is unlocked,
        // "Progression" otherwise.
        Assert.Equal(empty, g.Runtime.Scenes.Find("Aucun") != null);
        Assert.Equal(!empty, g.Runtime.Scenes.Find("Progression") != null);
        // Badges do not depend on what is unlocked; with two ids unlocked, only the number of
        // keyholes drops, by two.
        Assert.Equal(GamesServiceIds.Achievements.Count, g.Runtime.Scenes.FindObjectsOfType<UiImage>().Count(i => i.GameObject.Name == "Badge"));
        // An unlocked card has no keyhole; every locked one has.
        Assert.Equal(GamesServiceIds.Achievements.Count - unlocked.Length, g.Runtime.Scenes.FindObjectsOfType<UiImage>().Count(i => i.GameObject.Name == "Serrure"));
    }
}
