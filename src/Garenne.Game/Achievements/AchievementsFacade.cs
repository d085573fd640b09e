/*
 * Turns calls from scene code into games-service requests. Each named unlock goes through Unlock
 * to the run's GamesReporter, which drops it when the run has no games service or the player isn't
 * signed in. Start publishes this facade in the run's AchievementsFacadeState, where Instance
 * reads it back.
 */
namespace Garenne.Game.Achievements;

/// <summary>The scene-facing achievements facade: one operation per achievement, bindable to controls.</summary>
public sealed class AchievementsFacade : GameBehaviour
{
    /// <summary>The last facade that started in this run.</summary>
    public AchievementsFacade? Instance => Runtime.Service<AchievementsFacadeState>().Instance;

    protected override void Start() => Runtime.Service<AchievementsFacadeState>().Instance = this;

    private GamesReporter PlayGames => GamesReporter.Of(Runtime);

    public void UnlockBread() => Unlock(GamesServiceIds.AhBread);
    public void UnlockColorfulBunny() => Unlock(GamesServiceIds.ColorfulBunny);
    public void UnlockWin() => Unlock(GamesServiceIds.Wow);
    public void UnlockFirstEgg() => Unlock(GamesServiceIds.OhAnEgg);
    public void UnlockHello() => Unlock(GamesServiceIds.Hello);
    public void UnlockSkinEgg() => Unlock(GamesServiceIds.TheseEggsAreWeird);
    public void UnlockFiftyEggs() => Unlock(GamesServiceIds.ILikeEggs);
    public void UnlockTenMinutes() => Unlock(GamesServiceIds.ILikeThisGame);
    /// <summary>
    /// Takes an id from GamesServiceIds directly; RabbitEditorAchievements uses it for ImBlue and
    /// HackerNickname, which have no named method here.
    /// </summary>
    public void Unlock(string id) => PlayGames.UnlockAchievement(id);
    public void EnterScore(int score) => PlayGames.ReportScore(score);
    public void ShowAchievements() => PlayGames.ShowAchievementsUI();
    public void ShowLeaderboard() => PlayGames.ShowLeaderboardUI();
}
