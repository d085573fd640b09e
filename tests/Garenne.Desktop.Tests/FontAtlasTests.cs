/*
 * Checks that a font atlas can be built from a font file on a worker thread with no window open,
 * and that a missing file yields null instead of an exception.
 */
using Garenne.Engine.Raylib.Rendering;
using Garenne.Engine.Raylib.Text;

namespace Garenne.Desktop.Tests;

public sealed class FontAtlasTests
{
    [Fact]
    public async Task A_system_font_rasterises_on_a_worker_thread_without_any_window()
    {
        // The game needs a Unicode font (DejaVu on Debian); without one there is nothing to test.
        var (regular, _) = FontSet.FindFonts(null);
        Assert.NotNull(regular);
        using var atlas = await Task.Run(() => FontAtlas.Rasterise(regular, 32, FontSet.Codepoints));
        Assert.NotNull(atlas);
        Assert.Equal(32, atlas.Size);
        Assert.True(atlas.Width >= 128 && atlas.Height >= 128, $"{atlas.Width}x{atlas.Height}");
        // The atlas must carry a complete mip chain for its own size, down to one pixel.
        Assert.Equal(MipChain.LevelCount(atlas.Width, atlas.Height), atlas.Levels);
    }

    [Fact]
    public void A_missing_font_file_gives_no_atlas() =>
        Assert.Null(FontAtlas.Rasterise(Path.Combine(Path.GetTempPath(), "garenne-no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf"), 32, FontSet.Codepoints));
}
