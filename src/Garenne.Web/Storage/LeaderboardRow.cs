/*
 * A player's best score on one board, read by SqlWebStore.GetLeaderboardAsync.
 */
namespace Garenne.Web.Storage;

public sealed record LeaderboardRow(string Player, int Score);
