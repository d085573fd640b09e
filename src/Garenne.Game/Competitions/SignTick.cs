using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>What the event sign shows in one frame, and whether its animation starts.</summary>
public readonly record struct SignTick(bool Fire, TextKey Text, object?[] Args);
