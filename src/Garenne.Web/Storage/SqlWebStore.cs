/*
 * Implements the store's queries and updates as SQL text over plain ADO.NET, leaving to a subclass
 * the connection, the column types and, where several nodes share a database, the lock between
 * them. InitializeAsync must run first, since it brings the tables up to date. After that a public
 * method hands a delegate to ReadAsync or WriteAsync, which supplies a connection and, for work of
 * several statements, a transaction; the delegate builds its commands through Command and turns
 * rows into records. A subclass may override both runners, so a delegate must use only the
 * connection and transaction it is given.
 */
using System.Data;
using System.Data.Common;

namespace Garenne.Web.Storage;

/// <summary>The store over any ADO.NET database; the SQL is the subset SQLite and PostgreSQL share, always parameterised.</summary>
public abstract class SqlWebStore : IWebStore
{
    /// <summary>
    /// Replaces {ID} in the schema scripts. The inserts into accounts, competitions and news give
    /// no id and two of them read it back with RETURNING, so this type must make the database
    /// number rows by itself.
    /// </summary>
    protected abstract string IdColumn { get; }
    protected abstract string BlobType { get; }
    /// <summary>Appended to tables looked up only by their primary key.</summary>
    protected virtual string KeyedTable => "";

    /// <summary>
    /// Must return a connection that is already open; ReadAsync and WriteAsync own it from then on
    /// and dispose it after one piece of work.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync();

