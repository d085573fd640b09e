using System.Net;

namespace Garenne.Rooms;

/// <summary>Settings of a <see cref="RoomServer"/>.</summary>
public sealed record RoomServerOptions
{
    public int Port { get; init; } = 5056;

    public const int MaxTransports = 64;

    /// <summary>
    /// Transports sharing the UDP port, each receiving, opening, sealing and sending on threads of its own: one
    /// transport's threads carried about a thousand players. Every transport hands its messages to the one server lock.
    /// One unless asked: a server embedded in the game holds a few players; the standalone service's command line
    /// starts from <see cref="DefaultTransports"/>.
    /// </summary>
    public int Transports { get; init; } = 1;

    /// <summary>
    /// Only Linux spreads a shared port's datagrams over its sockets (by each client's address); elsewhere
    /// one socket of the group gets them all, so the server keeps to one transport there.
    /// </summary>
    public static bool CanShareTransports => OperatingSystem.IsLinux();

    public static int DefaultTransports => CanShareTransports ? Math.Clamp(Environment.ProcessorCount / 4, 1, 8) : 1;

    public string BindAddress { get; init; } = "127.0.0.1";

    public string AppKey { get; init; } = "garenne";

    /// <summary>App versions let in; empty lets any version in.</summary>
    public IReadOnlyCollection<string> AcceptedVersions { get; init; } = ["1"];

    public int MaxPlayersPerRoom { get; init; } = 20;

    /// <summary>Spectators one room instance may hold; they take no player's seat.</summary>
    public int MaxSpectatorsPerRoom { get; init; } = 10;

    /// <summary>Room lists one connection may ask for a second (bursts of twice that).</summary>
    public double RoomListsPerSecond { get; init; } = 1;

    public int MaxConnections { get; init; } = 4000;

    /// <summary>Connections one IP address may hold at once; 0 sets no limit.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Lets loopback addresses past <see cref="MaxConnectionsPerAddress"/>: for tests and benches whose bots share one machine.</summary>
    public bool LoopbackExemptFromAddressLimit { get; init; }

    /// <summary>How long a new connection may stay without joining a room; then it is closed with a reason.</summary>
    public TimeSpan JoinDeadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The share of <see cref="MaxConnections"/> that connections outside rooms may not fill: however many idle
    /// connections come, those places stay for connections that are in rooms.
    /// </summary>
    public double ShareKeptForRooms { get; init; } = 0.25;

    /// <summary>Handshakes one IP address may leave unconfirmed at once (the loopback exemption above covers these too); 0 sets no limit.</summary>
    public int MaxPendingHandshakesPerAddress { get; init; } = 16;

    /// <summary>How long an unconfirmed handshake is kept: a client confirms its own one round trip after the answer.</summary>
    public TimeSpan PendingHandshakeLife { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Connections outside rooms let in at once.</summary>
    public int MaxConnectionsOutsideRooms => MaxConnections - (int)Math.Round(MaxConnections * ShareKeptForRooms);

    public TimeSpan EmptyRoomCloseDelay { get; init; } = TimeSpan.FromSeconds(10);

    public double StreamRate { get; init; } = 15;

    public int MaxMessageBytes { get; init; } = 8192;

    public int MaxMessagesPerSecond { get; init; } = 200;

    public int MaxBytesPerSecond { get; init; } = 256 * 1024;

    /// <summary>Seconds in a row of excess traffic after which a connection is closed.</summary>
    public int FloodSecondsBeforeKick { get; init; } = 3;

    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>How long a player removed from a room instance is kept out of it.</summary>
    public TimeSpan RemovedPlayerKeptOut { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// How long the place of a player whose connection dropped (not one that left or was closed) is kept: its
    /// number, nickname, properties, score and objects stay, and a new connection showing the place's secret
    /// takes it back. Zero frees it at once.
    /// </summary>
    public TimeSpan PlaceKeptFor { get; init; } = TimeSpan.FromSeconds(20);

    // The game keeps a handful of buffered calls per object (a name, an elimination state, a skin) and a
    // few on the scene (the map, the countdown, the start): these leave it room to grow, and keep a late
    // joiner's replay, sent under the server lock, to a fraction of a millisecond.

    public int MaxBufferedCallsPerView { get; init; } = 32;

    public long MaxBufferedBytesPerView { get; init; } = 16 * 1024;

    public int MaxBufferedCallsPerRoom { get; init; } = 512;

    public long MaxBufferedBytesPerRoom { get; init; } = 256 * 1024;
}
