/*
 * Walks the UI draw list once a frame and paints each element with raylib's 2D calls, through the
 * helpers in Shapes and the faces of FontSet. Draw picks a painter by the element's type, and each
 * painter works from the element's screen rectangle and scale, so sizes written in the code are
 * design units multiplied by that scale. Clipping is the state they share: Draw sets the element's
 * own clip, and a painter may narrow it with PushClip and must return to it with PopClip before it
 * ends. The options of an expanded drop-down wait until the loop is over and are painted without
 * an element clip.
 */
using System.Numerics;
using Garenne.Engine.Raylib.Rendering;
using Garenne.Engine.Raylib.Text;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib.Ui;

/// <summary>Draws the UI system's draw list in order over the 3D picture; an open drop-down list goes last, on top.</summary>
internal sealed class UiRenderer
{
    private static readonly Color4 Ink = new(0.16f, 0.13f, 0.12f);
    private static readonly Color4 Hint = new(0.5f, 0.48f, 0.46f);

    /// <summary>
    /// FontSet has no face to give until its EnsureFor has run once, so that call must come before
    /// the first Draw.
    /// </summary>
    private readonly FontSet _fonts;
    private readonly GpuCache _cache;
    /// <summary>
    /// The clip of the element being painted, null for none. PushClip narrows it and PopClip goes
    /// back to it.
    /// </summary>
    private RectF? _elementClip;
    /// <summary>
    /// The scissor raylib has in force, null when scissor mode is off. ApplyScissor alone writes
    /// it, and a scissor set elsewhere without it would make its comparison wrong.
    /// </summary>
    private RectF? _scissor;

    public UiRenderer(FontSet fonts, GpuCache cache)
    {
        _fonts = fonts;
        _cache = cache;
    }

    /// <summary>Outline the focused element: set while the player navigates with keys or a gamepad.</summary>
    public bool ShowFocus { get; set; }

