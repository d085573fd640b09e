using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>
/// A finished game placed in the ranking: the rows to show, the player's place (0-based, 100 when absent),
/// the end panel's title and body, the gift, and whether the podium achievement comes with it.
/// </summary>
public sealed record ContestOutcome(
    IReadOnlyList<ContestEntry> Rows, int Rank, int Previous, int Best, bool Improved,
    TextKey Title, TextKey Body, object?[] BodyArgs, int Gift, bool Podium);
