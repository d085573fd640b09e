/*
 * Holds the fixed table that turns a skin number into its SkinLook, plus a separate list of hidden
 * looks. A number is checked with IsValid and then used directly as an index into Skins, so each
 * entry's position must equal its Number. SkinOffers uses the same numbers for the shop's offers
 * and relies on IsValid for the range.
 */
using System.Numerics;
using Garenne.Engine.Rendering;
using Garenne.Game.Texts;

namespace Garenne.Game.Content;

/// <summary>The fifteen rabbit skins, by number. Immutable.</summary>
public static class SkinCatalog
{
    /// <summary>
    /// Written by hand, not read from the list: it must change together with Skins, or IsValid
    /// would accept a number with no entry or refuse an existing one.
    /// </summary>
    public const int Count = 15;

    /// <summary>
    /// Arguments left out take SkinLook's defaults: no emission, full opacity, no scroll, no
    /// accessory. Skin 10, with Alpha 0.45, is the one entry here whose Transparent is true.
    /// </summary>
    public static readonly IReadOnlyList<SkinLook> Skins =
    [
        new(0, GameTexts.ClassicRabbit, SkinPattern.Fur, true, Color4.White),
        new(1, GameTexts.StripedRabbit, SkinPattern.Stripes, true, Color4.White),
        new(2, GameTexts.DottedRabbit, SkinPattern.Dots, true, Color4.White),
        new(3, GameTexts.RainbowRabbit, SkinPattern.Rainbow, false, Color4.White, Emission: 0.1f, Scroll: new Vector2(0f, 1f)),
        new(4, GameTexts.GoldRabbit, SkinPattern.Metal, false, Palette.Gold, Emission: 0.3f, WholeBody: true),
        new(5, GameTexts.SilverRabbit, SkinPattern.Metal, false, Palette.Silver, Emission: 0.2f, WholeBody: true),
        new(6, GameTexts.BronzeRabbit, SkinPattern.Metal, false, Palette.Bronze, Emission: 0.2f, WholeBody: true),
        new(7, GameTexts.SnowRabbit, SkinPattern.Fur, false, new Color4(1f, 1f, 1f), Emission: 0.05f, Accessory: SkinAccessory.Scarf),
        new(8, GameTexts.PirateRabbit, SkinPattern.Fur, true, Color4.White, Accessory: SkinAccessory.PirateHat),
        new(9, GameTexts.NinjaRabbit, SkinPattern.Fur, false, new Color4(0.25f, 0.24f, 0.32f), Accessory: SkinAccessory.NinjaHeadband),
        new(10, GameTexts.GhostRabbit, SkinPattern.Fur, false, new Color4(0.9f, 0.95f, 1f), Emission: 0.25f, Alpha: 0.45f, WholeBody: true),
        new(11, GameTexts.GalaxyRabbit, SkinPattern.Galaxy, false, Color4.White, Emission: 0.15f, Scroll: new Vector2(0.3f, 0.15f), WholeBody: true),
        new(12, GameTexts.KingRabbit, SkinPattern.Fur, true, Color4.White, Accessory: SkinAccessory.Crown),
        new(13, GameTexts.LavaRabbit, SkinPattern.Lava, false, Color4.White, Emission: 0.35f, Scroll: new Vector2(0.1f, 0.4f), WholeBody: true),
        new(14, GameTexts.PumpkinRabbit, SkinPattern.Pumpkin, false, Color4.White, Emission: 0.05f, Accessory: SkinAccessory.PumpkinStem),
    ];

    /// <summary>Hidden skins; entry 0 is worn under the reserved pseudo.</summary>
    public static readonly IReadOnlyList<SkinLook> Hidden =
    [
        new(0, GameTexts.SecretRabbit, SkinPattern.Rainbow, false, new Color4(1f, 0.97f, 1f), Emission: 0.3f, Scroll: new Vector2(0.5f, 1f),
            Accessory: SkinAccessory.Halo, WholeBody: true),
    ];

    /// <summary>
    /// Covers Skins alone: 0 to 14 pass, −1 and 15 fail. A hidden look also has Number 0, so its
    /// number can't tell it from the classic skin.
    /// </summary>
    public static bool IsValid(int skin) => skin >= 0 && skin < Count;
}
