using System.Xml.Linq;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.ShellRest;

/// <summary>
/// Every text and icon of the layouts against the ground it is drawn on: at least 4.5:1, 3:1 for large text
/// and icons. The ground is the nearest filled picture under it; what lies over a photo or a video is judged on
/// screen, and a ground coloured at run time carries ink that follows it.
/// </summary>
public sealed class PaletteContrastTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    // Texts and icons drawn over a picture, a video or an inner card the walk up the tree does not see.
    private static readonly HashSet<string> OverPictures =
    [
        "Activities.xml:QuizElapsed", "Activities.xml:QuizTimeSeparator", "Activities.xml:QuizTotal",
        "Player.xml:Elapsed", "Player.xml:Total", "Player.xml:Text", "Qhse.xml:Icon",
        "HomeTile.xml:Text", "HomeTile.xml:Label", "VerticalTile.xml:Text", "VerticalTile.xml:FullName",
        "Dashboard.xml:Caption", "Footer.xml:Label", "Assignment.xml:Label",
    ];

    public static TheoryData<string> Layouts() =>
        new(Directory.GetFiles(Assets, "*.xml", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Assets, f)).Order());

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_text_and_icon_reads_against_its_ground(string layout)
    {
        var file = Path.GetFileName(layout);
        var faults = new List<string>();
        foreach (var o in XDocument.Load(Path.Combine(Assets, layout)).Descendants("Object"))
        {
            var text = o.Element("Text");
            var icon = o.Element("Image") is { } i && ((string?)i.Attribute("sprite"))?.StartsWith("icon_", StringComparison.Ordinal) == true ? i : null;
            var ink = text ?? icon;
            if (ink == null || o.Element("ReadableInk") != null || OverPictures.Contains(file + ":" + (string?)o.Attribute("name"))) continue;
            // A layout put inside another's card finds no ground of its own: the cards and pages it lands on are light
            // (white ink without a ground lies on a picture or a ground coloured at run time).
            if (Colour(ink) is not { A: 255 } fg) continue;
            if ((Ground(text != null ? o : o.Parent) ?? (IsWhite(fg) ? null : LightCard)) is not { } under) continue;
            var ground = UnderSiblings(o, under);

            float size = text != null ? float.Parse((string?)text.Attribute("size") ?? "40", System.Globalization.CultureInfo.InvariantCulture) : 0;
            bool bold = (string?)text?.Attribute("bold") == "true";
            double need = text == null || size >= 48 || (bold && size >= 37) ? 3 : 4.5;
            double ratio = Contrast.Ratio(fg, ground);
            if (ratio < need) faults.Add($"{(string?)o.Attribute("name")}: {ratio:0.00} < {need} ({Hex(fg)} on {Hex(ground)})");
        }
        Assert.True(faults.Count == 0, layout + ":\n" + string.Join("\n", faults));
    }

    private static readonly Color32 LightCard = new(255, 255, 255, 255);

    private static bool IsWhite(Color32 c) => c is { R: 255, G: 255, B: 255 };

    private static Color32? Colour(XElement component) =>
        (string?)component.Attribute("color") is { } c && HtmlColor.TryParse(c, out var colour) ? colour : null;

    private static Color32? Ground(XElement? o)
    {
        for (; o is { Name.LocalName: "Object" }; o = o.Parent)
            if (o.Element("Image") is { } image && image.Attribute("sprite") == null && Colour(image) is { A: 255 } ground) return ground;
        return null;
    }

    // A wash drawn before it over the whole parent (a button's tinted outline) lies between it and the ground.
    private static Color32 UnderSiblings(XElement o, Color32 ground)
    {
        foreach (var before in o.ElementsBeforeSelf("Object"))
            if ((string?)before.Attribute("rect") == "stretch" && before.Attribute("offsets") == null &&
                before.Element("Image") is { } wash && wash.Attribute("sprite") == null && Colour(wash) is { } c)
                ground = Over(c, ground);
        return ground;
    }

    private static Color32 Over(Color32 top, Color32 under)
    {
        float a = top.A / 255f;
        byte Mix(byte t, byte u) => (byte)MathF.Round(t * a + u * (1 - a));
        return new Color32(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), 255);
    }

    private static string Hex(Color32 c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";

    [Theory]
    [InlineData("#FFFFFF", "#F3AD1C", "#1E1E1E")] // amber fills carry dark ink
    [InlineData("#1E1E1E", "#C82F00", "#FFFFFF")] // a high severity's red takes white
    [InlineData("#1E1E1E", "#0070C0", "#FFFFFF")] // the general edition's blue takes white
    [InlineData("#FFFFFF", "#F0F0F0", "#1E1E1E")]
    public void Ink_on_a_ground_set_at_run_time_follows_the_ground(string start, string ground, string expected)
    {
        HtmlColor.TryParse(ground, out var g);
        HtmlColor.TryParse(expected, out var want);
        HtmlColor.TryParse(start, out var from);
        var ink = Contrast.InkOn(g);
        Assert.Equal(want, ink);
        Assert.True(Contrast.Ratio(ink, g) >= 4.5, start + " on " + ground);
        Assert.NotEqual(from, ink);
    }
}
