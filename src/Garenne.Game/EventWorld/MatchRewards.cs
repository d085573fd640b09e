using System.Collections;
using Garenne.Engine.Tasks;
using Garenne.Game.Economy;

namespace Garenne.Game.EventWorld;

/// <summary>
/// The rewards of a match's end, once per match on each client whose rabbit played it: the winner's
/// client is shown a gift box (a random kind, 1 to 5), every other one gets a ticket. Watchers get nothing.
/// </summary>
public sealed class MatchRewards : GameBehaviour
{
    public const int ConsolationTickets = 1;

    private double _rewardedMatch = -1;

    public MiniGameCycle Cycle { get; init; } = null!;
    public RewardPanel Panel { get; init; } = null!;
    /// <summary>The winner's box, hidden until a win.</summary>
    public GiftBox? Box { get; init; }
    /// <summary>A bot opens its box itself after this long.</summary>
    public float? BotOpensAfter { get; init; }

    /// <summary>Rewards given on this client so far.</summary>
    public int Given { get; private set; }

    protected override void Awake() => Cycle.RewardsDue += Reward;

    protected override void OnDestroy() => Cycle.RewardsDue -= Reward;

    private void Reward(MatchEnd end)
    {
        if (end.StartedAt == _rewardedMatch || !end.Played)
        {
            return;
        }
        _rewardedMatch = end.StartedAt;
        Given++;
        if (end.IsTeam ? end.MyTeamWon : end.Winner is { IsMine: true })
        {
            Runtime.Log.Info("reward \"winner\"");
            if (Box != null)
            {
                Box.RandomKind = true;
                Box.RandomAmount = true;
                Box.Min = 1;
                Box.Max = 6;
                Box.GameObject.SetActive(true);
                if (BotOpensAfter is { } wait)
                {
                    StartCoroutine(OpenLater(Box, wait));
                }
            }
            return;
        }
        Runtime.Log.Info("reward \"ticket\"");
        Panel.Give(Economy.Reward.Tickets(ConsolationTickets));
    }

    private static IEnumerator OpenLater(GiftBox box, float seconds)
    {
        yield return Wait.Seconds(seconds);
        box.Open();
    }
}
