using Garenne.Game.Texts;

namespace Garenne.Game.Friends;

/// <summary>Why hosting or joining did not happen, as the player reads it.</summary>
public sealed record LanRefusal(TextKey Text, params object?[] Args);
