using Garenne.Game.Names;
using Garenne.Game.EggHunt;
using Garenne.Game.Rooms;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// The egg-hunt rules' room, on the session: the win goes out as the winner's call and comes back to the
/// match manager on every client, the map the master names reaches the map switcher, the score is the
/// player's room score. Sits on the manager object after its <see cref="EggHuntRoomSync"/>; offline it
/// runs the same way on the device alone.
/// </summary>
public sealed class EggHuntRoomLink : GameBehaviour, IEggHuntRoom
{
    private RoomSession _session = null!;

    /// <summary>The manager object's network side: its match state and the master's clock.</summary>
    public required EggHuntRoomSync Sync { get; init; }

    /// <summary>The local player's networked rabbit, once the room controller made it.</summary>
    public NetworkObject? LocalRabbit { get; set; }

    /// <summary>Set by the room controller: the local player plays the current match.</summary>
    public bool IsInGame { get; set; }

    /// <summary>Set by the room controller: the local player arrived during a match and waits for the next.</summary>
    public bool IsWaitingForNextGame { get; set; }

    /// <summary>Matches this client launched once its map was shown.</summary>
    public int Launches { get; private set; }

    /// <summary>The match's winner was heard (view id, nickname): the rules count it first.</summary>
    public event Action<int, string>? WinnerHeard;

    /// <summary>A win ended the match here (the winning rabbit's view id): the views show it.</summary>
    public event Action<int>? MatchEnded;

    /// <summary>The master named the match's map.</summary>
    public event Action<int>? MapNamed;

    public event Action? MatchLaunched;

    /// <summary>A win was taken for the current match; the next match's start clears it.</summary>
    public bool MatchWon { get; private set; }

    private MatchStatus _seenStatus = MatchStatus.NotInitialised;

    public int? LocalRabbitViewId => LocalRabbit is { IsDestroyed: false } r ? r.ViewId : null;

    public string LocalNickname => _session.Nickname;

    public bool IsMasterClient => _session.IsMaster;

    /// <summary>Gives the hunt's rules and maps this room: the win and the map come to them from here, one way.</summary>
    public void Serve(EggHuntManager rules, MapSwitcher maps)
    {
        rules.Room = this;
        rules.Maps = maps;
        maps.Room = this;
        WinnerHeard += rules.OnPlayerWon;
        MapNamed += maps.SetMap;
    }

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        Sync.State.WinnerAnnounced += OnWinner;
        Sync.State.MapAnnounced += OnMap;
    }

    protected override void OnDestroy()
    {
        Sync.State.WinnerAnnounced -= OnWinner;
        Sync.State.MapAnnounced -= OnMap;
    }

    public void SendPlayerWon(int id, string player) => Sync.State.SetWinner(id, player);

    public void SetRoomScore(int score) => _session.SetScore(score);

    public void SendSetMap(int map)
    {
        // The same map again is still a new match's cue: it goes out either way.
        if (!Sync.State.SetMap(map))
        {
            Sync.State.SendMap();
        }
    }

    public void MapShown()
    {
        Launches++;
        MatchLaunched?.Invoke();
    }

    public void OpenMatch() => MatchWon = false;

    protected override void Update() => WatchMatchStart();

    // A match starting (seen on the master's clock or its stream) opens it to one win.
    private void WatchMatchStart()
    {
        var status = Sync.State.Status;
        if (status == MatchStatus.Started && _seenStatus != MatchStatus.Started) MatchWon = false;
        _seenStatus = status;
    }

    private void OnWinner(int id, string player, CallInfo info)
    {
        WatchMatchStart();
        // One win per running match: a second claim (two rabbits finishing together) or a late one
        // after the match ended changes nothing, so every client keeps the first winner it heard.
        if (MatchWon)
        {
            Runtime.Log.Warning($"call {RoomCalls.PlayerWon} for view {id} from player {info.SenderActor} ignored: the match has its winner");
            return;
        }
        MatchWon = true;
        Runtime.Log.Info($"winner \"{player}\"");
        WinnerHeard?.Invoke(id, player);
        Sync.EndMatch();
        MatchEnded?.Invoke(id);
    }

    private void OnMap(int map) => MapNamed?.Invoke(map);
}
