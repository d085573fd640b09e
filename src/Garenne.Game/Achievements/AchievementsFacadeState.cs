namespace Garenne.Game.Achievements;

/// <summary>The run's last started achievements facade.</summary>
public sealed class AchievementsFacadeState
{
    public AchievementsFacade? Instance { get; set; }
}
