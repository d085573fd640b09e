using Garenne.Engine.Physics;

namespace Garenne.Game.EventWorld;

/// <summary>
/// A volume (lava) that takes out this client's rabbit when it is inside during a match it plays in:
/// on entering, or at the start when it already stood there. Others' rabbits are their clients' business.
/// </summary>
public sealed class EliminationVolume : GameBehaviour
{
    private EventRabbit? _inside;

    public MiniGameCycle Cycle { get; init; } = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<EventRabbit>() is { IsMine: true } rabbit)
        {
            _inside = rabbit;
            Burn();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.GetComponent<EventRabbit>() == _inside)
        {
            _inside = null;
        }
    }

    protected override void OnDisable() => _inside = null;

    protected override void Update() => Burn();

    private void Burn()
    {
        if (_inside is { IsDestroyed: false, IsEliminated: false } rabbit && Cycle.IsPlaying)
        {
            rabbit.Eliminate(true);
        }
    }
}
