/*
 * Checks without a window that a draw-only texture gives back the exact bytes it was given,
 * whether or not they are plain white, and when it may be changed in place.
 */
using Brelmont.Engine.Drawing;

namespace Brelmont.Engine.Tests.Drawing;

public class DrawOnlyTextureTests
{
    public static TheoryData<string, byte[]> Pictures => new()
    {
        { "white of every coverage (an icon to tint)", [255, 255, 255, 0, 255, 255, 255, 128, 255, 255, 255, 255, 255, 255, 255, 7] },
        { "coloured", [255, 255, 255, 255, 200, 30, 60, 255, 255, 255, 255, 0, 255, 255, 255, 255] },
        { "transparent black rim", [0, 0, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0] },
        { "white but one channel", [255, 255, 255, 255, 255, 254, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255] },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_draw_only_picture_reads_back_the_pixels_it_was_given(string what, byte[] rgba)
    {
        // The texture gets its own copy of the bytes, so the comparison can't pass by looking at
        // one shared array.
        var texture = new Texture(2, 2, [.. rgba], what) { DrawOnly = true };
        Assert.Equal(rgba, texture.Pixels);
        texture.DrawOnly = false;
        Assert.Equal(rgba, texture.Pixels);
        // Allowed again now that DrawOnly is off. Version 1 shows that switching the flag and
        // reading raised no version.
        texture.MarkChanged();
        Assert.Equal(1, texture.Version);
    }

    [Fact]
    public void A_white_draw_only_picture_cannot_be_changed_in_place_but_takes_new_pixels()
    {
        var texture = new Texture(1, 1, [255, 255, 255, 90], "icon") { DrawOnly = true };
        Assert.Throws<InvalidOperationException>(texture.MarkChanged);
        texture.SetPixels(1, 1, [10, 20, 30, 40]);
        Assert.Equal([10, 20, 30, 40], texture.Pixels);
        texture.MarkChanged();
        // SetPixels and the second MarkChanged count one each; the refused call counts nothing.
        Assert.Equal(2, texture.Version);
    }
}
