namespace Garenne.Game.EventWorld;

/// <summary>One event scene's cycle: how many rabbits start a countdown, its length, the end's delays.</summary>
public sealed record MiniGameSettings
{
    /// <summary>No rule ends a match before it has run this long.</summary>
    public const float MinimumMatchSeconds = 5f;

    public int PlayersToStart { get; init; } = 2;
    public float CountDownSeconds { get; init; } = 25f;
    public bool BigCountDown { get; init; } = true;
    public float BigCountDownFrom { get; init; } = 3f;
    /// <summary>From the end of a match to the rewards.</summary>
    public float RewardDelay { get; init; } = 5f;
    /// <summary>From the end of a match to the players' reset.</summary>
    public float ResetDelay { get; init; } = 15f;
    /// <summary>How long the end's announcement stays up.</summary>
    public float AnnouncementSeconds { get; init; } = 5f;
}
