/*
 * Runs the web service against a real database and checks what it stores, refuses and serves, with
 * the subclass's Postgres property choosing between PostgreSQL and SQLite. A test calls StartAsync
 * for a database and a running service, then drives both sides of it: HTTP requests as the game
 * would send them, and WebAdminCommands with the service's own options as an operator would. Where
 * replies are not proof enough, ExecuteRawAsync reads or alters the tables directly. Rules that
 * depend on time are tested with a ManualClock that starts at Noon and moves only when the test
 * advances it. What StartAsync creates is stacked for DisposeAsync, which releases it and then
 * fails the test if the collected log holds an error.
 */
using System.Data.Common;
using Garenne.Web.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Garenne.Web.Tests;

/// <summary>What the service keeps and which of it it serves: competitions, cloud saves, news. Each subclass picks the database.</summary>
public abstract class DataRulesTests : IAsyncLifetime
{
    /// <summary>
    /// Starting moment of the manual clocks. It falls on a whole second, so Iso loses nothing when
    /// it formats this value or an hour offset from it.
    /// </summary>
    static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// A stack because release must run backwards: the database is pushed before the service that
    /// uses it, so the service is popped and stopped first.
    /// </summary>
    readonly Stack<IAsyncDisposable> _cleanup = new();
    /// <summary>
    /// Shared by all services a test starts, so a message from a second start on the same database
    /// is found here too.
    /// </summary>
    readonly CollectingLogs _logs = new();

    /// <summary>
    /// Read when StartAsync creates a database, and by the backup test, whose expected outcome
    /// differs between the two.
    /// </summary>
    protected abstract bool Postgres { get; }

    /// <summary>
    /// Last database given to StartAsync, kept for a test that discards the returned one and later
    /// needs raw access. Null until StartAsync has run.
    /// </summary>
    TestDatabase? _db;

    /// <summary>
    /// Pass a database from an earlier call to start a second service on the same data; stop the
    /// first service before that. With none passed, a new one is created. The configure callback
    /// sets the options of this start only, so a second start must repeat whatever it still needs,
    /// such as the clock.
    /// </summary>
    async Task<(TestDatabase Db, TestService Service)> StartAsync(Action<WebServiceOptions>? configure = null, TestDatabase? db = null)
    {
        if (db == null)
        {
            db = await TestDatabase.CreateAsync(Postgres);
            // Pushed before the service starts, so a failed start still leaves the database to be
            // released. A database passed in is not pushed again, since the call that created it
            // already did so.
            _cleanup.Push(db);
        }
        _db = db;
        var service = await TestService.StartAsync(db.Options(configure), _logs);
        _cleanup.Push(service);
        return (db, service);
    }

    /// <summary>
    /// For commands that must succeed: any exit code but 0 fails the test, with the command and its
    /// output in the message. Tests that expect a refusal call WebAdminCommands.RunAsync through
    /// their own local helper and read the code.
    /// </summary>
    static async Task<string> AdminAsync(WebServiceOptions options, params string[] args)
    {
        var output = new StringWriter();
        var code = await WebAdminCommands.RunAsync(args, options, output);
        Assert.True(code == 0, $"admin {string.Join(' ', args)} exited with {code}: {output}");
        return output.ToString();
    }

    /// <summary>
    /// Converts to UTC before writing the literal Z and drops fractions of a second. Serves both as
    /// command argument and as expected text in command output, so both sides must keep this
    /// format.
    /// </summary>
    static string Iso(DateTimeOffset d) => d.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ");

    /// <summary>
    /// Names no competition: the service picks one by its clock, so the clock must stand inside an
    /// open competition's window when this is called.
    /// </summary>
    static async Task ScoreAsync(TestService s, (int Id, string Token) player, int score) =>
        Assert.Equal("OK", await s.PostOkAsync($"/kpw/event-score.php?type=insert-score&membre={player.Id}&score={score}", player.Token));

