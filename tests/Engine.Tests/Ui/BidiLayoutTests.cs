using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Ui;

/// <summary>Lines with right-to-left text: what the screen shows from left to right, and where the caret goes.</summary>
public class BidiLayoutTests
{
    private static readonly FontFace Face = new("/fonts/x.ttf", false);
    private static readonly FontFace BoldFace = new("/fonts/x-bold.ttf", true);

    private sealed class Faces : IFontLocator
    {
        public FontFace Regular => Face;
        public FontFace Bold => BoldFace;
        public FontFace? Icons => null;
    }

    private static TextLayout Lay(string text, float wrap = 0) =>
        TextLayout.Build(new FixedAdvanceMetrics(), new Faces(), text, true, 10, false, Color32.Black, wrap, wrap > 0, 1);

    /// <summary>The line as seen: runs by position, each right-to-left run read backwards.</summary>
    private static string Seen(LaidLine line) =>
        string.Concat(line.Runs.OrderBy(r => r.X).Select(r => r.RightToLeft ? Reverse(r.Text) : r.Text));

    private static string Reverse(string s) => string.Concat(s.EnumerateRunes().Reverse().Select(r => r.ToString()));

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("שלום", "םולש")]
    [InlineData("abc אבג def", "abc גבא def")]             // a Hebrew word inside an English line
    [InlineData("שלום, world!", "!world ,םולש")]           // an English word inside a Hebrew line
    [InlineData("עמוד 12", "12 דומע")]                     // numbers keep their own order
    [InlineData("page עמוד 12", "page 12 דומע")]
    [InlineData("مرحبا بالعالم", "ملاعلاب ابحرم")]
    [InlineData("<b>שלום</b> עולם", "םלוע םולש")]          // styles split runs, not the order
    [InlineData("a😀b", "a😀b")]                             // a character of two UTF-16 units stays whole
    [InlineData("שלום 😀", "😀 םולש")]                       // and so it does in a right-to-left run
    public void Lines_show_their_runs_in_visual_order(string text, string seen)
    {
        var layout = Lay(text);
        Assert.Equal(seen, Seen(Assert.Single(layout.Lines)));
    }

    [Fact]
    public void Each_wrapped_line_of_a_right_to_left_paragraph_reads_from_the_right()
    {
        // 5 units a character: "אבג דהו" is 35 units, so a 20-unit box holds one word a line.
        var layout = Lay("אבג דהו", 20);
        Assert.Equal(["גבא", "והד"], layout.Lines.Select(Seen).ToArray());
    }

    [Fact]
    public void The_caret_before_a_right_to_left_letter_stands_at_its_right_edge()
    {
        var line = Assert.Single(Lay("ab אב").Lines);
        // screen: a b ␠ ב א, 5 units each
        Assert.Equal([0f, 5f, 10f, 25f, 20f, 15f], line.VisualCaretX);
        Assert.Equal([0f, 5f, 10f, 15f, 20f, 25f], line.CaretX); // reading order, as before
    }
}
