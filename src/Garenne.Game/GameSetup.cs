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
using Garenne.Game.Screens;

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
        var cloud = new CloudSave(runtime, account);
        runtime.SetService(cloud);
        runtime.SetService<ISaveBeforeLeaving>(cloud);
        runtime.SetService(new GamesServiceLauncher(runtime));
        LanguageSetting.Install(runtime);
        RoomSession.Install(runtime, config, GameCalls.Catalogue);
        runtime.AddSystem(new Navigation.RoomNameNote(runtime.Service<RoomSession>()));
        Navigation.ConnectionLostBanner.Install(runtime);
        Friends.LanHost.Install(runtime, config);
        Friends.LanGuest.Install(runtime, config);
        Friends.LanBadge.Install(runtime);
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
        if (firstScene != SceneNames.Loading) SkipLaunch(runtime, config);
        runtime.Scenes.LoadScene(firstScene);
    }

    // A run started straight into another scene (--scene) still does what the launch does for every
    // later scene: a name to play under, the edition, and the games service that takes the scores.
    private static void SkipLaunch(GameRuntime runtime, GameConfig config)
    {
        if (runtime.Profile.GetString(ProfileKeys.Nickname).Length < 2)
            runtime.Profile.SetString(ProfileKeys.Nickname, "Lapin" + runtime.Random.Range(0, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var run = runtime.Service<RunState>();
        // The cloud record carries this many skin states: without it an upload would leave them all out.
        if (run.SkinCount < 2) run.SkinCount = Content.SkinCatalog.Count;
        run.Edition = config.Edition;
        run.GamesServiceEnabled = config.Edition == LaunchType.WithAchievements;
        if (run.GamesServiceEnabled) runtime.Service<GamesServiceLauncher>().Launch();
    }
}