    /// <summary>A lock between nodes, held to the end of the transaction: around the migration, and the configured competition's creation.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction tx) => Task.CompletedTask;

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Brings the schema from whatever version it has to the latest, in one transaction: if a step
    /// fails, neither its tables nor its version row stay, and the next start begins again from the
    /// same version.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            // The lock comes before the version is read; otherwise two nodes starting together
            // could both read the old version and run the same steps.
            await LockSchemaAsync(c, tx);
            await Command(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)").ExecuteNonQueryAsync(ct);
            // MAX over an empty table gives one NULL row, which arrives as DBNull and counts as
            // version 0, so a new database runs the steps from the first.
            var current = await Command(c, tx, "SELECT MAX(version) FROM schema_version").ExecuteScalarAsync(ct);
            var version = current is null or DBNull ? 0 : Convert.ToInt32(current);
            if (version > SchemaScripts.Steps.Length)
                throw new SchemaTooNewException(version, SchemaScripts.Steps.Length);
            SchemaFound = version;
            // Step n leads from version n to n + 1. With five steps and a database at version 2,
            // Steps[2], [3] and [4] run and add rows 3, 4 and 5. A new step must therefore go at
            // the end of the array: one inserted earlier would shift the numbers that existing
            // databases have recorded.
            for (var step = version; step < SchemaScripts.Steps.Length; step++)
            {
                foreach (var sql in SchemaScripts.Steps[step])
                    await Command(c, tx, sql.Replace("{ID}", IdColumn).Replace("{BLOB}", BlobType).Replace("{KEYED}", KeyedTable)).ExecuteNonQueryAsync(ct);
                await Command(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", step + 1)).ExecuteNonQueryAsync(ct);
            }
            // Runs at each start, not only after a migration, because an older node sharing the
            // database can still add accounts without a fold key.
            await FillNameFoldsAsync(c, tx, ct);
            return 0;
        });
    }

    /// <summary>The schema version the database had when <see cref="InitializeAsync"/> opened it (0: a new database).</summary>
    public int SchemaFound { get; private set; }

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => SchemaScripts.Steps.Length;

    /// <summary>
    /// Gives a fold key to accounts made before it existed (or by an older node). When two old pseudos fold
    /// alike, the older account keeps the key and the other gets one that no pseudo can have (";" and its
    /// number): both still sign in by their exact stored pseudo, and nobody new can take either.
    /// </summary>
    static async Task FillNameFoldsAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        // The rows are collected and the reader closed before the first update, as a connection
        // may refuse a second command while a reader is open on it. Ordering by id is what gives
        // the older account the key.
        var pending = new List<(int Id, string Name)>();
        await using (var r = await Command(c, tx, "SELECT id, name FROM accounts WHERE name_fold IS NULL ORDER BY id").ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                pending.Add((I(r, 0), r.GetString(1)));
        foreach (var (id, name) in pending)
        {
            var normalised = Accounts.PseudoRules.Normalise(name);
            var fold = normalised == null ? null : Accounts.PseudoRules.FoldKey(normalised);
            // This query sees the updates made earlier in the same loop. If accounts 3 and 8 fold
            // alike, 3 finds the key free and takes it, then 8 finds it taken and gets ";8". A
            // pseudo that Normalise turns down with null gets the numbered key too.
            if (fold != null && await Command(c, tx, "SELECT 1 FROM accounts WHERE name_fold = @f", ("f", fold)).ExecuteScalarAsync(ct) != null)
                fold = null;
            await Command(c, tx, "UPDATE accounts SET name_fold = @f WHERE id = @id",
                ("f", fold ?? ";" + id.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("id", id)).ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>Connections that live long enough to keep their prepared commands, one per SQL text.</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> PreparedCommands = new();

    /// <summary>
    /// Call this for a connection that stays open and serves one operation at a time: its
    /// dictionary is not synchronised, and two callers with the same SQL would share one command
    /// object. The table holds its connections weakly, so an entry does not keep a dropped
    /// connection alive.
    /// </summary>
    protected static void KeepPreparedCommands(DbConnection c) => PreparedCommands.AddOrUpdate(c, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    /// <summary>
    /// Builds a command, or on a connection registered with KeepPreparedCommands reuses the one
    /// kept for exactly this SQL text. Parameter names are given without "@". On such a connection
    /// the reader of a command must be closed before the same SQL is asked for again, since the
    /// same object comes back.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        DbCommand? command;
        if (PreparedCommands.TryGetValue(c, out var kept))
        {
            // Three cases: a text not seen yet gets a new command, which is filled in below; a
            // known text with the same parameter names only takes new values and returns; a known
            // text with other names has its parameters cleared and built again.
            if (!kept.TryGetValue(sql, out command))
                kept[sql] = command = c.CreateCommand();
            else if (TryRebind(command, parameters))
            {
                // The kept command still holds the transaction of its last use, which may have
                // ended, so it is set each time, also to null.
                command.Transaction = tx;
                return command;
            }
            command.Parameters.Clear();
        }
        else
            command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            // Named as in the SQL text: SQLite then finds it at once instead of trying each prefix in turn.
            p.ParameterName = "@" + name;
            // ADO.NET expresses an SQL NULL as DBNull.Value, so a null argument such as a missing
            // picture or account id is translated here.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    /// <summary>A kept command called again with the same names keeps its parameters; only their values change.</summary>
    static bool TryRebind(DbCommand command, (string Name, object? Value)[] parameters)
    {
        var kept = command.Parameters;
        if (kept.Count != parameters.Length)
            return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            var keptName = kept[i].ParameterName;
            if (keptName.Length != parameters[i].Name.Length + 1 || !keptName.AsSpan(1).SequenceEqual(parameters[i].Name))
                return false;
        }
        for (var i = 0; i < parameters.Length; i++)
            kept[i].Value = parameters[i].Value ?? DBNull.Value;
        return true;
    }

    /// <summary>
    /// The connection is closed as soon as the work returns, so the work must read its rows into a
    /// list or record and never hand out the reader.
    /// </summary>
    protected virtual async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var c = await OpenAsync();
        return await work(c);
    }

    /// <param name="singleStatement">The work runs one statement, which the database makes atomic by itself.</param>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, bool singleStatement = false)
    {
        // The commit comes only after the work has returned. If it throws, the transaction is
        // disposed without a commit, which rolls it back, and the exception goes on to the caller.
        await using var c = await OpenAsync();
        // One statement is atomic by itself: a transaction around it would only add two round trips.
        if (singleStatement)
            return await work(c, null!);
        // Under read committed, a statement sees what other transactions have committed by the
        // time it starts. Work that checks first and writes later therefore needs a lock or a
        // guarded UPDATE, as in CreateCompetitionOnceAsync and CloseInAsync.
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
        var result = await work(c, tx);
        await tx.CommitAsync();
        return result;
    }

    /// <summary>
    /// For one statement with no result set; gives the number of rows touched, which callers
    /// compare with 0 to learn whether the row existed. The text must stay a single statement,
    /// because WriteAsync may run it without a transaction.
    /// </summary>
    Task<int> ExecuteAsync(string sql, params (string, object?)[] parameters) =>
        WriteAsync((c, tx) => Command(c, tx, sql, parameters).ExecuteNonQueryAsync(), singleStatement: true);

    /// <summary>
    /// GetValue with Convert accepts whichever integer type the provider returns for the column,
    /// where GetInt32 or GetInt64 may insist on an exact one. A NULL throws, so nullable columns
    /// are tested with IsDBNull first.
    /// </summary>
    static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    static int I(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));
    static DateTimeOffset T(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// ReadAccount reads these by position, and ListAccountsAsync expects its extra name_key right
    /// after them at index 7: a column added here changes both.
    /// </summary>
    const string AccountColumns = "id, name, password_hash, email, description, banned, created_at";

    static AccountRecord ReadAccount(DbDataReader r) =>
        new(I(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), I(r, 5) != 0, T(L(r, 6)));

    /// <summary>
    /// The condition becomes part of the SQL text, so callers pass a constant fragment and give the
    /// value as the parameter.
    /// </summary>
    async Task<AccountRecord?> FindAccountWhereAsync(string condition, (string, object?) parameter) =>
        await ReadAsync(async c =>
        {
            await using var r = await Command(c, null, $"SELECT {AccountColumns} FROM accounts WHERE {condition}", parameter).ExecuteReaderAsync();
            return await r.ReadAsync() ? ReadAccount(r) : null;
        });

    /// <summary>
    /// Lets the database decide whether the name is free: on a conflict the insert does nothing and
    /// RETURNING yields no row, so the scalar is null. Checking first with a SELECT would leave a
    /// gap in which another request could take the name.
    /// </summary>
    public Task<int?> CreateAccountAsync(string name, string nameKey, string nameFold, string passwordHash, long now) =>
        WriteAsync(async (c, tx) =>
        {
            var id = await Command(c, tx,
                "INSERT INTO accounts (name, name_key, name_fold, password_hash, created_at) VALUES (@n, @k, @f, @h, @t) ON CONFLICT DO NOTHING RETURNING id",
                ("n", name), ("k", nameKey), ("f", nameFold), ("h", passwordHash), ("t", now)).ExecuteScalarAsync();
            return id is null or DBNull ? (int?)null : Convert.ToInt32(id);
        }, singleStatement: true);

    public Task<AccountRecord?> FindAccountByNameAsync(string nameKey) => FindAccountWhereAsync("name_key = @k", ("k", nameKey));

    public Task<AccountRecord?> FindAccountByFoldAsync(string nameFold) => FindAccountWhereAsync("name_fold = @f", ("f", nameFold));

    public Task<AccountRecord?> FindAccountAsync(int id) => FindAccountWhereAsync("id = @id", ("id", id));

    /// <summary>
    /// Leaves the sessions alone, unlike ResetPasswordAsync, so the member stays signed in.
    /// </summary>
    public Task UpdatePasswordHashAsync(int id, string passwordHash) =>
        ExecuteAsync("UPDATE accounts SET password_hash = @h WHERE id = @id", ("h", passwordHash), ("id", id));

    public Task<IReadOnlyList<AccountRecord>> ListAccountsAsync(string? nameKeyPrefix, int limit) =>
        ReadAsync<IReadOnlyList<AccountRecord>>(async c =>
        {
            // The prefix is matched in C# rather than with LIKE so that "%" and "_" in pseudos stay literal.
            await using var r = await Command(c, null, $"SELECT {AccountColumns}, name_key FROM accounts ORDER BY id").ExecuteReaderAsync();
            var list = new List<AccountRecord>();
            // The limit counts matches, not rows scanned: with a prefix, the loop reads on in id
            // order until enough names match or the table ends. A limit of 0 gives an empty list
            // without reading a row.
            while (list.Count < limit && await r.ReadAsync())
                if (nameKeyPrefix == null || r.GetString(7).StartsWith(nameKeyPrefix, StringComparison.Ordinal))
                    list.Add(ReadAccount(r));
            return list;
        });

    /// <summary>
    /// The flag and the sessions change in one transaction, so no reader sees the account banned
    /// with its sessions still there. Lifting a ban does not bring them back; the member signs in
    /// again.
    /// </summary>
    public Task<bool> SetBannedAsync(int id, bool banned) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await Command(c, tx, "UPDATE accounts SET banned = @b WHERE id = @id", ("b", banned ? 1 : 0), ("id", id)).ExecuteNonQueryAsync();
            if (banned)
                await Command(c, tx, "DELETE FROM sessions WHERE account_id = @id", ("id", id)).ExecuteNonQueryAsync();
            return n > 0;
        });

    public Task<bool> DeleteAccountAsync(int id) =>
        WriteAsync(async (c, tx) =>
        {
            // Table names cannot be parameters, hence the fixed list put into the text. A new
            // table with an account_id must be added here, or its rows outlive the account. Places
            // in competition_results are not renumbered: removing the second leaves 1, 3, 4.
            foreach (var table in new[] { "sessions", "saves", "competition_scores", "competition_results", "achievements", "leaderboard_scores" })
                await Command(c, tx, $"DELETE FROM {table} WHERE account_id = @id", ("id", id)).ExecuteNonQueryAsync();
            return await Command(c, tx, "DELETE FROM accounts WHERE id = @id", ("id", id)).ExecuteNonQueryAsync() > 0;
        });

    public Task<bool> ResetPasswordAsync(int id, string passwordHash) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await Command(c, tx, "UPDATE accounts SET password_hash = @h WHERE id = @id", ("h", passwordHash), ("id", id)).ExecuteNonQueryAsync();
            await Command(c, tx, "DELETE FROM sessions WHERE account_id = @id", ("id", id)).ExecuteNonQueryAsync();
            return n > 0;
        });

    public async Task<bool> SetEmailAsync(int id, string email) =>
        await ExecuteAsync("UPDATE accounts SET email = @e WHERE id = @id", ("e", email), ("id", id)) > 0;

    public async Task<bool> SetDescriptionAsync(int id, string description) =>
        await ExecuteAsync("UPDATE accounts SET description = @d WHERE id = @id", ("d", description), ("id", id)) > 0;

    /// <summary>
    /// Both times take the same value, so a session that is never touched counts as idle from its
    /// creation.
    /// </summary>
    public Task CreateSessionAsync(string tokenHash, int accountId, long now) =>
        ExecuteAsync("INSERT INTO sessions (token_hash, account_id, created_at, last_used_at) VALUES (@h, @a, @t, @t)",
            ("h", tokenHash), ("a", accountId), ("t", now));

    /// <summary>
    /// The ban is tested in the join as well, so a session inserted after SetBannedAsync cleared
    /// them is still refused. FindSessionAsync reads the two columns by position.
    /// </summary>
    protected const string FindSessionSql =
        "SELECT s.account_id, s.last_used_at FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = @h AND a.banned = 0";

    public virtual Task<SessionRecord?> FindSessionAsync(string tokenHash) =>
        ReadAsync(async c =>
        {
            await using var r = await Command(c, null, FindSessionSql, ("h", tokenHash)).ExecuteReaderAsync();
            return await r.ReadAsync() ? new SessionRecord(I(r, 0), L(r, 1)) : (SessionRecord?)null;
        });

    public Task TouchSessionAsync(string tokenHash, long now) =>
        ExecuteAsync("UPDATE sessions SET last_used_at = @t WHERE token_hash = @h", ("t", now), ("h", tokenHash));

    public Task RevokeSessionAsync(string tokenHash) =>
        ExecuteAsync("DELETE FROM sessions WHERE token_hash = @h", ("h", tokenHash));

    /// <summary>
    /// Strictly before the limit: a session last used exactly at usedBefore stays.
    /// </summary>
    public Task<int> DeleteIdleSessionsAsync(long usedBefore) =>
        ExecuteAsync("DELETE FROM sessions WHERE last_used_at < @t", ("t", usedBefore));

    public Task<string?> GetSaveAsync(int accountId, string game) =>
        ReadAsync(async c => await Command(c, null, "SELECT record FROM saves WHERE account_id = @a AND game = @g",
            ("a", accountId), ("g", game)).ExecuteScalarAsync() as string);

    /// <summary>
    /// One upsert keyed by account and game: the first save inserts, a later one replaces record
    /// and time whatever they held, so the last write wins.
    /// </summary>
    public Task PutSaveAsync(int accountId, string game, string record, long now) =>
        ExecuteAsync(
            "INSERT INTO saves (account_id, game, record, updated_at) VALUES (@a, @g, @r, @t) " +
            "ON CONFLICT (account_id, game) DO UPDATE SET record = excluded.record, updated_at = excluded.updated_at",
            ("a", accountId), ("g", game), ("r", record), ("t", now));

    protected const string CompetitionColumns = "id, starts_at, ends_at, period_minutes, max_score, closed_at";
    /// <summary>
    /// The window includes its start and excludes its end. With 1000 to 2000, a time of 1000
    /// matches and 2000 does not; from 2000 on CloseDueCompetitionsAsync picks the competition up,
    /// so the two conditions must change together. When windows overlap, the latest start wins,
    /// then the highest id.
    /// </summary>
    protected const string CurrentCompetitionCondition = "WHERE closed_at IS NULL AND starts_at <= @n AND ends_at > @n ORDER BY starts_at DESC, id DESC LIMIT 1";

    /// <summary>A competition from <see cref="CompetitionColumns"/>, starting at column <paramref name="at"/>.</summary>
    protected static CompetitionRecord ReadCompetition(DbDataReader r, int at = 0) =>
        new(I(r, at), T(L(r, at + 1)), T(L(r, at + 2)), I(r, at + 3), I(r, at + 4), r.IsDBNull(at + 5) ? null : T(L(r, at + 5)));

    async Task<CompetitionRecord?> FindCompetitionAsync(string where, params (string, object?)[] parameters) =>
        await ReadAsync(async c =>
        {
            await using var r = await Command(c, null, $"SELECT {CompetitionColumns} FROM competitions {where}", parameters).ExecuteReaderAsync();
            return await r.ReadAsync() ? ReadCompetition(r) : null;
        });

    public Task<int> CreateCompetitionAsync(long start, long end, int periodMinutes, int maxScore) =>
        WriteAsync(async (c, tx) => Convert.ToInt32(await Command(c, tx,
            "INSERT INTO competitions (starts_at, ends_at, period_minutes, max_score) VALUES (@s, @e, @p, @m) RETURNING id",
            ("s", start), ("e", end), ("p", periodMinutes), ("m", maxScore)).ExecuteScalarAsync()), singleStatement: true);

    public Task<bool> CreateCompetitionOnceAsync(long start, long end, int periodMinutes, int maxScore) =>
        WriteAsync(async (c, tx) =>
        {
            // Nodes started together from the same settings: the first one makes it, under the lock between nodes.
            await LockSchemaAsync(c, tx);
            // Closed competitions count too, so restarting with the same settings does not open
            // again a window that was closed early.
            if (await Command(c, tx, "SELECT 1 FROM competitions WHERE starts_at = @s AND ends_at = @e", ("s", start), ("e", end)).ExecuteScalarAsync() != null)
                return false;
            await Command(c, tx, "INSERT INTO competitions (starts_at, ends_at, period_minutes, max_score) VALUES (@s, @e, @p, @m)",
                ("s", start), ("e", end), ("p", periodMinutes), ("m", maxScore)).ExecuteNonQueryAsync();
            return true;
        });

    public Task<IReadOnlyList<CompetitionRecord>> ListCompetitionsAsync() =>
        ReadAsync<IReadOnlyList<CompetitionRecord>>(async c =>
        {
            await using var r = await Command(c, null, $"SELECT {CompetitionColumns} FROM competitions ORDER BY id").ExecuteReaderAsync();
            var list = new List<CompetitionRecord>();
            while (await r.ReadAsync())
                list.Add(ReadCompetition(r));
            return list;
        });

    public Task<CompetitionRecord?> FindCurrentCompetitionAsync(long now) => FindCompetitionAsync(CurrentCompetitionCondition, ("n", now));

    /// <summary>Alone on its database, a node knows every score posted: its own count is enough.</summary>
    public virtual async Task<(CompetitionRecord? Competition, long ScoresVersion)> FindCurrentCompetitionAndScoresVersionAsync(long now) =>
        (await FindCurrentCompetitionAsync(now), 0);

    public Task<CompetitionRecord?> FindCurrentOrNextCompetitionAsync(long now) =>
        FindCompetitionAsync("WHERE closed_at IS NULL AND ends_at > @n ORDER BY starts_at DESC, id DESC LIMIT 1", ("n", now));

    public Task<CompetitionRecord?> FindLastClosedCompetitionAsync() =>
        FindCompetitionAsync("WHERE closed_at IS NOT NULL ORDER BY closed_at DESC, id DESC LIMIT 1");

    /// <summary>
    /// The WHERE on the update makes a lower or equal score change nothing. With 120 reached at
    /// time 5, another 120 at time 9 keeps time 5, which decides ties in the ranking; 130 at time
    /// 12 replaces both values.
    /// </summary>
    public virtual Task RecordScoreAsync(int competitionId, int accountId, int score, long now) =>
        ExecuteAsync(
            "INSERT INTO competition_scores (competition_id, account_id, best, reached_at) VALUES (@c, @a, @s, @t) " +
            "ON CONFLICT (competition_id, account_id) DO UPDATE SET best = excluded.best, reached_at = excluded.reached_at " +
            "WHERE excluded.best > competition_scores.best",
            ("c", competitionId), ("a", accountId), ("s", score), ("t", now));

    /// <summary>
    /// The LEFT JOIN keeps members who have no save for this game, with an empty record. The order,
    /// best score and then earliest reached, is the same as in CloseInAsync, so the live and final
    /// rankings break ties alike.
    /// </summary>
    public Task<IReadOnlyList<TopRow>> GetTopAsync(int competitionId, string game, int limit) =>
        ReadAsync<IReadOnlyList<TopRow>>(async c =>
        {
            await using var r = await Command(c, null,
                "SELECT s.account_id, s.best, a.name, v.record FROM competition_scores s " +
                "JOIN accounts a ON a.id = s.account_id " +
                "LEFT JOIN saves v ON v.account_id = s.account_id AND v.game = @g " +
                "WHERE s.competition_id = @c AND a.banned = 0 " +
                "ORDER BY s.best DESC, s.reached_at ASC, s.account_id ASC LIMIT @n",
                ("g", game), ("c", competitionId), ("n", limit)).ExecuteReaderAsync();
            var list = new List<TopRow>();
            while (await r.ReadAsync())
                list.Add(new TopRow(I(r, 0), I(r, 1), r.GetString(2), r.IsDBNull(3) ? "" : r.GetString(3)));
            return list;
        });

    public Task<bool> CloseCompetitionAsync(int competitionId, long now, int rankingLimit) =>
        WriteAsync((c, tx) => CloseInAsync(c, tx, competitionId, now, rankingLimit));

    /// <summary>
    /// Needs a transaction around it, so that the closing mark and the ranking rows are committed
    /// together. For an end at 2000, closing at 1500 records 1500, and closing at 2300 records
    /// 2000.
    /// </summary>
    static async Task<bool> CloseInAsync(DbConnection c, DbTransaction tx, int competitionId, long now, int rankingLimit)
    {
        // The guarded update makes the ranking be written once even when several nodes close together.
        // Scores stop at the scheduled end, so one closed after it (noticed late) closed at its end.
        var closed = await Command(c, tx,
            "UPDATE competitions SET closed_at = CASE WHEN ends_at < @t THEN ends_at ELSE @t END WHERE id = @c AND closed_at IS NULL",
            ("t", now), ("c", competitionId)).ExecuteNonQueryAsync();
        // No row was changed: the id is unknown, or closed_at was already set and the ranking
        // belongs to whoever set it.
        if (closed == 0)
            return false;
        var rows = new List<(int Account, string Name, int Score)>();
        await using (var r = await Command(c, tx,
            "SELECT s.account_id, a.name, s.best FROM competition_scores s JOIN accounts a ON a.id = s.account_id " +
            "WHERE s.competition_id = @c AND a.banned = 0 AND s.best > 0 " +
            "ORDER BY s.best DESC, s.reached_at ASC, s.account_id ASC LIMIT @n",
            ("c", competitionId), ("n", rankingLimit)).ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
                rows.Add((I(r, 0), r.GetString(1), I(r, 2)));
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var place = i + 1;
            // Place 1 gives 2, places 2 and 3 give 1, places 4 to 10 give 0, and from 11 on it is
            // −1.
            var gift = place == 1 ? 2 : place <= 3 ? 1 : place <= 10 ? 0 : -1;
            // The name is copied into the result, so GetFinalRankingAsync needs no join and shows
            // the name as it was at closing.
            await Command(c, tx,
                "INSERT INTO competition_results (competition_id, place, account_id, name, score, gift_level) VALUES (@c, @p, @a, @n, @s, @g)",
                ("c", competitionId), ("p", place), ("a", rows[i].Account), ("n", rows[i].Name), ("s", rows[i].Score), ("g", gift))
                .ExecuteNonQueryAsync();
        }
        return true;
    }

    /// <summary>
    /// Lists the due ids first, then closes each in a transaction of its own: a failure leaves the
    /// earlier ones closed and the rest for the next call. An id that another node closed in
    /// between gives false and is not counted.
    /// </summary>
    public async Task<int> CloseDueCompetitionsAsync(long now, int rankingLimit)
    {
        var due = await ReadAsync(async c =>
        {
            await using var r = await Command(c, null, "SELECT id FROM competitions WHERE closed_at IS NULL AND ends_at <= @n ORDER BY id",
                ("n", now)).ExecuteReaderAsync();
            var ids = new List<int>();
            while (await r.ReadAsync())
                ids.Add(I(r, 0));
            return ids;
        });
        var count = 0;
        foreach (var id in due)
            if (await CloseCompetitionAsync(id, now, rankingLimit))
                count++;
        return count;
    }

    /// <summary>
    /// Gives an empty list while the competition is open, since only closing writes these rows, and
    /// for an unknown id.
    /// </summary>
    public Task<IReadOnlyList<RankingRow>> GetFinalRankingAsync(int competitionId) =>
        ReadAsync<IReadOnlyList<RankingRow>>(async c =>
        {
            await using var r = await Command(c, null,
                "SELECT place, account_id, name, score, gift_level FROM competition_results WHERE competition_id = @c ORDER BY place",
                ("c", competitionId)).ExecuteReaderAsync();
            var list = new List<RankingRow>();
            while (await r.ReadAsync())
                list.Add(new RankingRow(I(r, 0), I(r, 1), r.GetString(2), I(r, 3), I(r, 4)));
            return list;
        });

    public Task<int> AddNewsAsync(string title, string text, StoredPicture? picture, long now) =>
        WriteAsync(async (c, tx) => Convert.ToInt32(await Command(c, tx,
            "INSERT INTO news (title, body, picture, picture_type, created_at) VALUES (@ti, @b, @p, @pt, @t) RETURNING id",
            ("ti", title), ("b", text), ("p", picture?.Bytes), ("pt", picture?.ContentType), ("t", now)).ExecuteScalarAsync()), singleStatement: true);

    /// <summary>
    /// Takes picture_type in place of the picture, so that listing news does not load the image
    /// bytes. AddNewsAsync sets both or neither, which lets ReadNews tell from the type whether
    /// there is a picture.
    /// </summary>
    const string NewsColumns = "id, title, body, picture_type, created_at";

    static NewsItem ReadNews(DbDataReader r) => new(I(r, 0), r.GetString(1), r.GetString(2), !r.IsDBNull(3), T(L(r, 4)));

    /// <summary>
    /// Latest means the highest id, not the greatest created_at.
    /// </summary>
    public async Task<NewsItem?> GetLatestNewsAsync() => (await ListNewsAsync(1)).FirstOrDefault();

    public Task<IReadOnlyList<NewsItem>> ListNewsAsync(int limit) =>
        ReadAsync<IReadOnlyList<NewsItem>>(async c =>
        {
            await using var r = await Command(c, null, $"SELECT {NewsColumns} FROM news ORDER BY id DESC LIMIT @n", ("n", limit)).ExecuteReaderAsync();
            var list = new List<NewsItem>();
            while (await r.ReadAsync())
                list.Add(ReadNews(r));
            return list;
        });

    /// <summary>
    /// Null both for an unknown item and for one without a picture; the condition on picture also
    /// keeps a NULL away from the byte array cast.
    /// </summary>
    public Task<StoredPicture?> GetNewsPictureAsync(int id) =>
        ReadAsync(async c =>
        {
            await using var r = await Command(c, null, "SELECT picture, picture_type FROM news WHERE id = @id AND picture IS NOT NULL",
                ("id", id)).ExecuteReaderAsync();
            return await r.ReadAsync() ? new StoredPicture((byte[])r.GetValue(0), r.GetString(1)) : null;
        });

    public async Task<bool> DeleteNewsAsync(int id) =>
        await ExecuteAsync("DELETE FROM news WHERE id = @id", ("id", id)) > 0;

    public Task<string?> GetSettingAsync(string key) =>
        ReadAsync(async c => await Command(c, null, "SELECT value FROM settings WHERE key = @k", ("k", key)).ExecuteScalarAsync() as string);

    /// <summary>
    /// Null removes the row, so GetSettingAsync then answers null as for a key that was never set.
    /// </summary>
    public Task SetSettingAsync(string key, string? value) =>
        value == null
            ? ExecuteAsync("DELETE FROM settings WHERE key = @k", ("k", key))
            : ExecuteAsync("INSERT INTO settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                ("k", key), ("v", value));

    /// <summary>
    /// Unlocking again changes nothing, so the first unlock time stays and with it the order in
    /// ListAchievementsAsync.
    /// </summary>
    public Task UnlockAchievementAsync(int accountId, string achievement, long now) =>
        ExecuteAsync("INSERT INTO achievements (account_id, achievement, unlocked_at) VALUES (@a, @n, @t) ON CONFLICT (account_id, achievement) DO NOTHING",
            ("a", accountId), ("n", achievement), ("t", now));

    public Task<IReadOnlyList<string>> ListAchievementsAsync(int accountId) =>
        ReadAsync<IReadOnlyList<string>>(async c =>
        {
            await using var r = await Command(c, null, "SELECT achievement FROM achievements WHERE account_id = @a ORDER BY unlocked_at, achievement",
                ("a", accountId)).ExecuteReaderAsync();
            var list = new List<string>();
            while (await r.ReadAsync())
                list.Add(r.GetString(0));
            return list;
        });

    /// <summary>
    /// The row belongs to the board and the player name, not to the account. Only a strictly better
    /// score updates it, and then account_id follows that score, becoming null if it was posted
    /// without an account.
    /// </summary>
    public Task PostLeaderboardScoreAsync(string board, string player, int? accountId, int score, long now) =>
        ExecuteAsync(
            "INSERT INTO leaderboard_scores (board, player, account_id, best, reached_at) VALUES (@b, @p, @a, @s, @t) " +
            "ON CONFLICT (board, player) DO UPDATE SET best = excluded.best, reached_at = excluded.reached_at, account_id = excluded.account_id " +
            "WHERE excluded.best > leaderboard_scores.best",
            ("b", board), ("p", player), ("a", accountId), ("s", score), ("t", now));

    public Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string board, int limit) =>
        ReadAsync<IReadOnlyList<LeaderboardRow>>(async c =>
        {
            await using var r = await Command(c, null,
                "SELECT player, best FROM leaderboard_scores WHERE board = @b ORDER BY best DESC, reached_at ASC, player ASC LIMIT @n",
                ("b", board), ("n", limit)).ExecuteReaderAsync();
            var list = new List<LeaderboardRow>();
            while (await r.ReadAsync())
                list.Add(new LeaderboardRow(r.GetString(0), I(r, 1)));
            return list;
        });
}
