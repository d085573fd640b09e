using Garenne.Net.Protocol;

namespace Garenne.Net;

/// <summary>Applies one server message whose header has been read; false when it does not decode.</summary>
internal delegate bool ServerMessageHandler(ref PacketReader reader);
