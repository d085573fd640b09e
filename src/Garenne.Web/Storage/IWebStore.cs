namespace Garenne.Web.Storage;

/// <summary>Everything the service keeps. Times are Unix milliseconds, UTC.</summary>
public interface IWebStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Null when the name key or the fold key is taken.</summary>
    Task<int?> CreateAccountAsync(string name, string nameKey, string nameFold, string passwordHash, long now);
    Task<AccountRecord?> FindAccountByNameAsync(string nameKey);
    /// <summary>The account whose normalised, case-folded pseudo is <paramref name="nameFold"/>.</summary>
    Task<AccountRecord?> FindAccountByFoldAsync(string nameFold);
    Task<AccountRecord?> FindAccountAsync(int id);
    Task UpdatePasswordHashAsync(int id, string passwordHash);
    Task<IReadOnlyList<AccountRecord>> ListAccountsAsync(string? nameKeyPrefix, int limit);
    /// <summary>Banning also revokes every session of the account.</summary>
    Task<bool> SetBannedAsync(int id, bool banned);
    /// <summary>Removes the account with its sessions, saves, scores, results and achievements; false when there was none.</summary>
    Task<bool> DeleteAccountAsync(int id);
    /// <summary>Sets a new password hash and ends every session of the account; false when there is no such account.</summary>
    Task<bool> ResetPasswordAsync(int id, string passwordHash);
    Task<bool> SetEmailAsync(int id, string email);
    Task<bool> SetDescriptionAsync(int id, string description);

    Task CreateSessionAsync(string tokenHash, int accountId, long now);
    /// <summary>The session with its account, or null when unknown or the account is banned.</summary>
    Task<SessionRecord?> FindSessionAsync(string tokenHash);
    Task TouchSessionAsync(string tokenHash, long now);
    Task RevokeSessionAsync(string tokenHash);
    Task<int> DeleteIdleSessionsAsync(long usedBefore);

    Task<string?> GetSaveAsync(int accountId, string game);
    Task PutSaveAsync(int accountId, string game, string record, long now);

    Task<int> CreateCompetitionAsync(long start, long end, int periodMinutes, int maxScore);
    /// <summary>Creates the competition unless one with the same window exists; false when it did. Atomic across nodes.</summary>
    Task<bool> CreateCompetitionOnceAsync(long start, long end, int periodMinutes, int maxScore);
    Task<IReadOnlyList<CompetitionRecord>> ListCompetitionsAsync();
    /// <summary>The open competition whose window holds <paramref name="now"/>, latest start first.</summary>
    Task<CompetitionRecord?> FindCurrentCompetitionAsync(long now);
    /// <summary>
    /// The current competition, and a version of the scores that moves after every score posted to any
    /// node sharing the store, read before any ranking that follows: a reply kept for an older version is stale.
    /// </summary>
    Task<(CompetitionRecord? Competition, long ScoresVersion)> FindCurrentCompetitionAndScoresVersionAsync(long now);
    /// <summary>The open competition that runs now or starts next.</summary>
    Task<CompetitionRecord?> FindCurrentOrNextCompetitionAsync(long now);
    /// <summary>The competition that closed last: by an operator's early close, or at its scheduled end.</summary>
    Task<CompetitionRecord?> FindLastClosedCompetitionAsync();
    /// <summary>Keeps the member's best; a better score also moves the time it was reached.</summary>
    Task RecordScoreAsync(int competitionId, int accountId, int score, long now);
    Task<IReadOnlyList<TopRow>> GetTopAsync(int competitionId, string game, int limit);
    /// <summary>Closes the competition and writes its final ranking once; false when it was closed already or is unknown.</summary>
    Task<bool> CloseCompetitionAsync(int competitionId, long now, int rankingLimit);
    /// <summary>Closes every open competition whose end has passed.</summary>
    Task<int> CloseDueCompetitionsAsync(long now, int rankingLimit);
    Task<IReadOnlyList<RankingRow>> GetFinalRankingAsync(int competitionId);

    Task<int> AddNewsAsync(string title, string text, StoredPicture? picture, long now);
    Task<NewsItem?> GetLatestNewsAsync();
    Task<IReadOnlyList<NewsItem>> ListNewsAsync(int limit);
    Task<StoredPicture?> GetNewsPictureAsync(int id);
    /// <summary>False when there is no such item. Numbers are never given again, so a later item is always newer for the game.</summary>
    Task<bool> DeleteNewsAsync(int id);

    Task<string?> GetSettingAsync(string key);
    Task SetSettingAsync(string key, string? value);

    Task UnlockAchievementAsync(int accountId, string achievement, long now);
    Task<IReadOnlyList<string>> ListAchievementsAsync(int accountId);
    Task PostLeaderboardScoreAsync(string board, string player, int? accountId, int score, long now);
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string board, int limit);
}
