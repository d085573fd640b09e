namespace Garenne.Game.Profile;

/// <summary>Facts decided at launch and read by the other scenes; one instance per app run.</summary>
public sealed class RunState
{
    public bool GamesServiceEnabled;
    public bool IsNewPlayer;
    public bool IsJustLaunched = true;
    public LaunchType Edition;
    public int SkinCount;
}
