/*
 * Checks GpuCache.BuildMipChain, which writes a texture and its successively halved levels one
 * after another into a caller's array and returns the number of levels. The array is passed by
 * reference so that it can be replaced by a larger one and used again for the next texture.
 */
using Zoravex.Engine;

namespace Zoravex.Desktop.Tests;

public class MipChainTests
{
    /// <summary>
    /// Sides are halved rounding down but never below 1: 3×5 gives 3×5, 1×2 and 1×1, which is 15 +
    /// 2 + 1 texels in 3 levels.
    /// </summary>
    [Theory]
    [InlineData(128, 64, 8, 128 * 64 + 64 * 32 + 32 * 16 + 16 * 8 + 8 * 4 + 4 * 2 + 2 * 1 + 1)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 1, 3, 4 + 2 + 1)]
    [InlineData(3, 5, 3, 15 + 1 * 2 + 1)]
    public void The_chain_holds_every_level_down_to_one_texel_as_raylib_sends_them(int w, int h, int levels, int texels)
    {
        var chain = Array.Empty<Color>();
        Assert.Equal(levels, GpuCache.BuildMipChain(new Texture(w, h), ref chain));
        Assert.True(chain.Length >= texels);
    }

    [Fact]
    public void Each_texel_is_the_mean_of_those_beneath_it_and_a_smaller_texture_after_a_bigger_one_is_its_own()
    {
        // Leaves the array filled with 200s, so stale texels would show in the smaller chain built
        // next.
        var big = new Texture(8, 8);
        Array.Fill(big.Pixels, new Color(200, 200, 200));
        var chain = Array.Empty<Color>();
        GpuCache.BuildMipChain(big, ref chain);

        // 4×2: the left half white over black, the right half a red column and a clear one.
        var texture = new Texture(4, 2);
        Color w = new(255, 255, 255), k = new(0, 0, 0), r = new(255, 0, 0), clear = new(0, 0, 0, 0);
        new[] { w, w, r, clear, k, k, r, clear }.CopyTo(texture.Pixels, 0);
        Assert.Equal(3, GpuCache.BuildMipChain(texture, ref chain));

        Assert.Equal(texture.Pixels, chain[..8]);
        // Two white and two black texels give 510 / 4 = 127.5, rounded up to 128.
        Assert.Equal(new Color(128, 128, 128), chain[8]);
        Assert.Equal(new Color(128, 0, 0, 128), chain[9]);
        // The last level averages the two texels before it: green is (128 + 0) / 2 = 64 and alpha
        // is (255 + 128) / 2 = 191.5, rounded to 192.
        Assert.Equal(new Color(128, 64, 64, 192), chain[10]);
    }
}