    /// <summary>
    /// The time only drives the caret's blink in a focused text input.
    /// </summary>
    public void Draw(GameRuntime runtime, double time)
    {
        var list = runtime.Ui.DrawList;
        // Holds one drop-down: if several are expanded, the last in the list gets its options
        // painted.
        UiDropdown? open = null;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.IsDestroyed || !e.IsActiveAndEnabled) continue;
            // Set before the painter runs, since PushClip and PopClip both start from it.
            _elementClip = e.Rect.Clip;
            ApplyScissor(_elementClip);
            switch (e)
            {
                case UiImage img: DrawImage(img); break;
                case UiText text: DrawText(text); break;
                case UiButton button: DrawButton(button); break;
                case UiSlider slider: DrawSlider(slider); break;
                case UiToggle toggle: DrawToggle(toggle); break;
                case UiDropdown dropdown:
                    DrawDropdown(dropdown);
                    if (dropdown.Expanded) open = dropdown;
                    break;
                case UiTextInput input: DrawInput(input, time); break;
                case UiScrollList scroll: DrawScrollBar(scroll); break;
            }
            // Painted right after its element and under the same clip, so elements later in the
            // list can cover the outline.
            if (ShowFocus && e is UiSelectable { Focused: true, Interactable: true } s) DrawFocus(s);
        }
        // Cleared before the options, so they can reach outside the clip of the drop-down's parent
        // and no scissor stays on after Draw.
        _elementClip = null;
        ApplyScissor(null);
        if (open != null) DrawOptions(open, runtime.Input.PointerPosition);
    }

    private void DrawImage(UiImage img)
    {
        var r = img.Rect.ScreenRect;
        var s = img.Rect.Scale;
        var fill = Math.Clamp(img.Fill, 0f, 1f);
        if (r.W <= 0 || r.H <= 0 || fill <= 0) return;
        var partial = fill < 0.999f;
        // A partial fill cuts the finished shape instead of shrinking it, which keeps the corners
        // and gloss undistorted: a 200 pixel bar at 0.25 shows its left 50 pixels.
        if (partial) PushClip(new RectF(r.X, r.Y, r.W * fill, r.H));
        var radius = img.Shape switch
        {
            ImageShape.Rectangle => 0f,
            ImageShape.Circle => MathF.Min(r.W, r.H) / 2,
            _ => img.CornerRadius * s,
        };
        var color = img.Color.ToRaylib();
        // Sides within one pixel of each other count as a circle and take the rounded path, where
        // a radius of half the shorter side gives full roundness. A textured circle skips the
        // ellipse too.
        if (img.Shape == ImageShape.Circle && img.Texture == null && MathF.Abs(r.W - r.H) > 1)
        {
            DrawEllipseImage(img, r, s, color);
            // This early return needs its own PopClip, or the fill's clip would stay on for
            // whatever is painted next.
            if (partial) PopClip();
            return;
        }
        if (img.Texture is { } tex)
        {
            // The picture is stretched over the whole rectangle with square corners; the radius
            // still shapes the gloss and border below.
            var gpu = _cache.Texture(tex);
            DrawTexturePro(gpu.Texture, new Rectangle(0, 0, tex.Width, tex.Height), r.Rl(), Vector2.Zero, 0, color);
        }
        else Shapes.Rounded(r, radius, color);
        if (img.Gloss)
        {
            var inset = MathF.Max(1, 3 * s);
            var band = new RectF(r.X + inset, r.Y + inset, r.W - 2 * inset, r.H * 0.45f);
            // The gloss fades with the image: an alpha of 0.5 gives 28 instead of 56. On a tiny
            // image the inset can leave no width, and Rounded then draws nothing.
            Shapes.Rounded(band, MathF.Max(0, radius - inset), new Color(255, 255, 255, (int)(56 * img.Color.A)));
        }
        if (img.Border.A > 0) Shapes.RoundedOutline(r, radius, MathF.Max(1, img.BorderWidth * s), img.Border.ToRaylib());
        if (partial) PopClip();
    }

    // Eggs and shadows: a circle shape in a rectangle that is not square is an ellipse.
    private static void DrawEllipseImage(UiImage img, RectF r, float s, Color color)
    {
        var c = r.Center;
        if (img.Border.A > 0)
        {
            var b = MathF.Max(1, img.BorderWidth * s);
            // The border is a larger ellipse laid down first; the body painted over it leaves a
            // ring b pixels wide.
            DrawEllipse((int)c.X, (int)c.Y, r.W / 2 + b, r.H / 2 + b, img.Border.ToRaylib());
        }
        DrawEllipse((int)c.X, (int)c.Y, r.W / 2, r.H / 2, color);
        if (img.Gloss)
            DrawEllipse((int)c.X, (int)(c.Y - r.H * 0.22f), r.W * 0.3f, r.H * 0.18f, new Color(255, 255, 255, (int)(70 * img.Color.A)));
    }

    private void DrawText(UiText t)
    {
        if (t.Text.Length == 0 || t.Color.A <= 0) return;
        var r = t.Rect.ScreenRect;
        DrawLayout(_fonts.Face(t.Bold), t.Layout, t.Text, r, t.Align, t.Color, t.Shadow, t.Outline, t.LineColors);
    }

    // A row's colour is found by counting the line feeds before it (rows of the room's players in their colours).
    private static void DrawLayout(FontFace face, UiTextLayout layout, string text, RectF r, TextAlign align, Color4 color, Color4 shadow,
        Color4 outline, IReadOnlyList<Color4>? lineColors)
    {
        var size = layout.Size;
        var y = UiTextLayout.AlignY(align, r.Y, r.H, layout.BlockHeight);
        var shadowColor = shadow.ToRaylib();
        var outlineColor = outline.ToRaylib();
        // Shadow and outline grow with the letters but keep at least one pixel: at size 40 the
        // shadow falls 2 right and 2.8 down, and the outline is 2 wide.
        var off = new Vector2(MathF.Max(1, size * 0.05f), MathF.Max(1, size * 0.07f));
        var edge = MathF.Max(1, MathF.Round(size * 0.06f));
        var row = 0;
        var scanned = 0;
        // By index: a foreach through the list's interface boxes an enumerator for every text every frame.
        var lines = layout.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // The scan goes on from where the previous line stopped, so the text is read once
            // overall; this needs lines in rising order of Start. In "ab\ncd" the second line
            // starts at 3, the feed at 2 has been passed, and row is 1. A line made by wrapping
            // passes no feed and keeps its row's colour.
            for (; scanned < line.Start; scanned++)
                if (text[scanned] == '\n') row++;
            var span = text.AsSpan(line.Start, line.Length);
            // Letters start on whole pixels to stay sharp, while y itself keeps its fraction, so
            // rounding errors don't add up from line to line.
            var pos = new Vector2(MathF.Round(UiTextLayout.AlignX(align, r.X, r.W, line.Width)), MathF.Round(y));
            if (shadowColor.A > 0) face.Draw(span, pos + off, size, shadowColor);
            if (outlineColor.A > 0)
            {
                // Four shifted copies make the outline, and the text must come after them to cover
                // their middle.
                face.Draw(span, pos + new Vector2(-edge, 0), size, outlineColor);
                face.Draw(span, pos + new Vector2(edge, 0), size, outlineColor);
                face.Draw(span, pos + new Vector2(0, -edge), size, outlineColor);
                face.Draw(span, pos + new Vector2(0, edge), size, outlineColor);
            }
            // Rows past the end of the list fall back to the text's own colour.
            var c = lineColors != null && row < lineColors.Count ? lineColors[row] : color;
            face.Draw(span, pos, size, c.ToRaylib());
            y += size * UiTextLayout.LineStep;
        }
    }

    /// <summary>One line of text vertically centred in a box, starting at <paramref name="x"/>.</summary>
    private static void DrawLine(FontFace face, ReadOnlySpan<char> text, float x, RectF box, float size, Color color)
    {
        face.Draw(text, new Vector2(MathF.Round(x), MathF.Round(box.Y + (box.H - size) / 2)), size, color);
    }

    private static void DrawButton(UiButton b)
    {
        var r = b.Rect.ScreenRect;
        var s = b.Rect.Scale;
        if (r.W <= 0 || r.H <= 0) return;
        var c = b.CurrentColor * b.Color;
        var radius = MathF.Min(b.CornerRadius * s, r.H / 2);
        var edge = MathF.Max(2, 5 * s);
        var pressed = b.State == SelectState.Pressed;
        // A darker slab under the face gives the button its depth. At scale 1 the edge is 5: the
        // raised face ends 5 pixels above the bottom, and the pressed one moves down 3 and leaves
        // 2 showing.
        Shapes.Rounded(new RectF(r.X, r.Y + edge * 0.4f, r.W, r.H - edge * 0.4f), radius, c.Scaled(0.68f).ToRaylib());
        var face = pressed ? new RectF(r.X, r.Y + edge * 0.6f, r.W, r.H - edge) : new RectF(r.X, r.Y, r.W, r.H - edge);
        Shapes.Rounded(face, radius, c.ToRaylib());
        var inset = MathF.Max(1, 4 * s);
        // Placed from the face, not the button, so the highlight sinks with it when pressed.
        Shapes.Rounded(new RectF(face.X + inset, face.Y + inset * 0.6f, face.W - 2 * inset, face.H * 0.42f),
            MathF.Max(0, radius - inset), new Color(255, 255, 255, (int)(50 * c.A)));
    }

    private static void DrawSlider(UiSlider sl)
    {
        var r = sl.Rect.ScreenRect;
        var s = sl.Rect.Scale;
        if (r.W <= 0 || r.H <= 0) return;
        var trackH = MathF.Max(4, r.H * 0.3f);
        var track = new RectF(r.X, r.Center.Y - trackH / 2, r.W, trackH);
        Shapes.Rounded(track, trackH / 2, new Color(0, 0, 0, 80));
        var n = Math.Clamp(sl.Normalized, 0f, 1f);
        var c = sl.CurrentColor * sl.Color;
        Shapes.Rounded(new RectF(track.X, track.Y, track.W * n, trackH), trackH / 2, c.ToRaylib());
        // The knob's centre travels the full width, so at either end half of the knob reaches past
        // the rectangle.
        var knob = new Vector2(r.X + r.W * n, r.Center.Y);
        // The height decides the radius, except below 8 pixels, where the track is held at 4 and
        // its 3.6 is the larger.
        var radius = MathF.Max(trackH * 0.9f, r.H * 0.45f);
        Shapes.Circle(knob + new Vector2(0, 2 * s), radius, new Color(0, 0, 0, 70));
        Shapes.Circle(knob, radius, Color.White);
        Shapes.Circle(knob, radius * 0.55f, c.ToRaylib());
    }

    private static void DrawToggle(UiToggle t)
    {
        var r = t.Rect.ScreenRect;
        var s = t.Rect.Scale;
        if (r.W <= 0 || r.H <= 0) return;
        var c = t.CurrentColor * t.Color;
        var ratio = r.W / r.H;
        // The proportions alone choose the look: 60 by 30 is a switch, while 30 by 30 or 200 by 30
        // is a check box.
        if (ratio is >= 1.6f and <= 3f)
        {
            // A switch: the knob slides to the right when on.
            Shapes.Rounded(r, r.H / 2, (t.IsOn ? c : new Color4(0.62f, 0.62f, 0.62f, c.A)).ToRaylib());
            var radius = r.H / 2 - MathF.Max(2, 3 * s);
            // Half the height in from the end is the centre of the rounded end, so the gap around
            // the knob is even.
            var x = t.IsOn ? r.Right - r.H / 2 : r.X + r.H / 2;
            Shapes.Circle(new Vector2(x, r.Center.Y + s), radius, new Color(0, 0, 0, 60));
            Shapes.Circle(new Vector2(x, r.Center.Y), radius, Color.White);
            return;
        }
        // A check box at the left of the rectangle; its label is a text of its own.
        var size = MathF.Min(r.W, r.H);
        var box = new RectF(r.X, r.Center.Y - size / 2, size, size);
        var radiusBox = size * 0.22f;
        Shapes.Rounded(box, radiusBox, Color.White);
        if (t.IsOn)
        {
            var inner = box.Inset(size * 0.1f);
            Shapes.Rounded(inner, radiusBox * 0.8f, c.ToRaylib());
            var thick = MathF.Max(2, size * 0.12f);
            // Maps fractions of the box to pixels, so the tick scales with it: in a 40 pixel box,
            // (0.25, 0.52) is 10 right and 20.8 down from its corner.
            Vector2 P(float u, float v) => new(box.X + u * size, box.Y + v * size);
            DrawLineEx(P(0.25f, 0.52f), P(0.43f, 0.70f), thick, Color.White);
            DrawLineEx(P(0.43f, 0.70f), P(0.77f, 0.30f), thick, Color.White);
            // A disc fills the notch where the two flat-ended strokes meet.
            Shapes.Circle(P(0.43f, 0.70f), thick / 2, Color.White);
        }
        Shapes.RoundedOutline(box, radiusBox, MathF.Max(1.5f, 2.5f * s), c.Scaled(0.75f).ToRaylib());
    }

    private void DrawDropdown(UiDropdown d)
    {
        var r = d.Rect.ScreenRect;
        var s = d.Rect.Scale;
        if (r.W <= 0 || r.H <= 0) return;
        var c = d.CurrentColor * d.Color;
        var radius = MathF.Min(d.CornerRadius * s, r.H / 2);
        Shapes.Rounded(new RectF(r.X, r.Y + 2 * s, r.W, r.H), radius, c.Scaled(0.7f).ToRaylib());
        Shapes.Rounded(r, radius, c.ToRaylib());
        var pad = 12 * s;
        var arrowW = r.H * 0.5f;
        var size = r.H * 0.5f;
        // Keeps a long caption off the arrow; a box too narrow for both gets a clip of zero width,
        // not a negative one.
        PushClip(new RectF(r.X + pad, r.Y, MathF.Max(0, r.W - 2 * pad - arrowW), r.H));
        DrawLine(_fonts.Bold, d.CaptionText, r.X + pad, r, size, Ink.ToRaylib());
        PopClip();
        var cx = r.Right - pad - arrowW / 2;
        var cy = r.Center.Y;
        var a = arrowW * 0.32f;
        // Both triangles list their corners counter-clockwise on the screen, the order raylib
        // needs; the other way round they would be culled.
        if (d.Expanded) DrawTriangle(new Vector2(cx + a, cy + a / 2), new Vector2(cx, cy - a / 2), new Vector2(cx - a, cy + a / 2), Ink.ToRaylib());
        else DrawTriangle(new Vector2(cx - a, cy - a / 2), new Vector2(cx, cy + a / 2), new Vector2(cx + a, cy - a / 2), Ink.ToRaylib());
    }

    private void DrawOptions(UiDropdown d, Vector2 pointer)
    {
        // Without options there is no first or last row to size the panel from.
        if (d.Options.Count == 0) return;
        var s = d.Rect.Scale;
        var first = d.OptionRect(0);
        var last = d.OptionRect(d.Options.Count - 1);
        // Relies on the rows running downwards from the first to the last.
        var panel = new RectF(first.X, first.Y, first.W, last.Bottom - first.Y);
        var radius = 10 * s;
        Shapes.Rounded(new RectF(panel.X + 2 * s, panel.Y + 4 * s, panel.W, panel.H), radius, new Color(0, 0, 0, 70));
        Shapes.Rounded(panel, radius, Color.White);
        var face = _fonts.Regular;
        for (var i = 0; i < d.Options.Count; i++)
        {
            var row = d.OptionRect(i);
            // The row under the pointer takes the hover colour even when it is also the chosen
            // one.
            if (row.Contains(pointer)) Shapes.Rounded(row.Inset(2 * s), radius * 0.6f, d.HoverColor.ToRaylib());
            else if (i == d.Value) Shapes.Rounded(row.Inset(2 * s), radius * 0.6f, d.NormalColor.ToRaylib(0.45f));
            var pad = 12 * s;
            PushClip(new RectF(row.X + pad, row.Y, MathF.Max(0, row.W - 2 * pad), row.H));
            DrawLine(face, d.Options[i], row.X + pad, row, row.H * 0.5f, Ink.ToRaylib());
            PopClip();
        }
        // Comes after the rows, so their highlights don't cover the border.
        Shapes.RoundedOutline(panel, radius, MathF.Max(1, 1.5f * s), d.NormalColor.Scaled(0.75f).ToRaylib());
    }

    private void DrawInput(UiTextInput input, double time)
    {
        var r = input.Rect.ScreenRect;
        var s = input.Rect.Scale;
        if (r.W <= 0 || r.H <= 0) return;
        var radius = MathF.Min(input.CornerRadius * s, r.H / 2);
        Shapes.Rounded(r, radius, (input.Interactable ? Color4.White : new Color4(0.9f, 0.9f, 0.9f)).ToRaylib());
        var borderColor = input.Focused ? input.NormalColor.Scaled(0.85f) : new Color4(0.7f, 0.68f, 0.66f);
        Shapes.RoundedOutline(r, radius, MathF.Max(1, (input.Focused ? 3f : 2f) * s), borderColor.ToRaylib());
        var pad = 10 * s;
        var size = input.ShownSize;
        var inner = new RectF(r.X + pad, r.Y, MathF.Max(0, r.W - 2 * pad), r.H);
        var face = _fonts.Regular;
        var text = input.DisplayText;
        var showPlaceholder = text.Length == 0;
        var shown = showPlaceholder ? input.Placeholder : text;
        // With an entry 260 wide in an inner box of 200, x lands 60 pixels left of the box and the
        // entry's end meets its right side. A placeholder stays at the left however long it is.
        var width = input.ShownWidth;
        // A long entry scrolls so its end, where the caret is, stays visible.
        var x = !showPlaceholder && width > inner.W ? inner.Right - width : inner.X;
        PushClip(inner.Inset(-1));
        if (shown.Length > 0) DrawLine(face, shown, x, r, size, (showPlaceholder ? Hint : Ink).ToRaylib());
        // The caret shows while the fraction of the time is below 0.55: at 3.2 it is there, at 3.7
        // it is not.
        if (input.Focused && time % 1.0 < 0.55)
        {
            // In an empty field the caret stands at the start, before the placeholder, not after
            // it.
            var cx = MathF.Round(showPlaceholder ? inner.X : x + width) + 1;
            DrawRectangleRec(new Rectangle(cx, r.Center.Y - size * 0.55f, MathF.Max(1.5f, 2 * s), size * 1.1f), Ink.ToRaylib());
        }
        PopClip();
    }

    private static void DrawScrollBar(UiScrollList list)
    {
        var visible = list.VisibleHeight;
        // Content that fits, give or take half a pixel, gets no bar. This also keeps the divisor
        // of t below above zero.
        if (list.ContentHeight <= visible + 0.5f || visible <= 0) return;
        var r = list.Rect.ScreenRect;
        var s = list.Rect.Scale;
        var w = MathF.Max(3, 6 * s);
        var track = new RectF(r.Right - w - 3 * s, r.Y + 4 * s, w, r.H - 8 * s);
        // The thumb's share of the track is the visible share of the content: 200 of 800 on a
        // track of 192 gives 48. The floor of twice its width keeps it visible in very long lists.
        var thumbH = MathF.Max(w * 2, track.H * visible / list.ContentHeight);
        var t = list.Offset / (list.ContentHeight - visible);
        Shapes.Rounded(track, w / 2, new Color(0, 0, 0, 40));
        // Only the track left over by the thumb is travelled, so t = 1 puts its bottom on the
        // track's end. In the same example, an offset of 300 out of 600 gives 0.5 and moves it 72
        // of the 144 pixels.
        Shapes.Rounded(new RectF(track.X, track.Y + (track.H - thumbH) * t, w, thumbH), w / 2, new Color(255, 255, 255, 170));
    }

    private static void DrawFocus(UiSelectable s)
    {
        var r = s.Rect.ScreenRect;
        var k = s.Rect.Scale;
        var grow = MathF.Max(2, 4 * k);
        // A negative inset grows the rectangle, which puts the outline around the element. The
        // radius grows by the same amount to keep the corners parallel.
        var outer = r.Inset(-grow);
        var radius = MathF.Min(s.CornerRadius * k + grow, outer.H / 2);
        // The dark ring lies outside the white one and goes first, so the focus stands out on
        // light and dark backgrounds alike.
        Shapes.RoundedOutline(outer.Inset(-1.5f * k), radius + 1.5f * k, MathF.Max(1.5f, 2f * k), new Color(40, 30, 20, 200));
        Shapes.RoundedOutline(outer, radius, MathF.Max(2, 3 * k), Color.White);
    }

    /// <summary>
    /// Clips don't stack: each push starts from the element's clip, so a second push before PopClip
    /// replaces the first.
    /// </summary>
    private void PushClip(RectF r) => ApplyScissor(_elementClip is { } c ? c.Intersect(r) : r);

    private void PopClip() => ApplyScissor(_elementClip);

    private void ApplyScissor(RectF? r)
    {
        // Raylib flushes its batch at every scissor change, so neighbours with the same clip skip
        // the change and can share a draw.
        if (r == _scissor) return;
        // The old scissor must end before the new rectangle is recorded, since this test reads the
        // old value.
        if (_scissor != null) EndScissorMode();
        _scissor = r;
        if (r is { } v)
        {
            var x = (int)MathF.Floor(v.X);
            var y = (int)MathF.Floor(v.Y);
            // Edges round outwards so that partly covered pixels are kept: 10.4 to 20.2 becomes x
            // 10 with width 11. The floor of zero covers a clip that came out inverted.
            BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(v.Right) - x), Math.Max(0, (int)MathF.Ceiling(v.Bottom) - y));
        }
    }
}
