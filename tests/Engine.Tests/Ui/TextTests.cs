using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Writes each span as its text followed only by the styles it carries, so a comparison also
    /// catches wrong span borders and styles that leak into the next span.
    /// </summary>
    private static string Describe(List<TextSpan> spans) => string.Join(" | ", spans.Select(s =>
        $"{s.Text}{(s.Bold ? " b" : "")}{(s.Size is { } z ? $" {z}" : "")}{(s.Color is { } c ? " " + HtmlColor.ToHex(c) : "")}"));

    /// <summary>
    /// Unknown tags and tags with an unreadable value stay in the text as written. Closing tags of
    /// known kinds disappear even when nothing was opened: "&lt;size=abc&gt;x&lt;/size&gt;" keeps
    /// its start but loses its end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a  | bold b |  word")]
    [InlineData("<size=35>big</size>", "big 35")]
    [InlineData("<size='35'>big</size>", "big 35")]
    [InlineData("<Size='22'>Score</Size> 10", "Score 22 |  10")]
    [InlineData("<SIZE=\"18\">x</size>", "x 18")]
    [InlineData("<color=#ffa500ff>late</color>", "late #FFA500FF")]
    [InlineData("<color=red>R</color>", "R #FF0000FF")]
    [InlineData("<color=#0f0>g</color>", "g #00FF00FF")]
    [InlineData("<b><size=30><color=#112233>all</color> two</size> three</b> four", "all b 30 #112233FF |  two b 30 |  three b |  four")]
    [InlineData("<u>under</u> <x=1>", "<u>under</u> <x=1>")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<size=abc>x</size>", "<size=abc>x")]
    [InlineData("<color=nothing>x", "<color=nothing>x")]
    [InlineData("unopened</b> end", "unopened |  end")]
    public void RichTextSpans(string markup, string expected) => Assert.Equal(expected, Describe(RichText.Parse(markup)));

    [Theory]
    [InlineData("#F3AD1C", 0xF3, 0xAD, 0x1C, 0xFF, true)]
    [InlineData("#0070C080", 0x00, 0x70, 0xC0, 0x80, true)]
    [InlineData("grey", 128, 128, 128, 255, true)]
    [InlineData("#12345", 0, 0, 0, 0, false)]
    [InlineData("#GGGGGG", 0, 0, 0, 0, false)]
    [InlineData("", 0, 0, 0, 0, false)]
    public void HtmlColours(string text, int r, int g, int b, int a, bool ok)
    {
        Assert.Equal(ok, HtmlColor.TryParse(text, out var c));
        // The colour is compared only on success, so the zeros in the failing rows are fillers.
        if (ok) Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    // Fixed metrics: every character advances half the size; lines are 1.2 x size.
    private static Text MakeText(Brelmont.Engine.Runtime.EngineCore e, string content, float width, float height = 1000)
    {
        var t = e.Box("T", new Vector2(width, height)).AddComponent<Text>();
        t.FontSize = 20;
        t.Content = content;
        return t;
    }

    /// <summary>
    /// A width of 100 holds ten characters, so the eleven of "hello world" break at the space. A
    /// word longer than the line is split, here every five characters at width 50. A final line
    /// break yields an empty last line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 1000, new[] { "hello world" })]
    [InlineData("hello world", 100, new[] { "hello", "world" })]
    [InlineData("hello world again", 100, new[] { "hello", "world", "again" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("one\ntwo", 1000, new[] { "one", "two" })]
    [InlineData("end\n", 1000, new[] { "end", "" })]
    [InlineData("a <b>bold</b> c", 1000, new[] { "a bold c" })]
    public void WrapsWordsAtTheWidth(string content, float width, string[] lines)
    {
        using var e = TestEngine.Create();
        var t = MakeText(e, content, width);
        // A line with mixed styles consists of several runs, which are joined first. Trailing
        // spaces are trimmed, so a space left at a break does not count.
        var shown = t.Layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)).TrimEnd()).ToArray();
        Assert.Equal(lines, shown);
    }

    [Fact]
    public void PreferredSizeAndMixedSizesPerLine()
    {
        using var e = TestEngine.Create();
        var t = MakeText(e, "hello world", 100);
        // The preferred width ignores wrapping: 11 characters make 110 although the box is 100
        // wide. The preferred height does follow the box, two lines of 24 making 48.
        Assert.Equal(110, t.PreferredWidth, 3);
        Assert.Equal(48, t.PreferredHeight, 3);
        t.Content = "a<size=40>B</size>";
        Assert.Equal(10 + 20, t.PreferredWidth, 3);
        // Again 48, but from a single line: its largest size sets the height, 40 * 1.2.
        Assert.Equal(48, t.PreferredHeight, 3);
    }

    /// <summary>
    /// The count includes the space at a line break: two lines hold "hello" and "world", yet the
    /// result is 11. A height of 10 is less than one line of 24, so nothing fits.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 100, 24, 5)]   // one line fits: "hello"
    [InlineData("hello world again", 100, 50, 11)]  // two lines
    [InlineData("hello world again", 100, 500, 17)] // everything
    [InlineData("hello", 120, 10, 0)]               // not even one line
    public void CountsCharactersThatFitABox(string content, float w, float h, int expected)
    {
        using var e = TestEngine.Create();
        var t = MakeText(e, "", w);
        // The text to measure is passed in; the component's own content is empty and supplies only
        // the font settings.
        Assert.Equal(expected, t.CharactersThatFit(content, new Vector2(w, h)));
    }

    [Fact]
    public void AdvancesAndDrawCommandsUseTheFontSize()
    {
        using var e = TestEngine.Create(540, 960);
        var t = MakeText(e, "ab <b>c</b>", 400, 100);
        t.Alignment = TextAnchor.MiddleCenter;
        // Advances are in canvas units and stay at 10, although the 540 pixel window draws at half
        // scale.
        Assert.Equal(new[] { 10f, 10f }, t.GetCharacterAdvances("ab"));
        e.Step();
        var cmds = e.Headless().LastCommands.OfType<TextCommand>().ToList();
        Assert.Equal(new[] { "ab ", "c" }, cmds.Select(c => c.Text));
        Assert.Equal(10, cmds[0].PixelSize, 3);           // 20 units at half scale
        Assert.True(cmds[1].Font.Bold);
        // centred: the line is 40 units wide in a 400 wide box centred on the 1080 canvas
        Assert.Equal((540 - 20) * 0.5f, cmds[0].Position.X, 2);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Overflow, 3)]
    [InlineData(VerticalWrapMode.Truncate, 2)]
    public void TruncateDropsLinesBelowTheBox(VerticalWrapMode mode, int lines)
    {
        using var e = TestEngine.Create();
        // Two lines take 48 of the 50 units; a third would end at 72 and is dropped when
        // truncating.
        var t = MakeText(e, "one\ntwo\nthree", 200, 50);
        t.VerticalOverflow = mode;
        e.Step();
        Assert.Equal(lines, e.Headless().LastCommands.OfType<TextCommand>().Count());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void A_turned_text_draws_its_runs_turned_and_is_hit_where_it_is_drawn(float rotation)
    {
        using var e = TestEngine.Create(1080, 1920);
        var t = MakeText(e, "abcdefghij", 200, 40);
        t.Alignment = TextAnchor.MiddleLeft;
        t.Rect.Rotation = rotation;
        e.Step();
        var run = Assert.Single(e.Headless().LastCommands.OfType<TextCommand>());
        // counter-clockwise on the canvas is a clockwise turn of minus that much on the screen (y down)
        Assert.Equal(-rotation * MathF.PI / 180, run.Turn, 3);
        // the run's top-left starts at the turned box's left end, half a line above its middle
        float rad = rotation * MathF.PI / 180;
        // Unit vectors along the text and towards its top, on a screen whose y points down. At 90
        // degrees they are (0, -1) and (-1, 0), so the text reads upwards.
        var along = new Vector2(MathF.Cos(rad), -MathF.Sin(rad));
        var up = new Vector2(-MathF.Sin(rad), -MathF.Cos(rad));
        var centre = new Vector2(540, 960);
        var offset = run.Position - centre;
        // Half the box width of 200 back from the centre is the left end. The next check takes a
        // range because half a line is about 12 and depends on the line height.
        Assert.Equal(-100, Vector2.Dot(offset, along), 1);
        Assert.InRange(Vector2.Dot(offset, up), 5f, 20f);

        // three quarters of the way along the text hits it; as far along the level line it does not, once turned
        Assert.True(t.Raycast(centre + along * 75));
        // At 45 degrees this point lies about 53 units off the text's middle line, well outside
        // the box's half height of 20.
        Assert.Equal(rotation == 0, t.Raycast(centre + new Vector2(75, 0)));
    }

    /// <summary>
    /// The ellipsis takes up one glyph of the width, so ten glyphs leave nine characters of text.
    /// With wrapping on, the cut may fall inside a word, as in "Anna Mars…".
    /// </summary>
    public static TheoryData<string, HorizontalWrapMode, float, string> Cuts() => new()
    {
        // content, wrapping, box width (fixed advance: 10 a glyph at size 20), what is drawn
        { "Anna", HorizontalWrapMode.Overflow, 100, "Anna" },
        { "Maximilian-Alexander", HorizontalWrapMode.Overflow, 100, "Maximilia…" },
        { "Maximilian-Alexander", HorizontalWrapMode.Wrap, 100, "Maximilia…" },
        { "Anna Marsh-Odegaard", HorizontalWrapMode.Wrap, 100, "Anna Mars…" },
        { "", HorizontalWrapMode.Wrap, 100, "" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_text_that_does_not_fit_its_box_is_cut_with_an_ellipsis(string content, HorizontalWrapMode wrap, float width, string shown)
    {
        using var e = TestEngine.Create();
        // A height of 30 has room for one line of 24 only, so wrapped text cannot continue below
        // and must be cut.
        var t = MakeText(e, content, width, 30);
        t.HorizontalOverflow = wrap;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.Ellipsis = true;
        e.Step();
        // The cut affects only what is shown; Content keeps the full text, which is why a wider
        // box can bring it back below.
        Assert.Equal(shown, t.Shown);
        Assert.Equal(content, t.Content);
        Assert.All(t.Layout.Lines, l => Assert.True(l.Width <= width + 0.5f, $"a line {l.Width} wide in a box {width} wide"));
        // The empty case is checked through Shown alone and makes no claim about draw commands.
        if (content.Length > 0)
            Assert.Equal(shown, string.Concat(e.Headless().LastCommands.OfType<TextCommand>().Select(c => c.Text)));

        // a wider box shows more again
        t.Rect.SizeDelta = new Vector2(1000, 30);
        e.Step();
        Assert.Equal(content, t.Shown);
    }
}
