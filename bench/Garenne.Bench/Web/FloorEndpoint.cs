/*
 * Hosts a small web server in this process whose one POST route writes a form's save to SQLite, as
 * a lower bound for the cost of such a request. StartAsync is the way in, as the constructor is
 * private: it prepares the database, starts Kestrel and returns the endpoint with the address it
 * was given. Each request opens its own connection from the string built at the start. The caller
 * owns the endpoint and stops the server by disposing it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Garenne.Bench.Web;

/// <summary>The floor: bare Kestrel, one form field, one single-row SQLite upsert (WAL, synchronous FULL), nothing else.</summary>
sealed class FloorEndpoint : IAsyncDisposable
{
    readonly WebApplication app;

    FloorEndpoint(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<FloorEndpoint> StartAsync(string databasePath)
    {
        // With pooling on, the open in each request can reuse a connection instead of opening the
        // file again.
        var connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = true }.ToString();
        await using (var c = new SqliteConnection(connectionString))
        {
            await c.OpenAsync();
            await using var setup = c.CreateCommand();
            // WAL mode is stored in the database file, so setting it once here holds for the later
            // connections.
            setup.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS saves (id INTEGER PRIMARY KEY, record TEXT NOT NULL);";
            await setup.ExecuteNonQueryAsync();
        }

        // The empty builder brings no defaults, so the server and routing are added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is known only after the start.
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRouting();
        var app = builder.Build();
        app.UseRouting();
        app.MapPost("/floor", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            await using var c = new SqliteConnection(connectionString);
            await c.OpenAsync();
            await using var command = c.CreateCommand();
            // Unlike WAL, synchronous belongs to the connection, so it is set with each request. A
            // second save under the same id replaces the first, which keeps one row per id.
            command.CommandText = "PRAGMA synchronous=FULL; INSERT INTO saves (id, record) VALUES (@id, @r) ON CONFLICT (id) DO UPDATE SET record = excluded.record";
            // A missing or non-numeric id throws here, before anything is written.
            command.Parameters.AddWithValue("@id", int.Parse(form["id"].ToString()));
            command.Parameters.AddWithValue("@r", form["save"].ToString());
            await command.ExecuteNonQueryAsync();
            return Results.Text("OK");
        });
        await app.StartAsync();
        // Read after StartAsync, when the address holds the real port in place of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new FloorEndpoint(app, new Uri(address + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
