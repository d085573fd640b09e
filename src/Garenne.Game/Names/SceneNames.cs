/*
 * Scene names as constants, which navigation code passes to the scene loader and compares with the
 * active scene's name. ScreenWalk also filters on the "event-" prefix, so a value's spelling
 * decides which scenes it expects to reach.
 */
namespace Garenne.Game.Names;

/// <summary>The scene names, spelled as the design and the room service know them.</summary>
public static class SceneNames
{
    public const string Loading = "chargement";
    public const string Menu = "menu";
    public const string RabbitEditor = "lapinshop";
    public const string InstantPlay = "instantPlay";
    public const string SoloHunt = "lapin";
    public const string RoomHunt = "multi";
    public const string Auth = "auth";
    public const string Account = "account";
    public const string Achievements = "succes";
    public const string Leaderboard = "classement";
    /// <summary>
    /// Same string as EventBombs, so a name check cannot tell them apart; ScreenWalk.Expected keeps
    /// this value while dropping others like "event-lave".
    /// </summary>
    public const string EventWorld = "event-bombes";
    public const string EventBombs = "event-bombes";
    public const string EventLava = "event-lave";
    public const string EventWolf = "event-loup";
    public const string EventBall = "event-ballon";
    public const string EventRace = "event-course";
    public const string Contest = "concours";
    public const string AdventCalendar = "calendrier";
    public const string Friends = "amis";
    public const string Watch = "regarder";
}
