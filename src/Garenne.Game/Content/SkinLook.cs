using System.Numerics;
using Garenne.Engine.Rendering;
using Garenne.Game.Texts;

namespace Garenne.Game.Content;

/// <summary>How one skin dresses the rabbit: fur pattern, tint, shine, transparency, scroll and accessory.</summary>
public sealed record SkinLook(
    int Number,
    TextKey Name,
    SkinPattern Pattern,
    bool Tinted,
    Color4 Color,
    float Emission = 0f,
    float Alpha = 1f,
    Vector2 Scroll = default,
    SkinAccessory Accessory = SkinAccessory.None,
    bool WholeBody = false)
{
    public bool Transparent => Alpha < 1f;
}
