namespace Garenne.Game.Competitions;

/// <summary>What the problem panel's retry sends again: the request in flight, or the one that failed.</summary>
public enum PendingRequest
{
    None,
    FetchScores,
    SubmitScore,
}
