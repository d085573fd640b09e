namespace Garenne.Game.EventWorld;

/// <summary>How a match ended, as every client accepted it.</summary>
/// <param name="StartedAt">The match's start time: one end per start.</param>
/// <param name="IsTeam">Won by a team (its position) rather than a rabbit (its view id, -1 for nobody).</param>
/// <param name="Winner">The winning rabbit here, if it still exists.</param>
/// <param name="Played">This client's rabbit was in the match (not one that came in to watch).</param>
public sealed record MatchEnd(double StartedAt, bool IsTeam, int Id, EventRabbit? Winner, bool Played)
{
    public bool Nobody => !IsTeam && Id == -1;

    /// <summary>Won by a team that this client's rabbit was in.</summary>
    public bool MyTeamWon { get; init; }
}
