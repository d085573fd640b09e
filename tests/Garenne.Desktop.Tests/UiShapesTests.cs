/*
 * Draws shapes in two ways into the same off-screen picture and requires the bytes to be equal.
 * OffscreenWindow owns the hidden window and its render texture, and the collection hands one
 * instance to the test classes that draw. Each test calls Render once for Raylib's own result and
 * once for the variant, and AssertSame reports the first difference.
 */
using System.Numerics;
using Garenne.Engine.Raylib.Text;
using Garenne.Engine.Raylib.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Desktop.Tests;

/// <summary>A hidden window and an off-screen picture to draw into, for the tests that compare pixels.</summary>
public sealed class OffscreenWindow : IDisposable
{
    public const int Width = 320, Height = 240;
    private readonly RenderTexture2D _target;
    /// <summary>
    /// Stays false when no window was opened, which keeps Dispose from calling Raylib without one.
    /// </summary>
    private readonly bool _open;

    public OffscreenWindow()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the flags when it creates the window, so they come before InitWindow; the
        // render texture comes after, since it needs the graphics context.
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(Width, Height, "shapes");
        _target = LoadRenderTexture(Width, Height);
        _open = true;
    }

    /// <summary>The picture <paramref name="draw"/> makes over a sky-blue background, as RGBA bytes.</summary>
    public unsafe byte[] Render(Action draw)
    {
        BeginTextureMode(_target);
        ClearBackground(new Color(120, 170, 230, 255));
        draw();
        EndTextureMode();
        // EndTextureMode sends the pending draws to the texture, so reading it back has to wait
        // until then.
        var image = LoadImageFromTexture(_target.Texture);
        try
        {
            // The pixels sit in native memory that UnloadImage frees, so they are copied into a
            // managed array first: 320 * 240 * 4 = 307200 bytes.
            return new ReadOnlySpan<byte>(image.Data, Width * Height * 4).ToArray();
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        // The texture goes first, because closing the window ends the graphics context it belongs
        // to.
        UnloadRenderTexture(_target);
        CloseWindow();
    }
}

/// <summary>Raylib's window is one a process: the tests that draw share it and run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class OffscreenWindowCollection : ICollectionFixture<OffscreenWindow>
{
    public const string Name = "offscreen window";
}

[Collection(OffscreenWindowCollection.Name)]
public sealed class UiShapesTests(OffscreenWindow window)
{
    public static TheoryData<float, float, float, float, float, int> Rounded => new()
    {
        // x, y, width, height, roundness, segments
        { 24, 24, 250, 60, 1f, 16 },         // the hunt's pill-shaped counter
        { 40.5f, 20.25f, 180, 180, 1f, 24 }, // a circle, off the pixel grid
        { 10, 30, 150, 56, 0.6f, 9 },        // odd segments end on a half step
        { 5, 5, 300, 200, 0.15f, 7 },
        { 100, 100, 3, 40, 1f, 4 },          // thin
        { 60, 70, 0.8f, 20, 0.5f, 8 },       // under a pixel wide: a plain rectangle
    };

    [WindowTheory]
    [MemberData(nameof(Rounded))]
    public void A_rounded_fill_covers_the_same_pixels_as_raylibs(float x, float y, float w, float h, float roundness, int segments)
    {
        var rec = new Rectangle(x, y, w, h);
        // A see-through colour makes overlaps visible: a pixel covered twice blends twice and
        // differs from one covered once.
        var color = new Color(255, 255, 255, 140);
        var expected = window.Render(() => DrawRectangleRounded(rec, roundness, segments, color));
        var actual = window.Render(() => Shapes.FillRounded(rec, roundness, segments, color));
        AssertSame(expected, actual);
        Assert.Contains(expected, b => b == 255 || b < 120);
    }

    [WindowFact]
    public void Shapes_drawn_from_the_white_patch_of_a_font_atlas_look_the_same_as_from_raylibs_white_pixel()
    {
        var (regular, _) = FontSet.FindFonts(null);
        Assert.NotNull(regular);
        using var atlas = FontAtlas.Rasterise(regular, 64, FontSet.Codepoints);
        Assert.NotNull(atlas);
        Assert.NotNull(atlas.White);
        var font = atlas.Upload();
        // Trilinear filtering mixes neighbouring texels and mip levels, so the white patch has to
        // stay white under that mixing for the shapes to match.
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        try
        {
            // Both renders run the same calls; only the texture behind the shapes differs.
            // Gradients, outlines, a sector, a line and a rectangle thinner than a pixel sample it
            // in different ways.
            void Scene()
            {
                DrawRectangleGradientV(0, 0, OffscreenWindow.Width, OffscreenWindow.Height / 2, Color.White, new Color(0, 0, 0, 0));
                Shapes.FillRounded(new Rectangle(20, 20, 200, 60), 1f, 16, new Color(80, 60, 100, 184));
                DrawRectangleRoundedLinesEx(new Rectangle(20.5f, 100, 150, 56), 0.5f, 12, 2.5f, new Color(255, 255, 255, 153));
                DrawRectangleRec(new Rectangle(200, 120, 0.6f, 90), Color.Red);
                DrawCircleSector(new Vector2(250, 180), 40, 0, 360, 48, new Color(0, 0, 0, 70));
                DrawLineEx(new Vector2(10, 230), new Vector2(300, 150), 3, Color.White);
            }
            // Has to be drawn before SetShapesTexture, which changes a setting of the whole of
            // Raylib.
            var expected = window.Render(Scene);
            SetShapesTexture(font.Texture, atlas.White.Value);
            var actual = window.Render(Scene);
            AssertSame(expected, actual);
        }
        finally
        {
            // Empty arguments bring back Raylib's own white pixel. This comes before the font is
            // unloaded, so later tests do not draw from a freed texture.
            SetShapesTexture(default, default);
            UnloadFont(font);
        }
    }

    private static void AssertSame(byte[] expected, byte[] actual)
    {
        var differing = 0;
        var first = -1;
        for (var i = 0; i < expected.Length; i++)
        {
            if (expected[i] == actual[i]) continue;
            differing++;
            if (first < 0) first = i;
        }
        // Turns a byte index into a pixel: byte 1284 is pixel 321, which is x 1, y 1 at a width of
        // 320. The message is built even when nothing differs and first is still -1, hence
        // Math.Max.
        Assert.True(differing == 0, $"{differing} bytes differ, the first at pixel ({first / 4 % OffscreenWindow.Width}, {first / 4 / OffscreenWindow.Width}): {expected[Math.Max(0, first)]} against {actual[Math.Max(0, first)]}");
    }
}
