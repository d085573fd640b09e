using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib.Text;

/// <summary>One loaded font atlas with a flat advance table, so measuring and drawing never search or allocate.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private const int TableSize = 0x2200;
    private readonly short[] _glyphIndex = new short[TableSize];
    private readonly float[] _advance = new float[TableSize];
    private readonly short _fallbackIndex;
    private readonly bool _owned;

    public FontFace(Font font, bool owned, Rectangle? white = null)
    {
        Font = font;
        White = white;
        _owned = owned;
        var q = GetGlyphIndex(font, '?');
        _fallbackIndex = (short)Math.Max(0, q);
        Array.Fill(_glyphIndex, _fallbackIndex);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp < 0 || cp >= TableSize) continue;
            _glyphIndex[cp] = (short)i;
        }
        for (var cp = 0; cp < TableSize; cp++)
        {
            var gi = _glyphIndex[cp];
            var g = font.Glyphs[gi];
            _advance[cp] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
        }
        // The built-in pixel font has no kerning gaps of its own.
        Spacing = owned ? 0f : 1f / Math.Max(1, font.BaseSize);
    }

    public Font Font { get; }

    /// <summary>An opaque white spot of the atlas (see <see cref="FontAtlas.White"/>), if it has one.</summary>
    public Rectangle? White { get; }
    public int BaseSize => Font.BaseSize;
    /// <summary>Extra gap between letters as a share of the size.</summary>
    public float Spacing { get; }
    public bool IsSystemFont => _owned;

    public float Advance(char c, float size)
    {
        var a = c < TableSize ? _advance[c] : _advance['?'];
        return a * size / Font.BaseSize + Spacing * size;
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var c in text) w += Advance(c, size);
        return w;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="pos"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 pos, float size, Color color)
    {
        var x = pos.X;
        var k = size / Font.BaseSize;
        var pad = Font.GlyphPadding;
        foreach (var c in text)
        {
            if (c > ' ')
            {
                // Same placement as DrawTextCodepoint, without its linear glyph search.
                var gi = c < TableSize ? _glyphIndex[c] : _fallbackIndex;
                var g = Font.Glyphs[gi];
                var r = Font.Recs[gi];
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * k, pos.Y + (g.OffsetY - pad) * k, src.Width * k, src.Height * k);
                DrawTexturePro(Font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += Advance(c, size);
        }
    }

    public void Dispose()
    {
        if (_owned) UnloadFont(Font);
    }
}
