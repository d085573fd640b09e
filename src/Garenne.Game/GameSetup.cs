using Garenne.Engine;
using Garenne.Game.Achievements;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;
using Garenne.Game.Scenes;
using Garenne.Game.Services;
using Garenne.Game.Settings;
using Garenne.Game.Texts;

namespace Garenne.Game;

/// <summary>Puts the game into a runtime: its per-run state and its scenes.</summary>
public static class GameSetup
{
    public static void Install(GameRuntime runtime, GameConfig config)
    {
        runtime.SetService(config);
        runtime.SetService(new RunState());
        ContentLibrary.Install(runtime);
        var account = new AccountSession(runtime);
        runtime.SetService(account);
        runtime.SetService(new CloudSave(runtime, account));
        runtime.SetService(new GamesServiceLauncher(runtime));
        LanguageSetting.Install(runtime);
        RoomSession.Install(runtime, config, GameCalls.Catalogue);
        runtime.SetService(new GamesReporter(runtime));
        runtime.SetService(new AchievementsFacadeState());
        runtime.SetService(new VibrationPlayerState());
        runtime.SetService(new MusicCarrier(runtime, scene => MusicCarrier.GameTrack(runtime, scene)));
        GameScenes.Register(runtime.Scenes);
    }

    /// <summary>Installs the game and opens the launch scene (at the end of the first frame).</summary>
    public static void Start(GameRuntime runtime, GameConfig config, string firstScene = SceneNames.Loading)
    {
        Install(runtime, config);
        // The launch names a new player; a run started straight into another scene must not play nameless.
        if (firstScene != SceneNames.Loading && runtime.Profile.GetString(ProfileKeys.Nickname).Length < 2)
            runtime.Profile.SetString(ProfileKeys.Nickname, "Lapin" + runtime.Random.Range(0, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture));
        runtime.Scenes.LoadScene(firstScene);
    }
}
