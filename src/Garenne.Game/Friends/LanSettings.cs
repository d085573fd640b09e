namespace Garenne.Game.Friends;

/// <summary>Where a hosted game listens and where discovery asks; tests point them at loopback or a bridge of their own.</summary>
public sealed record LanSettings
{
    /// <summary>The address the room service listens on while hosting: every interface by default.</summary>
    public string ListenAddress { get; init; } = "0.0.0.0";

    /// <summary>The room service's port while hosting; guests join a found host on it.</summary>
    public int RoomPort { get; init; } = 5056;

    /// <summary>The port hosts answer discovery on, and the port the search asks.</summary>
    public int DiscoveryPort { get; init; } = 5057;

    /// <summary>Where the search sends its request: the local link's broadcast address by default.</summary>
    public string DiscoveryTarget { get; init; } = "255.255.255.255";

    /// <summary>The address the search's socket binds to; null binds every interface.</summary>
    public string? SearchAddress { get; init; }

    /// <summary>Scripted runs: the friends screen hosts this mode as it opens.</summary>
    public string? AutoHost { get; init; }

    /// <summary>Scripted runs: the friends screen searches and joins the first game it finds.</summary>
    public bool AutoJoin { get; init; }
}
