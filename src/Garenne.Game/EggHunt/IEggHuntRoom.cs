using Garenne.Game.Names;

namespace Garenne.Game.EggHunt;

/// <summary>
/// What the egg-hunt rules need from the room controller on the manager object; its presence marks
/// a room game (the solo scene has none).
/// </summary>
public interface IEggHuntRoom
{
    /// <summary>Network view id of the local player's rabbit, or null before it exists.</summary>
    int? LocalRabbitViewId { get; }
    string LocalNickname { get; }
    /// <summary>The local player is playing in the current match.</summary>
    bool IsInGame { get; }
    /// <summary>The local player joined during a match and waits for the next one.</summary>
    bool IsWaitingForNextGame { get; }
    bool IsMasterClient { get; }

    /// <summary><see cref="RoomCalls.PlayerWon"/> to every player, the sender included (run on the sender at once).</summary>
    void SendPlayerWon(int id, string player);
    void SetRoomScore(int score);
    /// <summary><see cref="RoomCalls.SetMap"/> to every player, buffered for later joiners.</summary>
    void SendSetMap(int map);
    void MapShown();
    /// <summary>This device's match starts: the room takes one win for it.</summary>
    void OpenMatch();
}
