using Garenne.Engine.Rendering;

namespace Garenne.Game.Economy;

/// <summary>
/// One reward: <see cref="Amount"/> tickets or skin eggs, or for <see cref="RewardKind.Skin"/> the skin
/// number. <see cref="Caption"/> names a slot on the prize wheel; <see cref="Picture"/> replaces the kind's own.
/// </summary>
public sealed record Reward(RewardKind Kind, int Amount, string Caption = "", Texture? Picture = null)
{
    public static Reward Tickets(int count) => new(RewardKind.Tickets, count);
    public static Reward SkinEggs(int count) => new(RewardKind.SkinEggs, count);
    public static Reward Skin(int skin, string caption = "") => new(RewardKind.Skin, skin, caption);

    /// <summary>The number a counter shows: the amount, or one skin.</summary>
    public int CountShown => Kind == RewardKind.Skin ? 1 : Amount;

    public override string ToString() => Kind + " " + Amount;
}
