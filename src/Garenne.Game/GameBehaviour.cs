using Garenne.Engine.Core;
using Garenne.Engine.Profile;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Services;

namespace Garenne.Game;

/// <summary>Base of the game's components: the run's globals under the names the game uses.</summary>
public abstract class GameBehaviour : Component
{
    public RunState RunState => Runtime.Service<RunState>();
    public ProfileStore Prefs => Runtime.Profile;
    public CloudSave CloudSave => Runtime.Service<CloudSave>();
    public AccountSession AccountSession => Runtime.Service<AccountSession>();
    public GameConfig Config => Runtime.Service<GameConfig>();
}
