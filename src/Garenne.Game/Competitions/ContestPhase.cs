namespace Garenne.Game.Competitions;

public enum ContestPhase
{
    /// <summary>The service publishes no competition.</summary>
    None,
    BeforeOpening,
    Closed,
    /// <summary>Within the window, counting down to the next game.</summary>
    Countdown,
    /// <summary>A game starts in this frame.</summary>
    Start,
}
