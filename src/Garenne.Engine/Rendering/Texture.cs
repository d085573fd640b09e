namespace Garenne.Engine.Rendering;

/// <summary>An RGBA picture made in code or decoded from a download; pixels row by row from the top.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, uint[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new uint[width * height];
        if (Pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>0xRRGGBBAA per pixel.</summary>
    public uint[] Pixels { get; }
    public bool Repeat { get; set; } = true;
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color4 c) => Pixels[y * Width + x] = c.ToRgba32();

    public void MarkChanged() => Version++;
}
