using System.Numerics;
using Brelmont.Engine.Drawing;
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

public class SampledLevelTests
{
    public static TheoryData<float, int, int> Shrinks => new()
    {
        { 0.5f, 8, -1 },   // magnified: the whole chain, as the GL magnifies from the top level anyway
        { 1f, 8, -1 },     // shown at its own size
        { 1.3f, 8, 0 },
        { 1.5f, 8, 1 },    // past half way to the next level in log terms
        { 2.8f, 8, 1 },
        { 3f, 8, 2 },
        { 4f, 8, 2 },
        { 1000f, 4, 3 },   // no smaller level than the last
        { 4f, 1, -1 },     // no levels to choose from
        { float.NaN, 8, -1 },
    };

    [Theory]
    [MemberData(nameof(Shrinks))]
    public void The_level_is_the_one_nearest_the_drawn_size(float texelsPerPixel, int levels, int expected) =>
        Assert.Equal(expected, GpuTextures.LevelFor(texelsPerPixel, levels));

    private static Vertex V(float x, float y, float u, float v) => new(new Vector2(x, y), Color32.White, new Vector2(u, v));

    public static TheoryData<string, Vertex[], float> Meshes => new()
    {
        // a 400 x 400 texture over 100 x 50 units: 4 texels a unit across, 8 down
        { "upright", [V(0, 0, 0, 0), V(0, 50, 0, 1), V(100, 50, 1, 1), V(100, 0, 1, 0)], 8f },
        // the same picture turned a quarter round
        { "turned", [V(0, 0, 0, 1), V(50, 0, 0, 0), V(50, 100, 1, 0), V(0, 100, 1, 1)], 8f },
        { "flat", [V(0, 0, 0, 0), V(0, 0, 0, 1), V(0, 0, 1, 1), V(0, 0, 1, 0)], 0f },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Texels_per_unit_follow_the_direction_that_shrinks_most(string shape, Vertex[] vertices, float expected)
    {
        int[] indices = [0, 1, 2, 0, 2, 3, 7, 8, 9]; // the last triangle names corners the mesh lacks
        Assert.True(Math.Abs(expected - RaylibBackend.TexelsPerUnit(vertices, indices, 400, 400)) < 1e-3f, shape);
    }
}
