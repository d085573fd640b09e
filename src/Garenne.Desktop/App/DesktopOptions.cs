using Garenne.Game.Profile;
using Garenne.Net;

namespace Garenne.Desktop.App;

/// <summary>What the command line and the settings file asked for.</summary>
public sealed class DesktopOptions
{
    public string DataDirectory { get; set; } = DefaultDataDirectory();
    public string? ProfileDirectory { get; set; }
    public LaunchType Edition { get; set; } = LaunchType.WithAchievements;
    /// <summary>A shared web service; null hosts one in this process.</summary>
    public string? Server { get; set; }
    /// <summary>A shared room service; null hosts one in this process.</summary>
    /// <summary>Shared room nodes, tried in turn; null: the room service runs in the game.</summary>
    public IReadOnlyList<RoomEndpoint>? Rooms { get; set; }
    /// <summary>Where a hosted game listens and where the search for games on the local network asks.</summary>
    public Garenne.Game.Friends.LanSettings Lan { get; set; } = new();
    public bool Headless { get; set; }
    public bool Fast { get; set; }
    public double? ExitAfterSeconds { get; set; }
    public string? ExitOnScene { get; set; }
    public bool ExitOnWinner { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? FrameLogPath { get; set; }
    /// <summary>No vertical sync and no pacing: frames as fast as they draw, for measuring.</summary>
    public bool Uncapped { get; set; }
    public string? FirstScene { get; set; }
    public bool Bot { get; set; }
    public bool ContestNow { get; set; }
    /// <summary>Headless bot players added in this process (the egg-hunt world).</summary>
    public int Bots { get; set; }
    public int? Seed { get; set; }
    public int? EventYear { get; set; }
    /// <summary>Opens every screen by keyboard and by pad, prints what it could not reach or leave, and quits.</summary>
    public bool WalkScreens { get; set; }
    /// <summary>A button pressed a second into the run (a panel in a screenshot).</summary>
    public string? Press { get; set; }
    /// <summary>The local time the run starts at (screenshots of the night sky, a December calendar); the clock then runs on.</summary>
    public DateTime? Clock { get; set; }
    /// <summary>Why the settings file was ignored (the game then runs on the defaults); null when it was read or absent.</summary>
    public string? SettingsProblem { get; set; }
    public string? SettingsFile { get; set; }
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }

    public string EffectiveProfileDirectory => ProfileDirectory ?? Path.Combine(DataDirectory, "profile");

    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "garenne-user");
        return Path.Combine(root, "Garenne");
    }
}
