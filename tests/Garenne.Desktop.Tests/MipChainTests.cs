using Garenne.Engine.Raylib.Rendering;

namespace Garenne.Desktop.Tests;

public sealed class MipChainTests
{
    [Theory]
    // A complete chain ends at 1×1; a short side stays at one pixel while the long one halves.
    [InlineData(1024, 1024, new[] { 1024, 1024, 512, 512, 256, 256, 128, 128, 64, 64, 32, 32, 16, 16, 8, 8, 4, 4, 2, 2, 1, 1 })]
    [InlineData(8, 2, new[] { 8, 2, 4, 1, 2, 1, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    public void The_chain_holds_every_level_down_to_one_pixel(int width, int height, int[] sizes)
    {
        var chain = MipChain.Build(new byte[width * height * 2], width, height, 2, out var levels);
        Assert.Equal(sizes.Length / 2, levels);
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        var bytes = 0;
        for (var i = 0; i < sizes.Length; i += 2) bytes += sizes[i] * sizes[i + 1] * 2;
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void Each_level_averages_its_four_source_pixels_channel_by_channel()
    {
        // 2×2 RGBA: red and alpha vary, the rest is constant; an odd 3×1 row then keeps its last column out.
        byte[] square = [200, 0, 10, 255, 100, 0, 10, 0, 0, 0, 10, 255, 101, 0, 10, 0];
        var chain = MipChain.Build(square, 2, 2, 4, out var levels);
        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 100, 0, 10, 128 }, chain[16..]);

        byte[] row = [10, 30, 250];
        var rowChain = MipChain.Build(row, 3, 1, 1, out _);
        Assert.Equal(new byte[] { 10, 30, 250, 20 }, rowChain);
    }

    [Fact]
    public void Pixel_data_of_the_wrong_size_is_refused() =>
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, 4, out _));
}
