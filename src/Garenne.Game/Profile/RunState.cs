namespace Garenne.Game.Profile;

/// <summary>Facts decided at launch and read by the other scenes; one instance per app run.</summary>
public sealed class RunState
{
    public bool GamesServiceEnabled { get; set; }
    public bool IsNewPlayer { get; set; }
    public bool IsJustLaunched { get; set; } = true;
    public LaunchType Edition { get; set; }
    public int SkinCount { get; set; }
}
