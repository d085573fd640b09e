namespace Garenne.Game.EggHunt;

/// <summary>The room-service connection as a scene change sees it.</summary>
public interface IRoomLink
{
    bool IsConnected { get; }
    void Disconnect();
}
