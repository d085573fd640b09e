/*
 * Links a UI button to one of two facade calls, picked by Action. Start reads the run's
 * games-service flag once and subscribes Click; without a Button it does neither.
 */
using Garenne.Engine.Ui;

namespace Garenne.Game.Achievements;

/// <summary>Opens the leaderboard (action 1) or the achievements (action 2); clickable only with the games service.</summary>
public sealed class GamesServiceButton : GameBehaviour
{
    public const int Leaderboard = 1;
    public const int Achievements = 2;

    public AchievementsFacade? Facade { get; init; }
    public UiButton? Button { get; init; }
    public int Action { get; init; }

    protected override void Start()
    {
        if (Button == null) return;
        Button.Interactable = RunState.GamesServiceEnabled;
        Button.Clicked += Click;
    }

    public void Click()
    {
        if (Facade == null) return;
        // An Action other than 1 or 2, such as the default 0, opens nothing.
        if (Action == Leaderboard) Facade.ShowLeaderboard();
        else if (Action == Achievements) Facade.ShowAchievements();
    }
}
