using Garenne.Game.Texts;

namespace Garenne.Game.Economy;

/// <summary>One skin as the shop sells it (the name stays in the skin catalogue); a cost in skin eggs.</summary>
public sealed record SkinOffer(int Skin, TextKey Description, int Cost, SkinState Default);
