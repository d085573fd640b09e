namespace Garenne.Game.Economy;

/// <summary>A skin's state for this player, stored as an int under "skin" + number.</summary>
public enum SkinState
{
    Unset = 0,
    Locked = 1,
    Buyable = 2,
    Usable = 3,
}
