namespace Garenne.Game.Economy;

/// <summary>What a reward gives; stored as an int in content.</summary>
public enum RewardKind
{
    Tickets = 0,
    SkinEggs = 1,
    Skin = 2,
}
