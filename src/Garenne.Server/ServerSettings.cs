/*
 * Declares the command line's options in three lists, one per configuration section, as `Setting`
 * objects built by that class's factory methods. Each entry joins an option name to the key
 * `Section:Property` and carries two uses of its limits. While parsing, the factory's converter
 * turns the typed text into a configuration value or rejects it. After binding, `Setting.Check`
 * reads the named property from the options object and applies the same limits, so a value from a
 * file or the environment is held to them too. The lists are built once and each entry owns one
 * `Option` object, so a second command needs entries made with `Setting.Copy`.
 */
using System.Net;
using Garenne.Rooms;
using Garenne.Web;
using static Setting;

/// <summary>Every setting the server's command line can give, by section: the one place their options are declared.</summary>
internal static class ServerSettings
{
    /// <summary>
    /// First part of the web keys, as in `Web:Urls`. `Setting.BadValue` compares the section with
    /// this same text to choose the wording of a refusal, so changing it here alone changes the
    /// messages: `--body-limit 10` answers "option --body-limit needs a whole number from 1024 to
    /// 67108864", while `--room-port 70000`, outside this section, answers "--room-port: bad value
    /// '70000'".
    /// </summary>
    public const string Web = "Web";
    /// <summary>
    /// Must stay equal to `SettingsSection.Rooms`, whose checks name their keys with it; otherwise
    /// one setting would be reported under two different keys.
    /// </summary>
    public const string Rooms = "Rooms";
    /// <summary>
    /// Paired in the same way with `SettingsSection.Cluster`, so that `Cluster:SiloPort` means one
    /// key in both classes.
    /// </summary>
    public const string Cluster = "Cluster";

    /// <summary>
    /// The factory must suit the property's type: an `Int` rule holds only for a boxed `int` and a
    /// `Duration` rule only for a `TimeSpan`, while a null value passes `Check`. Durations are
    /// stored as time spans, so `--signin-window 15` becomes `00:15:00`; without `minutes: true` it
    /// would mean 15 seconds. `whole: true` limits only the command line, and a bound value of 1.5
    /// seconds still passes a range starting at 1. A `Flag` takes no value and can only set its key
    /// to true, whereas `--request-log`, a `Bool`, can also turn its default off. Dates without an
    /// offset are read as UTC.
    /// </summary>
    public static readonly IReadOnlyList<Setting> WebSettings =
    [
        Text(Web, nameof(WebServiceOptions.Urls), "--urls", "URLS", "addresses to listen on, \";\"-separated (default http://127.0.0.1:0, 0 = free port)"),
        Text(Web, nameof(WebServiceOptions.DataDirectory), "--data", "DIR", "folder of the SQLite database and its files"),
        Text(Web, nameof(WebServiceOptions.PostgresConnectionString), "--postgres", "\"CONNECTION\"", "use PostgreSQL through this connection string instead of SQLite"),
        Text(Web, nameof(WebServiceOptions.PublicBaseUrl), "--public-url", "URL", "base address written into picture addresses (default: the listening address)"),
        Text(Web, nameof(WebServiceOptions.TrustedProxies), "--trusted-proxies", "A,B", "load balancers whose X-Forwarded-For gives the client's address (default: none)"),
        Text(Web, nameof(WebServiceOptions.CertificatePath), "--certificate", "FILE", "PKCS#12 certificate for https:// addresses"),
        Text(Web, nameof(WebServiceOptions.CertificatePassword), "--certificate-password", "PW",
            "its password (prefer a secrets file or the environment: GARENNE_WEB__CERTIFICATEPASSWORD)"),
        Flag(Web, nameof(WebServiceOptions.AllowPlainHttp), "--allow-plain-http", "allow http:// on addresses other than loopback"),
        Text(Web, nameof(WebServiceOptions.MinimumVersion), "--min-version", "VERSION", "oldest game version allowed in (empty: every version)"),
        Text(Web, nameof(WebServiceOptions.VersionMessage), "--version-message", "TEXT", "text shown to players whose version is refused"),
        Date(Web, nameof(WebServiceOptions.CompetitionStart), "--competition-start", "opening of the configured competition, UTC (e.g. 2026-12-24T10:00:00Z)"),
        Date(Web, nameof(WebServiceOptions.CompetitionEnd), "--competition-end", "its closing"),
        Int(Web, nameof(WebServiceOptions.CompetitionPeriodMinutes), "--competition-period", "MIN", 1, 24 * 60, "minutes between two competition games (default 15)"),
        Int(Web, nameof(WebServiceOptions.CompetitionMaxScore), "--competition-max-score", "N", 1, 1_000_000, "highest accepted competition score (default 300)"),
        Int(Web, nameof(WebServiceOptions.SignInFailuresPerPseudo), "--signin-failures", "N", 1, 1_000_000,
            "failed sign-ins on a pseudo from one address before that address is refused,\nand from everywhere before the pseudo's sign-ins are slowed (default 10)"),
        Duration(Web, nameof(WebServiceOptions.SignInFailureWindow), "--signin-window", "MIN", 1, 24 * 60, "the failure window in minutes (default 15)",
            minutes: true, whole: true),
        Int(Web, nameof(WebServiceOptions.AttemptsPerAddress), "--address-attempts", "N", 1, 1_000_000,
            "sign-in and sign-up attempts per address per attempt window (default 100)"),
        Duration(Web, nameof(WebServiceOptions.AttemptWindow), "--address-window", "SEC", 1, 24 * 3600, "the attempt window in seconds (default 60)", whole: true),
        Int(Web, nameof(WebServiceOptions.ScorePostsPerAddress), "--score-posts", "N", 1, 1_000_000, "anonymous leaderboard posts per address per attempt window (default 30)"),
        Int(Web, nameof(WebServiceOptions.MaxBodyBytes), "--body-limit", "BYTES", 1024, 64 * 1024 * 1024, "largest request body (default 131072)"),
        Text(Web, nameof(WebServiceOptions.SaveGames), "--save-games", "NAMES", "games whose cloud saves are kept, \",\"-separated (default kpw)"),
        Int(Web, nameof(WebServiceOptions.SaveBurst), "--save-burst", "N", 1, 1_000_000, "cloud saves an account may make at once (default 60)"),
        Duration(Web, nameof(WebServiceOptions.SaveInterval), "--save-interval", "SEC", 0, 24 * 3600, "then one more save every SEC seconds (default 5)", whole: true),
        Int(Web, nameof(WebServiceOptions.PasswordHashesAtOnce), "--hashes-at-once", "N", 1, 4096, "password hashes run at once (default: one per core)"),
        Int(Web, nameof(WebServiceOptions.PasswordHashQueue), "--hash-queue", "N", 0, 1_000_000, "sign-ins that may wait for a hash before the others are refused (default 256)"),
        Bool(Web, nameof(WebServiceOptions.RequestLog), "--request-log", "one log line per request: method, path, status, time, client (default true)"),
    ];

