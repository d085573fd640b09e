/*
 * Runs the web service against a real database and checks its replies as the game would read them,
 * piece by piece and line by line. A subclass chooses the database kind; each test then calls
 * StartAsync, which makes a fresh database and a service on it and registers both for disposal.
 * Game traffic goes through HTTP, while AdminAsync runs operator commands in-process on the same
 * options, so their effect shows in the next request. Tests that depend on time pass a manual
 * clock or a window around the present. DisposeAsync undoes everything in reverse order after the
 * test.
 */
using System.Net;
using System.Text;
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

/// <summary>The service's requests on a real database; each subclass picks the database.</summary>
public abstract class ServiceTests : IAsyncLifetime
{
    /// <summary>
    /// A Thursday, which the rolling competition test relies on for its week limits.
    /// </summary>
    static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// A stack, because the service must go before the database it uses: StartAsync pushes the
    /// database first, so it is popped last.
    /// </summary>
    readonly Stack<IAsyncDisposable> _cleanup = new();

    /// <summary>
    /// True runs the tests on PostgreSQL, false on an SQLite file in the test's own directory.
    /// </summary>
    protected abstract bool Postgres { get; }

    /// <summary>
    /// The configure callback changes the options before the service starts, so it is the place for
    /// limits, clocks and competition windows. Pass logs only when the test wants to read what the
    /// service wrote.
    /// </summary>
    protected async Task<(TestDatabase Db, TestService Service)> StartAsync(Action<WebServiceOptions>? configure = null, CollectingLogs? logs = null)
    {
        var db = await TestDatabase.CreateAsync(Postgres);
        // Pushed before the service starts, so a failed start still leaves the database to be
        // disposed.
        _cleanup.Push(db);
        var service = await TestService.StartAsync(db.Options(configure), logs);
        _cleanup.Push(service);
        return (db, service);
    }

    /// <summary>
    /// Gives back the exit code and all the output instead of asserting, because callers expect
    /// success in some cases and refusal in others. Zero means the command was done.
    /// </summary>
    static async Task<(int Code, string Output)> AdminAsync(WebServiceOptions options, params string[] args)
    {
        var output = new StringWriter();
        var code = await WebAdminCommands.RunAsync(args, options, output);
        return (code, output.ToString());
    }

    [StoreFact]
    public async Task Accounts_answer_sign_up_sign_in_details_and_sign_out_as_the_game_reads_them()
    {
        var (_, s) = await StartAsync();
        var (id, token) = await s.AccountAsync("Lapinou", "secret1");
        Assert.True(id > 0);
        // With an alphabet of 64 signs each character carries 6 bits, so 22 characters hold 132
        // bits and 21 would hold only 126.
        Assert.True(token.Length >= 22, "a token of at least 128 bits");

        // The first row differs from the stored pseudo only by case, so it counts as taken. The
        // others break a rule on length or characters; a semicolon or line feed in a pseudo would
        // also split the replies that carry it.
        var refusals = new (string Name, string Pwd, string Reply)[]
        {
            ("LAPINOU", "another1", "ERROR;User exist"),
            ("abc", "secret1", "ERROR;"),
            (new string('a', 25), "secret1", "ERROR;"),
            ("Carotte", "12345", "ERROR;"),
            ("Carotte", new string('p', 129), "ERROR;"),
            ("Caro;tte", "secret1", "ERROR;"),
            ("Caro\ntte", "secret1", "ERROR;"),
        };
        foreach (var (name, pwd, reply) in refusals)
        {
            var text = await s.PostOkAsync("/connect.php", null, ("operation", "createWithInt"), ("name", name), ("pwd", pwd));
            Assert.StartsWith(reply, text);
            // The bare prefix would also match "User exist", so this makes sure the refusal came
            // from a rule and not from a name clash.
            if (reply == "ERROR;")
                Assert.NotEqual("ERROR;User exist", text);
        }
        Assert.Equal("ERROR;User not founded",
            await s.PostOkAsync("/connect.php", null, ("operation", "connectWithInt"), ("name", "Carotte"), ("pwd", "secret1")));

        // Signing in ignores case and opens a second session: the account id is the same but the
        // token is new.
        var (again, second) = await s.AccountAsync("lapinou", "secret1", create: false);
        Assert.Equal(id, again);
        Assert.NotEqual(token, second);

        var infos = await s.PostOkAsync("/connect.php", null, ("operation", "infos"), ("id", id.ToString()));
        // Piece 2 is the pseudo, piece 3 the e-mail and piece 5 the avatar's address. The game
        // takes them by position, so empty pieces must stay in the reply.
        var pieces = infos.Split(';');
        Assert.Equal(6, pieces.Length);
        Assert.Equal(["Lapinou", "", ""], pieces[2..5]);
        // The address must be absolute, since it is fetched just as the reply gives it.
        using (var avatar = await s.Http.GetAsync(new Uri(pieces[5])))
        {
            Assert.Equal("image/png", avatar.Content.Headers.ContentType?.MediaType);
            // 0x89 is the first byte of the PNG signature, so the body is checked as well as its
            // declared type.
            Assert.Equal(0x89, (await avatar.Content.ReadAsByteArrayAsync())[0]);
        }
        // Zero, negative, unreadable, empty, too large for 32 bits and simply unused: all get the
        // same reply as an unknown account, with no separate parsing error.
        foreach (var bad in new[] { "0", "-3", "abc", "", "99999999999", "424242" })
            Assert.Equal("ERROR;User not founded", await s.PostOkAsync("/connect.php", null, ("operation", "infos"), ("id", bad)));

        Assert.Equal("OK", await s.PostOkAsync("/connect.php", token, ("operation", "disconnect")));
        // Signing out without a session is still OK, so a game that has lost its token can sign
        // out without an error.
        Assert.Equal("OK", await s.PostOkAsync("/connect.php", null, ("operation", "disconnect")));
        Assert.StartsWith("ERROR;", await s.PostOkAsync("/connect.php", null, ("operation", "dance")));
        Assert.StartsWith("ERROR;", await s.PostOkAsync("/connect.php"));
    }

