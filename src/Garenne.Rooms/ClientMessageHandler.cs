using Garenne.Net.Protocol;

namespace Garenne.Rooms;

/// <summary>
/// Handles one client message whose header has been read. False when the message does not decode (it is
/// counted as malformed); a message that decodes but is refused is counted by its handler and returns true.
/// </summary>
internal delegate bool ClientMessageHandler(Connection sender, ref PacketReader reader, ReadOnlySpan<byte> message);
