/*
 * Checks font lookup, text measurement and fallback against the fonts installed on the machine.
 * The locator picks the faces, ShapedFontMetrics measures with them, and FontFile reads the font
 * itself to tell whether a glyph exists. The fallback tests then cover characters that the text
 * face lacks, from parsing a fontconfig line to choosing a face. Several tests name fixed Linux
 * font paths, so their results depend on the installed fonts.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;

namespace Brelmont.Engine.Tests.Drawing;

public class FontMetricsTests
{
    private static readonly FontconfigLocator Fonts = new();
    private readonly ShapedFontMetrics _metrics = new();

    /// <summary>
    /// Offers the faces that exist here, so a machine lacking one runs fewer cases instead of
    /// failing on it.
    /// </summary>
    public static TheoryData<string> TextFaces()
    {
        var data = new TheoryData<string>();
        foreach (string path in new[]
                 {
                     "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
                     "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
                     "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                     "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
                 })
            if (File.Exists(path)) data.Add(path);
        return data;
    }

    [Fact]
    public void Locator_finds_distinct_regular_and_bold_files_and_the_icon_font()
    {
        Assert.True(File.Exists(Fonts.Regular.Path), Fonts.Regular.Path);
        Assert.True(File.Exists(Fonts.Bold.Path), Fonts.Bold.Path);
        Assert.NotEqual(Fonts.Regular.Path, Fonts.Bold.Path);
        Assert.True(Fonts.Bold.Bold);
        Assert.NotNull(Fonts.Icons);
        Assert.EndsWith(".ttf", Fonts.Icons!.Path);
    }

    [Theory]
    [MemberData(nameof(TextFaces))]
    public void Vertical_metrics_are_those_of_a_text_face(string path)
    {
        var face = new FontFace(path, false);
        // At size 100 the metrics read as percentages of the size: an ascent between 70 and 120, a
        // line between 100 and 160.
        float ascent = _metrics.Ascent(face, 100), line = _metrics.LineHeight(face, 100);
        Assert.InRange(ascent, 70, 120);
        Assert.InRange(line, 100, 160);
        Assert.True(line > ascent);
        Assert.Equal(2 * ascent, _metrics.Ascent(face, 200), 3);
    }

    [Theory]
    [MemberData(nameof(TextFaces))]
    public void Advances_follow_the_glyph_shapes_and_scale_with_size(string path)
    {
        var face = new FontFace(path, false);
        Assert.True(_metrics.Advance(face, 'W', 40) > _metrics.Advance(face, 'i', 40));
        Assert.True(_metrics.Advance(face, ' ', 40) > 0);
        Assert.Equal(0f, _metrics.Advance(face, '\n', 40)); // a stray line break takes no room
        // Advances grow in proportion to size, so twice the advance at 30 must equal the one at 60
        // to three decimals.
        Assert.Equal(_metrics.Advance(face, 'm', 30) * 2, _metrics.Advance(face, 'm', 60), 3);
        // Characters the app's texts use beyond ASCII have real glyphs, not the missing-glyph box.
        var font = FontFile.Get(face);
        foreach (char c in "éüßŁő“”–—…•€")
            Assert.True(font.HasGlyph(c), $"U+{(int)c:X4} missing in {path}");
    }

    [Fact]
    public void A_word_measures_the_sum_of_its_advances_and_bold_is_wider()
    {
        const string word = "Navigation";
        float sum = word.Sum(c => _metrics.Advance(Fonts.Regular, c, 40));
        // A run measures as the plain sum of its characters' advances, so code that adds up
        // advances one by one agrees with the measured width.
        Assert.Equal(sum, _metrics.MeasureRun(Fonts.Regular, word, 40), 3);
        Assert.True(_metrics.MeasureRun(Fonts.Bold, word, 40) > sum);
    }

    [Fact]
    public void Every_named_icon_is_in_the_icon_font()
    {
        var icons = FontFile.Get(Fonts.Icons!);
        // Collects the names without a glyph, so that a failure lists every missing icon at once.
        var missing = IconGlyphs.ByName.Where(kv => !icons.HasGlyph(kv.Value)).Select(kv => kv.Key).ToList();
        Assert.Empty(missing);
        Assert.Equal(0xE88A, IconGlyphs.Codepoint("home"));
        Assert.Throws<KeyNotFoundException>(() => IconGlyphs.Codepoint("no_such_icon"));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })] // a header promising tables that are not there
    public void Broken_font_data_is_refused_clearly(byte[] data)
    {
        // The unique name keeps the three cases, and other test runs, off each other's files.
        string file = Path.Combine(Path.GetTempPath(), $"broken-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(file, data);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => FontFile.Load(file));
            // The message has to name the file, or a broken font among many could not be found.
            Assert.Contains(file, e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_missing_font_file_is_refused_clearly()
    {
        // Making a face does not open its file; the error comes with the first measurement.
        var face = new FontFace("/nonexistent/font.ttf", false);
        var e = Assert.Throws<InvalidDataException>(() => _metrics.Advance(face, 'a', 20));
        Assert.Contains("/nonexistent/font.ttf", e.Message);
    }
}

/// <summary>
/// Covers the way from a fontconfig line to a face: Parse turns a line into a face with its
/// coverage or into null, and FaceFor picks the face for one code point.
/// </summary>
public class FontFallbackTests
{
    [Theory]
    [InlineData(0x41, true)]
    [InlineData(0x7E, true)]
    [InlineData(0x7F, false)]
    [InlineData(0x915, true)]    // a single character
    [InlineData(0x916, false)]
    [InlineData(0x1F600, true)]  // five hex digits
    [InlineData(0x1F650, false)]
    public void A_fontconfig_line_gives_the_face_and_what_it_covers(int codepoint, bool covered)
    {
        // Tabs separate the fields, and the last one lists coverage in hex with both ends
        // included: 20-7e takes in 0x7E but not 0x7F, and 915 stands for itself alone.
        var c = FontFallback.Parse("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\t0\tFalse\t20-7e 915 1f600-1f64f");
        Assert.NotNull(c);
        Assert.Equal(covered, c!.Covers(codepoint));
    }

    /// <summary>
    /// A line that can't be used gives null, not an exception, so one bad entry need not stop the
    /// reading of the others.
    /// </summary>
    [Theory]
    [InlineData("/no/such/font.ttf\t0\tFalse\t20-7e")]                       // not installed
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\t0\tFalse")] // no coverage column
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\t0\tFalse\tzz")]
    public void Unusable_fontconfig_lines_are_left_out(string line) => Assert.Null(FontFallback.Parse(line));

    [Fact]
    public void Characters_the_text_face_lacks_come_from_installed_faces_that_have_them()
    {
        var fonts = new FontconfigLocator();
        // One character each from Devanagari, Hebrew, Arabic and Chinese, and a ship emoji; an
        // installed font must cover each of them.
        foreach (int cp in new[] { 0x0915, 0x05D0, 0x0627, 0x4E2D, 0x1F6A2 })
        {
            var face = FontFallback.FaceFor(fonts.Regular, cp);
            Assert.NotEqual(fonts.Regular, face);
            Assert.True(FontFile.Get(face).HasGlyph(cp), $"U+{cp:X4} from {face.Path}");
        }
        // A character the text face has must stay with that face.
        Assert.Equal(fonts.Regular, FontFallback.FaceFor(fonts.Regular, 'a'));
    }
}
