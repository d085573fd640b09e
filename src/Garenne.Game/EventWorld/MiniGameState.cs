using Garenne.Game.Rooms;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.EventWorld;

/// <summary>
/// The event world's mini-game cycle as every client knows it: the countdown's target time, the
/// match's start time and participants (buffered calls from the master), and whether a match runs.
/// Each match ends once, keyed by its start time: later ends of it change nothing.
/// </summary>
public sealed class MiniGameState : SharedState
{
    /// <summary>A room holds at most twenty rabbits: a longer list is not the master's.</summary>
    public const int MaxParticipants = 20;

    private double _countDownTarget = -1;
    private double _startedAt = -1;
    private double _endedStart = -1;
    private int[] _participants = [];

    /// <summary>Shared-clock time the countdown ends, or -1 when none runs.</summary>
    public double CountDownTarget => _countDownTarget;

    /// <summary>Shared-clock time of the latest match start, or -1.</summary>
    public double StartedAt => _startedAt;

    /// <summary>The match's rabbits by view id, ascending; 0 for an id that named no rabbit here at the start.</summary>
    public IReadOnlyList<int> Participants => _participants;

    public bool IsInGame { get; private set; }

    /// <summary>The latest match has ended here (or was over when this client came in).</summary>
    public bool LatestEnded => _startedAt >= 0 && _endedStart == _startedAt;

    /// <summary>Turns the ids of a start into participants: an id that names no rabbit here becomes 0.</summary>
    public Func<int, bool> NamesRabbit { get; set; } = _ => true;

    /// <summary>Why an end claim is refused here, or null to accept it (the claim's sender, team flag and id).</summary>
    public Func<bool, int, CallInfo, string?> EndCheck { get; set; } = (_, _, _) => null;

    /// <summary>A match's one end, on every client: team or not, rabbit view id or team position, the call.</summary>
    public event Action<bool, int, CallInfo>? Ended;

    /// <summary>A match started here: true when it is a replay of the buffer, for a client that just came in.</summary>
    public event Action<bool>? Started;

    /// <summary>A countdown or its cancel came in from the master.</summary>
    public event Action? CountDownChanged;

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
        CountDownChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// On the master at an accepted end: the countdown goes out again even when unchanged, so that a
    /// later joiner's replay ends on it, after the finished match's start, and knows that match is over.
    /// </summary>
    public void ResendCountDown()
    {
        if (IsAuthority)
        {
            EventWorldCalls.CountDown.Send(Link!, _countDownTarget);
        }
    }

    /// <summary>Starts a match at a shared-clock time with these rabbits; the master's copy sends.</summary>
    public bool SetStart(double time, int[] rabbitViewIds)
    {
        if (rabbitViewIds.Length > MaxParticipants)
        {
            rabbitViewIds = rabbitViewIds.Order().Take(MaxParticipants).ToArray();
        }
        var sorted = Resolve(rabbitViewIds);
        if (time == _startedAt && sorted.SequenceEqual(_participants) && IsInGame)
        {
            return false;
        }
        Apply(time, sorted, replay: false);
        if (IsAuthority)
        {
            EventWorldCalls.StartGame.Send(Link!, time, rabbitViewIds.Order().ToArray());
        }
        return true;
    }

    /// <summary>
    /// Asks for the end of the running match from this client, whichever rule ended it: it stops at
    /// once here and goes to everybody through the server, so racing claims rank alike everywhere.
    /// </summary>
    public bool SetEnd(bool isTeam, int rabbitOrTeam)
    {
        if (!IsInGame)
        {
            return false;
        }
        IsInGame = false;
        return Link is { } link && link.Session.InRoom && EventWorldCalls.EndGame.Send(link, Rooms.CallTarget.AllViaServer, isTeam, rabbitOrTeam);
    }

    protected override void OnAttach(NetworkObject link)
    {
        var log = link.Runtime.Log.Logger;
        // The sender applied its own decision when it made it; its echo must not undo a later one.
        link.On(EventWorldCalls.CountDown, (target, info) =>
        {
            if (info.IsOwnEcho)
            {
                return;
            }
            _countDownTarget = target;
            // Countdowns come between matches only: one after a start means that match is over.
            if (IsInGame)
            {
                IsInGame = false;
                _endedStart = _startedAt;
            }
            CountDownChanged?.Invoke();
        });
        link.On(EventWorldCalls.StartGame, (time, views, info) =>
        {
            if (views.Length > MaxParticipants)
            {
                Refuse(log, EventWorldCalls.StartGame.Name, info, $"{views.Length} rabbits, more than a room holds");
                return;
            }
            if (!info.IsOwnEcho)
            {
                Apply(time, Resolve(views), info.IsReplay);
            }
        });
        link.On(EventWorldCalls.EndGame, (isTeam, id, info) =>
        {
            if (_startedAt < 0 || _endedStart == _startedAt)
            {
                // A second claim of the same end, or one that lost the race: nothing to do.
                log.LogDebug("mini-jeux : fin ({IsTeam}, {Id}) de {Sender} ignorée : aucune partie en cours", isTeam, id, info.SenderActor);
                return;
            }
            if (EndCheck(isTeam, id, info) is { } why)
            {
                Refuse(log, EventWorldCalls.EndGame.Name, info, why);
                return;
            }
            _endedStart = _startedAt;
            IsInGame = false;
            Ended?.Invoke(isTeam, id, info);
        });
    }

    private static void Refuse(ILogger log, string call, CallInfo info, string why) =>
        log.LogWarning("mini-jeux : appel {Call} du joueur {Sender} refusé : {Why}", call, info.SenderActor, why);

    private int[] Resolve(int[] views) => views.Select(v => NamesRabbit(v) ? v : 0).Order().ToArray();

    private void Apply(double time, int[] sorted, bool replay)
    {
        // A replay may bring an older start after a newer one: the latest stands.
        if (time < _startedAt)
        {
            return;
        }
        _startedAt = time;
        _participants = sorted;
        _countDownTarget = -1;
        IsInGame = true;
        Started?.Invoke(replay);
    }
}
