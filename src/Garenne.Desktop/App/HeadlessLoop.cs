using System.Diagnostics;
using Garenne.Engine;
using Garenne.Engine.Raylib;
using Garenne.Game.HuntRoom;

namespace Garenne.Desktop.App;

/// <summary>The game without a window: fixed 60 Hz frames, in real time or, with --fast, as fast as it goes.</summary>
public static class HeadlessLoop
{
    public const float FrameTime = 1f / 60f;

    public static int Run(GameRuntime runtime, DesktopOptions options, ExitWatch exit, Stopwatch started, BotCrowd? crowd = null)
    {
        using var frameLog = options.FrameLogPath != null ? new FrameLog(options.FrameLogPath) : null;
        var clock = Stopwatch.StartNew();
        var stage = new Stopwatch();
        long frames = 0;
        do
        {
            stage.Restart();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            runtime.Frame(FrameTime);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            crowd?.Step(FrameTime);
            var update = stage.Elapsed.TotalMilliseconds;
            if (frames++ == 0) runtime.Log.Info($"Première image après {started.Elapsed.TotalMilliseconds:F0} ms");
            if (options.Fast)
            {
                // Web replies and room packets come from other threads; give them a moment when they are due.
                if (runtime.MainThread.PendingExternal > 0) Thread.Sleep(1);
            }
            else
            {
                var ahead = frames * FrameTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            var total = stage.Elapsed.TotalMilliseconds;
            frameLog?.Write(new FrameTimes(total, 0, update, 0, 0, total - update, allocated, GC.CollectionCount(0)));
        } while (!exit.ShouldExit);
        if (options.ScreenshotPath != null) runtime.Log.Warning("Pas de capture d'écran sans fenêtre.");
        runtime.Log.Info($"Fin : scène \"{runtime.Scenes.ActiveScene.Name}\"");
        return 0;
    }
}
