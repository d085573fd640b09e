using System.Collections;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.Launch;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;
using Garenne.Game.Settings;
using Garenne.Game.Texts;
using Garenne.Game.Watch;
using Garenne.Net;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// The egg-hunt world's room controller: connects, joins the shared room, publishes the rabbit's colour,
/// keeps the lobby line, and moves the local player in and out of matches as the master's match status
/// changes. It makes the player's networked rabbit when the match's map is shown, and removes it when
/// somebody else wins. The back key and the leave button run <see cref="LeaveToMenu"/>.
/// </summary>
public sealed class HuntRoomController : GameBehaviour
{
    public const int MaxPlayers = 20;

    private RoomSession _session = null!;
    private RoomOperation? _join;
    private bool _disconnecting;
    private RunningMatch? _watch;

    public string RoomName { get; init; } = RoomNames.World;
    public EggHuntRoomSync Sync { get; init; } = null!;
    public EggHuntRoomLink Link { get; init; } = null!;
    public EggHuntManager Manager { get; init; } = null!;
    public PickupSpawner? Spawner { get; init; }
    public MapSwitcher Maps { get; init; } = null!;
    public SoundPlayer? Sound { get; init; }
    public SpectatorView? Spectator { get; init; }
    public HuntRoomCamera? Camera { get; init; }
    public RoomFiller? Filler { get; init; }

    /// <summary>The lobby status line.</summary>
    public UiText? StatusLine { get; init; }
    /// <summary>The lobby interface that holds the status line.</summary>
    public GameObject? Lobby { get; init; }
    /// <summary>The in-match interface.</summary>
    public GameObject? MatchUi { get; init; }
    public GameObject? PlayerCount { get; init; }
    public UiText? PlayerCountText { get; init; }
    public GameObject? SpeedDisplay { get; init; }
    /// <summary>The on-screen stick; shown while it steers.</summary>
    public GameObject? Controls { get; init; }

    public HuntRoomStatus Status { get; private set; } = HuntRoomStatus.NotConnected;

    /// <summary>Set once the local player has entered the room.</summary>
    public bool Joined { get; private set; }

    public bool IsDisconnecting => _disconnecting;

    /// <summary>This game watches the room's matches from the list: it takes no seat and never plays.</summary>
    public bool IsWatching => _watch != null;

