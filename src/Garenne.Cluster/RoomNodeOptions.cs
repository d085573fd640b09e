using Garenne.Rooms;

namespace Garenne.Cluster;

/// <summary>
/// How a room node joins its cluster. No Orleans type appears here: a server without cluster settings reads
/// these options and never loads Orleans.
/// </summary>
public sealed record RoomNodeOptions
{
    public const string LocalhostMembership = "localhost";

    public const string Usage = """
        Room node options (with --rooms-only):
          --cluster-membership X    cluster membership: a PostgreSQL connection string, or "localhost" for
                                    nodes on one machine; without it the node stands alone, with no cluster
          --cluster-id ID           the cluster's name in the membership table (default garenne)
          --cluster-silo-port N     port the nodes talk to one another on (default 11111)
          --cluster-host ADDRESS    the IP address the other nodes reach this one at (default 127.0.0.1;
                                    any other listens on every interface)
          --cluster-gateway-port N  port cluster clients use (default 30000; 0: none)
          --cluster-primary-port N  localhost membership only: silo port of the node that holds the membership
                                    (default: this node's own, which makes it the one)
          --cluster-advertise H:P   the room address players are sent to (default the room bind address and
                                    port; give the public one when binding 0.0.0.0)
          --cluster-probe-timeout S seconds a probe of another node may take (default 5)
          --cluster-missed-probes N missed probes before a node votes another dead (default 3)
        """;

    /// <summary>Null: no cluster.</summary>
    public string? Membership { get; init; }

    public string ClusterId { get; init; } = "garenne";

    public int SiloPort { get; init; } = 11111;

    /// <summary>The address this node's silo gives the others.</summary>
    public string SiloHost { get; init; } = "127.0.0.1";

    public int GatewayPort { get; init; } = 30000;

    public int? PrimarySiloPort { get; init; }

    public string? AdvertisedRoomAddress { get; init; }

    public TimeSpan? ProbeTimeout { get; init; }

    public int? MissedProbesLimit { get; init; }

    /// <summary>How often the node tells the cluster its rooms and load.</summary>
    public TimeSpan ReportInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>An empty membership (a settings file's null) is none.</summary>
    public bool IsClustered => !string.IsNullOrEmpty(Membership);

    public bool IsLocalhost => Membership == LocalhostMembership;

    /// <summary>True for the options this type reads.</summary>
    public static bool Owns(string argument) => argument.StartsWith("--cluster-", StringComparison.Ordinal);

    /// <summary>Reads the --cluster-* options; others are left to the host. A bad value sets <paramref name="error"/>.</summary>
    public static RoomNodeOptions FromArgs(string[] args, out string? error) => FromArgs(args, new RoomNodeOptions(), out error);

    /// <summary>As <see cref="FromArgs(string[], out string?)"/>, over <paramref name="start"/> (the settings file's values) instead of the defaults.</summary>
    public static RoomNodeOptions FromArgs(string[] args, RoomNodeOptions start, out string? error)
    {
        var o = start;
        error = OptionPairs.Read(args, Owns, (name, value) =>
        {
            switch (name)
            {
                case "--cluster-membership" when value.Length > 0:
                    o = o with { Membership = value };
                    return null;
                case "--cluster-id" when value.Length is > 0 and <= 150:
                    o = o with { ClusterId = value };
                    return null;
                case "--cluster-silo-port" when OptionPairs.TryInt(value, 1, 65535, out var silo):
                    o = o with { SiloPort = silo };
                    return null;
                case "--cluster-host" when System.Net.IPAddress.TryParse(value, out var host) && !host.Equals(System.Net.IPAddress.Any)
                    && !host.Equals(System.Net.IPAddress.IPv6Any):
                    o = o with { SiloHost = value };
                    return null;
                case "--cluster-gateway-port" when OptionPairs.TryInt(value, 0, 65535, out var gateway):
                    o = o with { GatewayPort = gateway };
                    return null;
                case "--cluster-primary-port" when OptionPairs.TryInt(value, 1, 65535, out var primary):
                    o = o with { PrimarySiloPort = primary };
                    return null;
                case "--cluster-advertise" when Garenne.Net.RoomClientSettings.TryParseEndpoint(value, out _, out _):
                    o = o with { AdvertisedRoomAddress = value };
                    return null;
                case "--cluster-probe-timeout" when OptionPairs.TryDouble(value, 0.1, 600, out var probe):
                    o = o with { ProbeTimeout = TimeSpan.FromSeconds(probe) };
                    return null;
                case "--cluster-missed-probes" when OptionPairs.TryInt(value, 1, 100, out var missed):
                    o = o with { MissedProbesLimit = missed };
                    return null;
                case "--cluster-membership" or "--cluster-id" or "--cluster-silo-port" or "--cluster-host" or "--cluster-gateway-port"
                    or "--cluster-primary-port" or "--cluster-advertise" or "--cluster-probe-timeout" or "--cluster-missed-probes":
                    return OptionPairs.BadValue(name, value);
                default:
                    return OptionPairs.Unknown(name);
            }
        });
        return o;
    }
}
