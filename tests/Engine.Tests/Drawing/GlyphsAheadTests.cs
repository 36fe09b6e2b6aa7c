/*
 * Checks the store of glyphs rasterised before they are drawn: Start fills it from a list of
 * texts, and TryTake hands a glyph over once under a key of face, size and glyph.
 */
using Brelmont.Engine.Drawing.Fonts;

namespace Brelmont.Engine.Tests.Drawing;

[Collection(WindowCollection.Name)] // the glyphs made ahead are one store for the process, as the window's atlas is
public class GlyphsAheadTests
{
    [Fact]
    public void Glyphs_are_taken_once_blanks_are_known_and_a_failed_start_leaves_the_atlas_to_itself()
    {
        var fonts = new FontconfigLocator();
        var shaped = TextShaper.Shape(fonts.Regular, "a b", false);
        ulong Key(int i) => GlyphRaster.Key(shaped.Glyphs[i].FaceId, 18, shaped.Glyphs[i].Glyph);
        try
        {
            GlyphsAhead.Start(() => [new TextAhead(fonts.Regular, "a b", false, 18)]);
            Assert.True(GlyphsAhead.TryTake(Key(0), out var a));
            Assert.True(a!.Shape.Width > 0 && a.Pixels.Length == a.Shape.Width * a.Shape.Height * 4);
            Assert.False(GlyphsAhead.TryTake(Key(0), out _)); // taken: the atlas holds it now
            // A blank is found with a null picture, which differs from the plain miss that size 19
            // gives below.
            Assert.True(GlyphsAhead.TryTake(Key(1), out var space));
            Assert.Null(space);
            Assert.False(GlyphsAhead.TryTake(GlyphRaster.Key(shaped.Glyphs[2].FaceId, 19, shaped.Glyphs[2].Glyph), out _));

            // The "b" from the first Start was not taken, so the miss below shows that a failed
            // start drops earlier glyphs too.
            GlyphsAhead.Start(() => throw new InvalidOperationException("no fonts"));
            Assert.False(GlyphsAhead.TryTake(Key(2), out _));
        }
        finally
        {
            GlyphsAhead.Forget();
        }
    }
}
