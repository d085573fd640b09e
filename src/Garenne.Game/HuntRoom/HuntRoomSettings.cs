namespace Garenne.Game.HuntRoom;

/// <summary>What a run may change in the egg-hunt world (tests and the bench play shorter matches).</summary>
public sealed class HuntRoomSettings
{
    public string RoomName { get; set; } = Names.RoomNames.World;

    public int EggTarget { get; set; } = 10;

    public float SecondsBetweenMatches { get; set; } = 30;

    /// <summary>How long the winner is shown before the lobby comes back.</summary>
    public float WinnerSeconds { get; set; } = 7;

    /// <summary>Seconds a player waits alone in the room before bots join it.</summary>
    public float AloneSecondsBeforeBots { get; set; } = 8;

    /// <summary>Seconds a spectator watches one rabbit before another is drawn.</summary>
    public float SpectatorSwitchSeconds { get; set; } = 10;
}
