using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

public class MipChainTests
{
    public static TheoryData<int, int, int[]> Sizes => new()
    {
        { 4, 4, [4, 4, 2, 2, 1, 1] },
        { 5, 3, [5, 3, 2, 1, 1, 1] },
        { 1, 8, [1, 8, 1, 4, 1, 2, 1, 1] },
    };

    // Every level halves (rounded down, at least 1) down to 1x1, laid out one after another as the GL reads them.
    [Theory]
    [MemberData(nameof(Sizes))]
    public void LevelsRunDownToOnePixel(int width, int height, int[] levelSizes)
    {
        var length = GpuTextures.MipChainLength(width, height, out var levels);
        Assert.Equal(levelSizes.Length / 2, levels);
        var total = 0;
        for (var i = 0; i < levelSizes.Length; i += 2) total += levelSizes[i] * levelSizes[i + 1] * 4;
        Assert.Equal(total, length);
    }

    private static byte[] Chain(byte[] pixels, int width, int height, out int levels)
    {
        // a buffer longer than the chain, as the pool hands out: the bytes past it stay untouched
        var chain = Enumerable.Repeat((byte)7, GpuTextures.MipChainLength(width, height, out levels) + 5).ToArray();
        GpuTextures.MipChain(pixels, width, height, chain);
        Assert.All(chain[^5..], b => Assert.Equal(7, b));
        return chain[..^5];
    }

    [Fact]
    public void EachPixelIsTheMeanOfThePixelsItCovers()
    {
        // one grey channel value per pixel, 4x2: the next level is 2x1, then 1x1
        byte[] grey = [0, 100, 40, 80, 200, 100, 80, 120];
        var chain = Chain(grey.SelectMany(v => new[] { v, v, v, v }).ToArray(), 4, 2, out var levels);
        Assert.Equal(3, levels);
        Assert.Equal(new byte[] { 100, 80, 90 }, Enumerable.Range(8, 3).Select(i => chain[i * 4]).ToArray());

        // a one-pixel-wide column keeps its width and averages pairs down its length
        chain = Chain([10, 10, 10, 10, 30, 30, 30, 30], 1, 2, out levels);
        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 20, 20, 20, 20 }, chain[8..]);
    }
}
