/*
 * Checks the mip chain built on the CPU, its level count and total size as well as its averaged
 * pixels, without opening a window.
 */
using Skyrowan.Engine.Raylib.Rendering;

namespace Skyrowan.Engine.Raylib.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(256, 256, 9)]
    [InlineData(4, 1, 3)]
    [InlineData(5, 3, 3)] // 5x3, 2x1, 1x1
    [InlineData(1, 1, 1)]
    public void The_chain_holds_every_level_down_to_one_pixel_in_the_loaders_order(int width, int height, int levels)
    {
        var chain = TextureCache.MipChain(new byte[width * height * 4], width, height, out var count);
        Assert.Equal(levels, count);
        long expected = 0;
        // Sides halve rounding down but stop at 1, at four bytes a pixel: 5x3 gives 60 + 8 + 4 =
        // 72 bytes.
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            expected += w * h * 4;
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Each_pixel_of_a_level_is_the_mean_of_the_four_it_covers()
    {
        // 2x2 pixels: red 0, 100, 200, 255 (green the reverse); the 1x1 level is their mean, rounded.
        byte[] rgba = [0, 255, 0, 255, 100, 200, 0, 255, 200, 100, 0, 255, 255, 0, 0, 255];
        var chain = TextureCache.MipChain(rgba, 2, 2, out var levels);
        Assert.Equal(2, levels);
        Assert.Equal(rgba, chain[..16]);
        // Red and green both sum to 555, and 555 / 4 = 138.75 must round to 139; cutting off the
        // fraction would give 138.
        Assert.Equal(new byte[] { 139, 139, 0, 255 }, chain[16..]);
    }
}
