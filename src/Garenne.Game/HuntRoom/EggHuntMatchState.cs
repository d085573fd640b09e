using Garenne.Net;
using Garenne.Game.Rooms;

namespace Garenne.Game.HuntRoom;

/// <summary>Status of the egg-hunt room's match, as streamed by the master (values are on the wire).</summary>
public enum MatchStatus
{
    NotStarted = 0,
    Started = 1,
    EndingEvent = 2,
    NotInitialised = 3,
}

/// <summary>
/// The egg-hunt room's match: status and whole-second clock (streamed by the master), the map (a
/// buffered call from the master) and the last winner (the call of the winning rabbit's owner).
/// </summary>
public sealed class EggHuntMatchState : SharedState, IStreamObserver
{
    private MatchStatus _status;
    private int _clock;
    private int _map = -1;
    private (int ViewId, string Name)? _winner;

    public EggHuntMatchState(MatchStatus status = MatchStatus.NotInitialised, float secondsBetweenMatches = 30)
    {
        _status = status;
        PreciseClock = secondsBetweenMatches;
    }

    public MatchStatus Status => _status;

    /// <summary>Whole seconds: left before the next match, or since the start while one runs.</summary>
    public int Clock => _clock;

    /// <summary>The precise value behind <see cref="Clock"/>, on the master.</summary>
    public float PreciseClock { get; set; }

    /// <summary>Index of the map shown; -1 until one is named.</summary>
    public int Map => _map;

    public (int ViewId, string Name)? Winner => _winner;

    /// <summary>How many maps the scene holds; a named map outside them is refused. None: any index stands.</summary>
    public int? MapCount { get; set; }

    /// <summary>Every arrival of a map, even the same one again: each is a client's cue to launch its match.</summary>
    public event Action<int>? MapAnnounced;

    /// <summary>A win was announced (winning rabbit's view id, nickname), on every client, in the server's order.</summary>
    public event Action<int, string, CallInfo>? WinnerAnnounced;

    /// <summary>The streamed fields changed on a non-master copy.</summary>
    public event Action? Received;

    // Status and clock go with the master's stream: assigning is sending.
    public bool SetStatus(MatchStatus status) => Change(ref _status, status);

    public bool SetClock(int clock) => Change(ref _clock, clock);

    public bool SetMap(int map)
    {
        if (!Change(ref _map, map))
        {
            return false;
        }
        SendMap();
        return true;
    }

    /// <summary>Names the current map again (a match starts, or this client just became master).</summary>
    public void SendMap()
    {
        if (IsAuthority && _map >= 0)
        {
            HuntRoomCalls.SetMap.Send(Link!, _map);
        }
    }

    /// <summary>
    /// Claims the win for a rabbit of this client's: everybody hears it, this client at once. Sent only
    /// when the named rabbit is this client's; otherwise only the local copy changes.
    /// </summary>
    public bool SetWinner(int rabbitViewId, string nickname)
    {
        if (Link is { } link && link.Session.Find(rabbitViewId) is { IsMine: true })
        {
            // Through the server, the sender too: when two claims race, every client hears them in
            // the same order and so keeps the same first winner.
            return HuntRoomCalls.PlayerWon.Send(link, CallTarget.AllViaServer, rabbitViewId, nickname);
        }
        return Change(ref _winner, (rabbitViewId, nickname));
    }

    /// <summary>Back to no winner for the next match.</summary>
    public void ClearWinner() => _winner = null;

    protected override void OnAttach(NetworkObject link)
    {
        link.On(HuntRoomCalls.SetMap, (map, info) =>
        {
            if (map < 0 || map >= MapCount)
            {
                link.Runtime.Log.Warning($"map {map} named by player {info.SenderActor} refused: the scene holds {MapCount} maps");
                return;
            }
            _map = map;
            MapAnnounced?.Invoke(map);
        });
        link.On(HuntRoomCalls.PlayerWon, (id, name, info) =>
        {
            _winner = (id, name);
            WinnerAnnounced?.Invoke(id, name, info);
        });
        link.AddStream(this);
    }

    void IStreamObserver.OnStreamWrite(StateStreamWriter writer, NetView view)
    {
        writer.Write((int)_status);
        writer.Write(_clock);
    }

    void IStreamObserver.OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info)
    {
        var status = reader.ReadInt();
        var clock = reader.ReadInt();
        if (reader.Failed || !Enum.IsDefined((MatchStatus)status))
        {
            return;
        }
        _status = (MatchStatus)status;
        _clock = clock;
        PreciseClock = clock;
        Received?.Invoke();
    }
}
