/*
 * Fills a temporary SQLite database through the store, then times the same pair of reads in two
 * ways: through the store, and through FloorReader's own connections. RunAsync hands either local
 * function, Floor or Store, to Measure, which runs it on new threads for a fixed time and returns
 * pairs per second and CPU per pair. Both functions compare what they read with the arrays filled
 * during setup, so these must be complete before the first measurement. Cleanup closes the
 * connections before deleting the database files.
 */
using System.Diagnostics;
using System.Globalization;
using Garenne.Web.Accounts;
using Garenne.Web.Storage;
using Microsoft.Data.Sqlite;

namespace Garenne.Bench.Web;

/// <summary>
/// A get's two reads (the token's session, then the record) without HTTP, on more and more threads at
/// once: the SQLite store beside a floor of one kept connection per thread with both queries prepared
/// once. What scales in the floor and not in the store is the store's own doing.
/// </summary>
public static class StoreReadsBench
{
    /// <summary>
    /// Read by position in FloorReader, so account_id must stay the first column. The join leaves
    /// out banned accounts, for which no row comes back.
    /// </summary>
    const string SessionQuery =
        "SELECT s.account_id, s.last_used_at FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = @h AND a.banned = 0";
    const string SaveQuery = "SELECT record FROM saves WHERE account_id = @a AND game = @g";
    const int Accounts = 100;

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = 1.0;
        var rounds = 3;
        int[] threadCounts = [1, 4, 8, Environment.ProcessorCount, Environment.ProcessorCount * 2];
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0)
                seconds = s;
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var r) && r > 0)
                rounds = r;
            else if (args[i] == "--threads" && i + 1 < args.Length)
                threadCounts = args[++i].Split(',').Select(int.Parse).ToArray();
            else
            {
                Console.Error.WriteLine("usage: Garenne.Bench web-reads [--seconds S] [--rounds N] [--threads 1,4,8,...]");
                return 2;
            }
        }
        var path = Path.Combine(Path.GetTempPath(), "garenne-reads-bench-" + Guid.NewGuid().ToString("N") + ".db");
        var store = new SqliteWebStore(path);
        // Tracking all values lets the cleanup reach readers created on threads that have since
        // ended.
        var floorConnections = new ThreadLocal<FloorReader?>(trackAllValues: true);
        try
        {
            await store.InitializeAsync(CancellationToken.None);
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // 120 fields joined by semicolons: field 1 is 37, field 28 is 1036 % 1000 = 36, and
            // field 101 is the word END.
            var record = string.Join(';', Enumerable.Range(0, 120).Select(i => i == 101 ? "END" : (i * 37 % 1000).ToString(CultureInfo.InvariantCulture)));
            var hashes = new string[Accounts];
            var ids = new int[Accounts];
            for (var i = 0; i < Accounts; i++)
            {
                ids[i] = await store.CreateAccountAsync($"Bench{i:000}", $"bench{i:000}", $"bench{i:000}", "unused", now) ?? throw new InvalidOperationException();
                // The session is stored under the token's hash, and both sides look it up by that
                // hash, so hashing is not part of the timed work.
                hashes[i] = SessionTokens.Hash("token" + i.ToString(CultureInfo.InvariantCulture));
                await store.CreateSessionAsync(hashes[i], ids[i], now);
                await store.PutSaveAsync(ids[i], "kpw", record, now);
            }
            // Without pooling, each reader's connection is its own and really closes when the
            // reader is disposed.
            var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();

            // The reader is created on a thread's first call and kept for its later ones. Measure
            // starts new threads for each run, so opening the connection and preparing the queries
            // fall inside the measured time, once per thread.
            void Floor(int i)
            {
                var reader = floorConnections.Value ??= new FloorReader(connectionString);
                if (reader.Read(hashes[i], ids[i]) != record)
                    throw new InvalidOperationException("floor read");
            }
            void Store(int i)
            {
                // A missing session gives a null AccountId, which differs from any id and so
                // throws too. An exception on a worker thread ends the process, so a wrong read
                // can't pass as a fast one.
                if (store.FindSessionAsync(hashes[i]).GetAwaiter().GetResult()?.AccountId != ids[i] ||
                    store.GetSaveAsync(ids[i], "kpw").GetAwaiter().GetResult() != record)
                    throw new InvalidOperationException("store read");
            }

            Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}; {rounds} rounds of {seconds:0.#} s, floor and store alternated");
            Console.WriteLine($"{"threads",8}{"floor/s",11}{"store/s",11}{"ratio",8}  {"range",-10}{"µs fl",8}{"µs st",8}   (a get's two reads; CPU per pair)");
            var duration = TimeSpan.FromSeconds(seconds);
            foreach (var threads in threadCounts)
            {
                var floorRuns = new List<(double Rate, double Cpu)>();
                var storeRuns = new List<(double Rate, double Cpu)>();
                for (var round = 0; round < rounds; round++)
                {
                    // The order swaps each round, so neither side always gains from following the
                    // other: with three rounds the floor goes first in the first and third.
                    if (round % 2 == 0)
                    {
                        floorRuns.Add(Measure(threads, duration, Floor));
                        storeRuns.Add(Measure(threads, duration, Store));
                    }
                    else
                    {
                        storeRuns.Add(Measure(threads, duration, Store));
                        floorRuns.Add(Measure(threads, duration, Floor));
                    }
                }
                // Runs are paired by round, and 0.80 means the store did 80% of the floor's rate
                // in that round. The median is taken over these ratios, not from the two median
                // rates.
                var ratios = floorRuns.Zip(storeRuns, (f, s) => s.Rate / f.Rate).ToList();
                Console.WriteLine($"{threads,8}{BenchStats.Median(floorRuns.Select(r => r.Rate)),11:0}{BenchStats.Median(storeRuns.Select(r => r.Rate)),11:0}" +
                    $"{BenchStats.Median(ratios),8:0.00}  {ratios.Min():0.00}-{ratios.Max():0.00}".PadRight(20) +
                    $"{BenchStats.Median(floorRuns.Select(r => r.Cpu)),8:0.0}{BenchStats.Median(storeRuns.Select(r => r.Cpu)),8:0.0}");
            }
            return 0;
        }
        finally
        {
            foreach (var reader in floorConnections.Values)
                reader?.Dispose();
            floorConnections.Dispose();
            await store.DisposeAsync();
            SqliteConnection.ClearAllPools();
            // The -wal and -shm files are SQLite's companions to the database and may already be
            // gone; File.Delete accepts a missing file.
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(file);
        }
    }

    /// <summary>
    /// Runs the read in a loop on the given number of threads until told to stop. Count, time and
    /// CPU are taken after the joins, so reads that end after the stop signal are matched by their
    /// time. CPU is the whole process's: 4 s over 200,000 pairs is 20 µs each.
    /// </summary>
    static (double Rate, double Cpu) Measure(int threads, TimeSpan duration, Action<int> read)
    {
        long done = 0;
        var stop = false;
        var cpu = BenchStats.ProcessCpu();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Each thread starts at its own number and steps through the accounts, wrapping after
            // 99, so the threads are spread over different rows.
            var i = t;
            // The volatile read makes the loop see the change; a plain read could be kept in a
            // register and never end.
            while (!Volatile.Read(ref stop))
            {
                read(i++ % Accounts);
                Interlocked.Increment(ref done);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        Thread.Sleep(duration);
        Volatile.Write(ref stop, true);
        workers.ForEach(w => w.Join());
        var seconds = clock.Elapsed.TotalSeconds;
        return (done / seconds, (BenchStats.ProcessCpu() - cpu).TotalSeconds * 1e6 / done);
    }

    /// <summary>
    /// Holds one connection and two prepared commands for a single thread. Only parameter values
    /// change between reads, so the SQL is not compiled again each time.
    /// </summary>
    sealed class FloorReader : IDisposable
    {
        readonly SqliteConnection _connection;
        readonly SqliteCommand _session;
        readonly SqliteCommand _save;

        public FloorReader(string connectionString)
        {
            _connection = new SqliteConnection(connectionString);
            _connection.Open();
            _session = _connection.CreateCommand();
            _session.CommandText = SessionQuery;
            _session.Parameters.Add(new SqliteParameter { ParameterName = "@h" });
            _session.Prepare();
            _save = _connection.CreateCommand();
            _save.CommandText = SaveQuery;
            _save.Parameters.Add(new SqliteParameter { ParameterName = "@a" });
            _save.Parameters.Add(new SqliteParameter { ParameterName = "@g", Value = "kpw" });
            _save.Prepare();
        }

        /// <summary>
        /// Returns null when the session is missing or belongs to another account, or when there is
        /// no record; the caller's comparison then fails.
        /// </summary>
        public string? Read(string hash, int id)
        {
            _session.Parameters[0].Value = hash;
            // The reader is closed before the second query, which also frees the session command
            // for its next use.
            using (var r = _session.ExecuteReader())
                if (!r.Read() || r.GetInt32(0) != id)
                    return null;
            _save.Parameters[0].Value = id;
            return _save.ExecuteScalar() as string;
        }

        public void Dispose()
        {
            _session.Dispose();
            _save.Dispose();
            _connection.Dispose();
        }
    }
}
