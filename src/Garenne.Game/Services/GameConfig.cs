using Garenne.Game.Profile;

namespace Garenne.Game.Services;

/// <summary>Build and command-line settings of one app run.</summary>
public sealed class GameConfig
{
    /// <summary>The app's version string, sent to the version check and shown by the version label.</summary>
    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>Base address of the web service, without a trailing slash.</summary>
    public string WebBaseAddress { get; set; } = "http://127.0.0.1:8080";

    /// <summary>Room service address.</summary>
    public string RoomHost { get; set; } = "127.0.0.1";
    public int RoomPort { get; set; } = 5056;
    /// <summary>Room nodes tried in turn when one cannot be reached; empty: RoomHost and RoomPort alone.</summary>
    public IReadOnlyList<Garenne.Net.RoomEndpoint> RoomEndpoints { get; set; } = [];
    /// <summary>Hosting and finding games on the local network.</summary>
    public Friends.LanSettings Lan { get; set; } = new();
    /// <summary>App key and version the room service lets in.</summary>
    public string RoomKey { get; set; } = "garenne";
    public string RoomVersion { get; set; } = "1";

    /// <summary>The edition the launch scene is configured as.</summary>
    public LaunchType Edition { get; init; } = LaunchType.WithAchievements;

    /// <summary>False on platforms where the launch skips the version check.</summary>
    public bool VersionCheckPlatform { get; init; } = OperatingSystem.IsWindows() || OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>The bot steers the local rabbit (tests, benchmarks, load).</summary>
    public bool Bot { get; set; }

    /// <summary>The year of the advent calendar and the competition; the current year when null.</summary>
    public int? EventYear { get; set; }

    /// <summary>The competition starts its game as soon as the player is admitted, without waiting for the schedule.</summary>
    public bool ContestNow { get; set; }

    /// <summary>The nickname whose owner sees the hidden skin on their own rabbit in rooms; none when null.</summary>
    public string? ReservedPseudo { get; set; }

    /// <summary>Key and IV protecting the stored account number; every installation that shares cloud saves uses the same pair.</summary>
    public byte[] AccountKey { get; init; } = Online.AccountNumberProtection.DefaultKey;
    public byte[] AccountIv { get; init; } = Online.AccountNumberProtection.DefaultIv;

    public string Url(string path) => WebBaseAddress.TrimEnd('/') + path;

    /// <summary>A bot player beside this one: the same services, room nodes and edition, steered by its bot.</summary>
    public GameConfig ForBot() => new()
    {
        AppVersion = AppVersion,
        WebBaseAddress = WebBaseAddress,
        RoomHost = RoomHost,
        RoomPort = RoomPort,
        RoomEndpoints = RoomEndpoints,
        RoomKey = RoomKey,
        RoomVersion = RoomVersion,
        Edition = Edition,
        VersionCheckPlatform = VersionCheckPlatform,
        AccountKey = AccountKey,
        AccountIv = AccountIv,
        Bot = true,
        EventYear = EventYear,
    };
}
