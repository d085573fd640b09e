namespace Garenne.Game.EventWorld;

/// <summary>What a run may change of the event scenes (tests and benches: shorter cycles, no fallback).</summary>
public sealed record EventWorldSettings
{
    public MiniGameSettings Cycle { get; init; } = new();
    /// <summary>Fall back to a room on this device alone when the services cannot be reached.</summary>
    public bool AllowOffline { get; init; } = true;
    /// <summary>Phase lengths instead of the scene's own, for a game with a phase clock.</summary>
    public IReadOnlyList<float>? PhaseDurations { get; init; }
}
