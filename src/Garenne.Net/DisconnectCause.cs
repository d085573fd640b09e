namespace Garenne.Net;

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The client asked for it.</summary>
    ClientDisconnect,
    /// <summary>The connection attempt never reached a server.</summary>
    ServerUnreachable,
    /// <summary>An established connection stopped answering.</summary>
    Timeout,
    /// <summary>The server refused the app key or the app version.</summary>
    Refused,
    /// <summary>The server closed the connection (stopping, or this client flooded it).</summary>
    ServerDisconnect,
    /// <summary>Room nodes kept sending the join on to one another: the cluster disagrees about where the room is.</summary>
    TooManyRedirects,
    /// <summary>A node sent the join to an address that is neither a listed node nor on that node's own host.</summary>
    RedirectRefused,
    /// <summary>The room's master (or an operator) removed this player from the room.</summary>
    RemovedFromRoom,
}
