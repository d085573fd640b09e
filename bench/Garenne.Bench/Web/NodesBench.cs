/*
 * Compares one web node with two on the same database, and is also the program each node runs.
 * RunAsync with "serve" becomes a node through ServeAsync; otherwise it parses the options, makes
 * a temporary schema and runs the chosen cases in it. "check" and "throttles" call the store
 * directly in this process, through RunChecksAsync. "edit", "get" and "top" go through RunInAsync,
 * which starts the nodes, seeds accounts, and has MeasureAsync send one job at a time to the load
 * process while it reads the nodes' CPU time around it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Garenne.Testing;
using Garenne.Web;

namespace Garenne.Bench.Web;

/// <summary>
/// Cloud-save edits and gets, and the ranking, served by one web node and by two nodes on the same
/// PostgreSQL: the load generator's clients all on the first node, or split over both (or sent
/// through nginx in front of both, with --nginx). Each node runs in a process of its own; the CPU per
/// request is the nodes' together. Layouts alternate over the rounds.
/// </summary>
public static class NodesBench
{
    const string Password = "bench-password";
    const string Game = "kpw";
    const string Nginx = NginxFront.Executable;

    /// <summary>
    /// Returns 2 for bad usage or a missing nginx, 1 when a run had errors or no measured answer or
    /// nginx logged an error, else 0.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // NodeProcess.Start comes in here from the parent bench, so the order of these four
        // arguments must match the one it passes.
        if (args is ["serve", var connection, var start, var end])
            return await ServeAsync(connection, long.Parse(start, CultureInfo.InvariantCulture), long.Parse(end, CultureInfo.InvariantCulture));
        var seconds = 2.0;
        var rounds = 5;
        int[] clientCounts = [16, 64];
        string? postgres = null;
        var nginx = false;
        string[] cases = ["check", "throttles", "edit", "get", "top"];
        for (var i = 0; i < args.Length; i++)
        {
            // The value is consumed by ++i even when it is rejected: for "--seconds 0", i then
            // stands on "0", which matches no option below and ends in the usage text.
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0)
                seconds = s;
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var r) && r > 0)
                rounds = r;
            else if (args[i] == "--clients" && i + 1 < args.Length)
                clientCounts = args[++i].Split(',').Select(int.Parse).ToArray();
            else if (args[i] == "--cases" && i + 1 < args.Length)
                cases = args[++i].Split(',');
            else if (args[i] == "--postgres" && i + 1 < args.Length)
                postgres = args[++i];
            else if (args[i] == "--nginx")
                nginx = true;
            else
            {
                // Clearing the connection, even one already read from --postgres, is what sends an
                // argument that is not understood to the usage text below.
                postgres = null;
                break;
            }
        }
        if (postgres == null)
        {
            Console.Error.WriteLine("usage: Garenne.Bench web-nodes --postgres CONNECTION [--seconds S] [--rounds N] [--clients 16,64] [--cases check,throttles,edit,get,top] [--nginx]");
            return 2;
        }
        // Checked before the folder and the schema exist, so this early return has nothing to
        // clean up.
        if (nginx && !File.Exists(Nginx))
        {
            Console.Error.WriteLine($"--nginx: {Nginx} is not installed");
            return 2;
        }
        var folder = Directory.CreateTempSubdirectory("garenne-nodes-bench-").FullName;
        // A schema of its own, so that the bench starts empty and leaves nothing behind.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await WebBench.ExecutePostgresAsync(postgres, $"CREATE SCHEMA {schema}");
        try
        {
            // The search path travels inside the connection string, so the stores opened here and
            // the nodes in their own processes all resolve unqualified table names in the bench's
            // schema.
            var inSchema = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema };
            // Each node would open up to Npgsql's default of 100 connections, and two of them exceed the
            // server's default of 100 in all: nodes × pool must fit under max_connections.
            if (!postgres.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) && !postgres.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase))
                inSchema.MaxPoolSize = 32;
            // The two store-only cases run before any node is started, so no node competes with
            // them for the database or the CPU.
            if (cases.Contains("check"))
                await CompareRankingChecksAsync(inSchema.ConnectionString, rounds, TimeSpan.FromSeconds(seconds));
            if (cases.Contains("throttles"))
                await MeasureSignInThrottlesAsync(inSchema.ConnectionString, rounds, TimeSpan.FromSeconds(seconds));
            // Without an HTTP case no node is needed; the finally block still drops the schema.
            if (!cases.Any(c => c is "edit" or "get" or "top"))
                return 0;
            Console.WriteLine($"each node: at most {inSchema.MaxPoolSize} connections to PostgreSQL");
            return await RunInAsync(inSchema.ConnectionString, folder, clientCounts, rounds, TimeSpan.FromSeconds(seconds), cases, nginx);
        }
        finally
        {
            // By now RunInAsync has disposed its nodes; this closes the idle pooled connections of
            // this process before the schema is dropped.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await WebBench.ExecutePostgresAsync(postgres, $"DROP SCHEMA {schema} CASCADE");
            // A folder that cannot be deleted must not hide the result of the bench or an
            // exception on its way out.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One node: the service on a free loopback port, told on stdout, until "quit" or the end of stdin.</summary>
    static async Task<int> ServeAsync(string connection, long start, long end)
    {
        var options = new WebServiceOptions
        {
            PostgresConnectionString = connection,
            CompetitionStart = DateTimeOffset.FromUnixTimeMilliseconds(start),
            CompetitionEnd = DateTimeOffset.FromUnixTimeMilliseconds(end),
            // The bench measures the requests, not the limits: every client shares one address.
            AttemptsPerAddress = 1_000_000,
            SignInFailuresPerPseudo = 1_000_000,
            SaveBurst = int.MaxValue,
        };
        await using var host = await WebServiceHost.StartAsync(options, new ProblemLines());
        // NodeProcess.Start waits for this exact prefix. It is printed only once the host has
        // started, so the parent sends no request too early.
        Console.WriteLine("PORT " + host.BaseAddress.Port.ToString(CultureInfo.InvariantCulture));
        // A null line ends the loop too, so a node stops when its parent goes away without having
        // written "quit".
        while (await Console.In.ReadLineAsync() is { } line && line != "quit")
        {
        }
        return 0;
    }

    static async Task<int> RunInAsync(string postgres, string folder, int[] clientCounts, int rounds, TimeSpan duration, string[] cases, bool nginx)
    {
        // A third of the measured time, at most half a second: 2 s gives 0.5 s, 0.9 s gives 0.3 s.
        var warmup = TimeSpan.FromSeconds(Math.Min(0.5, duration.TotalSeconds / 3));
        var now = DateTimeOffset.UtcNow;
        // A day on each side of now keeps the competition open for the whole run; both nodes get
        // the same bounds.
        var window = (now.AddDays(-1).ToUnixTimeMilliseconds(), now.AddDays(1).ToUnixTimeMilliseconds());
        // Disposal runs in reverse order of declaration: the load process further down ends first,
        // then nginx, then the nodes, so nothing loses the server it is still talking to.
        using var first = NodeProcess.Start(postgres, window);
        using var second = NodeProcess.Start(postgres, window);
        // With null, the using does nothing at the end and the nginx layout is not added below.
        using var proxy = nginx ? await NginxFront.StartAsync(folder, [first.Port, second.Port], FrontSettings) : null;
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}; PostgreSQL; {rounds} rounds of " +
            $"{duration.TotalSeconds:0.#} s per case after {warmup.TotalSeconds:0.#} s warm-up; each node and the load generator in a process of its own");

        // 120 fields, the same in every run: field 3 is 111, field 28 is 1036 % 1000 = 36, and
        // field 101 is "END".
        var record = string.Join(';', Enumerable.Range(0, 120).Select(i => i == 101 ? "END" : (i * 37 % 1000).ToString(CultureInfo.InvariantCulture)));
        // Client c signs its requests with accounts[c], so there must be at least as many accounts
        // as the largest client count.
        var accounts = new (int Id, string Token)[Math.Max(clientCounts.Max(), 100)];
        var setup = Stopwatch.StartNew();
        var firstAddress = new Uri($"http://127.0.0.1:{first.Port}/");
        // One handler serves all accounts at once; with cookies off, nothing a reply sets for one
        // account goes out with another's request.
        using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32, UseCookies = false }))
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, accounts.Length), async (i, _) =>
            {
                // The reply is split on semicolons, with the id second and the token third; one
                // without them throws here and ends the bench during setup.
                var pieces = (await WebBench.PostAsync(http, firstAddress, "connect.php", null,
                    ("operation", "createWithInt"), ("name", $"Noeud{i:000}"), ("pwd", Password))).Split(';');
                // Each iteration writes only its own slot, so the parallel loop needs no lock on
                // the array.
                var (id, token) = accounts[i] = (int.Parse(pieces[1], CultureInfo.InvariantCulture), pieces[2]);
                await WebBench.PostAsync(http, firstAddress, "cloudsave.php", token, ("operation", "save"), ("game", Game), ("id", Id(id)), ("save", record));
                // Scores repeat after 300 accounts: accounts 0 and 300 both get 0. All seeding
                // goes through the first node, and the second finds it in the shared database.
                await WebBench.PostAsync(http, firstAddress, $"kpw/event-score.php?type=insert-score&membre={Id(id)}&score={i % 300}", token);
            });
        }
        Console.WriteLine($"setup: {accounts.Length} accounts with saves and scores in {setup.Elapsed.TotalSeconds:0.0} s");
        // One load process serves every run below, so its start-up and JIT costs are not paid
        // again for each case.
        await using var load = LoadProcess.Start();

        // Escaping turns the semicolons inside a save into %3B, the same form in which the load
        // generator appends its suffix.
        static string Form(params (string Name, string Value)[] fields) =>
            string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));

        // Fresh makes the load generator append "%3B" and a rising number to the end of the body.
        // "save" must therefore stay the last field of "edit": the saves then end in ";1", ";2"
        // and so on, and no two are equal.
        var requests = new Dictionary<string, Func<int, int, LoadRequest>>
        {
            ["edit"] = (c, port) => new LoadRequest("/cloudsave.php", accounts[c].Token,
                Form(("operation", "edit"), ("game", Game), ("id", Id(accounts[c].Id)), ("save", record)), Fresh: true, port),
            ["get"] = (c, port) => new LoadRequest("/cloudsave.php", accounts[c].Token,
                Form(("operation", "get"), ("game", Game), ("id", Id(accounts[c].Id))), Fresh: false, port),
            // Every node keeps its own ranking reply for a moment, checked against the shared scores version.
            ["top"] = (_, port) => new LoadRequest("/kpw/event-score.php?type=get-top-plus", null, "", Fresh: false, port),
        };
        // "1 node" must stay first, as runs[0] is the base of the ratios. A client keeps its port
        // for the whole run: with 16 clients on two nodes, the eight even ones use the first and
        // the eight odd ones the second.
        var layouts = new List<(string Name, Func<int, int> Port)>
        {
            ("1 node", _ => first.Port),
            ("2 nodes", c => c % 2 == 0 ? first.Port : second.Port),
        };
        if (proxy != null)
            layouts.Add(("2 via nginx", _ => proxy.Port));

        Console.WriteLine();
        Console.WriteLine("per round and layout: req/s, p99, CPU per request of the nodes together and their cores busy");
        var failed = false;
        var summary = new List<string>();
        foreach (var clients in clientCounts)
        {
            // Names without an entry in requests are passed over, which also leaves out "check"
            // and "throttles", already run by the caller.
            foreach (var name in cases.Where(requests.ContainsKey))
            {
                var runs = layouts.Select(_ => new List<Measured>()).ToArray();
                for (var round = 0; round < rounds; round++)
                {
                    // Rotated, so that no layout always runs first on a warmer or fuller database.
                    for (var k = 0; k < layouts.Count; k++)
                    {
                        // With three layouts, round 0 runs 0, 1, 2 and round 1 runs 1, 2, 0.
                        // Results are filed under l, not k, so each column keeps its layout.
                        var l = (k + round) % layouts.Count;
                        // The first node's port is only the job's default; each request already
                        // names the port its layout chose.
                        var job = new LoadJob(first.Port, (int)warmup.TotalMilliseconds, (int)duration.TotalMilliseconds,
                            Enumerable.Range(0, clients).Select(c => requests[name](c, layouts[l].Port(c))).ToArray());
                        // Both nodes are passed even for "1 node", so the CPU of the idle one is
                        // part of that layout's figure as well.
                        var m = await MeasureAsync(load, job, [first, second]);
                        runs[l].Add(m);
                        // A failed run stays in the medians and the bench goes on; only the exit
                        // code changes. The error count covers the measured window, while
                        // FirstError may date from the warm-up.
                        if (m.Report.Errors > 0 || m.Report.Requests == 0)
                        {
                            failed = true;
                            Console.WriteLine($"    {layouts[l].Name}: errors {m.Report.Errors}, first: {m.Report.FirstError}");
                        }
                    }
                    // Each layout gained exactly one run in this round, so the last entry of each
                    // list belongs to it.
                    Console.WriteLine($"  {name,-5}{clients,4} clients  round {round + 1}: " +
                        string.Join(" | ", layouts.Select((l, i) => $"{l.Name} {runs[i][^1]}")));
                }
                // The ratio is taken between medians, not as a median of per-round ratios: 12000
                // req/s against 8000 on one node prints 1.50.
                var one = BenchStats.Median(runs[0].Select(m => m.Report.PerSecond));
                summary.Add($"{name,-6}{clients,8}" + string.Concat(runs.Select(r =>
                    $"{BenchStats.Median(r.Select(m => m.Report.PerSecond)),10:0}{BenchStats.Median(r.Select(m => m.Report.PerSecond)) / one,6:0.00}" +
                    $"{BenchStats.Median(r.Select(m => m.Report.P99Ms)),8:0.00}{BenchStats.Median(r.Select(m => m.CpuMicroseconds)),6:0}")));
            }
        }
        Console.WriteLine();
        Console.WriteLine("medians over the rounds, per layout: req/s, its ratio to one node, p99 ms, µs of node CPU per request");
        // The four figures of a summary row are 10, 6, 8 and 6 characters wide, 30 together, which
        // is the width of a layout's name here; change them together.
        Console.WriteLine($"{"case",-6}{"clients",8}" + string.Concat(layouts.Select(l => $"{l.Name,30}")));
        summary.ForEach(Console.WriteLine);
        // Read while nginx is still running, as the proxy is disposed only on return. A single
        // logged error fails the bench, even if every request was answered.
        if (proxy != null && proxy.Errors() is { Count: > 0 } errors)
        {
            failed = true;
            Console.WriteLine("nginx errors:\n" + string.Join("\n", errors.Take(10)));
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// What a ranking request asks the database before it may serve its kept reply: the current
    /// competition alone (as one node did), then with the shared scores version in the same query.
    /// </summary>
    static async Task CompareRankingChecksAsync(string postgres, int rounds, TimeSpan duration)
    {
        await using var store = new Garenne.Web.Storage.PostgresWebStore(postgres);
        await store.InitializeAsync(CancellationToken.None);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The competition reaches an hour to each side of now, and the checks below keep asking
        // with this same now, so they find it however long the rounds last.
        await store.CreateCompetitionAsync(now - 3_600_000, now + 3_600_000, 15, 300);
        // Each check throws when there is no competition, so a quick empty answer cannot pass for
        // a fast one.
        Func<Task>[] checks =
        [
            async () => _ = await store.FindCurrentCompetitionAsync(now) ?? throw new InvalidOperationException("no competition"),
            async () => _ = (await store.FindCurrentCompetitionAndScoresVersionAsync(now)).Competition ?? throw new InvalidOperationException("no competition"),
        ];
        Console.WriteLine("ranking check without HTTP, in this process: competition alone | competition and scores version (checks/s, µs CPU per check)");
        foreach (var threads in new[] { 1, 16 })
        {
            var runs = checks.Select(_ => new List<(double Rate, double Cpu)>()).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                for (var k = 0; k < checks.Length; k++)
                {
                    // The two checks take turns at going first: the first in even rounds, the
                    // second in odd ones.
                    var c = (k + round) % checks.Length;
                    runs[c].Add(await RunChecksAsync(checks[c], threads, duration));
                }
            }
            Console.WriteLine($"  {threads,3} threads: " + string.Join(" | ", runs.Select(r =>
                $"{BenchStats.Median(r.Select(x => x.Rate)),8:0}/s {BenchStats.Median(r.Select(x => x.Cpu)),5:0} µs")));
        }
        Console.WriteLine();
    }

    /// <summary>
    /// What a successful sign-in asks the shared throttles (its address counted and added, its pair and
    /// its pseudo counted, its pair cleared): every sign-in from one address, as behind a proxy, or each
    /// worker from its own.
    /// </summary>
    static async Task MeasureSignInThrottlesAsync(string postgres, int rounds, TimeSpan duration)
    {
        await using var store = new Garenne.Web.Storage.PostgresWebStore(postgres);
        await store.InitializeAsync(CancellationToken.None);
        var minute = TimeSpan.FromMinutes(1);
        var quarter = TimeSpan.FromMinutes(15);
        var worker = 0;
        var local = new ThreadLocal<string>(() => "10.0.0." + Interlocked.Increment(ref worker).ToString(CultureInfo.InvariantCulture));
        // The four calls are awaited one after another, as one unit of work. Nothing here adds a
        // failure, so the two counts and the delete measure the queries of a sign-in with no
        // earlier failures.
        Func<string, Task> signIn = async address =>
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // With int.MaxValue as the limit a refusal is not expected; should one come, it stops
            // the bench rather than being counted as a sign-in.
            if (!await store.TryAddEventAsync(Garenne.Web.Storage.ThrottleKinds.AddressAttempt, address, now, minute, int.MaxValue))
                throw new InvalidOperationException("refused");
            await store.CountEventsAsync(Garenne.Web.Storage.ThrottleKinds.PseudoAddressFailure, "#1|" + address, now, quarter);
            await store.CountEventsAsync(Garenne.Web.Storage.ThrottleKinds.PseudoFailure, "#1", now, quarter);
            await store.DeleteEventsAsync(Garenne.Web.Storage.ThrottleKinds.PseudoAddressFailure, "#1|" + address);
        };
        Console.WriteLine("shared throttles of one successful sign-in, without HTTP: one address for all | one address per worker (sign-ins/s, µs CPU each)");
        foreach (var threads in new[] { 1, 16 })
        {
            var shared = new List<(double Rate, double Cpu)>();
            var own = new List<(double Rate, double Cpu)>();
            for (var round = 0; round < rounds; round++)
            {
                shared.Add(await RunChecksAsync(() => signIn("127.0.0.1"), threads, duration));
                own.Add(await RunChecksAsync(() => signIn(local.Value!), threads, duration));
            }
            Console.WriteLine($"  {threads,3} threads: " + string.Join(" | ", new[] { shared, own }.Select(r =>
                $"{BenchStats.Median(r.Select(x => x.Rate)),8:0}/s {BenchStats.Median(r.Select(x => x.Cpu)),5:0} µs")));
        }
        Console.WriteLine();
    }

    /// <summary>
    /// Runs the check in a loop on the given number of tasks and returns checks per second and this
    /// process's CPU per check; the database server's own CPU is not in it. An exception from a
    /// check ends the measure through WhenAll.
    /// </summary>
    static async Task<(double Rate, double Cpu)> RunChecksAsync(Func<Task> check, int threads, TimeSpan duration)
    {
        long done = 0;
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, threads).Select(_ => Task.Run(async () =>
        {
            // The time is tested only between checks, so the last ones end after the deadline.
            // They are counted, which is why the rate is divided by the real elapsed time and not
            // by duration.
            while (clock.Elapsed < duration)
            {
                await check();
                Interlocked.Increment(ref done);
            }
        })));
        // Drops what the Process object may have cached, so that the second reading is a current
        // one.
        self.Refresh();
        return (done / clock.Elapsed.TotalSeconds, (self.TotalProcessorTime - cpu).TotalMicroseconds / done);
    }

    /// <summary>
    /// CpuMicroseconds is per answered request, and Cores is CPU seconds per second of wall time,
    /// both summed over the nodes. The text form is one cell of the per-round line.
    /// </summary>
    sealed record Measured(LoadReport Report, double CpuMicroseconds, double Cores)
    {
        public override string ToString() => $"{Report.PerSecond,7:0}/s {Report.P99Ms,6:0.00} ms {CpuMicroseconds,4:0} µs {Cores,4:0.0} cores";
    }

    /// <summary>
    /// The CPU is read before the job is sent and after its report is back, so it includes
    /// connecting and warm-up.
    /// </summary>
    static async Task<Measured> MeasureAsync(LoadProcess load, LoadJob job, NodeProcess[] nodes)
    {
        var cpu = nodes.Sum(n => n.Cpu.TotalSeconds);
        var clock = Stopwatch.StartNew();
        var report = await load.RunAsync(job);
        var spent = nodes.Sum(n => n.Cpu.TotalSeconds) - cpu;
        // Divided by Answered, which counts the warm-up as the CPU time does; Requests would make
        // each one look dearer. For example, 1.5 s of CPU over 30000 answers is 50 µs, and over
        // 2.5 s of wall time 0.6 cores. No answer gives NaN instead of a division by zero.
        return new Measured(report, report.Answered == 0 ? double.NaN : spent * 1e6 / report.Answered, spent / clock.Elapsed.TotalSeconds);
    }

    static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A node's warnings and errors, on its standard error (the bench's): a run that has any is not a clean measure.</summary>
    sealed class ProblemLines : Microsoft.Extensions.Logging.ILoggerProvider
    {
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Lines();

        public void Dispose() { }

        sealed class Lines : Microsoft.Extensions.Logging.ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
                Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Log can be called without asking IsEnabled first, so the level is tested again.
                // Standard output is kept free because NodeProcess.Start reads it only as far as
                // the PORT line.
                if (IsEnabled(logLevel))
                    Console.Error.WriteLine($"node {Environment.ProcessId} {logLevel}: {formatter(state, exception)}");
            }
        }
    }

    /// <summary>A node in a process of its own ("web-nodes serve").</summary>
    sealed class NodeProcess : IDisposable
    {
        readonly Process _process;

        NodeProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public static NodeProcess Start(string postgres, (long Start, long End) window)
        {
            // The bounds go as Unix milliseconds in invariant digits, the form ServeAsync parses.
            var p = Rooms.ServerProcess.StartSelf("web-nodes", "serve", postgres,
                window.Start.ToString(CultureInfo.InvariantCulture), window.End.ToString(CultureInfo.InvariantCulture));
            // Blocks until the node announces itself, skipping any other line: "PORT 5012" gives
            // 5012. A null line means the output ended first, so the wait cannot outlast the node.
            while (true)
            {
                var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a web node ended before it listened");
                if (line.StartsWith("PORT ", StringComparison.Ordinal))
                    return new NodeProcess(p, int.Parse(line[5..], CultureInfo.InvariantCulture));
            }
        }

        public TimeSpan Cpu
        {
            get
            {
                // MeasureAsync subtracts two readings of this property, so each must be fresh and
                // not a value kept from the one before.
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        public void Dispose()
        {
            try
            {
                // Ends the loop in ServeAsync, which lets the node stop its host in order; one
                // that takes more than ten seconds is killed.
                _process.StandardInput.WriteLine("quit");
                if (!_process.WaitForExit(10_000))
                    _process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }

    /// <summary>nginx in front of the nodes, with kept-alive connections to them as a production front would have.</summary>
    static readonly NginxSettings FrontSettings = new()
    {
        Workers = 4,
        WorkerConnections = 4096,
        ErrorLogLevel = "warn",
        Upstream = ["keepalive 128;"],
        Server = ["keepalive_requests 1000000;"],
        Location = ["proxy_set_header Connection \"\";"],
    };
}
