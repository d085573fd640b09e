/*
 * Tags a ServerEvent as a peer connecting, disconnecting or delivering data.
 */
namespace Garenne.Rooms;

internal enum ServerEventKind : byte
{
    Connected,
    Disconnected,
    Received,
}
