using Garenne.Engine.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib.Text;

/// <summary>
/// A font rasterised into an atlas on the processor, its mipmaps included, what LoadFontEx does
/// before its upload. Nothing here needs the GL context, so it can be made on any thread while the
/// window opens; only <see cref="Upload"/> runs on the window's thread.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // LoadFontEx's padding around each glyph, so the atlas matches what it made.
    private const int GlyphPadding = 4;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private readonly int _glyphCount;
    private readonly byte[] _pixels;

    private FontAtlas(string path, int size, GlyphInfo* glyphs, Rectangle* recs, int glyphCount, byte[] pixels, int width, int height, int levels, Rectangle? white)
    {
        White = white;
        Path = path;
        Size = size;
        _glyphs = glyphs;
        _recs = recs;
        _glyphCount = glyphCount;
        _pixels = pixels;
        Width = width;
        Height = height;
        Levels = levels;
    }

    public string Path { get; }
    public int Size { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Mipmap levels made with the atlas, down to 1×1.</summary>
    public int Levels { get; }

    /// <summary>
    /// The middle of an opaque white patch painted into a free corner of the atlas, for raylib's
    /// shapes to sample, so shapes and glyphs share one texture and one draw; null when no corner is free.
    /// </summary>
    public Rectangle? White { get; }

    /// <summary>The atlas of a font file at a letter size; null when the file cannot be read as a font.</summary>
    public static FontAtlas? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) MemFree(recs);
            return null;
        }
        try
        {
            // Gray and alpha, two bytes a pixel.
            var level0 = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).ToArray();
            var white = PaintWhitePatch(level0, atlas.Width, atlas.Height, new ReadOnlySpan<Rectangle>(recs, codepoints.Length));
            var pixels = MipChain.Build(level0, atlas.Width, atlas.Height, 2, out var levels);
            return new FontAtlas(path, size, glyphs, recs, codepoints.Length, pixels, atlas.Width, atlas.Height, levels, white);
        }
        finally
        {
            UnloadImage(atlas);
        }
    }

    // The patch is aligned to its size, so the smaller levels keep a white middle; glyphs stay far
    // enough away that their quads, padding and mipmaps never reach it.
    private const int PatchSize = 8;
    private const int PatchClearance = 16;

    private static Rectangle? PaintWhitePatch(byte[] level0, int width, int height, ReadOnlySpan<Rectangle> recs)
    {
        for (var y = height - PatchSize; y >= 0; y -= PatchSize)
        {
            for (var x = width - PatchSize; x >= 0; x -= PatchSize)
            {
                if (!Clear(x, y, recs)) continue;
                for (var py = y; py < y + PatchSize; py++)
                    level0.AsSpan((py * width + x) * 2, PatchSize * 2).Fill(255);
                return new Rectangle(x + PatchSize / 2 - 1, y + PatchSize / 2 - 1, 2, 2);
            }
        }
        return null;

        static bool Clear(int x, int y, ReadOnlySpan<Rectangle> recs)
        {
            foreach (var r in recs)
            {
                var m = GlyphPadding + PatchClearance;
                if (x < r.X + r.Width + m && x + PatchSize > r.X - m && y < r.Y + r.Height + m && y + PatchSize > r.Y - m) return false;
            }
            return true;
        }
    }

    /// <summary>Uploads the atlas and hands its glyphs to the font, which UnloadFont frees later.</summary>
    public Font Upload()
    {
        if (_glyphs == null) throw new InvalidOperationException("This atlas was uploaded already");
        uint id;
        fixed (byte* p = _pixels) id = Rlgl.LoadTexture(p, Width, Height, PixelFormat.UncompressedGrayAlpha, Levels);
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = _glyphCount,
            GlyphPadding = GlyphPadding,
            Texture = new Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedGrayAlpha },
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Frees the glyphs of an atlas that was never uploaded.</summary>
    public void Dispose()
    {
        if (_glyphs != null) UnloadFontData(_glyphs, _glyphCount);
        if (_recs != null) MemFree(_recs);
        _glyphs = null;
        _recs = null;
    }
}
