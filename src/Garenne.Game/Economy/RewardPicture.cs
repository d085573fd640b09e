using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Economy;

/// <summary>How a kind of reward is shown: its picture, its size in UI units and (on the wheel) its turn in degrees.</summary>
public sealed record RewardPicture(RewardKind Kind, Texture Picture, Vector2 Size, float Rotation = 0f)
{
    /// <summary>
    /// The picture and size for <paramref name="reward"/>: the last entry of its kind decides; a reward's own
    /// picture keeps the kind's size. No entry of the kind gives the first picture at size zero.
    /// </summary>
    public static RewardPicture For(IReadOnlyList<RewardPicture> pictures, Reward reward)
    {
        var chosen = pictures[0] with { Size = Vector2.Zero, Rotation = 0f };
        foreach (var p in pictures)
            if (p.Kind == reward.Kind) chosen = p;
        return reward.Picture is { } own ? chosen with { Picture = own } : chosen;
    }
}
