/*
 * Names the surface design of a SkinLook; Fur is zero.
 */
namespace Garenne.Game.Content;

public enum SkinPattern
{
    Fur,
    Stripes,
    Dots,
    Rainbow,
    Metal,
    Galaxy,
    Lava,
    Pumpkin,
}
