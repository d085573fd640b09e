/*
 * Breaks a text into lines measured with a font face and, if asked, shrinks it until the block
 * fits its box. Update remembers its inputs and returns early when they are unchanged; otherwise
 * it refills Lines through Break, once for each size it tries. Lines, Size and BlockHeight
 * describe the last Update, and the align helpers turn a line's width or the block's height into a
 * position in the box.
 */
using Garenne.Engine.Ui;

namespace Garenne.Engine.Raylib.Text;

/// <summary>
/// The wrapped lines and the fitted size of a text in a box. Kept per text element and rebuilt only
/// when the text, the box or the font changes, so steady screens measure nothing.
/// </summary>
internal sealed class TextLayout
{
    public const float LineStep = 1.12f;
    private const float MinSize = 6f;

    private string? _text;
    private float _requested, _boxW, _boxH;
    private bool _wrap, _shrink, _bold;
    private int _fontGeneration = -1;

    public List<TextLine> Lines { get; } = new();
    /// <summary>Letter size in pixels after shrinking.</summary>
    public float Size { get; private set; }

    /// <summary>
    /// The last line counts as one full size and each line before it as a step: three lines at size
    /// 20 give 20 * (1 + 2 * 1.12) = 64.8.
    /// </summary>
    public float BlockHeight => Lines.Count == 0 ? 0 : Size * (1 + (Lines.Count - 1) * LineStep);

    public void Update(FontFace face, int fontGeneration, string text, float size, float boxW, float boxH, bool wrap, bool shrink, bool bold)
    {
        // Text is compared by reference, which costs nothing per character; an equal string in
        // another instance is laid out again.
        if (ReferenceEquals(text, _text) && size == _requested && boxW == _boxW && boxH == _boxH && wrap == _wrap
            && shrink == _shrink && bold == _bold && fontGeneration == _fontGeneration) return;
        // The requested size is kept, not the shrunk one, so a text that had to shrink still
        // matches on the next call.
        _text = text; _requested = size; _boxW = boxW; _boxH = boxH; _wrap = wrap; _shrink = shrink; _bold = bold;
        _fontGeneration = fontGeneration;

        var s = size;
        for (var attempt = 0; ; attempt++)
        {
            Break(face, text, s, boxW, wrap, Lines);
            Size = s;
            // A size requested at or below MinSize is kept as it is, and the attempt limit ends
            // the loop even if the text still overflows.
            if (!shrink || s <= MinSize || attempt > 30) break;
            var widest = 0f;
            foreach (var l in Lines) widest = MathF.Max(widest, l.Width);
            if (BlockHeight <= boxH + 0.5f && widest <= boxW + 0.5f) break;
            s = MathF.Max(MinSize, s * 0.92f);
        }
    }

    /// <summary>Greedy word wrap; a word longer than the box breaks between letters.</summary>
    public static void Break(FontFace face, string t, float size, float maxW, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        var lineStart = 0;
        var lineW = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (c == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, TrimmedWidth(face, t, lineStart, i, size)));
                lineStart = i + 1; lineW = 0; lastSpace = -1;
                continue;
            }
            var a = face.Advance(c, size);
            // A line takes at least one letter, however narrow the box, so wrapping always
            // advances.
            if (wrap && i > lineStart && lineW + a > maxW)
            {
                if (c == ' ')
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, lineW));
                    lineStart = i + 1; lineW = 0; lastSpace = -1;
                    continue;
                }
                if (lastSpace >= lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    // The letters after the space move to the new line. With letters 10 wide and a
                    // box of 45, "ab cde" overflows at d: "ab" is stored with width 20, and c
                    // restarts the line at 10.
                    lineW = face.Measure(t.AsSpan(lineStart, i - lineStart), size);
                    lastSpace = -1;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, lineW));
                    lineStart = i; lineW = 0;
                }
            }
            // Recorded before the space's own advance is added, so a line broken here excludes it.
            if (c == ' ') { lastSpace = i; widthAtSpace = lineW; }
            lineW += a;
        }
        // Runs for empty text too, giving one empty line; a trailing newline also leaves one.
        lines.Add(new TextLine(lineStart, t.Length - lineStart, TrimmedWidth(face, t, lineStart, t.Length, size)));
    }

    /// <summary>
    /// Trailing spaces stay in the line's length but not in its width, so they don't shift
    /// right-aligned or centred text.
    /// </summary>
    private static float TrimmedWidth(FontFace face, string t, int start, int end, float size)
    {
        while (end > start && t[end - 1] == ' ') end--;
        return face.Measure(t.AsSpan(start, end - start), size);
    }

    /// <summary>
    /// A line wider than its box gives a negative remainder, so centred text overhangs both sides
    /// equally.
    /// </summary>
    public static float AlignX(TextAlign a, float boxX, float boxW, float lineW) => a switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => boxX,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => boxX + boxW - lineW,
        _ => boxX + (boxW - lineW) / 2,
    };

    public static float AlignY(TextAlign a, float boxY, float boxH, float blockH) => a switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => boxY,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => boxY + boxH - blockH,
        _ => boxY + (boxH - blockH) / 2,
    };
}
