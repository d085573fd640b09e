using System.Diagnostics;
using System.Globalization;
using Garenne.Engine;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Scenes;

namespace Garenne.Bench.Solo;

/// <summary>
/// Headless frames per second of the solo scene with 20 AI rabbits and every pickup, the bot
/// playing. Options: --rabbits N, --seconds S (wall time measured), --seed N, --alloc-types (what the
/// measured frames allocate, by type, from the runtime's allocation samples).
/// </summary>
public static class SoloBench
{
    public static Task<int> RunAsync(string[] args)
    {
        var rabbits = BenchArgs.Int(args, "--rabbits", 20);
        var seconds = BenchArgs.Int(args, "--seconds", 10);
        var seed = BenchArgs.Int(args, "--seed", 7);
        const float dt = 1f / 60f;

        var dir = Path.Combine(Path.GetTempPath(), "garenne-solo-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = BotRuntime.Start(dir, seed);
        runtime.SetService(new SoloSceneSettings { Companions = rabbits });
        var build = Stopwatch.StartNew();
        runtime.Scenes.LoadScene(SceneNames.SoloHunt);
        runtime.Frame(dt);
        build.Stop();
        var manager = runtime.Scenes.Find(ObjectNames.Manager);
        var solo = manager?.GetComponent<SoloHunt>();
        if (solo == null)
        {
            Console.Error.WriteLine("the solo scene did not build");
            return Task.FromResult(1);
        }

        // Warm up past the countdown so the hunt itself is measured.
        for (var i = 0; i < 300; i++) runtime.Frame(dt);
        using var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        var frames = 0;
        var hunts = 0;
        var gcBefore = GC.CollectionCount(0);
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var sinceLaunch = 1000;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // A hunt's first two seconds set it up again: the types counted are a running hunt's.
            if (types != null) types.Counting = ++sinceLaunch > 120;
            runtime.Frame(dt);
            frames++;
            // Keep every pickup on the field: a finished hunt starts over.
            if (solo.EndPanel is { ActiveSelf: true })
            {
                hunts++;
                solo.Launch();
                sinceLaunch = 0;
            }
        }
        clock.Stop();
        var fps = frames / clock.Elapsed.TotalSeconds;
        var ai = runtime.Scenes.FindObjectsOfType<WanderingRabbit>().Count();
        var pickups = runtime.Scenes.FindObjectsOfType<EggPickup>().Count() + runtime.Scenes.FindObjectsOfType<BreadPickup>().Count()
            + runtime.Scenes.FindObjectsOfType<GoldenEggPickup>().Count();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "solo: {0} AI rabbits, {1} pickups on the field, bot playing", ai, pickups));
        Console.WriteLine(string.Format(inv, "scene build {0:F0} ms; {1} frames in {2:F1} s: {3:F0} frames/s ({4:F3} ms a frame)",
            build.Elapsed.TotalMilliseconds, frames, clock.Elapsed.TotalSeconds, fps, 1000.0 / fps));
        Console.WriteLine(string.Format(inv, "hunts finished {0}; gen-0 collections {1}; {2:F1} KB allocated a frame",
            hunts, GC.CollectionCount(0) - gcBefore, (GC.GetAllocatedBytesForCurrentThread() - alloc) / 1024.0 / Math.Max(1, frames)));
        types?.Print(25);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return Task.FromResult(0);
    }

}
