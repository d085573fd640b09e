using Garenne.Game.Rooms;

namespace Garenne.Game.EventWorld;

/// <summary>
/// The event world's mini-game cycle as every client knows it: the countdown's target time, the
/// match's start time and participants (buffered calls from the master), and whether a match runs.
/// </summary>
public sealed class MiniGameState : SharedState
{
    private double _countDownTarget = -1;
    private double _startedAt = -1;
    private int[] _participants = [];

    /// <summary>Shared-clock time the countdown ends, or -1 when none runs.</summary>
    public double CountDownTarget => _countDownTarget;

    /// <summary>Shared-clock time of the latest match start, or -1.</summary>
    public double StartedAt => _startedAt;

    /// <summary>The match's rabbits by view id, ascending.</summary>
    public IReadOnlyList<int> Participants => _participants;

    public bool IsInGame { get; private set; }

    /// <summary>An end arrived (team or not, rabbit view id or team position), on every client.</summary>
    public event Action<bool, int, CallInfo>? Ended;

    public event Action? Started;

    /// <summary>Starts (a shared-clock time) or cancels (-1) the countdown; the master's copy sends.</summary>
    public bool SetCountDown(double target)
    {
        if (!Change(ref _countDownTarget, target))
        {
            return false;
        }
        if (IsAuthority)
        {
            EventWorldCalls.CountDown.Send(Link!, target);
        }
        return true;
    }

    /// <summary>Starts a match at a shared-clock time with these rabbits; the master's copy sends.</summary>
    public bool SetStart(double time, int[] rabbitViewIds)
    {
        var sorted = rabbitViewIds.Order().ToArray();
        if (time == _startedAt && sorted.SequenceEqual(_participants) && IsInGame)
        {
            return false;
        }
        Apply(time, sorted);
        if (IsAuthority)
        {
            EventWorldCalls.StartGame.Send(Link!, time, sorted);
        }
        return true;
    }

    /// <summary>Ends the match from this client, whichever rule ended it: stops at once here, tells everybody.</summary>
    public void SetEnd(bool isTeam, int rabbitOrTeam)
    {
        IsInGame = false;
        if (Link is { } link && link.Session.InRoom)
        {
            EventWorldCalls.EndGame.Send(link, isTeam, rabbitOrTeam);
        }
    }

    protected override void OnAttach(NetworkObject link)
    {
        // The sender applied its own decision when it made it; its echo must not undo a later one.
        link.On(EventWorldCalls.CountDown, (target, info) =>
        {
            if (!info.IsOwnEcho)
            {
                _countDownTarget = target;
            }
        });
        link.On(EventWorldCalls.StartGame, (time, views, info) =>
        {
            if (!info.IsOwnEcho)
            {
                Apply(time, views.Order().ToArray());
            }
        });
        link.On(EventWorldCalls.EndGame, (isTeam, id, info) =>
        {
            IsInGame = false;
            Ended?.Invoke(isTeam, id, info);
        });
    }

    private void Apply(double time, int[] sorted)
    {
        // A replay may bring an older start after a newer one: the latest stands.
        if (time >= _startedAt)
        {
            _startedAt = time;
            _participants = sorted;
        }
        IsInGame = true;
        Started?.Invoke();
    }
}
