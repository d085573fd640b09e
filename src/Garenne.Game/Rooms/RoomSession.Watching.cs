using Garenne.Game.Texts;
using Garenne.Net;

namespace Garenne.Game.Rooms;

// The list of running rooms and watching one: the room's traffic without a rabbit of one's own.
public sealed partial class RoomSession
{
    private (string Name, int Instance)? _watchAfterConnect;

    /// <summary>In the room as a spectator: no local player, nothing created, called or scored there.</summary>
    public bool IsSpectator => Client.IsSpectator;

    /// <summary>An answer to <see cref="RequestRoomList"/>.</summary>
    public event Action<IReadOnlyList<RoomListing>>? RoomListReceived;

    /// <summary>Asks the server for the running instances of these rooms (about once a second at most); false when not connected.</summary>
    public bool RequestRoomList(IReadOnlyList<string> names) => Client.RequestRoomList(names);

    /// <summary>Watches a running room instance as a spectator; connects first when needed.</summary>
    public RoomOperation Watch(string roomName, int instance)
    {
        if (_joining != null)
        {
            return _joining;
        }
        if (Client.InRoom)
        {
            return RoomOperation.Done(RoomResult.Failed(RoomTexts.Busy));
        }
        _joining = new RoomOperation(WatchTexts.Joining);
        var op = _joining;
        if (Client.State == ClientState.ConnectedToMaster)
        {
            StartWatch(roomName, instance);
        }
        else
        {
            _watchAfterConnect = (roomName, instance);
            var connect = Connect();
            if (connect.Result is { Succeeded: false } failed)
            {
                FinishJoin(failed);
            }
        }
        return op;
    }

    private void StartWatch(string name, int instance)
    {
        if (!Client.WatchRoom(name, instance))
        {
            FinishJoin(RoomResult.Failed(RoomTexts.Busy));
        }
    }

    /// <summary>After a connection: the watch asked before it, if any.</summary>
    private void ContinueWatch()
    {
        if (_watchAfterConnect is { } watch)
        {
            _watchAfterConnect = null;
            StartWatch(watch.Name, watch.Instance);
        }
    }

    void IRoomListener.OnRoomList(IReadOnlyList<RoomListing> rooms) => RoomListReceived?.Invoke(rooms);

    void IRoomListener.OnWatchRefused(WatchRefusal reason) =>
        FinishJoin(RoomResult.Failed(reason == WatchRefusal.Full ? WatchTexts.Full : WatchTexts.Ended));
}
