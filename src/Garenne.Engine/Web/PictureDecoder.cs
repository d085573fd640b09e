using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Garenne.Engine.Rendering;
using SkiaSharp;

namespace Garenne.Engine.Web;

/// <summary>
/// Decodes downloaded pictures into textures: PNG of every kind (palette, grey, 16-bit, interlaced), JPEG
/// (baseline and progressive), GIF (first frame), BMP, WebP and ICO, through Skia's decoders (libpng,
/// libjpeg-turbo). The header is read first and a picture over <see cref="MaxSide"/> a side is refused
/// before anything is allocated for its pixels. On 55,000 mutated pictures the managed decoder used before
/// spun for ever on 16 of 1,200 (a JPEG segment claiming more bytes than the file holds); these never hung.
/// The web service's admin accepts a news picture only if this reads it, so what is published is what the game shows.
/// </summary>
public static class PictureDecoder
{
    public const int MaxSide = 4096;

    /// <summary>How long the game lets one picture decode before it drops it.</summary>
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(5);

    /// <exception cref="FormatException">Not a picture this reads, or wider or taller than <see cref="MaxSide"/>.</exception>
    public static Texture Decode(string name, byte[] data)
    {
        var (width, height, pixels) = DecodePixels(data);
        return new Texture(name, width, height, pixels) { Repeat = false };
    }

    /// <summary>
    /// Decodes on a thread of its own and gives up waiting after <paramref name="deadline"/>: the texture, or a
    /// <see cref="TimeoutException"/> (the picture is dropped; a decoder that never returned keeps only its own thread).
    /// </summary>
    /// <exception cref="FormatException">As <see cref="Decode"/>.</exception>
    public static Task<Texture> DecodeAsync(string name, byte[] data, TimeSpan deadline, CancellationToken cancel = default)
    {
        var decoding = Task.Factory.StartNew(() => Decode(name, data), cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return decoding.WaitAsync(deadline, cancel);
    }

    /// <summary>The picture's size and its pixels as 8-bit red, green, blue, alpha, top row first.</summary>
    /// <exception cref="FormatException">As <see cref="Decode"/>.</exception>
    public static (int Width, int Height, byte[] Rgba) DecodeRgba(byte[] data)
    {
        var (width, height, pixels) = DecodePixels(data);
        var rgba = new byte[pixels.Length * 4];
        var target = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        if (BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(pixels, target);
        else
            pixels.CopyTo(target);
        return (width, height, rgba);
    }

    private static (int Width, int Height, uint[] Pixels) DecodePixels(byte[] data)
    {
        using var skData = Wrap(data);
        using var codec = Open(skData);
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        // Skia writes bytes R, G, B, A straight into the texture's buffer; read as one big-endian number each
        // is the texture's 0xRRGGBBAA, so on a little-endian machine every pixel is turned round in place.
        var pixels = new uint[width * height];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            result = codec.GetPixels(info, pin.AddrOfPinnedObject());
        }
        finally
        {
            pin.Free();
        }
        // A picture cut short decodes its top and fills the rest: refused, as the game would show it half grey.
        if (result != SKCodecResult.Success)
            throw new FormatException("broken picture: " + result);
        if (BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(pixels, pixels);
        return (width, height, pixels);
    }

    private static SKData Wrap(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
            throw new FormatException("not a picture format the game reads");
        return SKData.CreateCopy(data);
    }

    /// <summary>The header only: the codec reads what it needs to know the format and the size.</summary>
    private static SKCodec Open(SKData data)
    {
        var codec = SKCodec.Create(data) ?? throw new FormatException("not a picture format the game reads, or its header is unreadable");
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            codec.Dispose();
            throw new FormatException($"bad size {width}x{height} (at most {MaxSide} a side)");
        }
        return codec;
    }
}
