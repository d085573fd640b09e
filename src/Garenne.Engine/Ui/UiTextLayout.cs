/*
 * Wraps a text into lines and shrinks its letters until the block fits the box. Update is the
 * entry point: unless its inputs are unchanged, it runs Break at one size after another, refilling
 * the same list, and checks the height and the widest line after each pass. The lines are ranges
 * into the string given to Update, so they only make sense together with it. AlignX and AlignY
 * then turn the measured sizes into positions.
 */
namespace Garenne.Engine.Ui;

/// <summary>One wrapped line of a text: where it starts in the text, its length and its width in pixels.</summary>
public readonly record struct UiTextLine(int Start, int Length, float Width);

/// <summary>
/// The wrapped lines and the fitted size of a text in its box, computed by the UI system in the
/// update. Rebuilt only when the text, the box or the fonts change, so steady screens measure nothing.
/// </summary>
public sealed class UiTextLayout
{
    public const float LineStep = 1.12f;
    private const float MinSize = 6f;

    private readonly List<UiTextLine> _lines = new();
    private string? _text;
    private float _requested, _boxW, _boxH;
    private bool _wrap, _shrink, _bold;
    private int _generation = -1;

    public IReadOnlyList<UiTextLine> Lines => _lines;
    /// <summary>Letter size in pixels after shrinking.</summary>
    public float Size { get; private set; }

    /// <summary>
    /// The first line counts one Size and each further one LineStep times that: 3 lines at 20 px
    /// give 20 * (1 + 2 * 1.12) = 64.8.
    /// </summary>
    public float BlockHeight => _lines.Count == 0 ? 0 : Size * (1 + (_lines.Count - 1) * LineStep);

    internal void Update(IUiTextMeasure measure, string text, float size, float boxW, float boxH, bool wrap, bool shrink, bool bold)
    {
        // The text is compared by reference, which costs nothing per update; an equal string in a
        // new instance is measured again.
        if (ReferenceEquals(text, _text) && size == _requested && boxW == _boxW && boxH == _boxH && wrap == _wrap
            && shrink == _shrink && bold == _bold && measure.Generation == _generation) return;
        _text = text; _requested = size; _boxW = boxW; _boxH = boxH; _wrap = wrap; _shrink = shrink; _bold = bold;
        _generation = measure.Generation;

        var s = size;
        // Wraps afresh at each size, since smaller letters change the breaks: 28, 25.76, 23.7 and
        // so on. It stops at MinSize or after 32 passes, so a text may still overflow.
        for (var attempt = 0; ; attempt++)
        {
            Break(measure, bold, text, s, boxW, wrap, _lines);
            Size = s;
            if (!shrink || s <= MinSize || attempt > 30) break;
            var widest = 0f;
            foreach (var l in _lines) widest = MathF.Max(widest, l.Width);
            if (BlockHeight <= boxH + 0.5f && widest <= boxW + 0.5f) break;
            s = MathF.Max(MinSize, s * 0.92f);
        }
    }

    /// <summary>Greedy word wrap; a word longer than the box breaks between letters.</summary>
    public static void Break(IUiTextMeasure m, bool bold, string t, float size, float maxW, bool wrap, List<UiTextLine> lines)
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
                lines.Add(new UiTextLine(lineStart, i - lineStart, TrimmedWidth(m, bold, t, lineStart, i, size)));
                lineStart = i + 1; lineW = 0; lastSpace = -1;
                continue;
            }
            var a = m.Advance(c, size, bold);
            // With i > lineStart a line keeps at least one letter, even one wider than the box.
            if (wrap && i > lineStart && lineW + a > maxW)
            {
                if (c == ' ')
                {
                    lines.Add(new UiTextLine(lineStart, i - lineStart, lineW));
                    lineStart = i + 1; lineW = 0; lastSpace = -1;
                    continue;
                }
                // Breaks at the last space, which belongs to neither line, and measures the
                // letters after it again. With 10 px letters and a 50 px box, "abc def" overflows
                // at 'e': "abc" is stored at 30 and lineW restarts at 10 for "d".
                if (lastSpace >= lineStart)
                {
                    lines.Add(new UiTextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    lineW = Measure(m, bold, t.AsSpan(lineStart, i - lineStart), size);
                    lastSpace = -1;
                }
                else
                {
                    lines.Add(new UiTextLine(lineStart, i - lineStart, lineW));
                    lineStart = i; lineW = 0;
                }
            }
            // Taken before the space is added, so the stored width leaves that space out.
            if (c == ' ') { lastSpace = i; widthAtSpace = lineW; }
            lineW += a;
        }
        // Runs for an empty text too, which therefore has one line of length 0.
        lines.Add(new UiTextLine(lineStart, t.Length - lineStart, TrimmedWidth(m, bold, t, lineStart, t.Length, size)));
    }

    public static float Measure(IUiTextMeasure m, bool bold, ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var c in text) w += m.Advance(c, size, bold);
        return w;
    }

    /// <summary>
    /// Leaves trailing spaces out of the width only, so they don't shift aligned text; the line's
    /// Length still counts them.
    /// </summary>
    private static float TrimmedWidth(IUiTextMeasure m, bool bold, string t, int start, int end, float size)
    {
        while (end > start && t[end - 1] == ' ') end--;
        return Measure(m, bold, t.AsSpan(start, end - start), size);
    }

    public static float AlignX(TextAlign a, float boxX, float boxW, float lineW) => a switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => boxX,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => boxX + boxW - lineW,
        _ => boxX + (boxW - lineW) / 2,
    };

    /// <summary>
    /// Y grows downwards. A centred block taller than its box sticks out equally at both ends: 60
    /// in 40 starts 10 above.
    /// </summary>
    public static float AlignY(TextAlign a, float boxY, float boxH, float blockH) => a switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => boxY,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => boxY + boxH - blockH,
        _ => boxY + (boxH - blockH) / 2,
    };
}
