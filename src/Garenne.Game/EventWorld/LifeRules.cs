using System.Numerics;
using Garenne.Engine.Logging;

namespace Garenne.Game.EventWorld;

/// <summary>
/// Who of the match's rabbits is still in: the last one standing wins (its own client says so), the
/// master ends a match nobody survived, the local player watches through the elimination camera while
/// out, and the winner is presented until the next reset. Driven by the cycle; no timers of its own.
/// </summary>
public sealed class LifeRules
{
    private bool _cameraShown;

    public bool Enabled { get; init; }

    public bool LastRabbitWins { get; init; }

    /// <summary>Where the local rabbit is put back at the reset after a match, if anywhere.</summary>
    public Func<Vector3>? ResetPosition { get; init; }

    /// <summary>Turns the elimination camera on or off for the local player.</summary>
    public Action<bool>? EliminationCamera { get; init; }

    /// <summary>Participants still in, counted every frame of a match.</summary>
    public int Alive { get; private set; }

    public bool IsMineEliminated { get; private set; }

    /// <summary>The rabbit last presented as winner; kept across resets.</summary>
    public EventRabbit? LastWinner { get; private set; }

    /// <summary>
    /// One frame of a running match on every client. Only the match's participants count: a rabbit
    /// that came in later watches and neither keeps the last one from winning nor wins itself.
    /// </summary>
    public void Tick(MiniGameCycle cycle, IReadOnlyList<EventRabbit?> participants, EventRabbit? mine)
    {
        var alive = 0;
        EventRabbit? survivor = null;
        foreach (var r in participants)
        {
            if (r is { IsDestroyed: false, IsEliminated: false })
            {
                alive++;
                survivor = r;
            }
        }
        Alive = alive;
        IsMineEliminated = mine is { IsEliminated: true };
        var pastFloor = cycle.MatchTime > MiniGameSettings.MinimumMatchSeconds;
        // A rabbit whose own elimination is on its way claims nothing: everyone would refuse it.
        if (LastRabbitWins && alive == 1 && survivor == mine && mine is { IsOutHere: false } && pastFloor)
        {
            cycle.RequestEnd(false, mine.ViewId);
        }
        else if (alive == 0 && pastFloor && cycle.IsMaster)
        {
            cycle.RequestEnd(false, -1);
        }
        ShowCamera(IsMineEliminated);
    }

    /// <summary>The match was won by one rabbit: on every client.</summary>
    public void EndLastPlayer(GameLog log, EventRabbit winner)
    {
        log.Info("Le joueur " + winner.Nickname + " est le dernier a avoir survecu!");
        LastWinner = winner;
        winner.PresentWinner(true);
    }

    /// <summary>At a match's start and at the reset after its end: the presentation goes, the local rabbit comes back.</summary>
    public void Reinit(GameLog log, EventRabbit? mine, bool afterMatch)
    {
        ShowCamera(false);
        if (LastWinner is { IsDestroyed: false } last)
        {
            log.Info("Reseting!!!");
            last.PresentWinner(false);
        }
        if (mine == null)
        {
            return;
        }
        mine.Eliminate(false);
        if (afterMatch && ResetPosition is { } at)
        {
            mine.Transform.Position = at();
        }
    }

    private void ShowCamera(bool on)
    {
        if (_cameraShown == on)
        {
            return;
        }
        _cameraShown = on;
        EliminationCamera?.Invoke(on);
    }
}
