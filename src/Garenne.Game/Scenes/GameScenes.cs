/*
 * Holds the table that ties each scene name to the method that builds it, and hands that table to
 * the scene manager. Register goes through it once, after which scenes can be loaded by name.
 */
using Garenne.Engine.Core;
using Garenne.Engine.Scenes;
using Garenne.Game.Names;

namespace Garenne.Game.Scenes;

/// <summary>Every scene of the game with its builder: the one place a scene is registered.</summary>
public static class GameScenes
{
    /// <summary>
    /// Holds delegates, so no scene is built when the table is created. A scene missing here is not
    /// registered by Register, and each name should appear once.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> All =
    [
        (SceneNames.Loading, LaunchScene.Build),
        (SceneNames.Menu, MenuScene.Build),
        (SceneNames.RabbitEditor, RabbitEditorScene.Build),
        (SceneNames.AdventCalendar, AdventCalendarScene.Build),
        (SceneNames.InstantPlay, InstantPlayScene.Build),
        (SceneNames.SoloHunt, SoloHuntScene.Build),
        (SceneNames.RoomHunt, RoomHuntScene.Build),
        (SceneNames.Auth, AuthScene.Build),
        (SceneNames.Account, AccountScene.Build),
        (SceneNames.Contest, ContestScene.Build),
        (SceneNames.EventBombs, EventBombsScene.Build),
        (SceneNames.EventLava, EventLavaScene.Build),
        (SceneNames.EventWolf, EventWolfScene.Build),
        (SceneNames.EventRace, EventRaceScene.Build),
        (SceneNames.EventBall, EventBallScene.Build),
        (SceneNames.Friends, Friends.FriendsScene.Build),
        (SceneNames.Watch, Watch.WatchScene.Build),
        // The games service's own two screens live inside the game.
        (SceneNames.Achievements, AchievementsScene.Build),
        (SceneNames.Leaderboard, LeaderboardScene.Build),
    ];

    /// <summary>
    /// Must run before the first LoadScene of one of these names.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        foreach (var (name, build) in All) scenes.Register(name, build);
    }
}
