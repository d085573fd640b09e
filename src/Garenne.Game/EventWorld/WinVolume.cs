using Garenne.Engine.Physics;

namespace Garenne.Game.EventWorld;

/// <summary>A finish: this client's rabbit that reaches it in a match past its first 5 seconds wins.</summary>
public sealed class WinVolume : GameBehaviour
{
    public MiniGameCycle Cycle { get; init; } = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<EventRabbit>() is { IsMine: true, IsEliminated: false } rabbit)
        {
            Cycle.ClaimWin(rabbit);
        }
    }
}
