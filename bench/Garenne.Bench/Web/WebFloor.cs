/*
 * Serves two POST routes on a loopback port and answers them straight from SQLite. StartAsync
 * opens the writing connection, starts WriteAsync on it, maps the routes and returns an instance
 * once the server listens. Both routes read the form, take the current thread's Reader and compare
 * the token's account with the posted id; a save is then read directly, while an edit crosses the
 * channel to WriteAsync and its request waits on the edit's Done task. DisposeAsync has to take
 * these apart in order, requests first.
 */
using System.Threading.Channels;
using Garenne.Web.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Garenne.Bench.Web;

/// <summary>
/// The floors the service's cloud-save requests are held against, built as lean as the same work allows:
/// bare Kestrel, no logging, the same form, the same token check (the SHA-256 of the bearer token looked
/// up with the service's own query) and the same tables in a SQLite file in WAL mode, synchronous FULL.
/// Reads run on one kept connection per thread with their statements prepared once. Edits go to one
/// writer that takes every upsert waiting, commits them in one transaction and answers "OK" only after
/// the commit.
/// </summary>
sealed class WebFloor : IAsyncDisposable
{
    /// <summary>
    /// A banned account or an unknown hash gives no row, which Authenticate turns into null and the
    /// routes into a 401.
    /// </summary>
    const string SessionQuery =
        "SELECT s.account_id, s.last_used_at FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = @h AND a.banned = 0";
    const string SaveQuery = "SELECT record FROM saves WHERE account_id = @a AND game = @g";
    /// <summary>
    /// The conflict clause needs a unique key on (account_id, game); "excluded" is the row the
    /// insert tried to add, so a second save replaces the first.
    /// </summary>
    const string Upsert =
        "INSERT INTO saves (account_id, game, record, updated_at) VALUES (@a, @g, @r, @t) " +
        "ON CONFLICT (account_id, game) DO UPDATE SET record = excluded.record, updated_at = excluded.updated_at";

    readonly WebApplication _app;
    readonly ThreadLocal<Reader?> _readers;
    readonly Channel<PendingEdit> _edits;
    readonly Task _writerLoop;