    /// <summary>
    /// Opens its own connection beside the service's and returns the first column of the first row,
    /// or null for a statement that yields no rows, such as UPDATE or DROP. The SQL is sent as
    /// written, so callers put only their own numbers and table names in it.
    /// </summary>
    static async Task<object?> ExecuteRawAsync(TestDatabase db, string sql)
    {
        await using DbConnection c = db.Postgres != null
            ? new NpgsqlConnection(db.Postgres)
            : new SqliteConnection($"Data Source={Path.Combine(db.Directory, "garenne-web.db")}");
        await c.OpenAsync();
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// Form fields for storing a record. The operation is "save" or "edit"; the record itself
    /// travels in the field that is also called "save".
    /// </summary>
    static (string, string)[] Save(string operation, int id, string record, string game = "kpw") =>
        [("operation", operation), ("game", game), ("id", id.ToString()), ("save", record)];

    static (string, string)[] Get(int id, string game = "kpw") => [("operation", "get"), ("game", game), ("id", id.ToString())];

    /// <summary>
    /// Each bad record is tried with both operations, and the stored record is read back after each
    /// try, so a refusal that still overwrote or cleared it would be caught at the exact case.
    /// </summary>
    [StoreFact]
    public async Task A_record_the_game_could_not_restore_is_refused_and_the_stored_one_kept()
    {
        var (_, s) = await StartAsync();
        var (id, token) = await s.AccountAsync("Prudente", "secret1");
        var kept = SaveRecords.Of("Prudente", eggs: 1234);
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Save("save", id, kept)));

        // Among the cases: no END marker, END in lower case, the last field cut off, too few
        // fields, and a word where a number belongs. Most are derived from a valid record, so a
        // single change is what makes them invalid.
        var refused = new[]
        {
            "",
            ";",
            "END",
            string.Join(';', Enumerable.Repeat("0", 40)),
            kept.Replace("END", "end"),
            kept[..kept.LastIndexOf(';')],
            "0;3;END;1;2;3",
            "1;2;trois",
        };
        foreach (var record in refused)
            foreach (var operation in new[] { "save", "edit" })
            {
                Assert.Equal("ERROR;" + Http.RefusalTexts.InvalidRecord,
                    await s.PostOkAsync("/cloudsave.php", token, Save(operation, id, record)));
                Assert.True(kept == await s.PostOkAsync("/cloudsave.php", token, Get(id)), $"after {operation} of \"{record}\"");
            }

