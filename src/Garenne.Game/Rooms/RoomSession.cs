using Garenne.Engine;
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Garenne.Game.Texts;
using Garenne.Net;
using Microsoft.Extensions.Logging;
using Garenne.Game.Names;

namespace Garenne.Game.Rooms;

/// <summary>
/// The run's one link to the room service: it owns the room client, pumps it once a frame from the
/// runtime's systems and is its only listener. Screens and tasks use its operations (connect, join,
/// leave, disconnect, offline), each a wait that ends with a result to show; game components use its
/// networked objects, typed calls, players and events.
/// Its parts, one file each: connection and rooms (here), objects, calls, players.
/// </summary>
public sealed partial class RoomSession : IRoomListener, IFrameSystem, IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly GameConfig _config;
    private readonly ILogger _log;
    private readonly CallCatalogue _calls;
    private readonly WarningPacer _refusals = new();
    private RoomOperation? _connecting;
    private RoomOperation? _joining;
    private (string Name, RoomOptions Options)? _joinAfterConnect;
    private RoomOperation? _leaving;
    private RoomOperation? _disconnecting;
    private RoomOperation? _goingOffline;
    private bool _lossReported;

    public RoomSession(GameRuntime runtime, GameConfig config, CallCatalogue calls)
    {
        _runtime = runtime;
        _config = config;
        _calls = calls;
        _log = runtime.Log.Logger;
        Client = new RoomClient(SettingsFrom(config), _log) { Listener = this };
    }

    /// <summary>Makes the run's session: a runtime service, pumped by the runtime's systems.</summary>
    public static RoomSession Install(GameRuntime runtime, GameConfig config, CallCatalogue calls)
    {
        var session = new RoomSession(runtime, config, calls);
        runtime.SetService(session);
        runtime.AddSystem(session);
        return session;
    }

    /// <summary>The underlying client, for what the session does not wrap (tests use it to play a faulty client).</summary>
    public RoomClient Client { get; }

    public ResourceTable Resources { get; } = new();

    public RoomSessionCounters Counters { get; } = new();

    public ClientState State => Client.State;

    public bool IsConnected => Client.IsConnected;

    public bool InRoom => Client.InRoom;

    public bool IsOffline => Client.OfflineMode;

    public RoomInfo? CurrentRoom => Client.CurrentRoom;

    /// <summary>
    /// The room's master removed this player: the room scenes do not join again by themselves (the player
    /// leaves for the menu). Cleared by the next join asked for.
    /// </summary>
    public bool WasRemoved { get; private set; }

    /// <summary>The shared clock in seconds, the same on every client of a room.</summary>
    public double Time => Client.Time;

    /// <summary>When on, <see cref="MasterSceneChanged"/> tells of the scene the master asks every client to show.</summary>
    public bool AutomaticallySyncScene
    {
        get => Client.AutomaticallySyncScene;
        set => Client.AutomaticallySyncScene = value;
    }

    public event Action<string>? MasterSceneChanged;

    public event Action? JoinedRoom;

    public event Action? LeftRoom;

    /// <summary>The connection ended without being asked to (or could not be made): once per connection, with its cause and the text to show.</summary>
    public event Action<DisconnectCause, TextKey>? ConnectionLost;

    public void Step(GameRuntime runtime, float deltaTime) => Client.Service();

    /// <summary>Connects with the run's configuration, the nickname taken from the profile.</summary>
    public RoomOperation Connect()
    {
        if (_connecting != null)
        {
            return _connecting;
        }
        if (Client.IsConnected)
        {
            return RoomOperation.Done(RoomResult.Ok(IsOffline ? RoomTexts.Offline : RoomTexts.Connected));
        }
        if (Client.State == ClientState.Disconnecting)
        {
            return RoomOperation.Done(RoomResult.Failed(RoomTexts.Busy));
        }
        Client.Settings = SettingsFrom(_config);
        Client.NickName = _runtime.Profile.GetString(ProfileKeys.Nickname);
        _lossReported = false;
        _connecting = new RoomOperation(RoomTexts.Connecting);
        var op = _connecting;
        if (!Client.Connect())
        {
            _connecting = null;
            op.Finish(RoomResult.Failed(RoomTexts.Busy));
        }
        return op;
    }

    /// <summary>Joins the named room, or creates it; connects first when needed.</summary>
    public RoomOperation Join(string roomName, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        WasRemoved = false;
        if (_joining != null)
        {
            return _joining;
        }
        if (Client.InRoom)
        {
            return RoomOperation.Done(Client.CurrentRoom?.Name == roomName ? RoomResult.Ok(RoomTexts.Joined) : RoomResult.Failed(RoomTexts.Busy));
        }
        _joining = new RoomOperation(RoomTexts.Joining);
        var op = _joining;
        if (Client.State == ClientState.ConnectedToMaster)
        {
            StartJoin(roomName, options);
        }
        else
        {
            _joinAfterConnect = (roomName, options);
            var connect = Connect();
            if (connect.Result is { Succeeded: false } failed)
            {
                FinishJoin(failed);
            }
        }
        return op;
    }

    public RoomOperation Leave()
    {
        if (_leaving != null)
        {
            return _leaving;
        }
        if (!Client.InRoom)
        {
            return RoomOperation.Done(RoomResult.Ok(RoomTexts.Left));
        }
        _leaving = new RoomOperation(RoomTexts.Left);
        var op = _leaving;
        if (!Client.LeaveRoom())
        {
            _leaving = null;
            op.Finish(RoomResult.Failed(RoomTexts.Busy));
        }
        return op;
    }

    /// <summary>Closes the connection (offline or not) and waits until it is closed.</summary>
    public RoomOperation Disconnect()
    {
        if (_disconnecting != null)
        {
            return _disconnecting;
        }
        if (Client.State is ClientState.NeverConnected or ClientState.Disconnected)
        {
            return RoomOperation.Done(RoomResult.Ok(RoomTexts.Disconnected));
        }
        _disconnecting = new RoomOperation(RoomTexts.Disconnected);
        var op = _disconnecting;
        Client.Disconnect();
        return op;
    }

    /// <summary>
    /// Switches to a room on this device alone, the same API with no server (the solo hunt, the event
    /// world when the server is out of reach); closes a connection first.
    /// </summary>
    public RoomOperation GoOffline()
    {
        if (_goingOffline != null)
        {
            return _goingOffline;
        }
        if (Client.OfflineMode && Client.IsConnected)
        {
            return RoomOperation.Done(RoomResult.Ok(RoomTexts.Offline));
        }
        _goingOffline = new RoomOperation(RoomTexts.Offline);
        var op = _goingOffline;
        if (Client.State is ClientState.NeverConnected or ClientState.Disconnected)
        {
            StartOffline();
        }
        else
        {
            Disconnect();
        }
        return op;
    }

    /// <summary>Leaves offline mode; the next <see cref="Connect"/> reaches the server again.</summary>
    public void GoOnline()
    {
        if (Client.OfflineMode)
        {
            Client.OfflineMode = false;
        }
    }

    public void Dispose() => Client.Dispose();

    private static RoomClientSettings SettingsFrom(GameConfig config) => new()
    {
        Host = config.RoomHost,
        Port = config.RoomPort,
        Endpoints = config.RoomEndpoints,
        AppKey = config.RoomKey,
        AppVersion = config.RoomVersion,
    };

    private void StartOffline()
    {
        Client.NickName = _runtime.Profile.GetString(ProfileKeys.Nickname);
        Client.OfflineMode = true;
        // The client opens the offline room at once and tells of it at the next pump.
        _connecting ??= new RoomOperation(RoomTexts.Offline);
    }

    private void StartJoin(string name, RoomOptions options)
    {
        if (!Client.JoinOrCreateRoom(name, options))
        {
            FinishJoin(RoomResult.Failed(RoomTexts.Busy));
        }
    }

    private void FinishJoin(RoomResult result)
    {
        var op = _joining;
        _joining = null;
        _joinAfterConnect = null;
        _watchAfterConnect = null;
        op?.Finish(result);
    }

    private static TextKey TextOf(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ClientDisconnect => RoomTexts.Disconnected,
        DisconnectCause.ServerUnreachable => RoomTexts.ServerUnreachable,
        DisconnectCause.Refused => RoomTexts.ConnectionRefused,
        DisconnectCause.ServerDisconnect => RoomTexts.ServerClosed,
        DisconnectCause.TooManyRedirects => RoomTexts.RoomNotFound,
        DisconnectCause.RedirectRefused => RoomTexts.RedirectRefused,
        DisconnectCause.RemovedFromRoom => ModerationTexts.Removed,
        _ => RoomTexts.ConnectionLost,
    };

    void IRoomListener.OnConnectedToMaster()
    {
        var ok = RoomResult.Ok(IsOffline ? RoomTexts.Offline : RoomTexts.Connected);
        var connecting = _connecting;
        _connecting = null;
        connecting?.Finish(ok);
        var offline = _goingOffline;
        _goingOffline = null;
        offline?.Finish(ok);
        if (_joinAfterConnect is { } join)
        {
            _joinAfterConnect = null;
            StartJoin(join.Name, join.Options);
        }
        ContinueWatch();
    }

    void IRoomListener.OnJoinedRoom()
    {
        if (IsBotPlayer && !IsSpectator) Client.SetLocalProperty(RoomNames.IsBot, true);
        AcceptRoomProperties();
        FinishJoin(RoomResult.Ok(RoomTexts.Joined));
        JoinedRoom?.Invoke();
    }

    void IRoomListener.OnLeftRoom()
    {
        ForgetRoomProperties();
        ForgetGoneViews();
        var op = _leaving;
        _leaving = null;
        op?.Finish(RoomResult.Ok(RoomTexts.Left));
        LeftRoom?.Invoke();
    }

    void IRoomListener.OnDisconnected(DisconnectCause cause)
    {
        var text = TextOf(cause);
        var failed = RoomResult.Failed(text, cause);
        var connecting = _connecting;
        _connecting = null;
        connecting?.Finish(failed);
        FinishJoin(failed);
        var leaving = _leaving;
        _leaving = null;
        leaving?.Finish(RoomResult.Ok(RoomTexts.Left));
        ForgetRoomProperties();
        var disconnecting = _disconnecting;
        _disconnecting = null;
        disconnecting?.Finish(RoomResult.Ok(RoomTexts.Disconnected));
        if (_goingOffline != null)
        {
            StartOffline();
        }
        if (cause == DisconnectCause.RemovedFromRoom)
        {
            WasRemoved = true;
        }
        if (cause != DisconnectCause.ClientDisconnect && !_lossReported)
        {
            _lossReported = true;
            _log.LogWarning("room session: connection lost ({Cause}{Reason})", cause,
                Client.LastDisconnectReason is { } r ? ": " + r : "");
            ConnectionLost?.Invoke(cause, text);
        }
    }

    void IRoomListener.OnMasterSceneChanged(string sceneName) => MasterSceneChanged?.Invoke(sceneName);

    void IRoomListener.OnServerWarning(string text) => _log.LogWarning("room session: the server warns: {Text}", text);
}

/// <summary>What the session refused instead of passing to the game.</summary>
public sealed class RoomSessionCounters
{
    /// <summary>Calls with an unknown name, the wrong arguments, no object to take them, or a sender without the right.</summary>
    public long RefusedCalls { get; internal set; }

    /// <summary>Creations of a resource name the table does not hold.</summary>
    public long RefusedCreations { get; internal set; }

    /// <summary>Calls that were on their way to a view gone here a moment before (this client's own echoes, mostly): dropped quietly.</summary>
    public long LateCalls { get; internal set; }

    /// <summary>Player properties of a known key with a value of the wrong type.</summary>
    public long RefusedProperties { get; internal set; }
}