    /// <summary>The local player's networked rabbit, none until the first launch.</summary>
    public NetworkObject? MyRabbit => Link.LocalRabbit;

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        _session.JoinedRoom += OnJoinedRoom;
        Link.MatchLaunched += GameLaunched;
        Link.MatchEnded += EndMatch;
        Sync.State.MapCount = Maps.Maps.Length;
        PlayerCount?.SetActive(false);
        MatchUi?.SetActive(false);
        Lobby?.SetActive(true);
        Camera?.Wait();
        Controls?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _session.JoinedRoom -= OnJoinedRoom;
        Link.MatchLaunched -= GameLaunched;
        Link.MatchEnded -= EndMatch;
    }

    protected override void Start()
    {
        _session.GoOnline();
        _watch = MatchWatch.Of(Runtime).Take(RoomName);
        if (_watch != null)
        {
            Controls?.SetActive(false);
            JoinRoom();
            return;
        }
        if (!_session.IsConnected) JoinRoom();
        else if (_session.InRoom) OnJoinedRoom();
        else JoinRoom();
    }

    private void JoinRoom() => _join = _watch is { } watch
        ? _session.Watch(watch.Room, watch.Instance)
        : _session.Join(RoomName, new RoomOptions { MaxPlayers = MaxPlayers, IsVisible = false });

    private void OnJoinedRoom()
    {
        if (_session.IsSpectator)
        {
            Status = HuntRoomStatus.Ready;
            Joined = true;
            if (Spectator != null) Spectator.Deliberate = true;
            return;
        }
        var fur = RoomRabbit.FurOf(Prefs);
        _session.SetColor(fur.R, fur.G, fur.B);
        var mine = Runtime.Scenes.FindObjectsOfType<NetworkObject>()
            .Any(n => n.IsMine && n.GameObject.Tag == ObjectNames.PlayerTag && !n.IsDestroyed);
        if (mine) return;
        Status = HuntRoomStatus.Ready;
        Joined = true;
    }

    protected override void Update()
    {
        if (_disconnecting) return;
        WatchConnection();
        switch (Status)
        {
            case HuntRoomStatus.NotConnected:
                StatusLine?.Show(HuntRoomTexts.ConnectingToServer);
                break;
            case HuntRoomStatus.NotReady:
                StatusLine?.Show(HuntRoomTexts.ConnectingToRoom);
                break;
            case HuntRoomStatus.NoConnection:
                StatusLine?.Show(HuntRoomTexts.NoConnection);
                break;
        }
        MatchUpdate();
    }

    private void WatchConnection()
    {
        if (_join is { IsDone: true } done)
        {
            _join = null;
            var result = done.Result!;
            if (IsWatching && !result.Succeeded)
            {
                StopWatching(result.Message);
                return;
            }
            if (!result.Succeeded && result.Cause == DisconnectCause.ServerUnreachable && Status == HuntRoomStatus.NotConnected)
            {
                Runtime.Log.Warning("Offline !");
                Status = HuntRoomStatus.NoConnection;
            }
        }
        if (_join != null)
        {
            if (Status == HuntRoomStatus.NotConnected && _session.IsConnected) Status = HuntRoomStatus.NotReady;
            return;
        }
        if (Status is HuntRoomStatus.NotConnected or HuntRoomStatus.NoConnection) return;
        // The watched room emptied, or the connection went: back to the list, where another may be chosen.
        if (IsWatching)
        {
            if (!_session.InRoom) StopWatching(WatchTexts.Ended);
            return;
        }
        // A connection that dropped after the first join comes back on its own, status unchanged; not a removed player's.
        if (!_session.IsConnected && _session.State != ClientState.Disconnecting && !_session.WasRemoved)
        {
            Link.LocalRabbit = null;
            JoinRoom();
        }
    }

    /// <summary>The match-cycle step: one call may walk through several of the cases below.</summary>
    public void MatchUpdate()
    {
        var game = Sync.State.Status;
        if (Status == HuntRoomStatus.Ready)
        {
            if (game is MatchStatus.NotStarted or MatchStatus.EndingEvent) Status = HuntRoomStatus.ReadyToJoin;
            else if (game == MatchStatus.Started)
            {
                Status = HuntRoomStatus.WaitForNextGame;
                Spectator?.ChangeRandom();
            }
        }
        if (Status == HuntRoomStatus.WaitForNextGame)
        {
            MatchUi?.SetActive(true);
            Controls?.SetActive(!IsWatching);
            if (game is MatchStatus.EndingEvent or MatchStatus.NotStarted)
            {
                Spectator?.Stop();
                ReadyToJoin();
            }
        }
        if (Status == HuntRoomStatus.ReadyToJoin)
        {
            var n = _session.Players.Count;
            PlayerCount?.SetActive(true);
            PlayerCountText?.Show(HuntRoomTexts.PlayerCount, n);
            if (Spectator is not { IsPresenting: true })
            {
                if (Filler is { BotsArriving: true }) StatusLine?.Show(HuntRoomTexts.BotsJoining);
                else if (n < 2) StatusLine?.Show(HuntRoomTexts.WaitingForPlayers, n);
                else StatusLine?.Show(HuntRoomTexts.MatchStartsIn, Sync.State.Clock, n);
            }
            if (game == MatchStatus.Started && IsWatching)
            {
                // A spectator sees the match's map and its rabbits, as a latecomer does, and never comes in.
                PlayerCount?.SetActive(false);
                Status = HuntRoomStatus.WaitForNextGame;
                Maps.PickMap();
                Spectator?.ChangeRandom();
            }
            else if (game == MatchStatus.Started)
            {
                PlayerCount?.SetActive(false);
                StatusLine?.Show(HuntRoomTexts.FetchingMatch);
                Status = HuntRoomStatus.InGame;
                Maps.PickMap();
            }
        }
        if (Status == HuntRoomStatus.InGame)
        {
            if (game == MatchStatus.NotStarted)
            {
                PlayerCount?.SetActive(false);
                ReadyToJoin();
                Sound?.PlayMusic(0);
            }
            else if (game == MatchStatus.EndingEvent)
            {
                Status = HuntRoomStatus.ReadyToJoin;
                Sound?.PlayMusic(0);
            }
        }
        Link.IsInGame = Status == HuntRoomStatus.InGame;
        Link.IsWaitingForNextGame = Status == HuntRoomStatus.WaitForNextGame;
    }

    public void ReadyToJoin()
    {
        Status = HuntRoomStatus.ReadyToJoin;
        Lobby?.SetActive(true);
        MatchUi?.SetActive(false);
        Controls?.SetActive(!IsWatching);
        if (MyRabbit == null && Spectator is not { IsPresenting: true }) Camera?.Wait();
    }

    /// <summary>The map the master named is shown: the local rabbit comes into the match.</summary>
    private void GameLaunched()
    {
        Sound?.PlayMusic(1);
        if (Status != HuntRoomStatus.InGame) return;
        Lobby?.SetActive(false);
        MatchUi?.SetActive(true);
        Controls?.SetActive(true);
        if (MyRabbit != null) _session.DestroyMine();
        _session.SetScore(0);
        SpeedDisplay?.SetActive(false);
        var rabbit = _session.Instantiate(ResourceNames.Rabbit, SpawnPoint(Transform.Position, _session.LocalActorNumber), Transform.Rotation);
        Link.LocalRabbit = rabbit;
        if (rabbit != null) Camera?.Follow(rabbit.Transform);
        Manager.StartMatch();
        Spawner?.SpawnAll();
    }

    /// <summary>A win was heard (on every client, the winner's included).</summary>
    private void EndMatch(int winnerViewId)
    {
        SpeedDisplay?.SetActive(false);
        PlayerCount?.SetActive(false);
        MatchUi?.SetActive(false);
        Controls?.SetActive(false);
        Sound?.PlaySound(1);
        // A player beaten in the match is told who found the eggs first; the others see who won.
        var beaten = Status == HuntRoomStatus.InGame && MyRabbit is { } own && own.ViewId != winnerViewId;
        Spectator?.PresentWinner(winnerViewId, beaten);
        if (MyRabbit is { } mine && mine.ViewId != winnerViewId)
        {
            _session.DestroyMine();
            Link.LocalRabbit = null;
        }
        else if (MyRabbit?.GetComponent<RabbitController>() is { } controller)
        {
            controller.Enabled = false;
        }
    }

    /// <summary>Closes the room connection, waits for it and for a running cloud save, then opens the menu.</summary>
    public void LeaveToMenu()
    {
        if (_disconnecting) return;
        _disconnecting = true;
        StartCoroutine(NoForcedKick());
    }

    private IEnumerator NoForcedKick()
    {
        var leaving = _session.Disconnect();
        yield return Wait.Until(() => leaving.IsDone && !_session.IsConnected);
        yield return Wait.Until(() => !CloudSave.IsBusy);
        Runtime.Scenes.LoadScene(IsWatching ? SceneNames.Watch : RunState.Edition == LaunchType.Lite ? SceneNames.InstantPlay : SceneNames.Menu);
    }

    /// <summary>A watch refused or ended: the line says why, then the list comes back.</summary>
    private void StopWatching(TextKey why)
    {
        if (_disconnecting) return;
        _disconnecting = true;
        Runtime.Log.Info("spectateur : " + why.French);
        StatusLine?.Show(why);
        StartCoroutine(BackToList());
    }

    private IEnumerator BackToList()
    {
        yield return Wait.Seconds(2);
        Runtime.Scenes.LoadScene(SceneNames.Watch);
    }

    /// <summary>Where the rabbits come in: the manager's place, a little apart for each player.</summary>
    public static Vector3 SpawnPoint(Vector3 origin, int actor) =>
        origin + new Vector3((actor % 5 - 2) * 1.2f, 0, (actor / 5 % 4 - 1.5f) * 1.2f);
}
