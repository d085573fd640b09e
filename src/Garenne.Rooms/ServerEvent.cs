using LiteNetLib;

namespace Garenne.Rooms;

/// <summary>What the transport threads hand to the room thread. Data is a pooled copy of the datagram.</summary>
internal readonly record struct ServerEvent(ServerEventKind Kind, NetPeer Peer, byte[]? Data, int Length, byte Channel);
