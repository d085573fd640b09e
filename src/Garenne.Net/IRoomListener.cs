namespace Garenne.Net;

/// <summary>
/// What the game hears from the room service. Every method is called from <see cref="RoomClient.Service"/>,
/// in the order the server sent the events, with one exception: the sender's own copy of a call to all
/// runs inside <see cref="RoomClient.Rpc"/>. Implement the ones you need.
/// </summary>
public interface IRoomListener
{
    /// <summary>Connected, and the network time measured against the server: <see cref="RoomClient.Time"/> is the shared clock.</summary>
    void OnConnectedToMaster() { }

    void OnJoinedRoom() { }

    void OnLeftRoom() { }

    void OnDisconnected(DisconnectCause cause) { }

    void OnMasterClientSwitched(Player newMaster) { }

    void OnPlayerEntered(Player player) { }

    void OnPlayerLeft(Player player) { }

    /// <summary>Another player's connection dropped; its place is kept for a while (<see cref="Player.IsInactive"/>).</summary>
    void OnPlayerInactive(Player player) { }

    /// <summary>A dropped player took its place back.</summary>
    void OnPlayerReturned(Player player) { }

    /// <summary>This client's connection dropped in a room; it is taking its place back (<see cref="ClientState.Reconnecting"/>).</summary>
    void OnConnectionInterrupted() { }

    /// <summary>This client has its place back: the room goes on; what either side missed was sent again.</summary>
    void OnConnectionResumed() { }

    void OnPlayerNicknameChanged(Player player) { }

    void OnPlayerPropertyChanged(Player player, string key) { }

    void OnPlayerScoreChanged(Player player) { }

    /// <summary>Another client created an object (live, or replayed on join). Own creations return from Instantiate.</summary>
    void OnViewCreated(NetView view) { }

    /// <summary>An object left the room: destroyed by its owner, by this client, or with its leaving owner.</summary>
    void OnViewDestroyed(NetView view) { }

    void OnRpc(NetView view, string method, object[] args, RpcInfo info) { }

    /// <summary>A call for a view this client does not hold (never created here, or gone); it was dropped.</summary>
    void OnRpcForUnknownView(int viewId, string method, RpcInfo info) { }

    /// <summary>The master asked every client to show a scene (only with automatic scene synchronisation on).</summary>
    void OnMasterSceneChanged(string sceneName) { }

    /// <summary>The answer to <see cref="RoomClient.RequestRoomList"/>: the running instances of the rooms asked about.</summary>
    void OnRoomList(IReadOnlyList<RoomListing> rooms) { }

    /// <summary>A watch was refused: the client is back outside every room.</summary>
    void OnWatchRefused(WatchRefusal reason) { }

    /// <summary>The server warned this client, for instance that it sends too much.</summary>
    void OnServerWarning(string text) { }
}
