namespace Garenne.Game.Economy;

/// <summary>A calendar card's state, stored as an int in the calendar's record.</summary>
public enum CardState
{
    WaitingForDate = 0,
    Openable = 1,
    Opened = 2,
}
