namespace Garenne.Game.HuntRoom;

/// <summary>
/// When a player's game brings bots into its room and takes them out again: after the player has been
/// alone for a while it fills the room to a few players; as people arrive, one of its bots leaves at
/// the end of each match while the room holds more than that; in a full room a bot gives up its seat at
/// once, so a person is never kept out. A plain rule: the component feeds it the room's counts.
/// </summary>
public sealed class BotFillRule
{
    private float _alone;

    public float AloneSeconds { get; init; } = 8;

    /// <summary>The room size bots fill to; no bot joins a room that already holds this many.</summary>
    public int FillTo { get; init; } = 4;

    public int MaxPlayers { get; init; } = 20;

    /// <summary>How many bots to add (positive) or remove (negative) now.</summary>
    /// <param name="enabled">The player's setting; off sends this game's bots away at once.</param>
    /// <param name="inRoom">The local player is in the room.</param>
    /// <param name="players">Players in the room, bots included.</param>
    /// <param name="ownBots">This game's bots, in the room or on their way.</param>
    /// <param name="ownBotsJoining">This game's bots not in the room yet.</param>
    /// <param name="matchEnded">A match ended since the last step.</param>
    /// <param name="inactive">Of the players, those whose connection dropped: their seats are taken, but they keep nobody company.</param>
    public int Step(float dt, bool enabled, bool inRoom, int players, int ownBots, int ownBotsJoining, bool matchEnded, int inactive = 0)
    {
        if (!enabled)
        {
            _alone = 0;
            return -ownBots;
        }
        if (!inRoom)
        {
            _alone = 0;
            return 0;
        }
        var present = players + ownBotsJoining;
        if (present >= MaxPlayers && ownBots > 0) return -1;
        if (matchEnded && ownBots > 0 && present > FillTo) return -1;
        if (present - inactive == 1)
        {
            _alone += dt;
            if (_alone < AloneSeconds) return 0;
            _alone = 0;
            return Math.Max(0, FillTo - present);
        }
        _alone = 0;
        // Once this game hosts bots, it keeps the room at its size when people or bots go.
        return ownBots > 0 && present < FillTo ? FillTo - present : 0;
    }
}
