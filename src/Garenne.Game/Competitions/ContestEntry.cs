using Garenne.Game.Online;

namespace Garenne.Game.Competitions;

/// <summary>One participant of the competition: account, name on the ranking, best score, and their cloud record in short.</summary>
public sealed record ContestEntry(int Id, string Pseudo, int Score, PlayerSummary Summary);