    WebFloor(WebApplication app, ThreadLocal<Reader?> readers, Channel<PendingEdit> edits, Task writerLoop, Uri address)
    {
        this._app = app;
        this._readers = readers;
        this._edits = edits;
        this._writerLoop = writerLoop;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<WebFloor> StartAsync(string databasePath, string game)
    {
        var connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString();
        // Tracking the values lets DisposeAsync reach the readers that other threads created.
        var readers = new ThreadLocal<Reader?>(trackAllValues: true);
        var edits = Channel.CreateUnbounded<PendingEdit>(new UnboundedChannelOptions { SingleReader = true });
        var writer = new SqliteConnection(connectionString);
        writer.Open();
        using (var setup = writer.CreateCommand())
        {
            // The journal mode stays with the database file, but synchronous holds for this
            // connection alone, so it is set on the one that commits.
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
            setup.ExecuteNonQuery();
        }
        // Unwrap gives a task that ends when the loop itself ends, not at its first await;
        // DisposeAsync relies on that.
        var writerLoop = Task.Factory.StartNew(() => WriteAsync(writer, edits.Reader), TaskCreationOptions.LongRunning).Unwrap();

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0").ConfigureKestrel(k => k.AddServerHeader = false);
        builder.Services.AddRouting();
        var app = builder.Build();
        app.UseRouting();

        // Returns the account the token belongs to, or null. The data reader is closed on return,
        // which frees the prepared command for the thread's next request.
        int? Authenticate(HttpRequest request, Reader reader)
        {
            var token = SessionTokens.FromRequest(request);
            if (token == null)
                return null;
            reader.Session.Parameters[0].Value = SessionTokens.Hash(token);
            using var r = reader.Session.ExecuteReader();
            return r.Read() ? r.GetInt32(0) : null;
        }

        app.MapPost("/floor/get", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            var id = int.Parse(form["id"].ToString());
            // Taken after the form has been awaited, and used up with no await in between: a later
            // await could resume on another thread while this one's reader serves a different
            // request.
            var reader = readers.Value ??= new Reader(connectionString);
            // A null from Authenticate also differs from id, so a missing token, an unknown one
            // and someone else's id all end here.
            if (Authenticate(request, reader) != id)
                return Results.Text("ERROR;401", statusCode: 401);
            reader.Save.Parameters[0].Value = id;
            reader.Save.Parameters[1].Value = game;
            // No saved row makes ExecuteScalar return null, which is answered as an empty text.
            return Results.Text(reader.Save.ExecuteScalar() as string ?? "", "text/plain; charset=utf-8");
        });
        app.MapPost("/floor/edit", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            var id = int.Parse(form["id"].ToString());
            var reader = readers.Value ??= new Reader(connectionString);
            if (Authenticate(request, reader) != id)
                return Results.Text("ERROR;401", statusCode: 401);
            // The time is taken here, before queueing, so updated_at tells when the request was
            // handled and not when its batch was committed.
            var edit = new PendingEdit(id, form["save"].ToString(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), game);
            edits.Writer.TryWrite(edit);
            // Resumes once the batch holding this edit is committed; if the batch failed, the
            // SqliteException is rethrown here and no "OK" is sent.
            await edit.Done.Task;
            return Results.Text("OK", "text/plain; charset=utf-8");
        });
        await app.StartAsync();
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start. The closing slash makes relative paths append to it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new WebFloor(app, readers, edits, writerLoop, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>The one writer: every edit waiting goes into the next transaction; all are answered after its commit.</summary>
    static async Task WriteAsync(SqliteConnection writer, ChannelReader<PendingEdit> queue)
    {
        using var upsert = writer.CreateCommand();
        upsert.CommandText = Upsert;
        // The loop below sets the values by position, so this order must stay account, game,
        // record, time.
        foreach (var name in new[] { "@a", "@g", "@r", "@t" })
            upsert.Parameters.Add(new SqliteParameter { ParameterName = name });
        upsert.Prepare();
        var batch = new List<PendingEdit>();
        try
        {
            while (await queue.WaitToReadAsync())
            {
                // Edits that arrive during a commit pile up and share the next one: five waiting
                // edits cost one commit, not five. Two for the same account and game run in queue
                // order, so the later wins.
                while (queue.TryRead(out var edit))
                    batch.Add(edit);
                try
                {
                    using var tx = writer.BeginTransaction();
                    // The command has to carry the connection's open transaction, or executing it
                    // throws.
                    upsert.Transaction = tx;
                    foreach (var edit in batch)
                    {
                        upsert.Parameters[0].Value = edit.AccountId;
                        upsert.Parameters[1].Value = edit.Game;
                        upsert.Parameters[2].Value = edit.Record;
                        upsert.Parameters[3].Value = edit.At;
                        upsert.ExecuteNonQuery();
                    }
                    tx.Commit();
                    foreach (var edit in batch)
                        edit.Done.TrySetResult();
                }
                catch (SqliteException e)
                {
                    // The transaction has been disposed by now, which rolls it back, so the whole
                    // batch fails together. The loop then goes on with the next batch.
                    foreach (var edit in batch)
                        edit.Done.TrySetException(e);
                }
                batch.Clear();
            }
        }
        finally
        {
            writer.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping the server comes first, while the writer still runs, because open edit requests
        // wait for its commits. Completing the channel then lets the loop drain and end, and only
        // after that are the read connections closed.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _edits.Writer.Complete();
        await _writerLoop;
        foreach (var reader in _readers.Values)
            reader?.Dispose();
        _readers.Dispose();
    }

    /// <summary>A thread's kept read connection and its two prepared queries.</summary>
    sealed class Reader : IDisposable
    {
        readonly SqliteConnection _connection;

        public Reader(string connectionString)
        {
            _connection = new SqliteConnection(connectionString);
            _connection.Open();
            Session = Prepare(SessionQuery, "@h");
            Save = Prepare(SaveQuery, "@a", "@g");
        }

        public SqliteCommand Session { get; }
        public SqliteCommand Save { get; }

        SqliteCommand Prepare(string sql, params string[] names)
        {
            var command = _connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in names)
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            command.Prepare();
            return command;
        }

        public void Dispose()
        {
            Session.Dispose();
            Save.Dispose();
            _connection.Dispose();
        }
    }

    sealed record PendingEdit(int AccountId, string Record, long At, string Game)
    {
        /// <summary>
        /// Without this option, completing an edit could run its request's continuation inside the
        /// writer loop and delay the next batch.
        /// </summary>
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
