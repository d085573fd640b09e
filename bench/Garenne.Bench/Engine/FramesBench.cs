/*
 * Measures the engine without drawing, then the start-up of the game itself. RunAsync fills a
 * scene with Spinner objects in a runtime of its own, warms it up, and takes the frame rate and
 * the bytes allocated per frame. Once that runtime is disposed, StartupMs launches the game as a
 * child process three times and keeps the fastest. Both use one temporary directory, deleted at
 * the end.
 */
using System.Diagnostics;
using Garenne.Engine;
using Garenne.Engine.Core;

namespace Garenne.Bench.Engine;

/// <summary>
/// Headless frames per second of a scene of 1,000 objects with one updating component each, and the
/// time from process start to the first frame of the real game (embedded services included).
/// </summary>
public static class FramesBench
{
    private sealed class Spinner : Component
    {
        private float _speed;
        /// <summary>
        /// Speeds run from 30 to 119 by sibling index, so the object at index 95 gets 35.
        /// </summary>
        protected override void Start() => _speed = 30 + GameObject.Transform.GetSiblingIndex() % 90;
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, _speed * Runtime.Time.DeltaTime, 0));
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var objects = args.Length > 0 ? int.Parse(args[0]) : 1000;
        var dir = Directory.CreateTempSubdirectory("garenne-bench-").FullName;
        try
        {
            using (var rt = new GameRuntime(new RuntimeOptions { ProfileDirectory = dir, LogToConsole = false, LogToFile = false, Seed = 1 }))
            {
                rt.Scenes.Register("bench", scene =>
                {
                    for (var i = 0; i < objects; i++) scene.CreateObject("o" + i).AddComponent(new Spinner());
                });
                rt.Scenes.LoadScene("bench");
                rt.Frame(1f / 60);
                for (var i = 0; i < 600; i++) rt.Frame(1f / 60);     // warm-up
                var best = 0.0;
                for (var round = 0; round < 5; round++)
                {
                    var sw = Stopwatch.StartNew();
                    var frames = 0;
                    // Each frame simulates 1/60 s but runs as fast as it can. The count is divided
                    // by the time really elapsed, because the last frame overshoots the second.
                    while (sw.Elapsed.TotalSeconds < 1) { rt.Frame(1f / 60); frames++; }
                    best = Math.Max(best, frames / sw.Elapsed.TotalSeconds);
                }
                // This counter covers the current thread only; what other threads allocate is not
                // in the figure.
                var alloc = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 1000; i++) rt.Frame(1f / 60);
                var perFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc) / 1000.0;
                Console.WriteLine($"frames: {objects} objects, {best:F0} frames/s headless (best of 5 one-second rounds), {perFrame:F0} bytes allocated per frame");
            }
            Console.WriteLine($"start-up: {await StartupMs(dir):F0} ms from process start to the first frame (headless, embedded services)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The clock starts before the process is created and stops at the line the game prints for its
    /// first picture, so runtime loading is included and shutdown is not. Each run has its own data
    /// directory, so none finds what an earlier one saved.
    /// </summary>
    private static async Task<double> StartupMs(string dir)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Garenne.dll");
        var best = double.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            var psi = new ProcessStartInfo("dotnet", ["exec", exe, "--headless", "--fast", "--exit-after", "0", "--data", Path.Combine(dir, "run" + i)])
            { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            while (await p.StandardOutput.ReadLineAsync() is { } line)
                if (line.Contains("Première image", StringComparison.Ordinal)) { best = Math.Min(best, sw.Elapsed.TotalMilliseconds); break; }
            // Waits for the exit so that two runs never overlap.
            await p.WaitForExitAsync();
        }
        return best;
    }
}
