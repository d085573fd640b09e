using Garenne.Engine;

namespace Garenne.Desktop.App;

/// <summary>Decides when a scripted run ends: after a time, or shortly after a given scene opened.</summary>
public sealed class ExitWatch
{
    // Long enough for a scene's first layout and a few animation frames before the screenshot.
    private const double SceneSettleSeconds = 1.5;
    private readonly GameRuntime _runtime;
    private readonly DesktopOptions _options;
    private readonly ShutdownSignal _signal;
    private readonly EmbeddedServices _services;
    private double _sceneSeenAt = -1;

    public ExitWatch(GameRuntime runtime, DesktopOptions options, ShutdownSignal signal, EmbeddedServices services)
    {
        _runtime = runtime;
        _options = options;
        _signal = signal;
        _services = services;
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
            return false;
        }
    }
}
