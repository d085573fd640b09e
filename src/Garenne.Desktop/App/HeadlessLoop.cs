using System.Diagnostics;
using Garenne.Engine;

namespace Garenne.Desktop.App;

/// <summary>The game without a window: fixed 60 Hz frames, in real time or, with --fast, as fast as it goes.</summary>
public static class HeadlessLoop
{
    public const float FrameTime = 1f / 60f;

    public static int Run(GameRuntime runtime, DesktopOptions options, ExitWatch exit, Stopwatch started)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        runtime.Frame(FrameTime);
        runtime.Log.Info($"Première image après {started.Elapsed.TotalMilliseconds:F0} ms");
        while (!exit.ShouldExit)
        {
            runtime.Frame(FrameTime);
            frames++;
            if (options.Fast)
            {
                // Web replies and room packets come from other threads; give them a moment when they are due.
                if (runtime.MainThread.PendingExternal > 0) Thread.Sleep(1);
                continue;
            }
            var ahead = frames * FrameTime - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        if (options.ScreenshotPath != null) runtime.Log.Warning("Pas de capture d'écran sans fenêtre.");
        runtime.Log.Info($"Fin : scène \"{runtime.Scenes.ActiveScene.Name}\"");
        return 0;
    }
}
