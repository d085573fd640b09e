namespace Garenne.Game.Achievements;

/// <summary>One request that reached the games service: an achievement unlock or a score.</summary>
public readonly record struct GamesRequest(string Id, long Score, bool IsScore);
