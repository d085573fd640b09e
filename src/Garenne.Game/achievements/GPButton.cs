using Garenne.Engine.Ui;

namespace Garenne.Game.Achievements;

/// <summary>Opens the leaderboard (action 1) or the achievements (action 2); clickable only with the games service.</summary>
public sealed class GPButton : GameBehaviour
{
    public const int Leaderboard = 1;
    public const int Achievements = 2;

    public UIScript? ui;
    public UiButton? rend;
    public int action;

    protected override void Start()
    {
        if (rend == null) return;
        rend.Interactable = VARSGAMES.isPhone;
        rend.Clicked += Click;
    }

    public void Click()
    {
        if (ui == null) return;
        if (action == Leaderboard) ui.ShowLeaderboard();
        else if (action == Achievements) ui.ShowAchievements();
    }
}
