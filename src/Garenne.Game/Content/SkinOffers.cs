using Garenne.Game.Economy;
using Garenne.Game.Texts;

namespace Garenne.Game.Content;

/// <summary>What the shop says about each skin of <see cref="SkinCatalog"/>: description, price in skin eggs and default state.</summary>
public static class SkinOffers
{
    /// <summary>Indexed by skin number.</summary>
    public static readonly IReadOnlyList<SkinOffer> All =
    [
        new(0, EconomyTexts.SkinDescriptions[0], 0, SkinState.Usable),
        new(1, EconomyTexts.SkinDescriptions[1], 10, SkinState.Buyable),
        new(2, EconomyTexts.SkinDescriptions[2], 15, SkinState.Buyable),
        new(3, EconomyTexts.SkinDescriptions[3], 40, SkinState.Buyable),
        new(4, EconomyTexts.SkinDescriptions[4], 0, SkinState.Locked),
        new(5, EconomyTexts.SkinDescriptions[5], 0, SkinState.Locked),
        new(6, EconomyTexts.SkinDescriptions[6], 0, SkinState.Locked),
        new(7, EconomyTexts.SkinDescriptions[7], 0, SkinState.Locked),
        new(8, EconomyTexts.SkinDescriptions[8], 60, SkinState.Buyable),
        new(9, EconomyTexts.SkinDescriptions[9], 80, SkinState.Buyable),
        new(10, EconomyTexts.SkinDescriptions[10], 100, SkinState.Buyable),
        new(11, EconomyTexts.SkinDescriptions[11], 120, SkinState.Buyable),
        new(12, EconomyTexts.SkinDescriptions[12], 0, SkinState.Locked),
        new(13, EconomyTexts.SkinDescriptions[13], 150, SkinState.Buyable),
        new(14, EconomyTexts.SkinDescriptions[14], 0, SkinState.Locked),
    ];

    /// <summary>The offer of skin <paramref name="skin"/>, or null outside the catalogue.</summary>
    public static SkinOffer? For(int skin) => SkinCatalog.IsValid(skin) && skin < All.Count ? All[skin] : null;
}
