using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>What one frame of the waiting view shows, and whether a game starts.</summary>
public readonly record struct ContestTick(ContestPhase Phase, TextKey Text, object?[] Args);
