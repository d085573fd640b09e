/*
 * Names what a SkinLook wears; None is the zero value.
 */
namespace Garenne.Game.Content;

public enum SkinAccessory
{
    None,
    Scarf,
    PirateHat,
    NinjaHeadband,
    Crown,
    PumpkinStem,
    Halo,
}
