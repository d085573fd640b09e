using System.Collections;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Engine.Web;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Game.Texts;
using Garenne.Game.Watch;
using Garenne.Net;

namespace Garenne.Game.EventWorld;

/// <summary>
/// An event scene's room controller: joins the room named as the scene, makes the player's rabbit at
/// once where the spawn rule says, keeps the connection line, and falls back to a room on this device
/// alone when the room service or the web service cannot be reached. Leaving goes back online.
/// </summary>
public sealed class EventRoomController : GameBehaviour
{
    public const int MaxPlayers = 20;
    /// <summary>A dropped connection is tried again at most this often.</summary>
    public const float RetrySeconds = 1f;

    private RoomSession _session = null!;
    private RoomOperation? _join;
    private float _retryIn;
    private bool _everJoined;
    private RunningMatch? _watch;

    public required string RoomName { get; init; }
    public bool AllowOffline { get; init; } = true;
    public SpawnRule Spawn { get; init; } = SpawnRule.OneSpawnRandomXz;
    public Vector3 SpawnPoint { get; init; }
    public Vector3 SecondSpawnPoint { get; init; }
    public Quaternion SpawnRotation { get; init; } = Quaternion.Identity;
    public UiText? StatusLine { get; init; }
    /// <summary>Shown with the failure text when the first connection fails and there is no fallback.</summary>
    public GameObject? RetryButton { get; init; }
    /// <summary>Told of the local rabbit once it exists (the camera follows it).</summary>
    public Action<EventRabbit>? Spawned { get; init; }

    public EventRoomStatus Status { get; private set; } = EventRoomStatus.NotConnected;

    public EventRabbit? MyRabbit { get; private set; }

    /// <summary>This controller switched the session to its offline room.</summary>
    public bool WentOffline { get; private set; }

    public bool IsSecondSpawn { get; private set; }

    public bool IsLeaving { get; private set; }

    /// <summary>This game watches the room's matches from the list: no rabbit of its own, no seat, never offline.</summary>
    public bool IsWatching => _watch != null;

