namespace Garenne.Game.Achievements;

/// <summary>The games-service client: sign-in, achievement progress, leaderboard scores and its two screens.</summary>
public interface IGamesService
{
    bool IsAuthenticated { get; }
    bool DebugLog { get; set; }
    void Authenticate(Action<bool> done);
    void ReportProgress(string achievementId, double progress);
    void ReportScore(long score, string leaderboardId);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();
}
