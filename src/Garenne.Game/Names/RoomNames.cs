namespace Garenne.Game.Names;

/// <summary>Room names and player property names of the room service, spelled as on the wire.</summary>
public static class RoomNames
{
    /// <summary>The egg-hunt world every player joins.</summary>
    public const string World = "worldlapin";
    public const string EventWorld = "event";

    public const string ColorRed = "ColorR";
    public const string ColorGreen = "ColorG";
    public const string ColorBlue = "ColorB";
    /// <summary>True on a bot player of a game's crowd (its name label and score rows say so).</summary>
    public const string IsBot = "bot";
}