    /// <summary>
    /// Limits are inclusive, and those of `Port`, `BindAddress`, `MaxPlayersPerRoom`, `Transports`
    /// and `AppKey` are repeated in `SettingsSection.Check`, so change both together. Durations
    /// here accept fractions: `--room-join-deadline 2.5` is stored as `00:00:02.5000000`.
    /// `--room-versions` has no rule: its words are trimmed and empty ones dropped, so "1, 2,"
    /// becomes "1,2", and only a lone `*` gives the empty list; "*,1" keeps the star as a word. The
    /// upper limit of `--room-threads` follows `RoomServerOptions.MaxTransports`.
    /// </summary>
    public static readonly IReadOnlyList<Setting> RoomSettings =
    [
        Int(Rooms, nameof(RoomServerOptions.Port), "--room-port", "N", 0, 65535, "UDP port (default 5056; 0 picks a free port)"),
        Text(Rooms, nameof(RoomServerOptions.BindAddress), "--room-bind", "ADDRESS", "address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)",
            IsIpAddress, "must be an IP address"),
        Text(Rooms, nameof(RoomServerOptions.AppKey), "--room-key", "KEY", "app key that clients must present (default garenne)",
            s => s.Length > 0, "must not be empty"),
        List(Rooms, nameof(RoomServerOptions.AcceptedVersions), "--room-versions", "A,B", "*", "app versions accepted (default 1; * accepts any)"),
        Int(Rooms, nameof(RoomServerOptions.MaxPlayersPerRoom), "--room-max-players", "N", 1, 20, "players per room instance, at most 20 (default 20)"),
        Int(Rooms, nameof(RoomServerOptions.MaxSpectatorsPerRoom), "--room-max-spectators", "N", 0, 1000,
            "spectators per room instance, beside its players (default 10; 0 for none)"),
        Duration(Rooms, nameof(RoomServerOptions.EmptyRoomCloseDelay), "--room-empty-close", "S", 0, 86400,
            "seconds an empty room instance stays open, already emptied of its\nobjects and calls, before it closes (default 10)"),
        Real(Rooms, nameof(RoomServerOptions.StreamRate), "--room-stream-rate", "R", 1, 60, "stream updates per second told to clients (default 15)"),
        Int(Rooms, nameof(RoomServerOptions.MaxMessageBytes), "--room-max-message", "N", 256, 1 << 20, "largest message in bytes (default 8192)"),
        Int(Rooms, nameof(RoomServerOptions.MaxMessagesPerSecond), "--room-max-rate", "N", 10, 100_000,
            "messages per second per connection (default 200, bursts of twice that)"),
        Int(Rooms, nameof(RoomServerOptions.MaxConnectionsPerAddress), "--room-per-address", "N", 0, 1_000_000, "connections from one IP address (default 32; 0 for no limit)"),
        Bool(Rooms, nameof(RoomServerOptions.LoopbackExemptFromAddressLimit), "--room-loopback-exempt", "let loopback addresses past that limit (default false)"),
        Duration(Rooms, nameof(RoomServerOptions.JoinDeadline), "--room-join-deadline", "S", 0.1, 86400,
            "seconds a new connection has to join a room before it is closed (default 10)"),
        Real(Rooms, nameof(RoomServerOptions.ShareKeptForRooms), "--room-kept-for-rooms", "F", 0, 0.9, "share of the places only connections in rooms may fill (default 0.25)"),
        Int(Rooms, nameof(RoomServerOptions.MaxPendingHandshakesPerAddress), "--room-pending-per-address", "N", 0, 1_000_000,
            "handshakes one IP address may leave unconfirmed (default 16; 0 for no limit)"),
        Duration(Rooms, nameof(RoomServerOptions.PendingHandshakeLife), "--room-pending-life", "S", 0.5, 3600, "seconds an unconfirmed handshake is kept (default 3)"),
        Duration(Rooms, nameof(RoomServerOptions.PlaceKeptFor), "--room-keep-place", "S", 0, 3600,
            "seconds a dropped player's place waits for it to come back (default 20;\n0: freed at once)"),
        Duration(Rooms, nameof(RoomServerOptions.RemovedPlayerKeptOut), "--room-removed-for", "S", 0, 7 * 86400,
            "seconds a player the master removed may not come back into that room\ninstance (default 600)"),
        Int(Rooms, nameof(RoomServerOptions.Transports), "--room-threads", "N", 1, RoomServerOptions.MaxTransports,
            "transports sharing the UDP port, each with a receive and a send thread\n(default: one per 4 processors, at most 8; 1 for a single transport)"),
    ];

