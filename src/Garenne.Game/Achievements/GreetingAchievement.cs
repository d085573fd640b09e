namespace Garenne.Game.Achievements;

/// <summary>Unlocks the greeting achievement when its screen starts.</summary>
public sealed class GreetingAchievement : GameBehaviour
{
    public AchievementsFacade? Achievements { get; init; }

    protected override void Start() => Achievements?.UnlockHello();
}
