using Garenne.Engine;

namespace Garenne.Desktop.App;

/// <summary>Decides when a run ends: on quit or a stop signal, after a time, or shortly after a given scene opened.</summary>
public sealed class ExitWatch
{
    // Long enough for a scene's first layout and a few animation frames before the screenshot.
    private const double SceneSettleSeconds = 1.5;
    private readonly GameRuntime _runtime;
    private readonly DesktopOptions _options;
    private readonly StopSignals? _signals;
    private double _sceneSeenAt = -1;
    private bool _signalLogged;

    public ExitWatch(GameRuntime runtime, DesktopOptions options, StopSignals? signals = null)
    {
        _runtime = runtime;
        _options = options;
        _signals = signals;
    }

    public bool ShouldExit
    {
        get
        {
            if (_runtime.QuitRequested) return true;
            if (_signals?.Received is { } signal)
            {
                if (!_signalLogged) _runtime.Log.Info("Arrêt demandé (" + signal + ")");
                _signalLogged = true;
                return true;
            }
            var now = _runtime.Time.Time;
            if (_options.ExitAfterSeconds is { } after && now >= after) return true;
            if (_options.ExitOnScene is { } scene)
            {
                if (_sceneSeenAt < 0 && _runtime.Scenes.ActiveScene.Name == scene) _sceneSeenAt = now;
                if (_sceneSeenAt >= 0 && now - _sceneSeenAt >= SceneSettleSeconds) return true;
            }
            return false;
        }
    }
}