    public static readonly IReadOnlyList<Setting> ClusterSettings =
    [
        Text(Cluster, nameof(Garenne.Cluster.RoomNodeOptions.Membership), "--cluster-membership", "X",
            "cluster membership: a PostgreSQL connection string, or \"localhost\" for\nnodes on one machine; without it the node stands alone, with no cluster"),
        Text(Cluster, nameof(Garenne.Cluster.RoomNodeOptions.ClusterId), "--cluster-id", "ID", "the cluster's name in the membership table (default garenne)",
            s => s.Length is > 0 and <= 150, "must be 1 to 150 characters"),
        Int(Cluster, nameof(Garenne.Cluster.RoomNodeOptions.SiloPort), "--cluster-silo-port", "N", 1, 65535, "port the nodes talk to one another on (default 11111)"),
        Text(Cluster, nameof(Garenne.Cluster.RoomNodeOptions.SiloHost), "--cluster-host", "ADDRESS",
            "the IP address the other nodes reach this one at (default 127.0.0.1;\nany other listens on every interface)",
            s => IPAddress.TryParse(s, out var host) && !host.Equals(IPAddress.Any) && !host.Equals(IPAddress.IPv6Any),
            "must be the IP address the other nodes reach this one at"),
        Int(Cluster, nameof(Garenne.Cluster.RoomNodeOptions.GatewayPort), "--cluster-gateway-port", "N", 0, 65535, "port cluster clients use (default 30000; 0: none)"),
        Int(Cluster, nameof(Garenne.Cluster.RoomNodeOptions.PrimarySiloPort), "--cluster-primary-port", "N", 1, 65535,
            "localhost membership only: silo port of the node that holds the membership\n(default: this node's own, which makes it the one)"),
        Text(Cluster, nameof(Garenne.Cluster.RoomNodeOptions.AdvertisedRoomAddress), "--cluster-advertise", "H:P",
            "the room address players are sent to (default the room bind address and\nport; give the public one when binding 0.0.0.0)",
            s => s.Length == 0 || Garenne.Net.RoomClientSettings.TryParseEndpoint(s, out _, out _), "must be HOST:PORT"),
        Duration(Cluster, nameof(Garenne.Cluster.RoomNodeOptions.ProbeTimeout), "--cluster-probe-timeout", "S", 0.1, 600, "seconds a probe of another node may take (default 5)"),
        Int(Cluster, nameof(Garenne.Cluster.RoomNodeOptions.MissedProbesLimit), "--cluster-missed-probes", "N", 1, 100,
            "missed probes before a node votes another dead (default 3)"),
    ];
}
