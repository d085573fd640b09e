/*
 * Kills a writing process again and again and checks that what it had acknowledged is still there.
 * ServerAsync posts numbered saves to a child server, kills it, and reads the numbers back from
 * the next launch. Profile does the same with a child of this program that runs ProfileChild, then
 * opens the files itself. Both rest on one rule: the stored number may be ahead of the last
 * acknowledged one, as a kill can fall between write and answer, but never behind it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Garenne.Engine.Logging;
using Garenne.Engine.Profile;
using Garenne.Game.Online;
using Garenne.Testing;
using Microsoft.Data.Sqlite;

namespace Garenne.Bench.Crash;

/// <summary>
/// `crash server|profile [--kills N] [--postgres CONNECTION]`: SIGKILL in the middle of writes, N times, then a
/// look at what survived. `server`: Garenne.Server saving cloud records for four accounts (SQLite, and PostgreSQL
/// when given); `profile`: a child of this bench writing profile.json and session.txt as the game does.
/// Prints acknowledged writes lost and stores corrupt, last.
/// </summary>
public static partial class CrashBench
{
    /// <summary>
    /// The server run exits with 0 when nothing was lost or corrupt, else 1; the profile run
    /// returns the count itself, and an unknown command 2. The profile-child command is the one
    /// Profile starts for itself, with the folder as its argument.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 0 ? args[1..] : args;
        var kills = BenchArgs.Int(rest, "--kills", 20);
        switch (what)
        {
            case "server":
                var lost = await ServerAsync(kills, null);
                // The PostgreSQL pass runs only when a connection string comes from the option or,
                // failing that, from the environment variable.
                if ((BenchArgs.String(rest, "--postgres") ?? Environment.GetEnvironmentVariable("GARENNE_TEST_POSTGRES")) is { } postgres)
                    lost += await ServerAsync(kills, postgres);
                return lost == 0 ? 0 : 1;
            case "profile":
                return Profile(kills);
            case "profile-child":
                return ProfileChild(rest[0]);
            default:
                Console.Error.WriteLine("usage: crash server|profile [--kills N] [--postgres CONNECTION]");
                return 2;
        }
    }

    // ---- server ----

    private const int Accounts = 4;

    private static async Task<int> ServerAsync(int kills, string? postgres)
    {
        var store = postgres == null ? "SQLite" : "PostgreSQL";
        var data = Directory.CreateTempSubdirectory("garenne-crash-").FullName;
        if (postgres != null) await ResetPostgresAsync(postgres);
        // The save and address limits are opened wide so that the writers can post without pause
        // and a refusal is not taken for a lost save. The data folder is the same at each launch,
        // which is what lets the next server show what survived.
        string[] args =
        [
            "--urls", "http://127.0.0.1:0", "--data", data, "--room-port", "0",
            "--save-burst", "1000000", "--save-interval", "0", "--address-attempts", "1000000",
            .. postgres == null ? Array.Empty<string>() : ["--postgres", postgres],
        ];
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var accounts = new (int Id, string Token)[Accounts];
        // The last number acknowledged for each account. A slot is written only by its own writer
        // and read by the main loop once the writers have ended, so it needs no lock; the total
        // below is shared by all four and does.
        var acked = new long[Accounts];
        long acknowledged = 0, lost = 0, corrupt = 0;
        var random = new Random(1);
        // One launch more than there are kills: with 20 kills the 21st server only answers for the
        // last one, then the loop breaks.
        for (var kill = 0; kill <= kills; kill++)
        {
            using var server = new ServerChild(args, ReadyLine());
            var ready = await server.WaitReadyAsync(TimeSpan.FromSeconds(60), "server");
            var web = ready.Groups["web"].Value.TrimEnd('/');
            if (kill == 0)
            {
                for (var a = 0; a < Accounts; a++)
                {
                    // The reply is split at semicolons, with the id second and the token third.
                    // They are taken at the first launch only and serve all later ones.
                    var reply = await PostAsync(http, web + "/connect.php", null, ("operation", "createWithInt"), ("name", $"Crash{a:00}"), ("pwd", "secret1"));
                    var parts = reply.Split(';');
                    accounts[a] = (int.Parse(parts[1], CultureInfo.InvariantCulture), parts[2]);
                }
            }
            else
            {
                // What came back after the last kill: every acknowledged save, and a store that opens.
                for (var a = 0; a < Accounts; a++)
                {
                    var record = await PostAsync(http, web + "/cloudsave.php", accounts[a].Token, ("operation", "get"), ("game", "kpw"), ("id", accounts[a].Id.ToString(CultureInfo.InvariantCulture)));
                    var counter = Counter(record);
                    // With 12 acknowledged, a counter of 10 adds 2 to lost, while 13 adds nothing:
                    // that save was stored but its answer was cut off. A null counter is an
                    // unreadable record, counted as corrupt only if something had been
                    // acknowledged; otherwise the comparison with null is false and nothing is
                    // added.
                    if (counter == null && acked[a] > 0) corrupt++;
                    else if (counter < acked[a]) lost += acked[a] - counter.Value;
                }
            }
            if (kill == kills) break;
            // Four writers, one per account, each save acknowledged before the next; killed at a random moment.
            using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(200 + random.Next(1300)));
            var writers = Enumerable.Range(0, Accounts).Select(a => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // The number moves on only after an OK, so a save without an answer is sent
                    // again with the same number after the restart.
                    var next = acked[a] + 1;
                    var reply = await PostAsync(http, web + "/cloudsave.php", accounts[a].Token, ("operation", "edit"), ("game", "kpw"),
                        ("id", accounts[a].Id.ToString(CultureInfo.InvariantCulture)), ("save", Record(next)));
                    if (reply == "OK")
                    {
                        acked[a] = next;
                        Interlocked.Increment(ref acknowledged);
                    }
                }
            })).ToArray();
            await Task.Delay(200 + random.Next(1200));
            server.Kill();
            // The writers must be done before the next round reads their numbers. The empty
            // continuation keeps a failed writer from throwing here.
            await Task.WhenAll(writers.Select(w => w.ContinueWith(_ => { })));
            if (postgres == null) corrupt += SqliteIntegrity(data);
        }
        Directory.Delete(data, recursive: true);
        Console.WriteLine($"crash server ({store}): kills {kills} acknowledged saves {acknowledged} lost {lost} stores corrupt {corrupt}");
        return (int)(lost + corrupt);
    }

    /// <summary>
    /// Returns an empty text for any status but 200, a broken connection or a timeout. The writers
    /// count on this, since requests cut off by the kill are expected.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, string url, string? token, params (string, string)[] fields)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
            if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var reply = await http.SendAsync(request);
            return reply.StatusCode == HttpStatusCode.OK ? await reply.Content.ReadAsStringAsync() : "";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return "";
        }
    }

    // A record the service keeps: fifteen skins, the marker, the counter as the egg count, then the rest.
    private static string Record(long counter) =>
        string.Join(';', Enumerable.Repeat("0", 15).Append("END").Append(counter.ToString(CultureInfo.InvariantCulture))
            .Concat(Enumerable.Repeat("0", 16)).Append("").Append("Crash"));

    /// <summary>
    /// Reads the number that Record puts just after the END marker: there END is part 15 and the
    /// counter part 16. An empty record gives 0, as for an account with no save yet, so it counts
    /// as a loss if saves had been acknowledged. Null means text without a readable number.
    /// </summary>
    private static long? Counter(string record)
    {
        var parts = record.Split(';');
        var end = Array.IndexOf(parts, "END");
        return record.Length == 0 ? 0 : end >= 0 && end + 1 < parts.Length && long.TryParse(parts[end + 1], CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>
    /// Counts the database files that fail SQLite's own check. It runs between the kill and the
    /// next launch, and without pooling, so that no connection of the bench still holds a file when
    /// the server opens it again.
    /// </summary>
    private static int SqliteIntegrity(string data)
    {
        var bad = 0;
        foreach (var file in Directory.GetFiles(data, "*.db").Concat(Directory.GetFiles(data, "*.sqlite")))
        {
            using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            if ((string?)cmd.ExecuteScalar() != "ok") bad++;
        }
        return bad;
    }

    /// <summary>
    /// Looking for the table first lets this run on a database that has no accounts table yet,
    /// where a plain DELETE would fail.
    /// </summary>
    private static async Task ResetPostgresAsync(string connection)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // The bench's accounts start afresh: a name taken by an earlier run would refuse the sign-up.
        cmd.CommandText = "DO $$ BEGIN IF to_regclass('accounts') IS NOT NULL THEN DELETE FROM accounts WHERE name LIKE 'Crash%'; END IF; END $$";
        await cmd.ExecuteNonQueryAsync();
    }

    [GeneratedRegex(@"Web service on (?<web>\S+), room service on UDP \S+:(?<room>\d+)")]
    private static partial Regex ReadyLine();

    // ---- profile ----

    private static int Profile(int kills)
    {
        // The folder is kept from one kill to the next, so each child goes on from the number the
        // last one left.
        var folder = Directory.CreateTempSubdirectory("garenne-crash-profile-").FullName;
        long acknowledged = 0, lost = 0, torn = 0, lastAcked = 0;
        var random = new Random(1);
        for (var kill = 0; kill < kills; kill++)
        {
            var info = new ProcessStartInfo(Environment.ProcessPath!, [typeof(CrashBench).Assembly.Location, "crash", "profile-child", folder])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var child = Process.Start(info)!;
            // Reads on another thread while the main one waits for the moment to kill. This also
            // keeps the child's output pipe from filling up and blocking its writes.
            var reader = Task.Run(() =>
            {
                while (child.StandardOutput.ReadLine() is { } line)
                    if (long.TryParse(line, CultureInfo.InvariantCulture, out var n)) { Interlocked.Exchange(ref lastAcked, n); Interlocked.Increment(ref acknowledged); }
            });
            Thread.Sleep(300 + random.Next(700));
            child.Kill();
            child.WaitForExit();
            // Lines printed just before the kill may still be in the pipe; waiting for its end
            // makes sure the last acknowledged number is counted.
            reader.Wait();
            var acked = Interlocked.Read(ref lastAcked);
            // Read back as the game does at start: a torn file would be moved aside as damaged.
            var damagedBefore = Directory.GetFiles(folder, ProfileStore.FileName + ".damaged-*").Length;
            var profile = new ProfileStore(Path.Combine(folder, ProfileStore.FileName), new GameLog(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
            var session = new SessionStore(folder, new GameLog(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
            if (Directory.GetFiles(folder, ProfileStore.FileName + ".damaged-*").Length > damagedBefore) torn++;
            var n = profile.GetInt("n");
            // With 40 acknowledged, finding 38 is a loss of 2, and finding 41 is no fault: the
            // kill came before the line was printed.
            if (n < acked) lost += acked - n;
            // The child writes the number before the token, so a kill between the two leaves the
            // token one behind: with n at 41, token-41 and token-40 are both right. Before the
            // first acknowledgement there may be no token at all, so nothing is checked.
            if (session.Token != "token-" + n && session.Token != "token-" + (n - 1) && acked > 0) torn++;
        }
        Directory.Delete(folder, recursive: true);
        Console.WriteLine($"crash profile: kills {kills} acknowledged writes {acknowledged} lost {lost} stores corrupt {torn}");
        return (int)(lost + torn);
    }

    /// <summary>Writes "n" = 1, 2, 3 … with the session token beside it, as the game does; prints each n once both are written.</summary>
    private static int ProfileChild(string folder)
    {
        var log = new GameLog(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var store = new ProfileStore(Path.Combine(folder, ProfileStore.FileName), log);
        var session = new SessionStore(folder, log);
        // Goes on from the stored number and has no end of its own; the parent's kill stops it.
        for (var n = store.GetInt("n") + 1; ; n++)
        {
            // Both keys change in one batch. The text grows from 0 to 499 characters and starts
            // again, so the kills meet files of different lengths.
            using (store.Batch())
            {
                store.SetInt("n", n);
                store.SetString("s", new string('x', n % 500));
            }
            // The order matters to Profile: number, then token, then the printed line. Setting the
            // token first could leave it one ahead, which is counted as corrupt.
            session.SetToken("token-" + n);
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }
}
