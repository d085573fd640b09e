using System.Numerics;

namespace Garenne.Engine.Rendering;

/// <summary>Colour, optional texture with offset and tiling, transparency and lighting.</summary>
public sealed class Material
{
    public Material(string name, Color4 color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Color4 Color { get; set; }
    public Texture? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Drawn after the opaque objects with alpha blending.</summary>
    public bool Transparent { get; set; }
    /// <summary>Unlit materials ignore the light (sky, glows, particles).</summary>
    public bool Unlit { get; set; }
    /// <summary>Adds light of its own (the golden egg's shine).</summary>
    public float Emission { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name, Color)
    {
        Texture = Texture, TextureOffset = TextureOffset, TextureScale = TextureScale,
        Transparent = Transparent, Unlit = Unlit, Emission = Emission,
    };
}
