using System.Collections;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.EventWorld;

/// <summary>
/// The rewards of a match's end, once per match on each client that saw the end: the winner's client
/// gets the winner's gift, every other one a ticket.
/// </summary>
public sealed class MatchRewards : GameBehaviour
{
    public const int ConsolationTickets = 1;

    private double _rewardedMatch = -1;

    public MiniGameCycle Cycle { get; init; } = null!;
    public UiText? Panel { get; init; }
    public float PanelSeconds { get; init; } = 3f;
    /// <summary>Hands the winner's gift over (the economy's gift box); without it the winner is only told.</summary>
    public Action? GiveWinnerGift { get; set; }

    /// <summary>Rewards given on this client so far.</summary>
    public int Given { get; private set; }

    protected override void Awake() => Cycle.RewardsDue += Reward;

    protected override void OnDestroy() => Cycle.RewardsDue -= Reward;

    private void Reward(MatchEnd end)
    {
        if (end.StartedAt == _rewardedMatch)
        {
            return;
        }
        _rewardedMatch = end.StartedAt;
        Given++;
        var won = !end.IsTeam && end.Winner is { IsMine: true };
        if (won)
        {
            Runtime.Log.Info("reward \"winner\"");
            GiveWinnerGift?.Invoke();
            Show(EventWorldTexts.WinnerGift);
            return;
        }
        Prefs.SetInt(ProfileKeys.Tickets, Prefs.GetInt(ProfileKeys.Tickets) + ConsolationTickets);
        Runtime.Log.Info("reward \"ticket\"");
        Show(EventWorldTexts.LoserGift);
    }

    private void Show(TextKey text)
    {
        if (Panel != null)
        {
            StartCoroutine(ShowFor(text));
        }
    }

    private IEnumerator ShowFor(TextKey text)
    {
        var panel = Panel!;
        panel.Show(text);
        yield return Wait.Seconds(PanelSeconds);
        panel.Text = "";
    }
}
