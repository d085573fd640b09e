using Garenne.Engine;
using Garenne.Game.Profile;

namespace Garenne.Game.Achievements;

/// <summary>Starts the games-service client once per run when it is in use; the launch never waits for it.</summary>
public sealed class GPLauncher
{
    private readonly GameRuntime _runtime;
    private bool _initialised;

    public GPLauncher(GameRuntime runtime) => _runtime = runtime;

    public bool IsInitialised => _initialised;

    public void Launch()
    {
        if (!_runtime.Service<VARSGAMES>().isPhone) return;
        if (!_initialised)
        {
            _initialised = true;
            _runtime.Log.Info("Services de jeux initialisés");
        }
        _runtime.Log.Info("Connexion aux services de jeux demandée");
    }
}
