using Garenne.Game.EventWorld;
using Garenne.Game.HuntRoom;
using Garenne.Game.Rooms;

namespace Garenne.Game;

/// <summary>Every remote call of the game: each feature declares its own in its calls file and adds one line here.</summary>
public static class GameCalls
{
    public static CallCatalogue Catalogue { get; } = new(
        typeof(HuntRoomCalls),
        typeof(EventWorldCalls));

    /// <summary>The declarations by wire name.</summary>
    public static IReadOnlyDictionary<string, RoomCall> ByName => Catalogue.ByName;
}