    /// <summary>Told when a watch was refused or its room emptied, with the reason; the scene goes back to the list.</summary>
    public Action<TextKey>? WatchEnded { get; init; }

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        _session.JoinedRoom += OnJoinedRoom;
        RetryButton?.SetActive(false);
        _watch = MatchWatch.Of(Runtime).Take(RoomName);
        if (AllowOffline && !IsWatching)
        {
            StartCoroutine(TestConnection());
        }
    }

    protected override void OnDestroy() => _session.JoinedRoom -= OnJoinedRoom;

    protected override void Start()
    {
        if (_session.InRoom && _session.CurrentRoom?.Name == RoomName && !IsWatching)
        {
            OnJoinedRoom();
            return;
        }
        _session.GoOnline();
        Runtime.Log.Info("Lancement");
        JoinRoom();
    }

    /// <summary>The retry button's action after a failed first connection.</summary>
    public void Retry()
    {
        if (Status != EventRoomStatus.Failed)
        {
            return;
        }
        RetryButton?.SetActive(false);
        Status = EventRoomStatus.NotConnected;
        JoinRoom();
    }

    private void JoinRoom() => _join = _watch is { } watch
        ? _session.Watch(watch.Room, watch.Instance)
        : _session.Join(RoomName, new RoomOptions { MaxPlayers = MaxPlayers, IsVisible = false });

    protected override void Update()
    {
        if (IsLeaving)
        {
            return;
        }
        WatchConnection();
        switch (Status)
        {
            case EventRoomStatus.NotConnected:
                StatusLine?.Show(EventWorldTexts.ConnectingToServer);
                break;
            case EventRoomStatus.NotReady:
                StatusLine?.Show(EventWorldTexts.ConnectingToRoom);
                break;
            case EventRoomStatus.Failed:
                StatusLine?.Show(EventWorldTexts.ConnectionFailed);
                break;
            case EventRoomStatus.Ready when WentOffline:
                StatusLine?.Show(EventWorldTexts.Offline);
                break;
            case EventRoomStatus.Ready when StatusLine is { Text.Length: > 0 }:
                StatusLine.Text = "";
                break;
        }
    }

    private void WatchConnection()
    {
        if (_join is { IsDone: true } done)
        {
            _join = null;
            if (done.Result is { Succeeded: false } failed && !_session.InRoom)
            {
                if (IsWatching)
                {
                    StopWatching(failed.Message);
                    return;
                }
                JoinFailed(failed);
            }
        }
        if (_join != null)
        {
            if (Status == EventRoomStatus.NotConnected && _session.IsConnected)
            {
                Status = EventRoomStatus.NotReady;
            }
            return;
        }
        if (!_everJoined || _session.InRoom || _session.State == ClientState.Disconnecting || _session.WasRemoved)
        {
            return;
        }
        if (IsWatching)
        {
            // The watched room emptied, or the connection went: nothing to come back into.
            StopWatching(WatchTexts.Ended);
            return;
        }
        // The connection dropped after the room was joined: back in, at most once a second.
        _retryIn -= Runtime.Time.DeltaTime;
        if (_retryIn > 0)
        {
            return;
        }
        _retryIn = RetrySeconds;
        MyRabbit = null;
        Status = EventRoomStatus.NotReady;
        JoinRoom();
    }

    private void JoinFailed(RoomResult failed)
    {
        if (failed.Cause == DisconnectCause.ServerUnreachable && AllowOffline)
        {
            StartCoroutine(ActivateOffline());
            return;
        }
        if (_everJoined)
        {
            return;
        }
        Status = EventRoomStatus.Failed;
        RetryButton?.SetActive(true);
    }

    private void OnJoinedRoom()
    {
        _everJoined = true;
        if (_session.IsSpectator)
        {
            Status = EventRoomStatus.Ready;
            return;
        }
        var fur = RoomRabbit.FurOf(Prefs);
        _session.SetColor(fur.R, fur.G, fur.B);
        var mine = Runtime.Scenes.FindObjectsOfType<EventRabbit>().FirstOrDefault(r => r.IsMine && !r.IsDestroyed);
        if (mine != null)
        {
            MyRabbit = mine;
            Status = EventRoomStatus.Ready;
            return;
        }
        MakeRabbit();
    }

    private void MakeRabbit()
    {
        Status = EventRoomStatus.Ready;
        var (position, second) = SpawnAt(Spawn, SpawnPoint, SecondSpawnPoint, _session.Players.Count, Runtime.Random.Range(-2f, 2f), Runtime.Random.Range(-2f, 2f));
        IsSecondSpawn = second;
        var rabbit = _session.Instantiate(ResourceNames.Rabbit, position, SpawnRotation);
        MyRabbit = rabbit?.GetComponent<EventRabbit>();
        if (MyRabbit != null)
        {
            Spawned?.Invoke(MyRabbit);
        }
    }

    /// <summary>Where a rabbit comes in: the rule, the two points, the room's count with this player, the random move on x and z.</summary>
    public static (Vector3 Position, bool Second) SpawnAt(SpawnRule rule, Vector3 first, Vector3 second, int players, float dx, float dz)
    {
        var moved = new Vector3(dx, 0, dz);
        return rule switch
        {
            SpawnRule.OneSpawnRandomXz => (first + moved, false),
            SpawnRule.OnePerTwoSpawn => players % 2 == 1 ? (second, true) : (first, false),
            SpawnRule.OnePerTwoSpawnRandom => players % 2 == 1 ? (second + moved, true) : (first + moved, false),
            _ => (first, false),
        };
    }

    /// <summary>The web service must answer an empty POST with exactly "NO"; anything else means it cannot be counted on.</summary>
    private IEnumerator TestConnection()
    {
        var call = Runtime.Web.PostForm(Config.Url(Contract.WebPaths.EventScore));
        yield return call;
        if (!call.Succeeded || call.StatusCode >= 400 || call.Text != "NO")
        {
            StartCoroutine(ActivateOffline());
        }
    }

    private IEnumerator ActivateOffline()
    {
        yield return Wait.NextFrame;
        Runtime.Log.Warning("Hors ligne !");
        if (!AllowOffline || WentOffline || IsLeaving)
        {
            yield break;
        }
        Runtime.Log.Info("Activation du mode offline!");
        WentOffline = true;
        _join = null;
        MyRabbit = null;
        Status = EventRoomStatus.NotConnected;
        var offline = _session.GoOffline();
        yield return Wait.Until(() => offline.IsDone);
        Runtime.Log.Info("Mode offline activé!");
        JoinRoom();
    }

    private void StopWatching(TextKey why)
    {
        if (IsLeaving)
        {
            return;
        }
        IsLeaving = true;
        Runtime.Log.Info("spectateur : " + why.French);
        StatusLine?.Show(why);
        WatchEnded?.Invoke(why);
    }

    /// <summary>The screen's back: closes the room (at once when offline), goes back online for the next room scene, then leaves.</summary>
    public IEnumerator Leave(Action then)
    {
        if (IsLeaving)
        {
            yield break;
        }
        IsLeaving = true;
        if (!WentOffline)
        {
            var closing = _session.Disconnect();
            yield return Wait.Until(() => closing.IsDone && !_session.IsConnected);
        }
        else
        {
            _session.Disconnect();
            _session.GoOnline();
        }
        then();
    }
}
