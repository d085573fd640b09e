namespace Garenne.Game.Names;

/// <summary>The web service's paths the game calls, spelled as served.</summary>
public static class WebPaths
{
    public const string VersionCheck = "/kpw/update.php";
    public const string Account = "/connect.php";
    public const string CloudSave = "/cloudsave.php";
    public const string AchievementUnlock = "/games/achievements/unlock";
    public const string Leaderboard = "/games/leaderboard";
    public const string LeaderboardTop = "/games/leaderboard/top";
}
