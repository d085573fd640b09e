using Garenne.Engine;
using Garenne.Game.Profile;

namespace Garenne.Game.Achievements;

/// <summary>Activates the games-service client once per run and asks it to sign the player in; the launch never waits for it.</summary>
public sealed class GamesServiceLauncher
{
    private readonly GameRuntime _runtime;

    public GamesServiceLauncher(GameRuntime runtime)
    {
        _runtime = runtime;
        ClientFactory = () => new GamesServiceClient(runtime);
    }

    /// <summary>Builds the client on first activation (tests give their own).</summary>
    public Func<IGamesService> ClientFactory { get; set; }

    /// <summary>The activated client; none until the first activation.</summary>
    public IGamesService? Client { get; private set; }

    public bool IsInitialised => Client != null;

    public void Launch()
    {
        if (_runtime.Service<RunState>().GamesServiceEnabled && Client == null)
        {
            Client = ClientFactory();
            Client.DebugLog = true;
            _runtime.Log.Info("Services de jeux initialisés");
        }
        if (Client == null)
        {
            _runtime.Log.Warning("Connexion aux services de jeux : False");
            return;
        }
        // A sign-in that works is routine; only a refused one is worth a warning.
        Client.Authenticate(ok =>
        {
            if (ok) _runtime.Log.Info("Connexion aux services de jeux : True");
            else _runtime.Log.Warning("Connexion aux services de jeux : False");
        });
    }
}
