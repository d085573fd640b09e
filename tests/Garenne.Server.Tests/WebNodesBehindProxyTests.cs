/*
 * Runs two web nodes on one PostgreSQL schema behind nginx, kills one while eight players save
 * without pause, and checks that no acknowledged save is lost. Each player has a task that sends
 * rising egg counts one at a time and records what was attempted, acknowledged or refused. After
 * the kill the streams go on through the other node, then the stored values are compared with
 * those records. The logs of both nodes and of nginx are checked last. The test is skipped where
 * nginx or the database is missing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Npgsql;
using Xunit.Abstractions;

namespace Garenne.Server.Tests;

public sealed class WebNodesBehindProxyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Names the environment variable with the connection string; the test and its skip condition
    /// both read it.
    /// </summary>
    private const string PostgresVariable = "GARENNE_TEST_POSTGRES";
    private const int Players = 8;
    private static readonly TimeSpan StreamBefore = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan StreamAfter = TimeSpan.FromSeconds(2.5);

    [NodesBehindProxyFact]
    public async Task A_node_killed_mid_stream_loses_no_acknowledged_save_and_its_sessions_go_on_through_the_other()
    {
        using var folder = new TempDirectory();
        // A new schema per run keeps runs on a shared server apart. The letter prefix and hex
        // digits make a name that needs no quoting in the SQL.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        var baseConnection = Environment.GetEnvironmentVariable(PostgresVariable)!;
        await ExecuteAsync(baseConnection, $"CREATE SCHEMA {schema}");
        try
        {
            // The search path makes unqualified table names resolve to this run's schema, on both
            // nodes alike.
            var connection = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ConnectionString;
            // Every request reaches the nodes from nginx's address: the per-address limits must not get in the way.
            string[] args = ["--urls", "http://127.0.0.1:0", "--postgres", connection, "--address-attempts", "100000", "--save-burst", "100000", "--trusted-proxies", "127.0.0.1"];
            using var first = await WebNodeProcess.StartAsync(args);
            using var second = await WebNodeProcess.StartAsync(args);
            using var nginx = await NginxProcess.StartAsync(folder.Path, [first.WebAddress, second.WebAddress]);
            using var http = new HttpClient { BaseAddress = nginx.Address, Timeout = TimeSpan.FromSeconds(30) };

            var players = new (int Id, string Token)[Players];
            for (var p = 0; p < Players; p++)
            {
                players[p] = await SignUpAsync(http, $"Noeud{p:00}", "secret-noeud");
            }

            // One slot per player in each array, written only by that player's task, so the tasks
            // need no lock between them.
            var acknowledged = new int[Players];
            var attempted = new int[Players];
            var failures = new List<string>[Players];
            var okAfterKill = new int[Players];
            var killed = false;
            var stop = new CancellationTokenSource();
            // A player's next save starts only after the reply to the last one, so at most one per
            // player is under way at the kill. The limit on failures below rests on this.
            var streams = Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
            {
                failures[p] = [];
                for (var eggs = 1; !stop.IsCancellationRequested; eggs++)
                {
                    // Set before sending, so it also covers a save that was stored but whose reply
                    // was lost.
                    attempted[p] = eggs;
                    var (status, text) = await SaveAsync(http, players[p], Record(eggs));
                    if (status == HttpStatusCode.OK && text == "OK")
                    {
                        acknowledged[p] = eggs;
                        // Counted by when the reply is handled, not by when the save was sent.
                        if (Volatile.Read(ref killed))
                        {
                            okAfterKill[p]++;
                        }
                    }
                    else
                    {
                        // Failures are kept, not thrown, so the stream carries on with the next
                        // number.
                        failures[p].Add($"{(int)status} {text[..Math.Min(60, text.Length)]}");
                    }
                }
            })).ToArray();

            await Task.Delay(StreamBefore);
            Assert.All(acknowledged, a => Assert.True(a > 0, "no save was acknowledged before the kill"));
            first.KillNow();
            // Set only once the kill is done, so okAfterKill leaves out replies handled before it.
            Volatile.Write(ref killed, true);
            await Task.Delay(StreamAfter);
            // Ends the loops between saves; a request under way is not cancelled and gets its
            // reply, so the records are final after the wait below.
            stop.Cancel();
            await Task.WhenAll(streams).WaitAsync(TimeSpan.FromSeconds(60));

            output.WriteLine($"saves acknowledged per player: {string.Join(", ", acknowledged)}; after the kill: {string.Join(", ", okAfterKill)}");
            output.WriteLine($"failed: {string.Join(" | ", failures.SelectMany(f => f))}");
            output.WriteLine("nginx error log:\n" + nginx.ErrorLog());
            // Only the save under way on the killed node at that moment may fail: one per player at most.
            var failed = failures.SelectMany(f => f).ToList();
            Assert.True(failures.All(f => f.Count <= 1), "saves failed beyond those under way at the kill:\n" + string.Join("\n", failed));
            Assert.All(okAfterKill, n => Assert.True(n >= 3, $"only {n} saves went through after the kill"));

            // Read back through nginx, so through the node left, with the sessions made before the kill.
            for (var p = 0; p < Players; p++)
            {
                var stored = await PostAsync(http, "cloudsave.php", players[p].Token, ("operation", "get"), ("game", "kpw"), ("id", $"{players[p].Id}"));
                // Piece 3 is the egg count: "3;0;END;41;..." gives 41.
                var eggs = int.Parse(stored.Split(';')[3]);
                // The last save acknowledged, or a later one that committed before its node died.
                Assert.InRange(eggs, acknowledged[p], attempted[p]);
                Assert.StartsWith($"SUCCES;{players[p].Id};Noeud{p:00};", await PostAsync(http, "connect.php", players[p].Token, ("operation", "infos"), ("id", $"{players[p].Id}")));
            }
            Assert.Equal(0, await second.StopAsync(TimeSpan.FromSeconds(15)));
            Assert.Empty(second.UnexpectedLines());
            Assert.Empty(first.UnexpectedLines());
            // Errors on the way to the killed node are expected; none on the way to the other.
            Assert.Empty(nginx.UnexpectedErrors($"upstream: \"http://127.0.0.1:{first.WebAddress.Port}/"));
            // Shows that nginx did run into the killed node; without this, the check above would
            // also pass on an empty log.
            Assert.Contains(nginx.ErrorLog().Split('\n'), l => l.Contains(first.WebAddress.Port.ToString(), StringComparison.Ordinal));
        }
        finally
        {
            // The nodes and nginx are disposed on leaving the try block, so they are gone before
            // their schema is dropped. CASCADE takes the tables with it.
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(baseConnection, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>A well-formed progress record: two skins, then the eighteen values after "END".</summary>
    private static string Record(int eggs) =>
        string.Join(';', ["3", "0", "END", $"{eggs}", "0", "0", "5", "1", "0", "0", "0", "1", "0", "0", "0", "1", "1", "0.5", "0.25", "", "Noeud"]);

    private static async Task<(int Id, string Token)> SignUpAsync(HttpClient http, string name, string password)
    {
        var reply = await PostAsync(http, "connect.php", null, ("operation", "createWithInt"), ("name", name), ("pwd", password));
        var pieces = reply.Split(';');
        Assert.True(pieces is ["SUCCES", _, _], reply);
        return (int.Parse(pieces[1]), pieces[2]);
    }

    /// <summary>
    /// Returns the status where PostAsync would fail the test, because a save caught by the kill
    /// may be refused. An exception from the request still ends the task and surfaces when the
    /// streams are awaited.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Text)> SaveAsync(HttpClient http, (int Id, string Token) player, string record)
    {
        using var request = Form("cloudsave.php", player.Token, ("operation", "edit"), ("game", "kpw"), ("id", $"{player.Id}"), ("save", record));
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static async Task<string> PostAsync(HttpClient http, string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = Form(path, token, fields);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Builds the request for both senders, which dispose it. A null token leaves out the
    /// Authorization header, as sign-up needs.
    /// </summary>
    private static HttpRequestMessage Form(string path, string? token, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return request;
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Needs nginx and a PostgreSQL server to share; skipped, saying which is missing, without them.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    private sealed class NodesBehindProxyFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit skips a test whose Skip is set. nginx is looked for first, so when both are
        /// missing only nginx is reported; an empty variable counts as unset.
        /// </summary>
        public NodesBehindProxyFactAttribute()
        {
            if (!File.Exists(NginxProcess.Executable))
            {
                Skip = $"nginx is not installed ({NginxProcess.Executable}; apt-get install -y nginx)";
            }
            else if (Environment.GetEnvironmentVariable(PostgresVariable) is not { Length: > 0 })
            {
                Skip = PostgresVariable + " is not set: no PostgreSQL server for the nodes to share";
            }
        }
    }
}
