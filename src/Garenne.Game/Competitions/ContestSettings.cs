namespace Garenne.Game.Competitions;

/// <summary>
/// The competition's values when the web service publishes none, and the event sign's dates: settings of
/// the run (a test or a tool replaces them), the design's values by default.
/// </summary>
public sealed class ContestSettings
{
    public DateTime Start { get; set; } = new(2021, 3, 1, 1, 0, 0, DateTimeKind.Utc);
    public DateTime End { get; set; } = new(2021, 4, 19, 1, 0, 0, DateTimeKind.Utc);
    public int PeriodMinutes { get; set; } = 15;
    public int MaxScore { get; set; } = 300;

    /// <summary>Eggs kept on the field during a game.</summary>
    public int FieldEggs { get; set; } = 10;
    public float GameSeconds { get; set; } = 180f;

    /// <summary>Start a game as soon as the player is admitted, without waiting for the schedule.</summary>
    public bool ForceLaunch { get; set; }

    /// <summary>The moment the menu's event sign counts down to.</summary>
    public DateTime SignTarget { get; set; } = new(2020, 12, 31, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>From the second day of each month of this year on, the sign says the event is over.</summary>
    public int SignEndYear { get; set; } = 2021;
    public int SignPeriodMinutes { get; set; } = 30;
    /// <summary>How long the sign's animation plays, in seconds.</summary>
    public float SignAnimationSeconds { get; set; } = 4f;

    public ContestSchedule DefaultSchedule => new(Start, End, PeriodMinutes, MaxScore);
}
