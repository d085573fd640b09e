/*
 * Starts the web service inside this process on a temporary data folder, signs up the accounts
 * over HTTP, then measures and prints one stage after another. The two hashing stages call the
 * password hasher directly with the service's own memory and iteration options, so their figures
 * can be set beside the HTTP ones. The load and burst stages sign in to accounts by number through
 * SignInAsync, which is why sign-up has to come first. Bench and service share the process, so the
 * memory readings cover both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Garenne.Web;

namespace Garenne.Bench.Web;

/// <summary>
/// Sign-in alone at the production hash cost: one hash's time, hashes per second on the cores, sign-in latency
/// and rate under closed-loop load, then bursts of sign-ins sent all at once with the process's peak and kept
/// resident memory.
/// </summary>
public static class SignInBench
{
    const string Password = "bench-password";

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 3.0;
        int[] clientCounts = [1, 16, 64];
        int[] bursts = [64, 128];
        for (var i = 0; i < args.Length; i++)
        {
            // A flag given last, with no value after it, matches no branch and ends in the usage
            // text and exit code 2.
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0)
                seconds = s;
            else if (args[i] == "--clients" && i + 1 < args.Length)
                clientCounts = args[++i].Split(',').Select(int.Parse).ToArray();
            else if (args[i] == "--bursts" && i + 1 < args.Length)
                bursts = args[++i].Split(',').Select(int.Parse).ToArray();
            else
            {
                Console.Error.WriteLine("usage: Garenne.Bench web-signin [--seconds S] [--clients 1,16,64] [--bursts 64,128]");
                return 2;
            }
        }
        var duration = TimeSpan.FromSeconds(seconds);
        // A third of the run, capped at one second: 3 s gives 1 s of warm-up, 1.5 s gives 0.5 s.
        var warmup = TimeSpan.FromSeconds(Math.Min(1, seconds / 3));
        var folder = Path.Combine(Path.GetTempPath(), "garenne-signin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var options = new WebServiceOptions
            {
                DataDirectory = folder,
                // Every client shares one address: the bench measures hashing, not the limits.
                AttemptsPerAddress = int.MaxValue,
                SignInFailuresPerPseudo = int.MaxValue,
            };
            // Client c and burst request i sign in to the account of the same number, so there
            // must be as many accounts as the larger of the two maxima: 128 with the defaults.
            var accounts = Math.Max(clientCounts.Max(), bursts.DefaultIfEmpty(0).Max());
            await using var service = await WebServiceHost.StartAsync(options);
            // The connection limit is above the largest burst, so requests don't queue in the
            // client and hide the service's own waiting.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = accounts * 2, UseCookies = false });
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}, " +
                $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC; Argon2id m={options.PasswordHashMemoryKiB} KiB, t={options.PasswordHashIterations}");

            var setup = Stopwatch.StartNew();
            // A failed sign-up throws and ends the bench, since later stages would otherwise count
            // sign-ins to a missing account as refusals.
            await Parallel.ForEachAsync(Enumerable.Range(0, accounts), async (i, _) =>
            {
                var (status, text) = await SignInAsync(http, service.BaseAddress, "createWithInt", i);
                if (status != HttpStatusCode.OK || !text.StartsWith("SUCCES;", StringComparison.Ordinal))
                    throw new InvalidOperationException($"sign-up {i}: {(int)status} {text}");
            });
            Console.WriteLine($"setup: {accounts} accounts in {setup.Elapsed.TotalSeconds:0.0} s");

            var hashMs = MedianHashMilliseconds(options);
            Console.WriteLine($"one hash on one core: {hashMs:0.0} ms (median of 9)");
            // Eight cores give 1, 4 and 8 threads; a single core gives 1, 0 and 1, which the
            // filter and Distinct reduce to one run.
            foreach (var threads in new[] { 1, Environment.ProcessorCount / 2, Environment.ProcessorCount }.Where(t => t > 0).Distinct())
                Console.WriteLine($"hashes per second on {threads} thread(s): {HashesPerSecond(options, threads, duration):0}");

            Console.WriteLine();
            Console.WriteLine($"{"sign-in load",-16}{"clients",8}{"req/s",10}{"p50 ms",10}{"p99 ms",10}{"errors",8}");
            foreach (var clients in clientCounts)
            {
                var r = await LoadRunner.RunAsync("sign-in", clients, warmup, duration, async c =>
                {
                    // The text is checked as well as the status, so a 200 reply that doesn't begin
                    // with SUCCES; is not taken for a sign-in.
                    var (status, text) = await SignInAsync(http, service.BaseAddress, "connectWithInt", c);
                    return status == HttpStatusCode.OK && text.StartsWith("SUCCES;", StringComparison.Ordinal);
                });
                Console.WriteLine($"{r.Name,-16}{r.Clients,8}{r.PerSecond,10:0}{r.P50Ms,10:0.00}{r.P99Ms,10:0.00}{r.Errors,8}");
            }

            Console.WriteLine();
            Console.WriteLine($"{"burst",-16}{"at once",8}{"ok",6}{"refused",9}{"last ms",10}{"RSS before",12}{"peak",8}{"after 2 s",11}  (MiB)");
            foreach (var burst in bursts)
            {
                // Garbage from earlier stages is collected and given half a second to settle, so
                // that it weighs less on this burst's starting figure.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                await Task.Delay(500);
                var before = Memory("VmRSS");
                ResetPeak();
                var started = Stopwatch.StartNew();
                // WhenAll walks the whole sequence before waiting, so the requests are under way
                // together, and the elapsed time is that of the slowest reply.
                var replies = await Task.WhenAll(Enumerable.Range(0, burst).Select(i => SignInAsync(http, service.BaseAddress, "connectWithInt", i)));
                var lastMs = started.Elapsed.TotalMilliseconds;
                // The peak is read before the two-second pause; the reading after it shows what
                // the process still holds once the burst is over.
                var peak = Memory("VmHWM");
                await Task.Delay(2000);
                var after = Memory("VmRSS");
                var ok = replies.Count(r => r.Status == HttpStatusCode.OK && r.Text.StartsWith("SUCCES;", StringComparison.Ordinal));
                Console.WriteLine($"{"sign-in burst",-16}{burst,8}{ok,6}{burst - ok,9}{lastMs,10:0}{before,12:0}{peak,8:0}{after,11:0}");
            }
            return 0;
        }
        finally
        {
            // The service is already disposed here, as its scope is the try block. Pooled SQLite
            // connections can still hold the database open, so they are closed before the folder
            // is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Creates or signs in to an account, depending on the operation. The name comes from the
    /// number alone (7 gives Banc007), so both operations reach the same account. An error status
    /// is returned, not thrown, which lets the burst stage count refusals.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Text)> SignInAsync(HttpClient http, Uri baseAddress, string operation, int account)
    {
        using var content = new FormUrlEncodedContent([
            new("operation", operation), new("name", $"Banc{account:000}"), new("pwd", Password)]);
        using var response = await http.PostAsync(new Uri(baseAddress, "connect.php"), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    static double MedianHashMilliseconds(WebServiceOptions options)
    {
        var hasher = new Garenne.Web.Accounts.PasswordHasher(options.PasswordHashMemoryKiB, options.PasswordHashIterations);
        var times = new List<double>();
        for (var i = 0; i < 9; i++)
        {
            var started = Stopwatch.GetTimestamp();
            hasher.HashAsync(Password).GetAwaiter().GetResult();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        // With nine times, index 9 / 2 = 4 is the fifth in order, so a slow first call doesn't
        // move the result much.
        return times.Order().ElementAt(times.Count / 2);
    }

    /// <summary>
    /// The threads share one hasher and block on each hash. The clock is checked only between
    /// hashes, so the last ones run past the deadline; dividing by the time read after the joins
    /// accounts for that. For example, 124 hashes in 3.1 s give 40 per second.
    /// </summary>
    static double HashesPerSecond(WebServiceOptions options, int threads, TimeSpan duration)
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

    /// <summary>A line of /proc/self/status in MiB (Linux); NaN elsewhere.</summary>
    static double Memory(string field)
    {
        try
        {
            // The colon keeps a field from matching a longer name. A line such as "VmRSS:  204800
            // kB" is cut to 204800 and divided by 1024, giving 200 MiB. If no line matches, the
            // result is NaN.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }

    // Writing 5 to clear_refs starts the peak resident size afresh, so each burst reads its own peak.
    static void ResetPeak()
    {
        try
        {
            // If this write fails the bench carries on, and the peak it then reads may date from
            // before the burst.
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
