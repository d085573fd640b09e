using Garenne.Game.Texts;

namespace Garenne.Game.Watch;

/// <summary>One match that may be watched: its room instance, the scene that shows it, its mode and its players.</summary>
public sealed record RunningMatch(string Room, int Instance, string Scene, TextKey Mode, int Players, int MaxPlayers);
