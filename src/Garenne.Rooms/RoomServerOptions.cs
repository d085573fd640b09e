using System.Net;

namespace Garenne.Rooms;

/// <summary>Settings of a <see cref="RoomServer"/>.</summary>
public sealed record RoomServerOptions
{
    public const string Usage = """
        Room service options:
          --room-port N             UDP port (default 5056; 0 picks a free port)
          --room-bind ADDRESS       address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
          --room-key KEY            app key that clients must present (default garenne)
          --room-versions A,B       app versions accepted (default 1; * accepts any)
          --room-max-players N      players per room instance, at most 20 (default 20)
          --room-max-spectators N   spectators per room instance, beside its players (default 10; 0 for none)
          --room-empty-close S      seconds an empty room instance stays open, already emptied of its
                                    objects and calls, before it closes (default 10)
          --room-stream-rate R      stream updates per second told to clients (default 15)
          --room-max-message N      largest message in bytes (default 8192)
          --room-max-rate N         messages per second per connection (default 200, bursts of twice that)
          --room-per-address N      connections from one IP address (default 32; 0 for no limit)
          --room-loopback-exempt B  true lets loopback addresses past that limit (default false)
          --room-join-deadline S    seconds a new connection has to join a room before it is closed (default 10)
          --room-kept-for-rooms F   share of the places only connections in rooms may fill (default 0.25)
          --room-pending-per-address N  handshakes one IP address may leave unconfirmed (default 16; 0 for no limit)
          --room-pending-life S     seconds an unconfirmed handshake is kept (default 3)
          --room-removed-for S      seconds a player the master removed may not come back into that room
                                    instance (default 600)
          --room-threads N          transports sharing the UDP port, each with a receive and a send thread
                                    (default: one per 4 processors, at most 8; 1 for a single transport)
        """;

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

    // The game keeps a handful of buffered calls per object (a name, an elimination state, a skin) and a
    // few on the scene (the map, the countdown, the start): these leave it room to grow, and keep a late
    // joiner's replay, sent under the server lock, to a fraction of a millisecond.

    public int MaxBufferedCallsPerView { get; init; } = 32;

    public long MaxBufferedBytesPerView { get; init; } = 16 * 1024;

    public int MaxBufferedCallsPerRoom { get; init; } = 512;

    public long MaxBufferedBytesPerRoom { get; init; } = 256 * 1024;

    /// <summary>Reads the --room-* options; other arguments are left to the host. A bad value sets <paramref name="error"/>.</summary>
    public static RoomServerOptions FromArgs(string[] args, out string? error) =>
        FromArgs(args, new RoomServerOptions { Transports = DefaultTransports }, out error);

    /// <summary>As <see cref="FromArgs(string[], out string?)"/>, over <paramref name="start"/> (the settings file's values) instead of the defaults.</summary>
    public static RoomServerOptions FromArgs(string[] args, RoomServerOptions start, out string? error)
    {
        var o = start;
        error = OptionPairs.Read(args, n => n.StartsWith("--room-", StringComparison.Ordinal), (name, value) =>
        {
            switch (name)
            {
                case "--room-port" when OptionPairs.TryInt(value, 0, 65535, out var port):
                    o = o with { Port = port };
                    return null;
                case "--room-bind" when IPAddress.TryParse(value, out _):
                    o = o with { BindAddress = value };
                    return null;
                case "--room-key" when value.Length > 0:
                    o = o with { AppKey = value };
                    return null;
                case "--room-versions":
                    o = o with
                    {
                        AcceptedVersions = value == "*"
                            ? []
                            : value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                    };
                    return null;
                case "--room-max-players" when OptionPairs.TryInt(value, 1, 20, out var max):
                    o = o with { MaxPlayersPerRoom = max };
                    return null;
                case "--room-max-spectators" when OptionPairs.TryInt(value, 0, 1000, out var spectators):
                    o = o with { MaxSpectatorsPerRoom = spectators };
                    return null;
                case "--room-empty-close" when OptionPairs.TryDouble(value, 0, 86400, out var s):
                    o = o with { EmptyRoomCloseDelay = TimeSpan.FromSeconds(s) };
                    return null;
                case "--room-stream-rate" when OptionPairs.TryDouble(value, 1, 60, out var rate):
                    o = o with { StreamRate = rate };
                    return null;
                case "--room-max-message" when OptionPairs.TryInt(value, 256, 1 << 20, out var bytes):
                    o = o with { MaxMessageBytes = bytes };
                    return null;
                case "--room-max-rate" when OptionPairs.TryInt(value, 10, 100_000, out var perSecond):
                    o = o with { MaxMessagesPerSecond = perSecond };
                    return null;
                case "--room-per-address" when OptionPairs.TryInt(value, 0, 1_000_000, out var perAddress):
                    o = o with { MaxConnectionsPerAddress = perAddress };
                    return null;
                case "--room-loopback-exempt" when bool.TryParse(value, out var exempt):
                    o = o with { LoopbackExemptFromAddressLimit = exempt };
                    return null;
                case "--room-join-deadline" when OptionPairs.TryDouble(value, 0.1, 86400, out var deadline):
                    o = o with { JoinDeadline = TimeSpan.FromSeconds(deadline) };
                    return null;
                case "--room-kept-for-rooms" when OptionPairs.TryDouble(value, 0, 0.9, out var share):
                    o = o with { ShareKeptForRooms = share };
                    return null;
                case "--room-pending-per-address" when OptionPairs.TryInt(value, 0, 1_000_000, out var pending):
                    o = o with { MaxPendingHandshakesPerAddress = pending };
                    return null;
                case "--room-pending-life" when OptionPairs.TryDouble(value, 0.5, 3600, out var life):
                    o = o with { PendingHandshakeLife = TimeSpan.FromSeconds(life) };
                    return null;
                case "--room-removed-for" when OptionPairs.TryDouble(value, 0, 7 * 86400, out var keptOut):
                    o = o with { RemovedPlayerKeptOut = TimeSpan.FromSeconds(keptOut) };
                    return null;
                case "--room-threads" when OptionPairs.TryInt(value, 1, MaxTransports, out var transports):
                    o = o with { Transports = transports };
                    return null;
                case "--room-port" or "--room-bind" or "--room-key" or "--room-max-players" or "--room-max-spectators" or "--room-empty-close"
                    or "--room-stream-rate" or "--room-max-message" or "--room-max-rate" or "--room-threads"
                    or "--room-per-address" or "--room-loopback-exempt" or "--room-join-deadline" or "--room-kept-for-rooms"
                    or "--room-pending-per-address" or "--room-pending-life" or "--room-removed-for":
                    return OptionPairs.BadValue(name, value);
                default:
                    return OptionPairs.Unknown(name);
            }
        });
        return o;
    }
}
