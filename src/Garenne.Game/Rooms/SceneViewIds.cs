namespace Garenne.Game.Rooms;

/// <summary>Fixed ids of the scenes' networked objects (1–999), the same on every client.</summary>
public static class SceneViewIds
{
    /// <summary>The egg-hunt world's manager object: match status, map, the win call.</summary>
    public const int HuntManager = 1;
    /// <summary>The event world's mini-game controller.</summary>
    public const int MiniGames = 2;
    public const int Ball = 3;
    public const int BallGame = 4;
    public const int Chat = 5;
}
