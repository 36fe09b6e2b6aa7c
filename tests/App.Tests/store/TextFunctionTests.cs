/*
 * Pins the pure text helpers: byte order mark removal, category and description clean-up, cutting
 * text to a box, and turning outside names into file name segments. Each theory passes literal
 * inputs to one static function and compares the result, so no engine, scene or server is needed.
 * Where replacements interact, the rows fix their order too.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Store;

public sealed class TextFunctionTests
{
    [Theory]
    [InlineData("\uFEFF{\"a\":1}", "{\"a\":1}")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    [InlineData("", "")]
    [InlineData("\uFEFF", "")]
    public void Byte_order_mark_is_dropped(string input, string expected) =>
        Assert.Equal(expected, Videodata.BOMParsingData(input));

    /// <summary>
    /// An escaped slash loses its backslash, and a run of slashes or spaces shrinks to one. A tab
    /// is left alone, so only the space character counts as blank here.
    /// </summary>
    [Theory]
    [InlineData("  Fire   Safety  ", "Fire Safety")]
    [InlineData("Bridge\\/\\/Engine", "Bridge/Engine")]
    [InlineData("Tab\tstays", "Tab\tstays")]
    [InlineData("", "")]
    public void Category_names_are_normalised(string input, string expected) =>
        Assert.Equal(expected, Videodata.NormalizeString(input));

    /// <summary>
    /// The rows pin the order of the replacements. Quotes are decoded before ampersands, so an
    /// escaped ampersand followed by quot; stays an entity, while dashes and curly quotes come
    /// after and are decoded. Ampersands get one pass only. Newline escapes are replaced before tab
    /// escapes are removed, so a backslash and an n that meet through a removed tab give a space
    /// and an n, not a line break.
    /// </summary>
    [Theory]
    [InlineData("Tom &amp; Jerry", "Tom & Jerry")]
    [InlineData("a&amp;ndash;b", "a-b")]
    [InlineData("one\\r\\ntwo", "one\r\ntwo")]
    [InlineData("tab\\there", "tabhere")]
    [InlineData("back\\slash", "back slash")]
    [InlineData("&quot;Q&quot; &#39;s&rsquo;", "\"Q\" 's'")]
    [InlineData("x\\\\n&amp;quot;", "x \n&quot;")]
    [InlineData("&am\\tp;rsquo; &amp;amp;rsquo; &amp;&#39; &amp;nd&amp;ash; \\", "' &amp;rsquo; &' &nd&ash;  ")]
    [InlineData("\\\\r\\\\t\\tn & &amp &#39 end\\", " \r n & &amp &#39 end ")]
    public void Descriptions_lose_escapes_and_entities_in_order(string input, string expected) =>
        Assert.Equal(expected, Videodata.RemoveSpecailCharFromString(input));

    /// <summary>A box whose preferred width is a fixed amount per character.</summary>
    private sealed class Box(float width, float height, float perChar, float lineHeight) : ITextBoxMeasure
    {
        public float Width => width;
        public float Height => height;
        public (float Width, float Height) Measure(string text) => (text.Length * perChar, lineHeight);
    }

    /// <summary>
    /// The last row has 40 units of text in 30: three characters fit, the dots need all three, so
    /// the text comes back whole.
    /// </summary>
    [Theory]
    [InlineData(40, 200, 100, 10, 20, "first 17 characters")]   // 400 wide in 200: 20 - 3
    [InlineData(10, 200, 100, 10, 20, "unchanged")]              // fits
    [InlineData(10, 200, 10, 10, 20, "unchanged")]               // too tall only
    [InlineData(4, 30, 100, 10, 20, "unchanged")]                // n would be 0
    public void Text_is_cut_to_its_box_width(int length, float boxWidth, float boxHeight, float perChar, float lineHeight, string outcome)
    {
        // The differing last character exposes a cut that keeps the wrong end.
        var text = new string('x', length - 1) + "y";
        var result = Videodata.CheckStringFit(text, new Box(boxWidth, boxHeight, perChar, lineHeight));
        var expected = outcome == "unchanged" ? text : text[..17] + "...";
        Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData("anna.marsh", "anna.marsh")]
    [InlineData("Zoë Ångström", "Zoë Ångström")]
    [InlineData("../../etc", ".._.._etc~")]
    [InlineData("a/b\\c", "a_b_c~")]
    [InlineData("..", "_~")]
    [InlineData("", "_~")]
    [InlineData("name. ", "name~")]
    public void Names_from_outside_become_one_safe_segment(string input, string expectedStart)
    {
        var name = SafeName.Segment(input);
        Assert.StartsWith(expectedStart, name);
        Assert.DoesNotContain('/', name);
        Assert.NotEqual("..", name);
        // A name that needed no change must come back exactly. A changed one ends in a tilde and
        // twelve hex digits, so the rows give only its start.
        if (expectedStart == input) Assert.Equal(input, name);
        else Assert.Matches("~[0-9a-f]{12}$", name);
    }

    /// <summary>
    /// Pairs that simple cleaning would merge: trimmed endings, replaced separators, a value that
    /// already looks suffixed, and long names that differ only in character 101.
    /// </summary>
    public static TheoryData<string, string> Lookalikes => new()
    {
        { "anna", "anna." },
        { "anna", "anna " },
        { "a/b", "a_b" },
        { "a/b", "a\\b" },
        { "x", "x~" + "0123456789ab" },
        { new string('n', 100) + "1", new string('n', 100) + "2" },
    };

    [Theory]
    [MemberData(nameof(Lookalikes))]
    public void Different_values_never_share_a_name(string one, string other) =>
        Assert.NotEqual(SafeName.Segment(one), SafeName.Segment(other));
}
