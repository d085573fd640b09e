using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Garenne.Web;

namespace Garenne.Bench.Web;

/// <summary>
/// Requests per second and p50 / p99 latency of the web service's hot requests at 1, 16 and 64 clients,
/// beside the floor (a bare endpoint doing the same single-row SQLite upsert), all in one run on loopback.
/// </summary>
public static class WebBench
{
    const string Password = "bench-password";

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 3.0;
        int[] clientCounts = [1, 16, 64];
        string? postgres = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0)
                seconds = s;
            else if (args[i] == "--clients" && i + 1 < args.Length)
                clientCounts = args[++i].Split(',').Select(int.Parse).ToArray();
            else if (args[i] == "--postgres" && i + 1 < args.Length)
                postgres = args[++i];
            else
            {
                Console.Error.WriteLine("usage: Garenne.Bench web [--seconds S] [--clients 1,16,64] [--postgres CONNECTION (an empty database)]");
                return 2;
            }
        }
        var duration = TimeSpan.FromSeconds(seconds);
        var warmup = TimeSpan.FromSeconds(Math.Min(1, seconds / 3));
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
                postgres = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
            }
            return await RunInAsync(folder, postgres, clientCounts, warmup, duration);
        }
        finally
        {
            if (schema != null)
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                await ExecutePostgresAsync(postgres!, $"DROP SCHEMA {schema} CASCADE");
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<int> RunInAsync(string folder, string? postgres, int[] clientCounts, TimeSpan warmup, TimeSpan duration)
    {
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
        await using var floor = await FloorEndpoint.StartAsync(Path.Combine(folder, "floor.db"));
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = maxClients * 2, UseCookies = false });

        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInfo()}; {duration.TotalSeconds:0.#} s per case after {warmup.TotalSeconds:0.#} s warm-up");
        Console.WriteLine($"service store: {(postgres == null ? "SQLite (WAL, synchronous FULL)" : "PostgreSQL")}; floor: SQLite (WAL, synchronous FULL)");
        // Laid out as the game writes it: skin states, "END", then the values that follow.
        var record = string.Join(';', Enumerable.Range(0, 120).Select(i => i == 101 ? "END" : (i * 37 % 1000).ToString(CultureInfo.InvariantCulture)));
        var accounts = new (int Id, string Token)[Math.Max(maxClients, 100)];
        var setup = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, accounts.Length), async (i, _) =>
        {
            var reply = await Post(http, service.BaseAddress, "connect.php", null,
                ("operation", "createWithInt"), ("name", $"Bench{i:000}"), ("pwd", Password));
            var pieces = reply.Split(';');
            accounts[i] = (int.Parse(pieces[1], CultureInfo.InvariantCulture), pieces[2]);
            var (id, token) = accounts[i];
            await Post(http, service.BaseAddress, "cloudsave.php", token, ("operation", "save"), ("game", "kpw"), ("id", Id(id)), ("save", record));
            await Post(http, service.BaseAddress, $"kpw/event-score.php?type=insert-score&membre={Id(id)}&score={i % 300}", token);
        });
        Console.WriteLine($"setup: {accounts.Length} accounts with saves and scores in {setup.Elapsed.TotalSeconds:0.0} s");

        var hashMs = MeasureHashMilliseconds(options);
        Console.WriteLine($"one Argon2id hash (m={options.PasswordHashMemoryKiB} KiB, t={options.PasswordHashIterations}) on one core: {hashMs:0.0} ms");
        // What the cores allow: the same hash run directly on that many threads at once, no HTTP.
        var hashRates = clientCounts.Select(c => Math.Min(c, Environment.ProcessorCount)).Distinct()
            .ToDictionary(t => t, t => MeasureParallelHashesPerSecond(options, t, duration));
        foreach (var (threads, rate) in hashRates)
            Console.WriteLine($"hashes per second on {threads} thread(s) at once: {rate:0}");
        Console.WriteLine();
        Console.WriteLine($"{"case",-22}{"clients",8}{"req/s",10}{"p50 ms",10}{"p99 ms",10}{"errors",8}  vs floor / vs cores");

        var results = new List<LoadResult>();
        foreach (var clients in clientCounts)
        {
            var floorResult = await LoadRunner.RunAsync("floor upsert", clients, warmup, duration, c =>
                Ok(http, floor.Address, "floor", null, ("id", Id(c + 1)), ("save", Fresh(record))));
            Print(floorResult, "");

            var edit = await LoadRunner.RunAsync("cloud-save edit", clients, warmup, duration, c =>
                Ok(http, service.BaseAddress, "cloudsave.php", accounts[c].Token,
                    ("operation", "edit"), ("game", "kpw"), ("id", Id(accounts[c].Id)), ("save", Fresh(record))));
            Print(edit, $"{edit.PerSecond / floorResult.PerSecond:0.00}x rate, {edit.P99Ms / floorResult.P99Ms:0.00}x p99");

            var get = await LoadRunner.RunAsync("cloud-save get", clients, warmup, duration, c =>
                Ok(http, service.BaseAddress, "cloudsave.php", accounts[c].Token,
                    ("operation", "get"), ("game", "kpw"), ("id", Id(accounts[c].Id))));
            Print(get, "");

            var top = await LoadRunner.RunAsync("get-top-plus", clients, warmup, duration, _ =>
                Ok(http, service.BaseAddress, "kpw/event-score.php?type=get-top-plus", null));
            Print(top, "");

            var signIn = await LoadRunner.RunAsync("sign-in", clients, warmup, duration, c =>
                Ok(http, service.BaseAddress, "connect.php", null,
                    ("operation", "connectWithInt"), ("name", $"Bench{c:000}"), ("pwd", Password)));
            var threads = Math.Min(clients, Environment.ProcessorCount);
            var measured = hashRates[threads];
            var ideal = threads * 1000.0 / hashMs;
            Print(signIn, $"{signIn.PerSecond / measured:0.00}x of {measured:0} hashes/s measured on {threads} thread(s), {signIn.PerSecond / ideal:0.00}x of {ideal:0} ideal");
            results.AddRange([floorResult, edit, get, top, signIn]);
            Console.WriteLine();
        }
        return results.Any(r => r.Requests == 0) ? 1 : 0;
    }

    static async Task ExecutePostgresAsync(string connectionString, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    static long saves;

    // SQLite skips an update that changes nothing, so every save must differ to reach the disk.
    static string Fresh(string record) => record + ";" + Interlocked.Increment(ref saves).ToString(CultureInfo.InvariantCulture);

    static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    static void Print(LoadResult r, string note) =>
        Console.WriteLine($"{r.Name,-22}{r.Clients,8}{r.PerSecond,10:0}{r.P50Ms,10:0.00}{r.P99Ms,10:0.00}{r.Errors,8}  {note}");

    static string RuntimeInfo() =>
        $".NET {Environment.Version}, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC";

    static double MeasureHashMilliseconds(WebServiceOptions options)
    {
        var hasher = new Garenne.Web.Accounts.PasswordHasher(options.PasswordHashMemoryKiB, options.PasswordHashIterations);
        var times = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            var started = Stopwatch.GetTimestamp();
            hasher.HashAsync(Password).GetAwaiter().GetResult();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        return times.Order().ElementAt(times.Count / 2);
    }

    static double MeasureParallelHashesPerSecond(WebServiceOptions options, int threads, TimeSpan duration)
    {
        var hasher = new Garenne.Web.Accounts.PasswordHasher(options.PasswordHashMemoryKiB, options.PasswordHashIterations);
        var done = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            while (clock.Elapsed < duration)
            {
                hasher.HashAsync(Password).GetAwaiter().GetResult();
                Interlocked.Increment(ref done);
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        return done / clock.Elapsed.TotalSeconds;
    }

    static async Task<bool> Ok(HttpClient http, Uri baseAddress, string path, string? token, params (string, string)[] fields)
    {
        using var request = Request(baseAddress, path, token, fields);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode && !text.StartsWith("ERROR", StringComparison.Ordinal);
    }

    static async Task<string> Post(HttpClient http, Uri baseAddress, string path, string? token, params (string, string)[] fields)
    {
        using var request = Request(baseAddress, path, token, fields);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    static HttpRequestMessage Request(Uri baseAddress, string path, string? token, (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, path))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }
}