        // What newer games may write beyond today's record is kept as sent.
        var accepted = new[]
        {
            SaveRecords.Of("Sans skin", skins: 0),
            SaveRecords.Of("Collectionneuse", skins: 40),
            SaveRecords.Of(new string('é', 300)),
            SaveRecords.Of(""),
            SaveRecords.Of("Lapin;avec;points-virgules"),
            SaveRecords.Of("Nouvelle") + ";valeur future;END;7",
        };
        // Every record replaces the previous one through "edit" and must come back character for
        // character, which rules out trimming, re-encoding or rewriting the fields on the way.
        foreach (var record in accepted)
        {
            Assert.True("OK" == await s.PostOkAsync("/cloudsave.php", token, Save("edit", id, record)), record);
            Assert.Equal(record, await s.PostOkAsync("/cloudsave.php", token, Get(id)));
        }
    }

    /// <summary>
    /// The allowance is three saves at once, with one more earned every 10 seconds. It is counted
    /// per account, and the clock stands still between the Advance calls, so the number of accepted
    /// saves is exact.
    /// </summary>
    [StoreFact]
    public async Task Only_the_configured_games_are_kept_one_record_each_at_a_bounded_rate()
    {
        var clock = new ManualClock(Noon);
        var (db, s) = await StartAsync(o =>
        {
            o.Clock = clock;
            o.SaveBurst = 3;
            o.SaveInterval = TimeSpan.FromSeconds(10);
        });
        var (id, token) = await s.AccountAsync("Econome", "secret1");
        var other = await s.AccountAsync("Voisine", "secret1");

        // The match is exact: a different case, a longer name or a path around the configured name
        // is refused for writing and reading alike. These five refused saves also use up no
        // allowance, since three saves still pass right after them.
        foreach (var game in new[] { "autre", "KPW", "kpw2", "", "../kpw" })
        {
            Assert.Equal("ERROR;" + Http.RefusalTexts.UnknownGame,
                await s.PostOkAsync("/cloudsave.php", token, Save("save", id, SaveRecords.Of("Econome"), game)));
            Assert.Equal("ERROR;" + Http.RefusalTexts.UnknownGame, await s.PostOkAsync("/cloudsave.php", token, Get(id, game)));
        }

        for (var i = 1; i <= 3; i++)
            Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Save("edit", id, SaveRecords.Of("Econome", eggs: i))));
        var (status, text) = await s.PostAsync("/cloudsave.php", token, Save("edit", id, SaveRecords.Of("Econome", eggs: 4)));
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, status);
        Assert.Equal("ERROR;" + Http.RefusalTexts.TooManySaves, text);
        // The refused fourth save changed nothing: the record is still the third one, with 3 eggs.
        Assert.Equal(SaveRecords.Of("Econome", eggs: 3), await s.PostOkAsync("/cloudsave.php", token, Get(id)));
        // Another account keeps its own allowance.
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", other.Token, Save("save", other.Id, SaveRecords.Of("Voisine"))));

        // Ten seconds earn back a single save: the one with 5 eggs passes and the one with 6 is
        // refused.
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Save("edit", id, SaveRecords.Of("Econome", eggs: 5))));
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests,
            (await s.PostAsync("/cloudsave.php", token, Save("edit", id, SaveRecords.Of("Econome", eggs: 6)))).Status);
        // Ten minutes refill the allowance to its three saves. The loop writes 7, 8 and 9 eggs, so
        // 9 is the value expected after the restart below.
        clock.Advance(TimeSpan.FromMinutes(10));
        for (var i = 0; i < 3; i++)
            Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Save("edit", id, SaveRecords.Of("Econome", eggs: 7 + i))));
        // All accepted saves went into one row, because a save replaces the account's record for
        // that game.
        Assert.Equal(1L, Convert.ToInt64(await ExecuteRawAsync(db, $"SELECT COUNT(*) FROM saves WHERE account_id = {id}")));
        // Stopped before another service opens the same database. The account's id and token are
        // used again afterwards, so they must outlive the process that issued them.
        await s.Host.StopAsync();

        // A second game, once configured, keeps a record of its own beside the first.
        var (_, again) = await StartAsync(o => o.SaveGames = "kpw, evenement", db);
        Assert.Equal("OK", await again.PostOkAsync("/cloudsave.php", token, Save("save", id, SaveRecords.Of("Evenement"), "evenement")));
        Assert.Equal(SaveRecords.Of("Econome", eggs: 9), await again.PostOkAsync("/cloudsave.php", token, Get(id)));
        Assert.Equal(SaveRecords.Of("Evenement"), await again.PostOkAsync("/cloudsave.php", token, Get(id, "evenement")));
        Assert.Equal(2L, Convert.ToInt64(await ExecuteRawAsync(db, $"SELECT COUNT(*) FROM saves WHERE account_id = {id}")));
    }

    /// <summary>
    /// The clock stays at Noon throughout. Both accounts receive a save and a score first, so the
    /// deletion has rows to remove for one and rows to spare for the other.
    /// </summary>
    [StoreFact]
    public async Task An_operator_sets_a_new_password_ending_its_sessions_and_deletes_an_account_with_all_it_holds()
    {
        var clock = new ManualClock(Noon);
        var (_, s) = await StartAsync(o => o.Clock = clock);
        var oubli = await s.AccountAsync("Oublieuse", "ancien-secret");
        var other = await s.AccountAsync("Voisine", "secret1");
        var record = SaveRecords.Of("Oublieuse", eggs: 12);
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", oubli.Token, Save("save", oubli.Id, record)));
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", other.Token, Save("save", other.Id, SaveRecords.Of("Voisine"))));
        await AdminAsync(s.Options, "competition", "create", "--start", Iso(Noon.AddHours(-1)), "--end", Iso(Noon.AddHours(1)));
        await ScoreAsync(s, oubli, 50);
        await ScoreAsync(s, other, 20);
        // Feeds the command's standard input, where the new password is read from, and returns the
        // exit code instead of insisting on 0.
        async Task<(int Code, string Output)> Admin(string input, params string[] args)
        {
            var output = new StringWriter();
            return (await WebAdminCommands.RunAsync(args, s.Options, output, new StringReader(input)), output.ToString());
        }
        async Task<string> Connect(string name, string password) =>
            await s.PostOkAsync("/connect.php", null, ("operation", "connectWithInt"), ("name", name), ("pwd", password));

        // Refused, nothing changed: a short password, none at all, an unknown account, an option it does not take.
        foreach (var (input, args) in new (string, string[])[]
        {
            ("court\n", ["account", "password", "Oublieuse"]),
            ("", ["account", "password", "Oublieuse"]),
            ("nouveau-secret\n", ["account", "password", "Personne"]),
            ("", ["account", "delete", "Personne"]),
            ("", ["account", "delete", "Oublieuse", "--force", "oui"]),
        })
            Assert.Equal(2, (await Admin(input, args)).Code);
        // Reading with the old token shows two things at once: the record is intact, and the
        // refused password changes ended no session.
        Assert.Equal(record, await s.PostOkAsync("/cloudsave.php", oubli.Token, Get(oubli.Id)));

        // The pseudo is typed in lower case and still finds the account; the reply shows it as it
        // was registered.
        var (code, said) = await Admin("nouveau-secret\n", "account", "password", "oublieuse");
        Assert.Equal(0, code);
        Assert.Equal($"account {oubli.Id} (Oublieuse): password set, sessions ended\n", said.ReplaceLineEndings("\n"));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await s.PostAsync("/cloudsave.php", oubli.Token, Get(oubli.Id))).Status);
        Assert.StartsWith("ERROR", await Connect("Oublieuse", "ancien-secret"));
        // Signs in to the existing account instead of creating one. The record is then read under
        // the same id, so a new password costs the player only the open sessions.
        var again = await s.AccountAsync("Oublieuse", "nouveau-secret", create: false);
        Assert.Equal(record, await s.PostOkAsync("/cloudsave.php", again.Token, Get(oubli.Id)));

        (code, said) = await Admin("", "account", "delete", oubli.Id.ToString());
        Assert.Equal(0, code);
        Assert.StartsWith($"account {oubli.Id} (Oublieuse) deleted", said);
        Assert.StartsWith("ERROR", await Connect("Oublieuse", "nouveau-secret"));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await s.PostAsync("/cloudsave.php", again.Token, Get(oubli.Id))).Status);
        // The competition is still open, so its live ranking must drop the deleted player at once.
        Assert.DoesNotContain("Oublieuse", await s.PostOkAsync("/kpw/event-score.php?type=get-top-plus"));
        Assert.DoesNotContain("Oublieuse", await AdminAsync(s.Options, "account", "list"));
        // Replies could hide leftover rows, so the tables that refer to an account are counted
        // directly.
        foreach (var table in new[] { "sessions", "saves", "competition_scores" })
            Assert.Equal(0L, Convert.ToInt64(await ExecuteRawAsync(_db!, $"SELECT COUNT(*) FROM {table} WHERE account_id = {oubli.Id}")));
        // The other account keeps everything.
        Assert.Equal(SaveRecords.Of("Voisine"), await s.PostOkAsync("/cloudsave.php", other.Token, Get(other.Id)));
        Assert.Contains("Voisine", await s.PostOkAsync("/kpw/event-score.php?type=get-top-plus"));
        // The pseudo is free again.
        await s.AccountAsync("Oublieuse", "secret2");
    }

    [StoreFact]
    public async Task A_backup_is_an_online_copy_of_the_SQLite_database_while_the_service_writes()
    {
        var (db, s) = await StartAsync();
        var (id, token) = await s.AccountAsync("Prudente", "secret1");
        var record = SaveRecords.Of("Prudente", eggs: 3);
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Save("save", id, record)));
        // Returns the exit code with the output, since refusals are part of what is tested.
        async Task<(int Code, string Output)> Backup(string file)
        {
            var output = new StringWriter();
            return (await WebAdminCommands.RunAsync(["backup", file], s.Options, output), output.ToString());
        }
        var copy = Path.Combine(db.Directory, "copie.db");
        // On PostgreSQL the command refuses with code 2 and points to pg_dump; the rest of the
        // test concerns a database file and does not apply.
        if (Postgres)
        {
            var (refusedCode, refusal) = await Backup(copy);
            Assert.Equal(2, refusedCode);
            Assert.Contains("pg_dump", refusal);
            return;
        }

        var (code, said) = await Backup(copy);
        Assert.True(code == 0, said);
        Assert.StartsWith($"backup of {Path.Combine(db.Directory, "garenne-web.db")} written to {copy} (", said);
        // No file with the .partial suffix may remain beside a finished copy.
        Assert.False(File.Exists(copy + ".partial"));
        // Written after the copy was taken: the service can still save, and the copy must go on
        // holding 3 eggs while the live database holds 4.
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Save("save", id, SaveRecords.Of("Prudente", eggs: 4))));
        // Read-only, so that checking cannot alter the copy, and unpooled, so that its file handle
        // is released on dispose and not kept in the connection pool.
        await using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            await c.OpenAsync();
            await using var q = c.CreateCommand();
            q.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", await q.ExecuteScalarAsync());
            q.CommandText = "SELECT record FROM saves";
            Assert.Equal(record, await q.ExecuteScalarAsync());
        }
        // The copy must stand alone in one file, with no write-ahead log beside it that would have
        // to be moved along.
        Assert.False(File.Exists(copy + "-wal"));

        // An existing target and a missing folder are both refused, and comparing the bytes shows
        // that the existing backup was left untouched.
        var before = await File.ReadAllBytesAsync(copy);
        foreach (var refused in new[] { copy, Path.Combine(db.Directory, "nowhere", "copie.db") })
            Assert.Equal(2, (await Backup(refused)).Code);
        Assert.Equal(before, await File.ReadAllBytesAsync(copy));
    }

    /// <summary>
    /// What counts is when a competition really closed, not its scheduled end or its number. Scores
    /// are sent at chosen hours so that each ranking names a different player and shows which
    /// competition was served.
    /// </summary>
    [StoreFact]
    public async Task The_final_ranking_and_gifts_are_those_of_the_competition_that_closed_last()
    {
        var clock = new ManualClock(Noon);
        var (_, s) = await StartAsync(o => o.Clock = clock);
        var players = new List<(int Id, string Token)>();
        foreach (var name in new[] { "Premier", "Second", "Troisieme", "Quatrieme" })
            players.Add(await s.AccountAsync(name, "secret1"));
        async Task Create(TimeSpan start, TimeSpan end) =>
            await AdminAsync(s.Options, "competition", "create", "--start", Iso(Noon + start), "--end", Iso(Noon + end));

        // The first is scheduled to end late but its operator closes it early; the second then runs and ends.
        await Create(TimeSpan.FromHours(-1), TimeSpan.FromHours(10));
        // At 12:00 the first is set for 11:00 to 22:00 and the second for 13:00 to 15:00. Ordering
        // by scheduled end would make the first the last one for good, though it is closed at
        // 12:00.
        await Create(TimeSpan.FromHours(1), TimeSpan.FromHours(3));
        await ScoreAsync(s, players[0], 10);
        await AdminAsync(s.Options, "competition", "close");
        Assert.Equal("10;Premier\n", await s.PostOkAsync("/kpw/gscores.php"));
        // Now 14:00, inside the second competition; two hours later, at 16:00, it has ended and
        // its ranking replaces the first one.
        clock.Advance(TimeSpan.FromHours(2));
        await ScoreAsync(s, players[1], 20);
        clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal("20;Second\n", await s.PostOkAsync("/kpw/gscores.php"));
        Assert.Equal("Second;2\n", await s.PostOkAsync("/kpw/gift.txt"));
        Assert.StartsWith("Second;2", await AdminAsync(s.Options, "gift", "list"));

        // Two that end while nobody asks close in the same check: the one that ended later is the last, whatever their numbers.
        await Create(TimeSpan.FromHours(4.5), TimeSpan.FromHours(7));
        // Created at 16:00: one runs 16:30 to 19:00, this one 17:00 to 18:00. The later number
        // therefore ends earlier, so choosing by number would give the wrong competition.
        await Create(TimeSpan.FromHours(5), TimeSpan.FromHours(6));
        // At 17:30 both are open when 30 is scored; at 18:30 only the longer one is, when 40 is
        // scored. At 20:00 the ranking of the longer one is expected, and it holds no line for the
        // 30.
        clock.Advance(TimeSpan.FromHours(1.5));
        await ScoreAsync(s, players[2], 30);
        clock.Advance(TimeSpan.FromHours(1));
        await ScoreAsync(s, players[3], 40);
        clock.Advance(TimeSpan.FromHours(1.5));
        Assert.Equal("40;Quatrieme\n", await s.PostOkAsync("/kpw/gscores.php"));
        Assert.Equal("Quatrieme;2\n", await s.PostOkAsync("/kpw/gift.txt"));
    }

    /// <summary>
    /// Builds a current database, takes it back to schema 1 by hand, then starts a service on it so
    /// that the upgrade runs on real rows.
    /// </summary>
    [StoreFact]
    public async Task A_database_of_the_first_schema_gets_the_real_closing_moments_of_its_competitions()
    {
        var clock = new ManualClock(Noon);
        var (db, s) = await StartAsync(o => o.Clock = clock);
        var player = await s.AccountAsync("Ancien", "secret1");
        await AdminAsync(s.Options, "competition", "create", "--start", Iso(Noon.AddHours(-2)), "--end", Iso(Noon.AddHours(1)));
        await AdminAsync(s.Options, "competition", "create", "--start", Iso(Noon.AddHours(-1)), "--end", Iso(Noon.AddHours(2)));
        await ScoreAsync(s, player, 7);
        // It is now 15:00, and the competitions ended at 13:00 and 14:00. The request that follows
        // makes the service close both before the tables are altered.
        clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal("7;Ancien\n", await s.PostOkAsync("/kpw/gscores.php"));
        await s.Host.StopAsync();

        // As the first schema left it: both closed by one late check, at the moment of the check.
        var late = (Noon + TimeSpan.FromHours(30)).ToUnixTimeMilliseconds();
        await ExecuteRawAsync(db, $"UPDATE competitions SET closed_at = {late}");
        await ExecuteRawAsync(db, "DROP INDEX competitions_closed");
        // The index has to go before the column it covers, because SQLite refuses to drop an
        // indexed column.
        await ExecuteRawAsync(db, "DROP INDEX accounts_name_fold");
        await ExecuteRawAsync(db, "ALTER TABLE accounts DROP COLUMN name_fold");
        // With only version 1 left on record, the next start takes the database for an old one and
        // upgrades it.
        await ExecuteRawAsync(db, "DELETE FROM schema_version WHERE version > 1");

        await StartAsync(o => o.Clock = clock, db);
        Assert.Contains(_logs.Entries, e => e.ToString().Contains($"schema 1 → {Storage.SqlWebStore.SchemaVersion}", StringComparison.Ordinal));
        // The options of the stopped service still lead to the same database. Each competition
        // must show its own end, 13:00 and 14:00, in place of the shared late moment.
        var list = await AdminAsync(s.Options, "competition", "list");
        Assert.Contains($"closed {Iso(Noon.AddHours(1))}", list);
        Assert.Contains($"closed {Iso(Noon.AddHours(2))}", list);
    }

    [StoreFact]
    public async Task A_news_picture_is_published_only_if_the_game_can_show_it_and_news_can_be_removed()
    {
        var (db, s) = await StartAsync();
        async Task<(int Code, string Output)> Admin(params string[] args)
        {
            var output = new StringWriter();
            return (await WebAdminCommands.RunAsync(args, s.Options, output), output.ToString());
        }
        // Splits the reply for the newest item: [0] is its number, [1] its title and [3] the
        // picture's address. Titles and texts used here must hold no semicolon, or the positions
        // shift.
        async Task<string[]> News() => (await s.PostOkAsync("/kpw/news.php")).Split(';');

        var published = 0;
        foreach (var picture in Engine.Tests.Web.TestPictures.All())
        {
            // The name has no extension, so the picture's format has to be recognised from its
            // bytes.
            var file = Path.Combine(db.Directory, "image");
            await File.WriteAllBytesAsync(file, picture.Bytes);
            var (code, output) = await Admin("news", "add", "--title", picture.Name, "--text", "Regarde !", "--picture", file);
            Assert.True(code == 0, $"{picture.Name}: {output}");
            // In a new database the numbers start at 1 and rise by one, so this count is also the
            // number of the newest item.
            published++;
            var news = await News();
            Assert.Equal([published.ToString(), picture.Name], news[..2]);
            // What the game downloads from the address in the reply, through its own decoder.
            var shown = Engine.Web.PictureDecoder.Decode(news[3], await s.Http.GetByteArrayAsync(news[3]));
            Assert.Equal((picture.Width, picture.Height), (shown.Width, shown.Height));
        }

        var good = Engine.Tests.Web.PngWriter.Write(8, 8, (x, y) => 0x336699FFu, new Engine.Tests.Web.PngFormat(2, 8));
        // Scrambled pixels compress badly, so half of the file really lacks rows. The product is
        // cut to 32 bits and its low byte set to 255: x = 2, y = 0 gives 0x3C6EF362, then
        // 0x3C6EF3FF.
        var noisy = Engine.Tests.Web.PngWriter.Write(32, 32, (x, y) => (uint)(x * 2654435761u ^ y * 40503u) | 0xFF, new Engine.Tests.Web.PngFormat(6, 8));
        // Each case fails for its own reason. The last is a well-formed image one pixel wider than
        // MaxSide and a single row high, so only its width can be the cause.
        var refused = new (string What, byte[] Bytes)[]
        {
            ("empty", []),
            ("text", "Joyeuses Pâques"u8.ToArray()),
            // Cut where rows are missing (a file cut only in its checksums still shows every pixel).
            ("cut PNG", noisy[..(noisy.Length / 2)]),
            ("PNG signature and garbage", [.. good[..8], .. "IHDR garbage"u8.ToArray()]),
            ("too wide", Engine.Tests.Web.PngWriter.Write(Engine.Web.PictureDecoder.MaxSide + 1, 1, (x, y) => 0xFFu, new Engine.Tests.Web.PngFormat(0, 1))),
        };
        foreach (var (what, bytes) in refused)
        {
            var file = Path.Combine(db.Directory, "refused.png");
            await File.WriteAllBytesAsync(file, bytes);
            var (code, output) = await Admin("news", "add", "--title", what, "--text", "Non", "--picture", file);
            Assert.True(code == 2, $"{what} was accepted");
            Assert.Contains("the game cannot show this picture", output);
        }
        // A device tells no length and never ends: refused by size after reading one byte past the limit.
        Assert.Equal((2, "picture over 2 MiB\n"),
            await Admin("news", "add", "--title", "zéro", "--text", "Non", "--picture", "/dev/zero"));
        // The newest number has not moved, so none of the refused pictures left a news item
        // behind.
        Assert.Equal(published.ToString(), (await News())[0]);

        // Removing the newest puts the one before it back; a later item still gets a number the game has never seen.
        var removedPicture = (await News())[3];
        Assert.Equal((0, $"news {published} removed\n"), await Admin("news", "remove", published.ToString()));
        Assert.Equal((published - 1).ToString(), (await News())[0]);
        // The picture goes with its item: the address that worked before the removal now answers
        // 404.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await s.Http.GetAsync(removedPicture)).StatusCode);
        // Exit codes tell the cases apart: 1 for a number that no longer exists, 2 for an argument
        // that is not a number or is missing.
        Assert.Equal(1, (await Admin("news", "remove", published.ToString())).Code);
        Assert.Equal(2, (await Admin("news", "remove", "premier")).Code);
        Assert.Equal(2, (await Admin("news", "remove")).Code);
        Assert.Equal(0, (await Admin("news", "add", "--title", "Après", "--text", "Nouvelle")).Code);
        // Numbers are not reused: if item 5 was the newest and is removed, the next one is 6,
        // although 4 was the highest left.
        Assert.Equal((published + 1).ToString(), (await News())[0]);
        // Removes all that remain, skipping the number already removed, which would exit with 1.
        for (var id = 1; id <= published + 1; id++)
            if (id != published)
                Assert.Equal(0, (await Admin("news", "remove", id.ToString())).Code);
        Assert.Equal([""], await News());
    }

    /// <summary>
    /// Nothing is prepared here because each test starts its own service with its own options.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        while (_cleanup.TryPop(out var item))
            await item.DisposeAsync();
        // Checked after everything has stopped, so errors logged during shutdown count too. It
        // also means the refusals provoked by the tests must be logged below Error.
        Assert.DoesNotContain(_logs.Lines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
    }
}
