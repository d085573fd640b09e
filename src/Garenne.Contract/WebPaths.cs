namespace Garenne.Contract;

/// <summary>The web service's paths, spelled as served and as the game calls them.</summary>
public static class WebPaths
{
    public const string VersionCheck = "/kpw/update.php";
    public const string Account = "/connect.php";
    public const string CloudSave = "/cloudsave.php";
    public const string AchievementUnlock = "/games/achievements/unlock";
    public const string Leaderboard = "/games/leaderboard";
    public const string LeaderboardTop = "/games/leaderboard/top";

    /// <summary>The competition's scores: its query's "type" says which request.</summary>
    public const string ContestScores = "/kpw/event-score.php";
    /// <summary>The event world's reachability test: an empty POST the service answers with exactly "NO".</summary>
    public const string EventScore = "/kpw/event-score.php";
    /// <summary>The final ranking of the competition that closed last.</summary>
    public const string ContestFinalScores = "/kpw/gscores.php";
    /// <summary>That competition's gift list.</summary>
    public const string ContestGifts = "/kpw/gift.txt";
    /// <summary>The competition running now or next.</summary>
    public const string ContestWindow = "/kpw/event-window.php";
    public const string News = "/kpw/news.php";
}
