/*
 * Keeps the remote-call names as compile-time constants: the C# names can change freely, but the
 * strings are what goes over the wire, so a changed value no longer matches a peer using the old
 * spelling.
 */
namespace Garenne.Game.Names;

/// <summary>The remote-call names the room service carries, spelled as on the wire.</summary>
public static class RoomCalls
{
    public const string PlayerWon = "JoueurGagner";
    public const string SetMap = "SetMap";
    /// <summary>
    /// Lower-case n, unlike the capitals in the other Get names.
    /// </summary>
    public const string GetName = "Getname";
    public const string GetEliminated = "GetEliminated";
    public const string CountDown = "CountDown";
    public const string StartGame = "StartGame";
    public const string EndGame = "EndGame";
    public const string InstantiateLocally = "InstantiateOBJLocally";
    public const string Shoot = "Shoot";
    public const string SpawnBread = "SpawnPain";
    public const string StartWin = "StartWin";
    public const string GetChat = "GetChat";
    public const string GetColoredSkins = "GetColoredSkins";
    public const string GetColors = "GetColors";
}
