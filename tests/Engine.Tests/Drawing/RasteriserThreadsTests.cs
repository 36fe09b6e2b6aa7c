using Brelmont.Engine.Drawing.Raylib;

namespace Brelmont.Engine.Tests.Drawing;

public class RasteriserThreadsTests
{
    // A machine with more cores than a frame has use for gets the cap; a smaller one, or a count the user set, is left alone.
    [Theory]
    [InlineData(15, null, "6")]
    [InlineData(64, null, "6")]
    [InlineData(6, null, null)]
    [InlineData(2, null, null)]
    [InlineData(15, "12", null)]
    [InlineData(15, "", null)]
    public void Asks_for_the_cap_only_where_it_lowers_the_count_and_nobody_chose_one(int cores, string? set, string? wanted) =>
        Assert.Equal(wanted, RasteriserThreads.Wanted(cores, set));
}
