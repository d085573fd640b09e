using Garenne.Engine;
using Garenne.Game.Profile;

namespace Garenne.Game.Achievements;

/// <summary>The thin reporting layer: every call is fire-and-forget and inert unless the run has the games service.</summary>
public sealed class GamesReporter
{
    private readonly GameRuntime _runtime;

    public GamesReporter(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The run's reporting layer (registered by the game's install).</summary>
    public static GamesReporter Of(GameRuntime runtime) => runtime.Service<GamesReporter>();

    private bool IsEnabled => _runtime.Service<RunState>().GamesServiceEnabled;
    private IGamesService? Platform => _runtime.Service<GamesServiceLauncher>().Client;

    public void UnlockAchievement(string id)
    {
        if (!IsEnabled || Platform is not { IsAuthenticated: true } p) return;
        p.ReportProgress(id, 100.0);
    }

    public void ReportScore(int score)
    {
        if (!IsEnabled) return;
        Platform?.ReportScore(score, GamesServiceIds.BestScoresLeaderboard);
    }

    public void ShowAchievementsUI()
    {
        if (IsEnabled) Platform?.ShowAchievementsUI();
    }

    public void ShowLeaderboardUI()
    {
        if (IsEnabled) Platform?.ShowLeaderboardUI();
    }
}
