namespace Garenne.Cluster;

/// <summary>
/// How a room node joins its cluster. No Orleans type appears here: a server without cluster settings reads
/// these options and never loads Orleans.
/// </summary>
public sealed record RoomNodeOptions
{
    /// <summary>
    /// Compared exactly, case included: any other text, even "Localhost", is taken for a connection
    /// string.
    /// </summary>
    public const string LocalhostMembership = "localhost";

    /// <summary>Null: no cluster.</summary>
    public string? Membership { get; init; }

    public string ClusterId { get; init; } = "garenne";

    public int SiloPort { get; init; } = 11111;

    /// <summary>The address this node's silo gives the others.</summary>
    public string SiloHost { get; init; } = "127.0.0.1";

    public int GatewayPort { get; init; } = 30000;

    public int? PrimarySiloPort { get; init; }

    /// <summary>
    /// When null, StartAsync joins the bind address and the port of the running room server, and
    /// refuses to start if that address means every interface.
    /// </summary>
    public string? AdvertisedRoomAddress { get; init; }

    /// <summary>
    /// Null, here and in MissedProbesLimit, means that ConfigureSilo leaves the Orleans setting
    /// alone.
    /// </summary>
    public TimeSpan? ProbeTimeout { get; init; }

    public int? MissedProbesLimit { get; init; }

    /// <summary>How often the node tells the cluster its rooms and load.</summary>
    public TimeSpan ReportInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>An empty membership (a settings file's null) is none.</summary>
    public bool IsClustered => !string.IsNullOrEmpty(Membership);

    /// <summary>
    /// Implies IsClustered; with a null Membership both are false.
    /// </summary>
    public bool IsLocalhost => Membership == LocalhostMembership;
}
