namespace Garenne.Rooms;

/// <summary>
/// Decides where a player asking for a room plays: in an instance of this server, or on another room node.
/// Asked once per join-or-create, off the server lock; an answer that is ready at once keeps the join
/// inside the one message, as on a single server.
/// </summary>
public interface IRoomPlacement
{
    ValueTask<RoomPlacement> PlaceAsync(string roomName, int maxPlayers, CancellationToken cancellation);
}

/// <summary>
/// Where a join goes: <see cref="Instance"/> of this server (0: the first one with room, or a new one), or
/// the room node at <see cref="RedirectAddress"/> ("host:port") when the room lives there.
/// </summary>
public readonly record struct RoomPlacement(int Instance, string? RedirectAddress)
{
    public static RoomPlacement AnyLocal => new(0, null);

    public static RoomPlacement Local(int instance) => new(instance, null);

    public static RoomPlacement Elsewhere(string address) => new(0, address);
}

/// <summary>One server holds every room: the first instance with room, else a new one.</summary>
public sealed class LocalRoomPlacement : IRoomPlacement
{
    public static readonly LocalRoomPlacement Instance = new();

    public ValueTask<RoomPlacement> PlaceAsync(string roomName, int maxPlayers, CancellationToken cancellation) =>
        ValueTask.FromResult(RoomPlacement.AnyLocal);
}

/// <summary>How full one room instance of a server is, as its placement reports it to others.</summary>
public readonly record struct RoomInstanceLoad(string Name, int Instance, int Players, int MaxPlayers);
