using Garenne.Engine.Core;
using Garenne.Game.EggHunt;

namespace Garenne.Game.EventWorld;

/// <summary>
/// Holds this client's rabbit at the start of a race for the match's first seconds (the barrier shows
/// meanwhile): no finish counts before then, so nobody may reach it earlier and stand in it unrewarded.
/// </summary>
public sealed class StartGate : GameBehaviour
{
    private bool _holding;

    public MiniGameCycle Cycle { get; init; } = null!;
    public float Seconds { get; init; } = MiniGameSettings.MinimumMatchSeconds;
    public GameObject? Barrier { get; init; }

    protected override void Update()
    {
        var hold = Cycle.IsPlaying && Cycle.MatchTime < Seconds;
        if (Barrier != null && Barrier.ActiveSelf != hold)
        {
            Barrier.SetActive(hold);
        }
        if (Cycle.Room.MyRabbit?.GetComponent<RabbitController>() is not { } steering || (!hold && !_holding))
        {
            return;
        }
        steering.Speed = hold ? 0f : RabbitController.NormalSpeed;
        _holding = hold;
    }
}
