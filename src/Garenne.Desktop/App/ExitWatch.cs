using Garenne.Engine;

namespace Garenne.Desktop.App;

/// <summary>Decides when a scripted run ends: after a time, shortly after a given scene opened, or into a match's winner presentation.</summary>
public sealed class ExitWatch
{
    // Long enough for a scene's first layout and a few animation frames before the screenshot.
    private const double SceneSettleSeconds = 1.5;
    private readonly GameRuntime _runtime;
    private readonly DesktopOptions _options;
    private readonly ShutdownSignal _signal;
    private readonly EmbeddedServices _services;
    private double _sceneSeenAt = -1;
    // Into the winner's presentation, with its banner up, before the lobby comes back.
    private const double WinnerSettleSeconds = 2.5;
    private volatile bool _winnerLogged;
    private double _winnerSeenAt = -1;

    public ExitWatch(GameRuntime runtime, DesktopOptions options, ShutdownSignal signal, EmbeddedServices services)
    {
        _runtime = runtime;
        _options = options;
        _signal = signal;
        _services = services;
        if (options.ExitOnWinner)
        {
            runtime.LogProvider.LineWritten += (_, line) =>
            {
                // The hunt's winner line, or an event world's round line (winner, team or nobody).
                if (line.Contains("winner \"", StringComparison.Ordinal) || line.Contains(": round \"", StringComparison.Ordinal)) _winnerLogged = true;
            };
        }
    }

    public bool ShouldExit
    {
        get
        {
            if (_runtime.QuitRequested || _signal.Requested || _services.Failure != null) return true;
            var now = _runtime.Time.Time;
            if (_options.ExitAfterSeconds is { } after && now >= after) return true;
            if (_options.ExitOnScene is { } scene)
            {
                if (_sceneSeenAt < 0 && _runtime.Scenes.ActiveScene.Name == scene) _sceneSeenAt = now;
                if (_sceneSeenAt >= 0 && now - _sceneSeenAt >= SceneSettleSeconds) return true;
            }
            if (_winnerLogged)
            {
                if (_winnerSeenAt < 0) _winnerSeenAt = now;
                if (now - _winnerSeenAt >= WinnerSettleSeconds) return true;
            }
            return false;
        }
    }
}
