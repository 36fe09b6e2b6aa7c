/*
 * Puts a name far too long for the card into each label, at both window shapes, and lets the
 * layout run. It then compares the full Content with the shortened Shown and measures the lines
 * laid out.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;

namespace Brelmont.App.Tests.Keyboard;

/// <summary>A user name longer than its card is cut with "…" inside the card, upright and landscape.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class LongNameTests
{
    public static TheoryData<string, int, int> Cards() => new()
    {
        { "HomeUserNameText", 540, 960 },
        { "HomeUserNameText", 960, 540 },
        { "ProfileNameText", 540, 960 },
        { "ProfileNameText", 960, 540 },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_long_name_ends_in_an_ellipsis_inside_its_card(string path, int width, int height)
    {
        using var app = TestApp.Boot(web: new ScriptedWebClient());
        app.Driver.Resize(width, height);
        var text = app.Driver.Find(path).GetComponent<Text>()!;
        // The label's parents may be hidden after boot, so the whole chain is switched on.
        for (var o = text.SceneObject; o != null; o = o.Parent) o.SetActive(true);
        const string name = "Maximilian-Alexander Konstantinopoulos-Wetherington of the Northern Sea Pilots Association";
        text.Content = name;
        app.Engine.Step(3);
        // Cutting must affect only what is drawn; the stored text stays whole.
        Assert.Equal(name, text.Content);
        Assert.EndsWith("…", text.Shown);
        // Without the "…" and any space before it, the shown text must be the beginning of the
        // name: "Maximilian-Alexander …" would leave "Maximilian-Alexander".
        Assert.StartsWith(text.Shown[..^1].TrimEnd(), name);
        float box = text.Rect.LocalRect.Width;
        Assert.All(text.Layout.Lines, l => Assert.True(l.Width <= box + 0.5f, $"a line {l.Width} wide in a card {box} wide"));
    }
}
