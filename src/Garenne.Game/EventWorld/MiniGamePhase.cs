namespace Garenne.Game.EventWorld;

/// <summary>Where the cycle stands on this client.</summary>
public enum MiniGamePhase
{
    WaitingForPlayers = 0,
    CountDown = 1,
    InGame = 2,
}
