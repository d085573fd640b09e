namespace Garenne.Game.Settings;

/// <summary>A match clock shared by every client of a room, for decorations that must agree.</summary>
public interface IMatchClock
{
    /// <summary>Seconds the current match has run.</summary>
    double ElapsedMatchTime { get; }
}
