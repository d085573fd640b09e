using Garenne.Engine.Core;
using Garenne.Engine.Navigation;

namespace Garenne.Game.EventWorld;

/// <summary>One pool of lava: it burns from a phase of the match on; before that it is stone.</summary>
public sealed record LavaPool(GameObject Lava, GameObject Stone, GameObject Blocker, int FromPhase);

/// <summary>
/// The lava of a match: more pools burn at each phase of the clock, and cool down again between matches.
/// The walking grid learns each change, so bots keep to the stone.
/// </summary>
public sealed class LavaSchedule : GameBehaviour
{
    private int _shownPhase = -1;

    public MiniGameCycle Cycle { get; init; } = null!;
    public IReadOnlyList<LavaPool> Pools { get; init; } = [];

    /// <summary>-1 between matches, else the clock's phase.</summary>
    public int ShownPhase => _shownPhase;

    protected override void Start() => Show(-1);

    protected override void Update()
    {
        var phase = Cycle.IsInGame ? Cycle.Clock.Phase : -1;
        if (phase != _shownPhase)
        {
            Show(phase);
        }
    }

    private void Show(int phase)
    {
        _shownPhase = phase;
        foreach (var pool in Pools)
        {
            // The first pools are the map's own lava; the others burn from their phase on.
            var burns = pool.FromPhase == 0 || phase >= pool.FromPhase;
            if (pool.Lava.ActiveSelf != burns) pool.Lava.SetActive(burns);
            if (pool.Stone.ActiveSelf == burns) pool.Stone.SetActive(!burns);
            if (pool.Blocker.ActiveSelf != burns) pool.Blocker.SetActive(burns);
        }
        NavGrid.Of(Runtime)?.Rebuild();
    }
}
