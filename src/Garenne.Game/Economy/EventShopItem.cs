using Garenne.Game.Texts;

namespace Garenne.Game.Economy;

/// <summary>
/// One good of the event shop, paid from <see cref="Counter"/> ("tickets0" or "skinnedEggs"): a reward,
/// or something it opens that takes its price itself (the wheel is paid at its spin).
/// </summary>
public sealed record EventShopItem(TextKey Caption, string Counter, int Cost, Reward? Prize = null, Action? Open = null);
