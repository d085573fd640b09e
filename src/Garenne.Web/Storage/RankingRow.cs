namespace Garenne.Web.Storage;

/// <summary>A place of a closed competition; <see cref="GiftLevel"/> is −1 beyond the gifted places.</summary>
public sealed record RankingRow(int Place, int AccountId, string Name, int Score, int GiftLevel);
