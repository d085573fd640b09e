/*
 * Uploads an engine picture as an RGBA texture and sets its filter and wrap mode. Upload reorders
 * the pixel bytes, adds a mipmap chain for smooth pictures, and records the version that GpuCache
 * compares to decide on a Reload. Reload gives the texture a new GL id, so an id must not be kept
 * across it.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Garenne.Engine.Rendering.Texture;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>A texture on the GPU, uploaded again when the picture's version changes.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public GpuTexture(EngineTexture source) => Upload(source);

    public Texture2D Texture;
    public int Version { get; private set; }
    public int LastUsedFrame { get; set; }

    public void Reload(EngineTexture source)
    {
        // Every mipmap level changes with the picture, so the texture is made anew.
        Dispose();
        Upload(source);
    }

    private void Upload(EngineTexture source)
    {
        var bytes = MemoryMarshal.AsBytes<uint>(ToBytes(source));
        var levels = 1;
        // Trilinear filtering reads the smaller levels; point filtering needs level 0 alone.
        var data = source.Smooth ? MipChain.Build(bytes, source.Width, source.Height, 4, out levels) : bytes.ToArray();
        fixed (byte* p = data)
        {
            var id = Rlgl.LoadTexture(p, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8, levels);
            Texture = new Texture2D { Id = id, Width = source.Width, Height = source.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Version = source.Version;
        SetTextureFilter(Texture, source.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        SetTextureWrap(Texture, source.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>0xRRGGBBAA words become R, G, B, A bytes in memory.</summary>
    private static uint[] ToBytes(EngineTexture source)
    {
        var src = source.Pixels;
        var dst = new uint[src.Length];
        // On a little-endian machine 0x11223344 becomes 0x44332211, which lies in memory as 11 22
        // 33 44.
        for (var i = 0; i < src.Length; i++) dst[i] = BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(src[i]) : src[i];
        return dst;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Rlgl.UnloadTexture(Texture.Id);
        // A zero id marks the texture as released, so a second Dispose does nothing.
        Texture.Id = 0;
    }
}
