/*
 * Routes achievement, score and screen requests to the run's PlayGamesScript, which decides
 * whether anything is sent. The named methods only choose an id and pass through Unlock. Start
 * also records this facade in a UIScriptState held by the runtime.
 */
namespace Garenne.Game.Achievements;

/// <summary>The scene-facing achievements facade: one operation per achievement, bindable to controls.</summary>
public sealed class UIScript : GameBehaviour
{
    /// <summary>The last facade that started in this run.</summary>
    public UIScript? Instance => Runtime.TryService<UIScriptState>()?.Instance;

    /// <summary>
    /// The state object is created by the first facade and reused by later ones, so a newer Start
    /// overwrites Instance. Keeping it as a service, not a static, separates runtimes that share a
    /// process.
    /// </summary>
    protected override void Start()
    {
        var state = Runtime.TryService<UIScriptState>();
        if (state == null) Runtime.SetService(state = new UIScriptState());
        state.Instance = this;
    }

    private PlayGamesScript PlayGames => PlayGamesScript.Of(Runtime);

    public void UnlockPain() => Unlock(GPGSIds.achievement_ah_bread);
    public void UnlockLapin() => Unlock(GPGSIds.achievement_the_colorful_bunny);
    public void UnlockReussite() => Unlock(GPGSIds.achievement_wow);
    public void UnlockOeuf() => Unlock(GPGSIds.achievement_oh_an_egg);
    public void UnlockBonjour() => Unlock(GPGSIds.achievement_hello);
    public void UnlockNewEgg() => Unlock(GPGSIds.achievement_these_eggs_are_weird);
    public void UnlockCiquanteOeufs() => Unlock(GPGSIds.achievement_i_like_eggs);
    public void UnlockPlusDixMinSurJeu() => Unlock(GPGSIds.achievement_i_like_this_game);
    public void Unlock(string id) => PlayGames.UnlockAchievement(id);
    public void EnterScore(int score) => PlayGames.ReportScore(score);
    public void ShowAchievements() => PlayGames.ShowAchievementsUI();
    public void ShowLeaderboard() => PlayGames.ShowScores();
}
