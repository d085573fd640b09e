/*
 * Runs the game in a window from opening to close. Run builds a host from the saved placement,
 * then repeats frames until the host reports a close or quit, or the exit watch says the run is
 * over. Between frames it clicks scripted buttons, steps the bots and logs stage times. At the end
 * Keep saves the placement that the next HostOptions call reads.
 */
using System.Diagnostics;
using Garenne.Engine;
using Garenne.Engine.Raylib;
using Garenne.Game.HuntRoom;
using Garenne.Game.Settings;

namespace Garenne.Desktop.App;

/// <summary>The game in its window.</summary>
public static class WindowLoop
{
    /// <summary>
    /// A missing, unreadable or out-of-range file reads as null and leaves size and position to the
    /// host's defaults.
    /// </summary>
    public static RaylibHostOptions HostOptions(DesktopOptions options) =>
        WindowPlacementFile.Read(options.DataDirectory) is { } kept
            ? new() { Uncapped = options.Uncapped, Width = kept.Width, Height = kept.Height, X = kept.X, Y = kept.Y }
            : new() { Uncapped = options.Uncapped };

    public static int Run(GameRuntime runtime, DesktopOptions options, ExitWatch exit, Stopwatch started, BotCrowd? crowd = null)
    {
        using var frameLog = options.FrameLogPath != null ? new FrameLog(options.FrameLogPath) : null;
        using var host = new RaylibHost(runtime, HostOptions(options));
        var kept = WindowPlacementFile.Read(options.DataDirectory);
        // Set before the first frame, whose end compares this flag with the window's state and
        // toggles borderless mode.
        if (kept != null) runtime.Display.Fullscreen = kept.Fullscreen;
        host.Open();
        // Vibration feedback drives the gamepad's rumble where there is one.
        runtime.SetService<IVibrator>(new RumbleVibrator(host.Rumble));
        var first = true;
        // Names separated by commas are pressed in turn, each once it is shown, a second after the one before.
        var presses = new Queue<string>((options.Press ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var pressAt = 1.0;
        while (host.RunFrame())
        {
            // Peek keeps a name queued until its button is active, so one that never shows holds
            // back those after it. With "A,B", A clicked at 3.2 s means B waits until after 4.2 s.
            if (presses.Count > 0 && runtime.Time.Time > pressAt
                && runtime.Scenes.Find(presses.Peek())?.GetComponent<Garenne.Engine.Ui.UiButton>() is { GameObject.ActiveInHierarchy: true } button)
            {
                presses.Dequeue();
                pressAt = runtime.Time.Time + 1;
                button.Click();
            }
            crowd?.Step(runtime.Time.DeltaTime);
            frameLog?.Write(host.LastFrameTimes);
            if (first)
            {
                first = false;
                runtime.Log.Info($"Première image après {started.Elapsed.TotalMilliseconds:F0} ms");
            }
            // Asked after each continuing frame because the getter also records when the scene or
            // winner was first seen.
            if (!exit.ShouldExit) continue;
            if (options.ScreenshotPath != null)
            {
                // The host clears the request before trying to write, so a failed write ends the
                // wait too.
                runtime.Display.ScreenshotRequest = options.ScreenshotPath;
                // The host writes it at the end of the next drawn frame.
                while (runtime.Display.ScreenshotRequest != null && host.RunFrame()) { }
                runtime.Log.Info("Capture d'écran : " + options.ScreenshotPath);
            }
            break;
        }
        runtime.Log.Info($"Fin : scène \"{runtime.Scenes.ActiveScene.Name}\"");
        Keep(options, runtime, host, kept);
        return 0;
    }

    // The next start opens as this one ends: same size and place, fullscreen or not.
    private static void Keep(DesktopOptions options, GameRuntime runtime, RaylibHost host, WindowPlacementFile? kept)
    {
        // The host samples placement only while windowed, so an entirely fullscreen run has none
        // and keeps the earlier size and position.
        var placement = host.WindowedPlacement is { } p
            ? new WindowPlacementFile(p.Width, p.Height, p.X, p.Y, runtime.Display.Fullscreen)
            : (kept ?? new WindowPlacementFile(1280, 720, null, null, false)) with { Fullscreen = runtime.Display.Fullscreen };
        try
        {
            placement.Write(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"Fenêtre non gardée ({WindowPlacementFile.FileName}) : {e.Message}");
        }
    }
}