    [StoreFact]
    public async Task Plain_text_replies_carry_their_status_type_and_exact_length_in_bytes()
    {
        // One save is allowed and the next comes ten minutes later, so the bucket stays empty for
        // the rest of the test.
        var (_, s) = await StartAsync(o =>
        {
            o.SaveBurst = 1;
            o.SaveInterval = TimeSpan.FromMinutes(10);
        });
        var (id, token) = await s.AccountAsync("Octets", "secret1");
        (string Name, string Value)[] Save(string record) =>
            [("operation", "edit"), ("game", "kpw"), ("id", id.ToString()), ("save", record)];

        // The order matters. The first save uses up the only one allowed; the invalid record is
        // still refused for its content, which shows that the record is checked before the rate.
        // The next valid record then meets the limit, and an unknown token gets 401 whatever the
        // bucket holds.
        var cases = new (string? Token, (string Name, string Value)[] Fields, HttpStatusCode Status, string Text)[]
        {
            (token, Save(SaveRecords.Of("premier")), HttpStatusCode.OK, "OK"),
            // Accented reasons: the length counts UTF-8 bytes, not characters.
            (token, Save("vide"), HttpStatusCode.OK, "ERROR;" + Http.RefusalTexts.InvalidRecord),
            (token, Save(SaveRecords.Of("second")), HttpStatusCode.TooManyRequests, "ERROR;" + Http.RefusalTexts.TooManySaves),
            ("jeton-inconnu", Save(SaveRecords.Of("autre")), HttpStatusCode.Unauthorized, "ERROR;" + Http.RefusalTexts.ForStatus(401)),
        };
        foreach (var (caseToken, fields, status, text) in cases)
        {
            // The request is built by hand because the status, the headers and the raw bytes are
            // all compared.
            using var request = new HttpRequestMessage(HttpMethod.Post, "cloudsave.php")
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", caseToken);
            using var response = await s.Http.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(status, response.StatusCode);
            Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType?.ToString());
            // An accented letter such as "é" is one character but two bytes in UTF-8; a length
            // counted in characters would make the client cut the text short.
            Assert.Equal(Encoding.UTF8.GetByteCount(text), response.Content.Headers.ContentLength);
            Assert.Equal(text, Encoding.UTF8.GetString(body));
        }
    }

    [StoreFact]
    public async Task A_hostile_pseudo_is_stored_and_shown_exactly_as_typed()
    {
        var (_, s) = await StartAsync();
        // Quotes, SQL wildcards, a backslash and a comment mark must be plain data both when the
        // pseudo is stored and when it is looked up.
        foreach (var name in new[] { "x' OR '1'='1", "a\"%_\\*--", "Lièvre Été" })
        {
            var (id, _) = await s.AccountAsync(name, "secret1");
            var infos = await s.PostOkAsync("/connect.php", null, ("operation", "infos"), ("id", id.ToString()));
            Assert.Equal(name, infos.Split(';')[2]);
            Assert.Equal(id, (await s.AccountAsync(name, "secret1", create: false)).Id);
        }
        // Every account here has the password secret1, so if the quote were read as SQL this
        // sign-in would find one. Only an exact treatment of the name refuses it.
        Assert.Equal("ERROR;User not founded",
            await s.PostOkAsync("/connect.php", null, ("operation", "connectWithInt"), ("name", "x' OR '1'='1' --"), ("pwd", "secret1")));
    }

    [StoreFact]
    public async Task A_pseudo_that_only_looks_different_is_taken_and_one_mixing_scripts_or_hiding_characters_is_refused()
    {
        var (_, s) = await StartAsync();
        var (id, _) = await s.AccountAsync("Lapin42", "secret1");
        // The first four rows fold to the stored pseudo through trimming, case and full-width
        // forms. The lookalikes and hidden characters do not fold: they are refused, each with its
        // own reason. The last row is nine characters as typed but three once trimmed, so the
        // length is measured after trimming.
        var cases = new (string Typed, string Reply)[]
        {
            (" Lapin42", "ERROR;User exist"),
            ("Lapin42 ", "ERROR;User exist"),
            ("\u3000LAPIN42\t", "ERROR;User exist"),
            ("\uFF2C\uFF41\uFF50\uFF49\uFF4E\uFF14\uFF12", "ERROR;User exist"),          // full-width
            ("L\u0430pin42", "ERROR;" + Http.RefusalTexts.PseudoMixedScripts),           // Cyrillic a
            ("Lapin4\u0392", "ERROR;" + Http.RefusalTexts.PseudoMixedScripts),           // Greek capital beta
            ("Lap\u200Bin42", "ERROR;" + Http.RefusalTexts.PseudoCharacters),            // zero-width space
            ("Lapin\u202E24", "ERROR;" + Http.RefusalTexts.PseudoCharacters),            // right-to-left override
            ("\u3164\u3164\u3164\u3164", "ERROR;" + Http.RefusalTexts.PseudoCharacters), // Hangul fillers
            ("Lap\tin42", "ERROR;" + Http.RefusalTexts.PseudoCharacters),
            ("   abc   ", "ERROR;" + Http.RefusalTexts.PseudoLength),
        };
        // The failure message names the typed pseudo, as a bare comparison would not show which
        // row failed.
        foreach (var (typed, reply) in cases)
        { var got = await s.PostOkAsync("/connect.php", null, ("operation", "createWithInt"), ("name", typed), ("pwd", "secret1")); Assert.True(reply == got, typed + " => " + got); }

        // Whole pseudos in one script are fine, and a decomposed accent is stored composed.
        foreach (var (typed, stored) in new[] { ("\u0417\u0430\u0439\u0447\u0438\u043A", "\u0417\u0430\u0439\u0447\u0438\u043A"),
                     ("\u3046\u3055\u304E\u5154", "\u3046\u3055\u304E\u5154"), ("Lie\u0300vre  E\u0301te\u0301 ", "Li\u00E8vre \u00C9t\u00E9"), ("Lapin 42", "Lapin 42") })
        {
            var (other, _) = await s.AccountAsync(typed, "secret1");
            // The stored form is read back through infos. In the third case the accents are
            // composed, the double space becomes one and the final space goes.
            Assert.Equal(stored, (await s.PostOkAsync("/connect.php", null, ("operation", "infos"), ("id", other.ToString()))).Split(';')[2]);
        }
        // Signing in forgives what sign-up folds away.
        foreach (var typed in new[] { "lapin42", " LAPIN42 ", "\uFF2C\uFF41\uFF50\uFF49\uFF4E\uFF14\uFF12" })
            Assert.Equal(id, (await s.AccountAsync(typed, "secret1", create: false)).Id);
        // The Cyrillic letter is not turned into a Latin one, so a lookalike never reaches the
        // real account.
        Assert.Equal("ERROR;User not founded", await s.PostOkAsync("/connect.php", null, ("operation", "connectWithInt"), ("name", "L\u0430pin42"), ("pwd", "secret1")));
    }

    [StoreFact]
    public async Task Accounts_made_under_the_old_pseudo_rules_keep_signing_in_after_the_upgrade()
    {
        // The database is made by hand here, since the old tables must be in place before the
        // service first opens it.
        var db = await TestDatabase.CreateAsync(Postgres);
        _cleanup.Push(db);
        // One hash serves all the accounts, so the password cannot tell them apart: the id that
        // comes back depends on the pseudo alone.
        var hash = await new Accounts.PasswordHasher(256, 1).HashAsync("secret1");
        // Pseudos the old rules let in beside "Lapin42": each must still reach its own account by its exact stored form.
        string[] legacy = ["Lapin42", " Lapin42", "L\u0430pin42", "\uFF2C\uFF41\uFF50\uFF49\uFF4E\uFF14\uFF12", "Carotte"];
        await CreateOldSchemaAsync(db, legacy, hash);

        // Starting the service on the old tables is what brings them up to date. It is disposed at
        // the end of the method, before the database on the cleanup stack.
        await using var s = await TestService.StartAsync(db.Options());
        // Ids follow the insertion order from 1 in an empty table, so legacy[i] must sign in as i
        // + 1. Four of these pseudos look alike, and a lookup by folded form alone would mix some
        // of them up.
        for (var i = 0; i < legacy.Length; i++)
            Assert.Equal(i + 1, (await s.AccountAsync(legacy[i], "secret1", create: false)).Id);
        // No stored pseudo has this exact form, so the folded form decides; only the fifth account
        // matches it.
        Assert.Equal(5, (await s.AccountAsync("CAROTTE ", "secret1", create: false)).Id);
        // New sign-ups are held to the folded form even against accounts made before it existed.
        foreach (var taken in new[] { "lapin42", "Carotte", " carotte" })
            Assert.Equal("ERROR;User exist", await s.PostOkAsync("/connect.php", null, ("operation", "createWithInt"), ("name", taken), ("pwd", "secret1")));
        // A plain new sign-up shows that the upgraded table still takes inserts.
        await s.AccountAsync("Navet", "secret1");
    }

    /// <summary>The first schema, as a database made before the fold key existed, with accounts in it.</summary>
    static async Task CreateOldSchemaAsync(TestDatabase db, string[] names, string hash)
    {
        // Typed as the common base class so that the code below serves both databases; a null
        // PostgreSQL string means the SQLite file.
        System.Data.Common.DbConnection c = db.Postgres == null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(db.Directory, "garenne-web.db")}")
            : new Npgsql.NpgsqlConnection(db.Postgres);
        await using (c)
        {
            await c.OpenAsync();
            // Values go in as parameters, which the pseudos with odd characters need; the schema
            // statements pass none.
            async Task Run(string sql, params (string, object)[] parameters)
            {
                await using var command = c.CreateCommand();
                command.CommandText = sql;
                foreach (var (name, value) in parameters)
                {
                    var p = command.CreateParameter();
                    p.ParameterName = name;
                    p.Value = value;
                    command.Parameters.Add(p);
                }
                await command.ExecuteNonQueryAsync();
            }
            var sqlite = db.Postgres == null;
            // Only the first step is run, which leaves the later ones for the service to apply.
            // The placeholders stand for what the two databases spell differently: the identity
            // column, the binary type and the table option that only SQLite has.
            foreach (var sql in Storage.SchemaScripts.Steps[0])
                await Run(sql.Replace("{ID}", sqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "INTEGER GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY")
                    .Replace("{BLOB}", sqlite ? "BLOB" : "BYTEA").Replace("{KEYED}", sqlite ? " WITHOUT ROWID" : ""));
            await Run("CREATE TABLE schema_version (version INTEGER NOT NULL)");
            // The number must agree with the steps already run: one step, version 1. A higher
            // number would make the upgrade skip work that the tables still need.
            await Run("INSERT INTO schema_version (version) VALUES (1)");
            // The old key is only the lower-case pseudo, without trimming or folding, so "
            // Lapin42" and "Lapin42" get different keys and can both be stored.
            foreach (var name in names)
                await Run("INSERT INTO accounts (name, name_key, password_hash, created_at) VALUES (@n, @k, @h, 0)",
                    ("n", name), ("k", name.ToLowerInvariant()), ("h", hash));
        }
    }

    [StoreFact]
    public async Task Cloud_save_keeps_one_record_per_account_and_game_and_refuses_oversized_ones()
    {
        // Two games are allowed, so that records of one account can be shown to stay apart by
        // game.
        var (_, s) = await StartAsync(o => o.SaveGames = "kpw,autre");
        var (id, token) = await s.AccountAsync("Sauveur", "secret1");
        (string, string)[] Fields(string op, string game = "kpw", string? save = null) =>
            save == null ? [("operation", op), ("game", game), ("id", id.ToString())]
                         : [("operation", op), ("game", game), ("id", id.ToString()), ("save", save)];

        // An account that has not saved yet gets an empty text, not an error.
        Assert.Equal("", await s.PostOkAsync("/cloudsave.php", token, Fields("get")));
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Fields("edit", save: SaveRecords.Of("trois"))));
        Assert.Equal(SaveRecords.Of("trois"), await s.PostOkAsync("/cloudsave.php", token, Fields("get")));
        // "save" and "edit" both write, and the later record replaces the earlier one for the same
        // account and game.
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Fields("save", save: SaveRecords.Of("six"))));
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Fields("edit", "autre", SaveRecords.Of("ailleurs"))));
        Assert.Equal(SaveRecords.Of("six"), await s.PostOkAsync("/cloudsave.php", token, Fields("get")));
        Assert.Equal(SaveRecords.Of("ailleurs"), await s.PostOkAsync("/cloudsave.php", token, Fields("get", "autre")));

        // The limit covers the whole record, so the length of the empty record is taken off the
        // padding. If that is 40, limit + 1 - 40 letters make a record of exactly limit + 1 bytes,
        // as "x" is one byte.
        var limit = s.Options.MaxSaveBytes;
        Assert.StartsWith("ERROR;", await s.PostOkAsync("/cloudsave.php", token, Fields("edit", save: SaveRecords.Of(new string('x', limit + 1 - SaveRecords.Of("").Length)))));
        // A refused record must leave the previous one in place.
        Assert.Equal(SaveRecords.Of("six"), await s.PostOkAsync("/cloudsave.php", token, Fields("get")));
        // Exactly at the limit is still accepted.
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", token, Fields("edit", save: SaveRecords.Of(new string('x', limit - SaveRecords.Of("").Length)))));

        // In turn: no record to write, an unknown operation, an empty game and a game outside the
        // configured list. The token is good, so none of these is refused for the session.
        foreach (var bad in new[] { Fields("edit"), Fields("erase"), Fields("get", ""), Fields("get", "../etc") })
            Assert.StartsWith("ERROR;", await s.PostOkAsync("/cloudsave.php", token, bad));
        Assert.StartsWith("ERROR;", await s.PostOkAsync("/cloudsave.php", token, ("operation", "get"), ("game", "kpw"), ("id", "douze")));
    }

    [StoreFact]
    public async Task Every_account_request_refuses_a_token_that_is_not_that_accounts()
    {
        var (_, s) = await StartAsync();
        var a = await s.AccountAsync("Alice", "secret1");
        var b = await s.AccountAsync("Bobby", "secret2");
        // Bobby needs an e-mail, a record and an open competition first. Otherwise the requests
        // below could come back empty or refused for a reason other than the token.
        Assert.Equal(0, (await AdminAsync(s.Options, "account", "email", "Bobby", "bob@example.org")).Code);
        Assert.Equal(0, (await AdminAsync(s.Options, "competition", "create", "--start", "2000-01-01T00:00:00Z", "--end", "2100-01-01T00:00:00Z")).Code);
        Assert.Equal("OK", await s.PostOkAsync("/cloudsave.php", b.Token, ("operation", "save"), ("game", "kpw"), ("id", b.Id.ToString()), ("save", SaveRecords.Of("bob"))));

        // Sends Bobby's id with the given token. The first four requests must answer 401; infos is
        // open to everyone, so there the e-mail piece must be empty instead.
        async Task AllRefused(string? token)
        {
            var bid = b.Id.ToString();
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostAsync("/cloudsave.php", token, ("operation", "get"), ("game", "kpw"), ("id", bid))).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostAsync("/cloudsave.php", token, ("operation", "edit"), ("game", "kpw"), ("id", bid), ("save", SaveRecords.Of("pwned")))).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostAsync($"/kpw/event-score.php?type=insert-score&membre={bid}&score=5", token)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostAsync("/games/achievements/unlock", token, ("id", bid), ("achievement", "achievement_wow"))).Status);
            Assert.Equal("", (await s.PostOkAsync("/connect.php", token, ("operation", "infos"), ("id", bid))).Split(';')[3]);
        }

        // Alice's token is valid, but for another account; the next two cases are no token and a
        // made-up one.
        await AllRefused(a.Token);
        await AllRefused(null);
        await AllRefused("not-a-token");
        // The owner still sees the e-mail, which shows that it was hidden above and not missing.
        // The unchanged record shows that the refused edits wrote nothing.
        Assert.Equal("bob@example.org", (await s.PostOkAsync("/connect.php", b.Token, ("operation", "infos"), ("id", b.Id.ToString()))).Split(';')[3]);
        Assert.Equal(SaveRecords.Of("bob"), await s.PostOkAsync("/cloudsave.php", b.Token, ("operation", "get"), ("game", "kpw"), ("id", b.Id.ToString())));

        Assert.Equal("OK", await s.PostOkAsync("/connect.php", b.Token, ("operation", "disconnect")));
        // Signing out ends the session on the server, so the same token is now worth no more than
        // an unknown one.
        await AllRefused(b.Token);

        var wrongPassword = await s.PostOkAsync("/connect.php", null, ("operation", "connectWithInt"), ("name", "Alice"), ("pwd", "secret2"));
        var unknown = await s.PostOkAsync("/connect.php", null, ("operation", "connectWithInt"), ("name", "Nobody"), ("pwd", "secret2"));
        Assert.Equal("ERROR;User not founded", wrongPassword);
        // Both replies must be identical, or sign-in would tell a stranger which pseudos exist.
        Assert.Equal(wrongPassword, unknown);

        // A ban ends the sessions it finds and keeps the account out.
        Assert.Equal(0, (await AdminAsync(s.Options, "account", "ban", a.Id.ToString())).Code);
        // Alice has not signed out, so only the ban can have ended this session.
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await s.PostAsync("/cloudsave.php", a.Token, ("operation", "get"), ("game", "kpw"), ("id", a.Id.ToString()))).Status);
        Assert.StartsWith("ERROR;", await s.PostOkAsync("/connect.php", null, ("operation", "connectWithInt"), ("name", "Alice"), ("pwd", "secret1")));
    }

    [StoreFact]
    public async Task The_competition_keeps_bests_ranks_ties_by_time_and_closes_with_a_ranking_and_gifts()
    {
        // Time moves only through Advance, so ties and the closing hour do not depend on how fast
        // the test runs.
        var clock = new ManualClock(Noon);
        var (_, s) = await StartAsync(o =>
        {
            o.Clock = clock;
            o.CompetitionStart = Noon.AddHours(-1);
            o.CompetitionEnd = Noon.AddHours(2);
        });
        // Without a type the page answers "NO", even though a competition is open.
        Assert.Equal("NO", await s.PostOkAsync("/kpw/event-score.php"));
        Assert.Equal("2026-12-24T11:00:00Z;2026-12-24T14:00:00Z;15;300", await s.PostOkAsync("/kpw/event-window.php"));
        Assert.Equal("", await s.PostOkAsync("/kpw/event-score.php?type=get-top-plus"));
        // The ranking and the gifts stay empty while the competition runs; they are filled once it
        // has closed.
        Assert.Equal("", await s.PostOkAsync("/kpw/gscores.php"));
        Assert.Equal("", await s.PostOkAsync("/kpw/gift.txt"));

        // List indexes start at 0 but names at 01, so players[2] is Lapin03.
        var players = new List<(int Id, string Token, string Name)>();
        for (var i = 1; i <= 12; i++)
        {
            var name = $"Lapin{i:00}";
            var (id, token) = await s.AccountAsync(name, "secret1");
            players.Add((id, token, name));
            // The twelfth player saves nothing, to show what the top gives for a player without a
            // record.
            if (i != 12)
                await s.PostOkAsync("/cloudsave.php", token, ("operation", "save"), ("game", "kpw"), ("id", id.ToString()), ("save", SaveRecords.Of($"rec{i}\nb")));
        }
        // Takes an index into the list, not an account id, and sends the score as text so that
        // unreadable values can be tried.
        async Task<string> Insert(int player, string score) =>
            await s.PostOkAsync($"/kpw/event-score.php?type=insert-score&membre={players[player].Id}&score={score}", players[player].Token);

        // Accepted scores are whole numbers from 0 to 300, the last number in the window reply.
        // These fall just outside, do not parse, or overflow.
        foreach (var score in new[] { "-1", "301", "abc", "", "99999999999", "1.5" })
            Assert.StartsWith("ERROR;", await Insert(0, score));
        Assert.Equal("OK", await Insert(0, "0"));
        // The same player goes from 0 to 300, so a better score replaces the earlier one.
        Assert.Equal("OK", await Insert(0, "300"));

        // Players 1 and 2 tie at 50: player 2 reached it first. Player 1's later lower score changes nothing.
        Assert.Equal("OK", await Insert(2, "50"));
        // The two scores of 50 need different times, or the tie would have no defined order.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("OK", await Insert(1, "50"));
        clock.Advance(TimeSpan.FromSeconds(1));
        // Player 2's lower score is answered with OK but keeps the 50 and the time it was reached,
        // so the lead over player 1 stays.
        Assert.Equal("OK", await Insert(2, "20"));
        // Scores go from 37 for index 3 down to 29 for index 11, all different and all below the
        // tie.
        for (var i = 3; i < 12; i++)
            Assert.Equal("OK", await Insert(i, (40 - i).ToString()));

        var top = await s.PostOkAsync("/kpw/event-score.php?type=get-top-plus");
        var lines = top.Split('\n');
        // Each player takes two lines, score then record, and the final line feed leaves one empty
        // piece: 12 * 2 + 1 = 25.
        Assert.Equal(12 * 2 + 1, lines.Length);
        Assert.Equal("", lines[^1]);
        Assert.Equal($"{players[0].Id};300;Lapin01", lines[0]);
        // The record was saved with a line feed, which comes back as a space; kept as it was, it
        // would shift all the lines after it.
        Assert.Equal(SaveRecords.Of("rec1 b"), lines[1]);
        Assert.Equal($"{players[2].Id};50;Lapin03", lines[2]);
        Assert.Equal($"{players[1].Id};50;Lapin02", lines[4]);
        Assert.Equal($"{players[11].Id};29;Lapin12", lines[22]);
        // A player without a record still takes up a second line, empty, so that the pairs stay
        // aligned.
        Assert.Equal("", lines[23]);

        // The clock goes to just after 15:00, an hour past the end at 14:00.
        clock.Advance(TimeSpan.FromHours(3));
        Assert.StartsWith("ERROR;", await Insert(3, "100"));
        var ranking = (await s.PostOkAsync("/kpw/gscores.php")).Split('\n');
        // One line for each of the 12 players, plus the empty piece after the last line feed.
        Assert.Equal(13, ranking.Length);
        Assert.Equal(["300;Lapin01", "50;Lapin03", "50;Lapin02", "37;Lapin04"], ranking[..4]);
        var gifts = (await s.PostOkAsync("/kpw/gift.txt")).Split('\n');
        // Gifts stop at the tenth rank, so there are 10 lines and the empty piece. The first gets
        // 2, the second and third 1, and the others shown 0.
        Assert.Equal(11, gifts.Length);
        Assert.Equal(["Lapin01;2", "Lapin03;1", "Lapin02;1", "Lapin04;0"], gifts[..4]);
        Assert.Equal("Lapin10;0", gifts[9]);
        // Once closed, the live top and the window are empty and only the final lists speak.
        Assert.Equal("", await s.PostOkAsync("/kpw/event-score.php?type=get-top-plus"));
        Assert.Equal("", await s.PostOkAsync("/kpw/event-window.php"));

        var (code, output) = await AdminAsync(s.Options, "gift", "list");
        Assert.Equal(0, code);
        Assert.StartsWith("Lapin01;2", output);
    }

    [StoreFact]
    public async Task A_rolling_service_always_has_a_competition_for_the_utc_week_and_a_closed_one_waits_for_the_next_week()
    {
        // A Thursday: the week runs from Monday 21 December.
        var clock = new ManualClock(Noon);
        var (_, s) = await StartAsync(o =>
        {
            o.Clock = clock;
            o.RollingCompetition = true;
        });
        // The ranking shows closed competitions only, and none has closed yet.
        Assert.Equal("", await s.PostOkAsync("/kpw/gscores.php"));
        // The week runs from Monday 00:00 UTC to the next Monday, even though the service first
        // starts on the Thursday.
        Assert.Equal("2026-12-21T00:00:00Z;2026-12-28T00:00:00Z;15;300", await s.PostOkAsync("/kpw/event-window.php"));
        var (id, token) = await s.AccountAsync("Rouleau", "secret1");
        Assert.Equal("OK", await s.PostOkAsync($"/kpw/event-score.php?type=insert-score&membre={id}&score=7", token));
        // Several requests have needed the week's competition by now, and they must have shared
        // one instead of making one each.
        Assert.Single((await AdminAsync(s.Options, "competition", "list")).Output.Trim().Split('\n'));

        // Closed early by the operator: its ranking is served, and no other competition comes this week.
        Assert.Equal(0, (await AdminAsync(s.Options, "competition", "close")).Code);
        Assert.Equal("7;Rouleau\n", await s.PostOkAsync("/kpw/gscores.php"));
        Assert.Equal("", await s.PostOkAsync("/kpw/event-window.php"));
        // Four days on is Monday 28 December at noon, inside the next week, so a new competition
        // is due.
        clock.Advance(TimeSpan.FromDays(4));
        Assert.Equal("2026-12-28T00:00:00Z;2027-01-04T00:00:00Z;15;300", await s.PostOkAsync("/kpw/event-window.php"));
    }

    [StoreFact]
    public async Task A_ranking_or_gift_list_of_a_competition_that_does_not_exist_is_a_one_line_refusal()
    {
        var (_, s) = await StartAsync();
        foreach (var command in new[] { "ranking", "gift" })
        {
            string[] args = command == "ranking" ? ["ranking", "999"] : ["gift", "list", "999"];
            var (code, output) = await AdminAsync(s.Options, args);
            // The whole output is compared, not just its start, so a stack trace or a second line
            // would fail.
            Assert.Equal((2, "no competition 999\n"), (code, output));
        }
    }

    [StoreFact]
    public async Task The_top_lists_at_most_a_hundred_participants()
    {
        // The window is set around the real time. The scores all differ, so the moment each one
        // arrives cannot change the order.
        var (_, s) = await StartAsync(o =>
        {
            o.CompetitionStart = DateTimeOffset.UtcNow.AddHours(-1);
            o.CompetitionEnd = DateTimeOffset.UtcNow.AddHours(1);
        });
        // One more player than the list holds, with scores 0 to 100. Eight sign up at a time,
        // which also tries concurrent writes.
        await Parallel.ForEachAsync(Enumerable.Range(0, 101), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            var (id, token) = await s.AccountAsync($"Foule{i:000}", "secret1");
            Assert.Equal("OK", await s.PostOkAsync($"/kpw/event-score.php?type=insert-score&membre={id}&score={i}", token));
        });
        var lines = (await s.PostOkAsync("/kpw/event-score.php?type=get-top-plus")).Split('\n');
        // 100 players with two lines each, plus the empty piece after the last line feed.
        Assert.Equal(201, lines.Length);
        Assert.EndsWith(";100;Foule100", lines[0]);
        Assert.EndsWith(";1;Foule001", lines[198]);
    }

    [StoreFact]
    public async Task News_the_version_gate_and_admin_commands_work_together()
    {
        var (db, s) = await StartAsync();
        Assert.Equal("", await s.PostOkAsync("/kpw/news.php"));
        // With no minimum set, even a low version is let in.
        Assert.Equal("OK", await s.PostOkAsync("/kpw/update.php", null, ("version", "0.1")));

        // The picture's bytes are known, so the download below can be compared in full with what
        // the operator gave.
        var picture = Path.Combine(db.Directory, "pic.png");
        await File.WriteAllBytesAsync(picture, Pictures.DefaultPictures.Avatar);
        Assert.Equal(0, (await AdminAsync(s.Options, "news", "add", "--title", "Joyeuses Pâques", "--text", "La chasse est ouverte !", "--picture", picture)).Code);
        var news = (await s.PostOkAsync("/kpw/news.php")).Split(';');
        Assert.Equal(["1", "Joyeuses Pâques", "La chasse est ouverte !"], news[..3]);
        Assert.Equal(Pictures.DefaultPictures.Avatar, await s.Http.GetByteArrayAsync(new Uri(news[3])));
        Assert.Equal(0, (await AdminAsync(s.Options, "news", "add", "--title", "Deux", "--text", "Sans image")).Code);
        // The page serves the newest item only, and one without a picture of its own gets the
        // default picture.
        news = (await s.PostOkAsync("/kpw/news.php")).Split(';');
        Assert.Equal("2", news[0]);
        Assert.Equal(Pictures.DefaultPictures.NewsPicture, await s.Http.GetByteArrayAsync(new Uri(news[3])));

        Assert.Equal(0, (await AdminAsync(s.Options, "version", "set", "1.2", "--message", "Mets le jeu à jour !")).Code);
        // The refusal is the operator's own message, not an "ERROR;" text. 1.10 passes because its
        // second part is 10, above 2, and an empty version counts as too old.
        foreach (var (version, reply) in new[] { ("1.1.9", "Mets le jeu à jour !"), ("1.2", "OK"), ("1.10", "OK"), ("2", "OK"), ("", "Mets le jeu à jour !") })
            Assert.Equal(reply, await s.PostOkAsync("/kpw/update.php", null, ("version", version)));
        // A missing version field is a bad request, unlike an empty one, which gets the message
        // above.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.PostAsync("/kpw/update.php")).Status);
        Assert.Equal(0, (await AdminAsync(s.Options, "version", "clear")).Code);
        Assert.Equal("OK", await s.PostOkAsync("/kpw/update.php", null, ("version", "1.0")));

        // Each command breaks one rule. A semicolon in a title would split the news reply, and a
        // refusal message of "OK" would read to the game as permission to start.
        var bad = new[]
        {
            new[] { "frobnicate" },
            ["news", "add", "--title", "a;b", "--text", "x"],
            ["news", "add", "--text", "x"],
            ["news", "add", "--title", "t", "--text", "x", "--picture", Path.Combine(db.Directory, "missing.png")],
            ["competition", "create", "--start", "demain", "--end", "2030-01-01T00:00:00Z"],
            ["competition", "create", "--start", "2030-01-01T00:00:00Z", "--end", "2029-01-01T00:00:00Z"],
            ["version", "set", "1.0", "--message", "OK"],
            ["account", "ban", "personne"],
            ["account", "email", "1"],
        };
        foreach (var args in bad)
        {
            var (code, output) = await AdminAsync(s.Options, args);
            Assert.True(code != 0, string.Join(' ', args));
            Assert.False(string.IsNullOrWhiteSpace(output));
        }
        // An unknown command also prints the help, so the operator sees the right forms.
        Assert.Contains("news add", (await AdminAsync(s.Options, "frobnicate")).Output);
    }

    [StoreFact]
    public async Task The_games_stand_in_keeps_achievements_per_account_and_a_best_score_board()
    {
        var (_, s) = await StartAsync();
        var (id, token) = await s.AccountAsync("Joueur", "secret1");
        Assert.Equal("OK", await s.PostOkAsync("/games/achievements/unlock", token, ("id", id.ToString()), ("achievement", "achievement_wow")));
        // Unlocking twice is OK and must not add a second line to the list read below.
        Assert.Equal("OK", await s.PostOkAsync("/games/achievements/unlock", token, ("id", id.ToString()), ("achievement", "achievement_wow")));
        Assert.Equal("OK", await s.PostOkAsync("/games/achievements/unlock", token, ("id", id.ToString()), ("achievement", "achievement_gold")));
        Assert.StartsWith("ERROR;", await s.PostOkAsync("/games/achievements/unlock", token, ("id", id.ToString()), ("achievement", "bad name!")));
        // Both sides are sorted because the order of the list is not promised; the empty piece
        // after the last line feed is in both.
        Assert.Equal("achievement_gold\nachievement_wow\n".Split('\n').Order(),
            (await s.PostOkAsync("/games/achievements", null, ("id", id.ToString()))).Split('\n').Order());

        Assert.Equal("OK", await s.PostOkAsync("/games/leaderboard", null, ("player", "Anonyme"), ("score", "3")));
        Assert.Equal("OK", await s.PostOkAsync("/games/leaderboard", token, ("player", "Joueur"), ("score", "5")));
        // The lower score is accepted but does not replace the 3, as the board keeps each player's
        // best. The first and third scores come without a token.
        Assert.Equal("OK", await s.PostOkAsync("/games/leaderboard", null, ("player", "Anonyme"), ("score", "2")));
        Assert.StartsWith("ERROR;", await s.PostOkAsync("/games/leaderboard", null, ("player", "Anonyme"), ("score", "-2")));
        Assert.StartsWith("ERROR;", await s.PostOkAsync("/games/leaderboard", null, ("board", "autre"), ("player", "A"), ("score", "2")));
        Assert.Equal("5;Joueur\n3;Anonyme\n", await s.PostOkAsync("/games/leaderboard/top"));
    }

    [StoreFact]
    public async Task A_restart_keeps_accounts_saves_scores_and_news()
    {
        var (db, s) = await StartAsync(o =>
        {
            o.CompetitionStart = DateTimeOffset.UtcNow.AddHours(-1);
            o.CompetitionEnd = DateTimeOffset.UtcNow.AddHours(1);
        });
        var (id, token) = await s.AccountAsync("Fidele", "secret1");
        // A semicolon inside the record also checks that it comes back uncut.
        await s.PostOkAsync("/cloudsave.php", token, ("operation", "save"), ("game", "kpw"), ("id", id.ToString()), ("save", SaveRecords.Of("garde;moi")));
        Assert.Equal("OK", await s.PostOkAsync($"/kpw/event-score.php?type=insert-score&membre={id}&score=42", token));
        Assert.Equal(0, (await AdminAsync(s.Options, "news", "add", "--title", "Toujours", "--text", "là")).Code);
        // Only the host stops; the database stays until the cleanup, so the next service finds the
        // same data.
        await s.Host.StopAsync();

        await using var again = await TestService.StartAsync(s.Options);
        // The token from before the restart still works, so sessions are kept in the database and
        // not in memory.
        Assert.Equal(SaveRecords.Of("garde;moi"), await again.PostOkAsync("/cloudsave.php", token, ("operation", "get"), ("game", "kpw"), ("id", id.ToString())));
        var (sameId, fresh) = await again.AccountAsync("Fidele", "secret1", create: false);
        Assert.Equal(id, sameId);
        // Score, pseudo and record come back together, which shows that the competition itself
        // also outlived the restart.
        Assert.Equal($"{id};42;Fidele\n{SaveRecords.Of("garde;moi")}\n", await again.PostOkAsync("/kpw/event-score.php?type=get-top-plus"));
        Assert.StartsWith("1;Toujours;là;", await again.PostOkAsync("/kpw/news.php"));
        Assert.Equal("OK", await again.PostOkAsync("/connect.php", fresh, ("operation", "disconnect")));
    }

    [StoreFact]
    public async Task Thousands_of_random_and_hostile_requests_never_get_a_server_error()
    {
        // The service's log is kept so that a failure can show the error behind it.
        var logs = new CollectingLogs();
        var (_, s) = await StartAsync(o =>
        {
            o.CompetitionStart = DateTimeOffset.UtcNow.AddHours(-1);
            o.CompetitionEnd = DateTimeOffset.UtcNow.AddHours(1);
        }, logs);
        var (id, token) = await s.AccountAsync("Cible", "secret1");
        // The fixed seed repeats the same random choices on each run, so a failure can be tried
        // again; only the order in which parallel requests arrive may change.
        var random = new Random(20261224);
        string[] paths = ["/connect.php", "/cloudsave.php", "/kpw/update.php", "/kpw/event-score.php", "/kpw/event-score.php?type=insert-score",
            "/kpw/event-score.php?type=get-top-plus", "/kpw/news.php", "/kpw/gscores.php", "/kpw/gift.txt", "/games/leaderboard",
            "/games/achievements/unlock", "/games/achievements", "/kpw/news-picture/1", "/kpw/event-window.php"];
        string[] names = ["operation", "name", "pwd", "id", "game", "save", "version", "score", "membre", "player", "achievement", "board"];
        // Real names, ids and operations are mixed with broken ones. With nonsense alone, almost
        // every request would stop at the first check and the deeper code would go untested.
        string[] values = ["createWithInt", "connectWithInt", "disconnect", "infos", "get", "save", "edit", "kpw", id.ToString(), "-1",
            "2147483648", "' OR 1=1 --", "%zz", "\0", "é", "NaN", "1e9", "", "Cible", "secret1", "achievement_wow", "leaderboard_meilleurs_scores"];
        string[] types = ["application/x-www-form-urlencoded", "multipart/form-data; boundary=xyz", "text/plain", "application/json",
            "application/x-www-form-urlencoded; charset=utf-7", "multipart/form-data"];

        // Half the pieces are plain values. The others are one character repeated up to 2999
        // times, an escaped value, or a percent sign with one or two hex digits, so that "%5"
        // gives a broken escape. The characters stay below the surrogates, so each string is well
        // formed.
        string Piece() => random.Next(6) switch
        {
            0 => new string((char)random.Next(1, 0xD7FF), random.Next(0, 3000)),
            1 => Uri.EscapeDataString(values[random.Next(values.Length)]),
            2 => "%" + random.Next(0, 256).ToString("x"),
            _ => values[random.Next(values.Length)],
        };

        HttpRequestMessage Next()
        {
            var path = paths[random.Next(paths.Length)];
            // One request in four carries query values, joined with "&" when the path already has
            // a query.
            if (random.Next(4) == 0)
                path += (path.Contains('?') ? "&" : "?") + $"membre={Piece()}&score={Piece()}&type={Piece()}";
            var body = new StringBuilder();
            // Up to seven fields, one name in ten being random, and some joined by ";" instead of
            // "&". Names may repeat.
            for (var f = random.Next(0, 8); f > 0; f--)
                body.Append(random.Next(10) == 0 ? Piece() : names[random.Next(names.Length)]).Append('=').Append(Piece()).Append(random.Next(8) == 0 ? ";" : "&");
            HttpContent content = random.Next(10) == 0
                ? new ByteArrayContent(RandomBytes(random, random.Next(0, 5000)))
                : new StringContent(body.ToString(), Encoding.UTF8);
            // The default type is removed first, so that one body in eight goes out with no type
            // at all and the others with one that may not fit the content.
            content.Headers.Remove("Content-Type");
            if (random.Next(8) != 0)
                content.Headers.TryAddWithoutValidation("Content-Type", types[random.Next(types.Length)]);
            var request = new HttpRequestMessage(random.Next(5) == 0 ? HttpMethod.Get : HttpMethod.Post, path.TrimStart('/'));
            if (request.Method == HttpMethod.Post)
                request.Content = content;
            // One request in three sends a token, half of them the real one. The random ones are
            // escaped, since a header cannot hold line breaks.
            if (random.Next(3) == 0)
                request.Headers.TryAddWithoutValidation("Authorization", random.Next(2) == 0 ? "Bearer " + token : "Bearer " + Uri.EscapeDataString(Piece()));
            return request;
        }

        // All requests are built before any is sent, because Random must not be shared between
        // threads and the seed only helps when the calls come in one order.
        var requests = Enumerable.Range(0, 3000).Select(_ => Next()).ToList();
        // Sixteen senders may report at once, so the collection must allow concurrent adds.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(requests, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (request, _) =>
        {
            var what = request.Method + " " + request.RequestUri;
            using var response = await s.Http.SendAsync(request);
            // Refusals in the 400s are expected here; only a server error counts as a failure.
            if ((int)response.StatusCode >= 500)
                failures.Add($"{(int)response.StatusCode} {what}");
        });
        // Shows at most five failures and five logged errors, enough to find the cause without
        // flooding the report.
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5).Concat(logs.Lines.Where(l => l.StartsWith("Error")).Take(5))));
        // After the flood the service must still answer an ordinary request.
        Assert.Equal("OK", await s.PostOkAsync("/kpw/update.php", null, ("version", "1.0")));
    }

    /// <summary>
    /// Draws from the caller's generator so that the bytes follow the same seed; a count of zero
    /// gives an empty body.
    /// </summary>
    static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Nothing to prepare here, as each test starts its own service with its own options.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after each test, including a failed one, and empties the stack from the top so that the
    /// service stops before its database goes.
    /// </summary>
    public async Task DisposeAsync()
    {
        while (_cleanup.TryPop(out var item))
            await item.DisposeAsync();
    }
}
