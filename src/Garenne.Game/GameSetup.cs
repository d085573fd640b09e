using Garenne.Engine;
using Garenne.Game.Achievements;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Scenes;
using Garenne.Game.Services;

namespace Garenne.Game;

/// <summary>Puts the game into a runtime: its per-run state and its scenes.</summary>
public static class GameSetup
{
    public static void Install(GameRuntime runtime, GameConfig config)
    {
        runtime.SetService(config);
        runtime.SetService(new RunState());
        runtime.SetService(new CloudSave(runtime));
        runtime.SetService(new GamesServiceLauncher(runtime));
        var scenes = runtime.Scenes;
        scenes.Register(LaunchScene.Name, LaunchScene.Build);
        scenes.Register(MenuScene.Name, MenuScene.Build);
        scenes.Register(RabbitEditorScene.Name, RabbitEditorScene.Build);
        scenes.Register(InstantPlayScene.Name, InstantPlayScene.Build);
        scenes.Register(SoloHuntScene.Name, SoloHuntScene.Build);
    }

    /// <summary>Installs the game and opens the launch scene (at the end of the first frame).</summary>
    public static void Start(GameRuntime runtime, GameConfig config, string firstScene = LaunchScene.Name)
    {
        Install(runtime, config);
        runtime.Scenes.LoadScene(firstScene);
    }
}
