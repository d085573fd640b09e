namespace Garenne.Game.Profile;

/// <summary>The edition this build runs as.</summary>
public enum LaunchType
{
    WithAchievements = 0,
    Standard = 1,
    Lite = 2,
}
