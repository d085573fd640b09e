using System.Buffers.Binary;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Garenne.Engine.Rendering.Texture;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>A texture on the GPU, re-uploaded in place when the picture's version changes.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public GpuTexture(EngineTexture source)
    {
        var bytes = ToBytes(source);
        fixed (uint* p = bytes)
        {
            var id = Rlgl.LoadTexture(p, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Texture = new Texture2D { Id = id, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Version = source.Version;
        ApplyParameters(source);
    }

    public Texture2D Texture;
    public int Version { get; private set; }
    public int LastUsedFrame { get; set; }

    public void Reload(EngineTexture source)
    {
        var bytes = ToBytes(source);
        fixed (uint* p = bytes) UpdateTexture(Texture, p);
        Version = source.Version;
        ApplyParameters(source);
    }

    private void ApplyParameters(EngineTexture source)
    {
        if (source.Smooth)
        {
            GenTextureMipmaps(ref Texture);
            SetTextureFilter(Texture, TextureFilter.Trilinear);
        }
        else SetTextureFilter(Texture, TextureFilter.Point);
        SetTextureWrap(Texture, source.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>0xRRGGBBAA words become R, G, B, A bytes in memory.</summary>
    private static uint[] ToBytes(EngineTexture source)
    {
        var src = source.Pixels;
        var dst = new uint[src.Length];
        for (var i = 0; i < src.Length; i++) dst[i] = BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(src[i]) : src[i];
        return dst;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Rlgl.UnloadTexture(Texture.Id);
        Texture.Id = 0;
    }
}
