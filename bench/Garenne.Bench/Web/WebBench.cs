/*
 * Runs the real service and a minimal floor in this process and sends both the same kind of
 * requests from a separate load process. RunAsync reads the options and owns the temporary folder
 * and, with PostgreSQL, a temporary schema; RunInAsync does the work between their creation and
 * removal. It fills the service over HTTP, then copies the resulting tokens into the floor's
 * database with SeedFloorAsync, so that must come second. Each case then builds a LoadJob for
 * either side, and MeasureAsync turns one job into one set of figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Garenne.Web;
using Garenne.Web.Accounts;
using Garenne.Web.Storage;

namespace Garenne.Bench.Web;

/// <summary>
/// The service's cloud-save edit and get held against their floors (<see cref="WebFloor"/>) in one run:
/// for each client count, rounds that alternate which of the two goes first, the ratio of their rates
/// per round, and its median and range. The load comes from a process of its own; the CPU per request is
/// this process's (service or floor) over a whole run, warm-up included, divided by the answers.
/// </summary>
public static class WebBench
{
    const string Password = "bench-password";
    const string Game = "kpw";

    /// <summary>
    /// Returns 0 on success, 1 when a floor or service run in the compared cases had errors or no
    /// requests, and 2 for arguments it can't use. An exception still passes through the cleanup
    /// below.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 2.0;
        var rounds = 5;
        int[] clientCounts = [16, 64];
        string? postgres = null;
        string[]? only = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0)
                seconds = s;
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var r) && r > 0)
                rounds = r;
            else if (args[i] == "--clients" && i + 1 < args.Length)
                clientCounts = args[++i].Split(',').Select(int.Parse).ToArray();
            else if (args[i] == "--postgres" && i + 1 < args.Length)
                postgres = args[++i];
            else if (args[i] == "--cases" && i + 1 < args.Length)
                only = args[++i].Split(',');
            else
            {
                Console.Error.WriteLine("usage: Garenne.Bench web [--seconds S] [--rounds N] [--clients 16,64] [--cases edit,get,top] [--postgres CONNECTION (an empty database)]");
                return 2;
            }
        }
        var folder = Path.Combine(Path.GetTempPath(), "garenne-web-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? schema = null;
        try
        {
            if (postgres != null)
            {
                // A schema of its own, so that the bench starts empty and leaves nothing behind.
                schema = "bench_" + Guid.NewGuid().ToString("N");
                await ExecutePostgresAsync(postgres, $"CREATE SCHEMA {schema}");
                // Unqualified table names now resolve to the new schema. The variable is
                // overwritten, so the service and the final DROP both use this connection string.
                postgres = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
            }
            return await RunInAsync(folder, postgres, clientCounts, rounds, TimeSpan.FromSeconds(seconds), only ?? ["edit", "get", "top"]);
        }
        finally
        {
            if (schema != null)
            {
                // Idle pooled connections are closed first, so that none is left open on the
                // schema being dropped. CASCADE removes the tables along with it.
                Npgsql.NpgsqlConnection.ClearAllPools();
                await ExecutePostgresAsync(postgres!, $"DROP SCHEMA {schema} CASCADE");
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Service, floor and load process are disposed in reverse order when this method ends, on
    /// failure too, which is before the caller deletes the folder holding their databases.
    /// </summary>
    static async Task<int> RunInAsync(string folder, string? postgres, int[] clientCounts, int rounds, TimeSpan duration, string[] only)
    {
        // A third of the measured time, at most half a second: 2 s gives 0.5 s, 0.6 s gives 0.2 s.
        var warmup = TimeSpan.FromSeconds(Math.Min(0.5, duration.TotalSeconds / 3));
        var maxClients = clientCounts.Max();
        var options = new WebServiceOptions
        {
            DataDirectory = Path.Combine(folder, "service"),
            PostgresConnectionString = postgres,
            CompetitionStart = DateTimeOffset.UtcNow.AddDays(-1),
            CompetitionEnd = DateTimeOffset.UtcNow.AddDays(1),
            // The bench measures the requests, not the limits: every client shares one address.
            AttemptsPerAddress = int.MaxValue,
            SignInFailuresPerPseudo = int.MaxValue,
            SaveBurst = int.MaxValue,
        };
        await using var service = await WebServiceHost.StartAsync(options);

        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}, " +
            $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC; " +
            $"{rounds} rounds of {duration.TotalSeconds:0.#} s per case after {warmup.TotalSeconds:0.#} s warm-up, the load from its own process");
        Console.WriteLine($"service store: {(postgres == null ? "SQLite (WAL, synchronous FULL)" : "PostgreSQL")}; floors: SQLite (WAL, synchronous FULL), same tables");

        // Laid out as the game writes it: skin states, "END", then the values that follow.
        var record = string.Join(';', Enumerable.Range(0, 120).Select(i => i == 101 ? "END" : (i * 37 % 1000).ToString(CultureInfo.InvariantCulture)));
        // Client c uses account c, so there is at least one account per client. The minimum of 100
        // keeps the tables from being nearly empty when few clients are asked for.
        var accounts = new (int Id, string Token)[Math.Max(maxClients, 100)];
        var setup = Stopwatch.StartNew();
        using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32, UseCookies = false }))
        {
            // Accounts are created in parallel, so an id need not follow the index. Each task
            // writes only its own slot, so the array needs no lock.
            await Parallel.ForEachAsync(Enumerable.Range(0, accounts.Length), async (i, _) =>
            {
                var reply = await PostAsync(http, service.BaseAddress, "connect.php", null,
                    ("operation", "createWithInt"), ("name", $"Bench{i:000}"), ("pwd", Password));
                var pieces = reply.Split(';');
                // The reply's second and third pieces are the id and the token: "SUCCES;12;abc"
                // gives id 12 and token abc. A reply with fewer pieces throws here and stops the
                // setup.
                accounts[i] = (int.Parse(pieces[1], CultureInfo.InvariantCulture), pieces[2]);
                var (id, token) = accounts[i];
                // The save gives the later edits and gets a record to work on, and the score gives
                // the ranking read some rows. Scores run from 0 to 299 and then repeat.
                await PostAsync(http, service.BaseAddress, "cloudsave.php", token, ("operation", "save"), ("game", Game), ("id", Id(id)), ("save", record));
                await PostAsync(http, service.BaseAddress, $"kpw/event-score.php?type=insert-score&membre={Id(id)}&score={i % 300}", token);
            });
        }
        var floorPath = Path.Combine(folder, "floor.db");
        // Tokens are the same on both sides but ids are not, so floor requests must take theirs
        // from floorIds and service requests from accounts.
        var floorIds = await SeedFloorAsync(floorPath, accounts, record);
        Console.WriteLine($"setup: {accounts.Length} accounts with saves and scores in {setup.Elapsed.TotalSeconds:0.0} s");
        await using var floor = await WebFloor.StartAsync(floorPath, Game);
        await using var load = LoadProcess.Start();
        var servicePort = service.BaseAddress.Port;
        var floorPort = floor.Address.Port;

        // Builds the work for one run: one prepared request per client, numbered from 0, with both
        // times in milliseconds.
        LoadJob Job(int port, int clients, Func<int, LoadRequest> request) =>
            new(port, (int)warmup.TotalMilliseconds, (int)duration.TotalMilliseconds, Enumerable.Range(0, clients).Select(request).ToArray());

        // Encodes the body before the run, so this work stays out of the measurement. Escaping
        // matters for the record, whose semicolons become %3B.
        static string Form(params (string Name, string Value)[] fields) =>
            string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));

        // Each case pairs two functions that build a job from a client count. Their form fields
        // are the same, and only port, path and account id differ, so the ratio compares like with
        // like. The names given by --cases pick the entries, and a name not found here adds none;
        // "top" is handled after the summary because it has no floor.
        var cases = new (string Name, Func<int, LoadJob> Floor, Func<int, LoadJob> Service)[]
        {
            ("edit",
                clients => Job(floorPort, clients, c => new LoadRequest("/floor/edit", accounts[c].Token,
                    Form(("operation", "edit"), ("game", Game), ("id", Id(floorIds[c])), ("save", record)), Fresh: true)),
                clients => Job(servicePort, clients, c => new LoadRequest("/cloudsave.php", accounts[c].Token,
                    Form(("operation", "edit"), ("game", Game), ("id", Id(accounts[c].Id)), ("save", record)), Fresh: true))),
            ("get",
                clients => Job(floorPort, clients, c => new LoadRequest("/floor/get", accounts[c].Token,
                    Form(("operation", "get"), ("game", Game), ("id", Id(floorIds[c]))), Fresh: false)),
                clients => Job(servicePort, clients, c => new LoadRequest("/cloudsave.php", accounts[c].Token,
                    Form(("operation", "get"), ("game", Game), ("id", Id(accounts[c].Id))), Fresh: false))),
        }.Where(c => only.Contains(c.Name)).ToArray();

        Console.WriteLine();
        Console.WriteLine("per round, floor | service: req/s, p99, CPU per request and cores busy here + in the load generator; then the ratio of their rates");
        var failed = false;
        var summary = new List<string>();
        foreach (var clients in clientCounts)
        {
            foreach (var (name, floorJob, serviceJob) in cases)
            {
                var floorRuns = new List<Measured>();
                var serviceRuns = new List<Measured>();
                for (var round = 0; round < rounds; round++)
                {
                    // Alternated, so that neither side always runs on a warmer or fuller database.
                    Measured f, s;
                    if (round % 2 == 0)
                    {
                        f = await MeasureAsync(load, floorJob(clients));
                        s = await MeasureAsync(load, serviceJob(clients));
                    }
                    else
                    {
                        s = await MeasureAsync(load, serviceJob(clients));
                        f = await MeasureAsync(load, floorJob(clients));
                    }
                    // Whichever side ran first, both lists get one entry per round, so equal
                    // indexes belong to the same round when they are zipped below.
                    floorRuns.Add(f);
                    serviceRuns.Add(s);
                    Console.WriteLine($"  cloud-save {name,-5}{clients,4} clients  round {round + 1}: floor {f} | service {s} | {s.Report.PerSecond / f.Report.PerSecond:0.00}x");
                    foreach (var m in new[] { f, s })
                        if (m.Report.Errors > 0 || m.Report.Requests == 0)
                        {
                            failed = true;
                            Console.WriteLine($"    errors: {m.Report.Errors}, first: {m.Report.FirstError}");
                        }
                }
                // Ratios are taken within a round, so a slow spell that hits both sides largely
                // cancels out. Floor rates of 1000, 2000 and 3000 against 500, 1800 and 1500 give
                // 0.5, 0.9 and 0.5, so a median of 0.50, while the ratio of the two medians would
                // be 0.75.
                var ratios = floorRuns.Zip(serviceRuns, (f, s) => s.Report.PerSecond / f.Report.PerSecond).ToList();
                // Rows are kept until all cases are done, so the table prints in one piece after
                // the round lines. The widths here must match the heading's: "cloud-save " and a
                // five-character name fill its 16-character first column.
                summary.Add($"cloud-save {name,-5}{clients,8}" +
                    $"{BenchStats.Median(floorRuns.Select(m => m.Report.PerSecond)),10:0}{BenchStats.Median(serviceRuns.Select(m => m.Report.PerSecond)),10:0}" +
                    $"{BenchStats.Median(ratios),8:0.00}  {ratios.Min():0.00}-{ratios.Max():0.00}" +
                    $"{BenchStats.Median(floorRuns.Select(m => m.Report.P99Ms)),9:0.00}{BenchStats.Median(serviceRuns.Select(m => m.Report.P99Ms)),9:0.00}" +
                    $"{BenchStats.Median(floorRuns.Select(m => m.CpuMicroseconds)),8:0}{BenchStats.Median(serviceRuns.Select(m => m.CpuMicroseconds)),8:0}" +
                    $"{BenchStats.Median(floorRuns.Select(m => m.Cores)),7:0.0}{BenchStats.Median(serviceRuns.Select(m => m.Cores)),7:0.0}");
            }
        }
        Console.WriteLine();
        Console.WriteLine("medians over the rounds (ratio: service / floor, with its range)");
        Console.WriteLine($"{"case",-16}{"clients",8}{"floor/s",10}{"serv/s",10}{"ratio",8}  {"range",-9}" +
            $"{"p99 fl",9}{"p99 sv",9}{"µs fl",8}{"µs sv",8}{"cores",7}{"cores",7}");
        summary.ForEach(Console.WriteLine);

        Console.WriteLine();
        foreach (var clients in only.Contains("top") ? clientCounts : [])
        {
            // Each client sends the same request, with no token and an empty body, in one run per
            // client count instead of alternated rounds.
            var top = await MeasureAsync(load, Job(servicePort, clients, _ => new LoadRequest("/kpw/event-score.php?type=get-top-plus", null, "", Fresh: false)));
            Console.WriteLine($"{"get-top-plus",-16}{clients,8}  service {top}  (no floor: a ranking read shared for a moment)");
        }
        return failed ? 1 : 0;
    }

    /// <summary>One run and this process's CPU over it; the load generator's CPU is its own.</summary>
    sealed record Measured(LoadReport Report, double CpuMicroseconds, double Cores, double GeneratorCores)
    {
        public override string ToString() =>
            $"{Report.PerSecond,7:0}/s {Report.P99Ms,6:0.00} ms {CpuMicroseconds,4:0} µs {Cores,4:0.0}+{GeneratorCores:0.0} cores";
    }

    /// <summary>
    /// Reads CPU and clock just before and after the run, so anything else this process does
    /// meanwhile is counted as well. Runs must therefore follow one another, never overlap. With
    /// 1.5 s of CPU and 30,000 answers the cost is 50 µs each.
    /// </summary>
    static async Task<Measured> MeasureAsync(LoadProcess load, LoadJob job)
    {
        var cpu = BenchStats.ProcessCpu();
        var clock = Stopwatch.StartNew();
        var report = await load.RunAsync(job);
        var spent = (BenchStats.ProcessCpu() - cpu).TotalSeconds;
        var wall = clock.Elapsed.TotalSeconds;
        // With no answers the cost per request is NaN instead of a division by zero passed off as
        // a figure.
        return new Measured(report, report.Answered == 0 ? double.NaN : spent * 1e6 / report.Answered, spent / wall,
            report.GeneratorCpuSeconds / wall);
    }

    /// <summary>The floors' own file: the service's schema, the same tokens (their hashes), accounts and records.</summary>
    static async Task<int[]> SeedFloorAsync(string path, (int Id, string Token)[] accounts, string record)
    {
        await using var store = new SqliteWebStore(path);
        await store.InitializeAsync(CancellationToken.None);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ids = new int[accounts.Length];
        for (var i = 0; i < accounts.Length; i++)
        {
            var name = $"Bench{i:000}";
            // The password hash is a plain word because nothing signs in on the floor; its
            // requests carry tokens whose hashes are stored below.
            ids[i] = await store.CreateAccountAsync(name, name.ToLowerInvariant(), name.ToLowerInvariant(), "unused", now)
                ?? throw new InvalidOperationException("floor account " + name);
            await store.CreateSessionAsync(SessionTokens.Hash(accounts[i].Token), ids[i], now);
            await store.PutSaveAsync(ids[i], Game, record, now);
        }
        return ids;
    }

    /// <summary>
    /// Runs one statement on a connection of its own. The text is sent as it stands, since a schema
    /// name can't be a parameter; the callers here build that name from a new Guid.
    /// </summary>
    internal static async Task ExecutePostgresAsync(string connectionString, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Posts a form and returns the body. A null token sends no Authorization header, as sign-up
    /// needs, and a status outside the 2xx range throws, so a failed setup step stops the bench.
    /// </summary>
    internal static async Task<string> PostAsync(HttpClient http, Uri baseAddress, string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, path))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }
}
