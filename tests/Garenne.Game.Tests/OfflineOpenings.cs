using Garenne.Game.Names;

namespace Garenne.Game.Tests;

/// <summary>
/// What a scene asks of the web service as it opens, seen from a game with none
/// (<see cref="GameTestRuntime.NoWebService"/>): each request's failure is a warning line, and some scenes
/// say so once more when the failure reaches them.
/// </summary>
internal static class OfflineOpenings
{
    private const string Refused = " : Cannot connect to destination host";
    private const string EventScore = "POST http://localhost:9/kpw/event-score.php" + Refused;

    private static readonly Dictionary<string, string[]> Table = new()
    {
        [SceneNames.Auth] = ["POST http://localhost:9/connect.php" + Refused, "Déconnexion impossible, le compte reste sur l'appareil" + Refused],
        [SceneNames.Leaderboard] = ["GET http://localhost:9/games/leaderboard/top" + Refused],
        [SceneNames.EventBombs] = [EventScore, "Hors ligne !"],
        [SceneNames.EventLava] = [EventScore, "Hors ligne !"],
        [SceneNames.EventWolf] = [EventScore, "Hors ligne !"],
        [SceneNames.EventBall] = [EventScore, "Hors ligne !"],
        [SceneNames.EventRace] = [EventScore, "Hors ligne !"],
        [SceneNames.Contest] =
        [
            "POST http://localhost:9/kpw/event-window.php" + Refused, "Fenêtre du concours injoignable, les réglages du jeu sont pris" + Refused,
            EventScore, "Classement du concours injoignable" + Refused,
        ],
    };

    public static IReadOnlyList<string> Of(string scene) => Table.GetValueOrDefault(scene, []);
}
