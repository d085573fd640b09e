using Garenne.Net.Protocol;
using LiteNetLib;

namespace Garenne.Net;

// The server's message types and their handlers.
public sealed partial class RoomClient
{
    private void RegisterHandlers()
    {
        _handlers.Add(ServerMessage.Welcome, HandleWelcome);
        _handlers.Add(ServerMessage.Warning, HandleWarning);
        _handlers.Add(ServerMessage.TimeReply, HandleTimeReply);
        _handlers.Add(ServerMessage.Joined, HandleJoined);
        _handlers.Add(ServerMessage.LeftRoom, HandleLeftRoom);
        _handlers.Add(ServerMessage.Redirect, HandleRedirect);
        _handlers.Add(ServerMessage.RoomList, HandleRoomList);
        _handlers.Add(ServerMessage.Watching, HandleWatching);
        _handlers.Add(ServerMessage.WatchRefused, HandleWatchRefused);
        _handlers.Add(ServerMessage.WatchEnded, HandleWatchEnded);
        _handlers.Add(ServerMessage.PlayerEntered, InRoomOnly(HandlePlayerEntered));
        _handlers.Add(ServerMessage.PlayerLeft, InRoomOnly(HandlePlayerLeft));
        _handlers.Add(ServerMessage.MasterSwitched, InRoomOnly(HandleMasterSwitched));
        _handlers.Add(ServerMessage.RoomScene, InRoomOnly(HandleRoomScene));
        _handlers.Add(ServerMessage.NicknameChanged, InRoomOnly(HandleNickname));
        _handlers.Add(ServerMessage.PropertyChanged, InRoomOnly(HandleProperty));
        _handlers.Add(ServerMessage.ScoreChanged, InRoomOnly(HandleScore));
        _handlers.Add(ServerMessage.Created, InRoomOnly(HandleCreated));
        _handlers.Add(ServerMessage.Destroyed, InRoomOnly(HandleDestroyed));
        _handlers.Add(ServerMessage.Rpc, InRoomOnly(HandleRpc));
        _handlers.Add(ServerMessage.Stream, HandleStream);
        _handlers.Add(ServerMessage.Reclaimed, HandleReclaimed);
        _handlers.Add(ServerMessage.ReclaimRefused, HandleReclaimRefused);
        _handlers.Add(ServerMessage.PlayerInactive, InRoomOnly(HandlePlayerInactive));
        _handlers.Add(ServerMessage.PlayerReturned, InRoomOnly(HandlePlayerReturned));
    }

    /// <summary>Room traffic outside a room does not decode into anything.</summary>
    private ServerMessageHandler InRoomOnly(ServerMessageHandler handler) =>
        (ref PacketReader r) => InRoom && handler(ref r);

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // What the node we were sent away from still had under way belongs to no connection of ours.
        if (_peer != null && !ReferenceEquals(peer, _peer))
        {
            return;
        }
        Receive(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes), new Delivery(channel, method));
    }

    /// <summary>One message as it came off the transport: dropped and counted unless its type travels that way.</summary>
    internal void Receive(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (data.Length >= 2 && data[0] == NetProtocol.Version && _handlers.Find(data[1]) is { } entry
            && entry.Delivery != delivery)
        {
            Counters.WrongChannel++;
            return;
        }
        // A new connection's welcome and the place's answer are outside the room's count.
        var reconnecting = State == ClientState.Reconnecting;
        if (!HandleMessage(data))
        {
            Counters.Malformed++;
        }
        if (_countsReceived && !reconnecting && delivery == Delivery.Reliable)
        {
            _received++;
        }
    }

    /// <summary>Decodes and applies one server message; false when it does not decode.</summary>
    internal bool HandleMessage(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        return r.TryReadByte(out var version) && version == NetProtocol.Version && r.TryReadByte(out var type)
            && _handlers.Find(type) is { } entry
            && entry.Handler(ref r);
    }
}
