/*
 * Times the record functions in process first, then full saves through a game runtime talking to a
 * web service started here. Nothing in the client is awaited: the nested Run helper steps frames
 * until a condition holds, which is how sign-up and each save complete. Sign-up must succeed
 * before the save loop starts. The service and the runtime live inside the try, so both are
 * disposed before the finally deletes their folder.
 */
using System.Diagnostics;
using Garenne.Engine;
using Garenne.Game;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Garenne.Web;

namespace Garenne.Bench.Online;

/// <summary>
/// The cloud save's costs: building, restoring and summarising a 15-skin record, and a save's round trip
/// from the game's client to the real web service on loopback (SQLite, durable writes) and back.
/// </summary>
public static class CloudBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        // A missing, unreadable or non-positive count falls back to 300, so the percentiles below
        // have at least one sample.
        var saves = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 300;
        var root = Path.Combine(Path.GetTempPath(), "garenne-cloud-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var web = await WebServiceHost.StartAsync(new WebServiceOptions
            {
                DataDirectory = Path.Combine(root, "web"), SaveBurst = 1_000_000, SaveInterval = TimeSpan.Zero,
                // The bench times saves, not password hashing (web-signin does that).
                AllowWeakPasswordHashing = true, PasswordHashMemoryKiB = 256, PasswordHashIterations = 1,
            });
            using var runtime = new GameRuntime(new RuntimeOptions { ProfileDirectory = Path.Combine(root, "game"), Seed = 1, LogToConsole = false, LogToFile = false });
            GameSetup.Install(runtime, new GameConfig { WebBaseAddress = web.BaseAddress.ToString().TrimEnd('/') });
            runtime.Service<RunState>().SkinCount = 15;
            var prefs = runtime.Profile;
            prefs.SetString(ProfileKeys.Nickname, "Banc d'essai");
            // Sets the even skins 0 to 14, eight of the fifteen, so the record mixes set and unset
            // ones.
            for (var s = 0; s < 15; s += 2) prefs.SetInt(ProfileKeys.Skin(s), 3);
            prefs.SetFloat(ProfileKeys.FurRed, 0.3f);

            var record = CloudRecord.Build(prefs, 15);
            Console.WriteLine($"record of {record.Length} characters, {record.Split(';').Length} pieces");
            Console.WriteLine($"{"operation",-34}{"runs",8}{"median µs",12}{"best µs",10}{"bytes/op",10}");
            Time("build", 20_000, () => CloudRecord.Build(prefs, 15));
            Time("summarise", 20_000, () => CloudRecord.Summarise(1, "x", record));
            Time("check (refused: no END)", 20_000, () => CloudRecord.Check(record.Replace("END", "FIN")));
            // Two records in turn, so that every restore changes the profile and replaces its file.
            var other = record.Replace("END;0;", "END;1;");
            var flip = false;
            // The flag flips before it is tested, so the first restore uses the altered record and
            // the next the plain one.
            Time("restore (one durable file write)", 100, () => CloudRecord.Restore(prefs, (flip = !flip) ? other : record));

            void Run(Func<bool> until)
            {
                var end = Stopwatch.StartNew();
                while (!until())
                {
                    // The 30 s limit is per wait, not for the whole bench.
                    if (end.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the web service did not answer");
                    runtime.Frame(1 / 60f);
                    if (runtime.MainThread.PendingExternal > 0) Thread.Yield();
                }
            }
            var cloud = runtime.Service<CloudSave>();
            AccountMessage? refused = null;
            var answered = false;
            cloud.Account.Authenticate(AccountRequest.SignUp, "Banc" + Environment.ProcessId, "banc-d-essai", m => { refused = m; answered = true; });
            // A null message means success, so a separate flag tells an answer from no answer yet.
            // Waiting for the client to be idle too keeps leftover sign-up work out of the first
            // save's time.
            Run(() => answered && !cloud.IsBusy);
            if (refused != null) throw new InvalidOperationException("sign-up refused: " + refused.Body.French);

            var times = new List<double>();
            for (var i = 0; i < saves; i++)
            {
                // A new value each time, so that successive saves do not carry the same profile.
                prefs.SetInt(ProfileKeys.EggsFound, i);
                var sw = Stopwatch.StartNew();
                cloud.Save();
                Run(() => !cloud.IsBusy);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // Relies on the sort above; with 300 saves, 0.9 picks index 270.
            double At(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            Console.WriteLine($"save round trip over {saves} saves, one at a time: p50 {At(0.5):0.00} ms, p90 {At(0.9):0.00} ms, p99 {At(0.99):0.00} ms, max {times[^1]:0.00} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Time(string name, int runs, Action op)
    {
        // Up to 100 untimed runs first, so that JIT compilation and first-use costs weigh less on
        // the samples.
        for (var i = 0; i < Math.Min(runs, 100); i++) op();
        var samples = new List<double>();
        // Twenty batches, each giving one averaged sample: 20,000 runs make batches of 1,000, and
        // 100 runs make batches of 5. Averaging keeps the timer's own cost small beside very short
        // operations.
        var batch = Math.Max(1, runs / 20);
        long allocated = 0;
        for (var b = 0; b < runs / batch; b++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < batch; i++) op();
            samples.Add(sw.Elapsed.TotalMilliseconds * 1000 / batch);
            // Overwritten by each batch, so the figure printed is the last batch's, in whole bytes
            // per operation and for this thread alone.
            allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / batch;
        }
        samples.Sort();
        Console.WriteLine($"{name,-34}{runs,8}{samples[samples.Count / 2],12:0.0}{samples[0],10:0.0}{allocated,10}");
    }
}
