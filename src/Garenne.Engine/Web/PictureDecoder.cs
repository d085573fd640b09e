using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Garenne.Engine.Rendering;
using StbImageSharp;

namespace Garenne.Engine.Web;

/// <summary>
/// Decodes downloaded pictures into textures: PNG of every kind (palette, grey, 16-bit, interlaced),
/// JPEG (baseline and progressive), GIF (first frame), BMP, TGA, PSD and HDR. The web service's
/// admin accepts a news picture only if this reads it, so what is published is what the game shows.
/// </summary>
public static class PictureDecoder
{
    public const int MaxSide = 4096;

    /// <exception cref="FormatException">Not a picture this reads, or wider or taller than <see cref="MaxSide"/>.</exception>
    public static Texture Decode(string name, byte[] data)
    {
        var (width, height, rgba) = DecodeRgba(data);
        var pixels = new uint[width * height];
        // Bytes R, G, B, A read as one big-endian number are the texture's 0xRRGGBBAA.
        var source = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, pixels.Length * 4));
        if (BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(source, pixels);
        else
            source.CopyTo(pixels);
        return new Texture(name, width, height, pixels) { Repeat = false };
    }

    /// <summary>The picture's size and its pixels as 8-bit red, green, blue, alpha, top row first.</summary>
    /// <exception cref="FormatException">As <see cref="Decode"/>.</exception>
    public static (int Width, int Height, byte[] Rgba) DecodeRgba(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The header first, so that a picture claiming a huge size is refused before anything is allocated for it.
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException("unreadable picture header: " + e.Message, e);
        }
        if (info is not { } size)
            throw new FormatException("not a picture format the game reads");
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide)
            throw new FormatException($"bad size {size.Width}x{size.Height} (at most {MaxSide} a side)");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException("broken picture: " + e.Message, e);
        }
        if (image?.Data == null || image.Width != size.Width || image.Height != size.Height || image.Data.Length < image.Width * image.Height * 4)
            throw new FormatException("broken picture");
        return (image.Width, image.Height, image.Data);
    }
}
