using System.Numerics;
using Garenne.Game.Names;

namespace Garenne.Game.Rooms;

/// <summary>Every remote call of the game, declared once: wire name, argument types, buffering and sender's right.</summary>
public static class GameCalls
{
    // Egg-hunt world.
    /// <summary>The winner's rabbit view id and nickname; only that rabbit's owner may claim the win.</summary>
    public static readonly RoomCall<int, string> PlayerWon = new(RoomCalls.PlayerWon, buffered: false, CallAuthority.NamedViewOwner);
    public static readonly RoomCall<int> SetMap = new(RoomCalls.SetMap, buffered: true, CallAuthority.Master);

    // A rabbit, from its owner.
    public static readonly RoomCall<string> GetName = new(RoomCalls.GetName, buffered: true, CallAuthority.ViewOwner);
    public static readonly RoomCall<bool> GetEliminated = new(RoomCalls.GetEliminated, buffered: true, CallAuthority.ViewOwner);
    public static readonly RoomCall<int, float, float, float> GetColoredSkins = new(RoomCalls.GetColoredSkins, buffered: true, CallAuthority.ViewOwner);
    /// <summary>Sent by nobody now; still understood (skin 0).</summary>
    public static readonly RoomCall<float, float, float> GetColors = new(RoomCalls.GetColors, buffered: false, CallAuthority.ViewOwner);

    // Event world: the mini-game controller.
    public static readonly RoomCall<double> CountDown = new(RoomCalls.CountDown, buffered: true, CallAuthority.Master);
    public static readonly RoomCall<double, int[]> StartGame = new(RoomCalls.StartGame, buffered: true, CallAuthority.Master);
    /// <summary>Any client whose rule ended the match: its life rules, its rabbit in the win volume.</summary>
    public static readonly RoomCall<bool, int> EndGame = new(RoomCalls.EndGame, buffered: false, CallAuthority.Anyone);
    public static readonly RoomCall<Vector3, int> InstantiateLocally = new(RoomCalls.InstantiateLocally, buffered: false, CallAuthority.Master);

    // Event world: the ball game and the chat.
    /// <summary>Sent by whoever's rabbit touched the ball.</summary>
    public static readonly RoomCall<Vector3, int> Shoot = new(RoomCalls.Shoot, buffered: false, CallAuthority.Anyone);
    public static readonly RoomCall<Vector3> SpawnBread = new(RoomCalls.SpawnBread, buffered: false, CallAuthority.ViewOwner);
    public static readonly RoomCall<bool> StartWin = new(RoomCalls.StartWin, buffered: false, CallAuthority.ViewOwner);
    public static readonly RoomCall<string> GetChat = new(RoomCalls.GetChat, buffered: false, CallAuthority.Anyone);

    /// <summary>The declarations by wire name.</summary>
    public static IReadOnlyDictionary<string, RoomCall> ByName { get; } = typeof(GameCalls).GetFields()
        .Where(f => typeof(RoomCall).IsAssignableFrom(f.FieldType))
        .Select(f => (RoomCall)f.GetValue(null)!)
        .ToDictionary(c => c.Name, StringComparer.Ordinal);
}
