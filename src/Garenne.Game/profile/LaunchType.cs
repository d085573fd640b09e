namespace Garenne.Game.Profile;

/// <summary>The edition this build runs as.</summary>
public enum LaunchType
{
    WithSuccesVersion = 0,
    StandarVersion = 1,
    LiteVersion = 2,
}
