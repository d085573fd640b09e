using Garenne.Engine;
using Garenne.Game.Profile;

namespace Garenne.Game.Achievements;

/// <summary>The thin reporting layer: every call is fire-and-forget and inert unless the run has the games service.</summary>
public sealed class PlayGamesScript
{
    private readonly GameRuntime _runtime;

    public PlayGamesScript(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The run's reporting layer, created on first use.</summary>
    public static PlayGamesScript Of(GameRuntime runtime)
    {
        var s = runtime.TryService<PlayGamesScript>();
        if (s == null) runtime.SetService(s = new PlayGamesScript(runtime));
        return s;
    }

    private bool isPhone => _runtime.TryService<VARSGAMES>()?.isPhone ?? false;
    private IGamesService? Platform => _runtime.TryService<GPLauncher>()?.platform;

    public void UnlockAchievement(string id)
    {
        if (!isPhone || Platform is not { IsAuthenticated: true } p) return;
        p.ReportProgress(id, 100.0);
    }

    public void ReportScore(int score)
    {
        if (!isPhone) return;
        Platform?.ReportScore(score, GPGSIds.leaderboard_meilleurs_scores);
    }

    public void ShowAchievementsUI()
    {
        if (isPhone) Platform?.ShowAchievementsUI();
    }

    public void ShowScores()
    {
        if (isPhone) Platform?.ShowLeaderboardUI();
    }
}
