/*
 * Checks two ways of keeping text on one line. OneLineText.Fit cuts once, when called, and writes
 * the shortened text back; the CutToOneLine component works during engine steps and must remember
 * the whole text to cut it again after a resize. Both run on a real engine with a headless
 * backend, so the line counts come from the actual layout.
 */
using System.Numerics;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Shell;

[Collection(WholeAppCollection.Name)]
public sealed class OneLineTextTests : IDisposable
{
    private readonly EngineCore engine = new(new HeadlessBackend(), new SteppedClock());

    public void Dispose() => engine.Dispose();

    // A 200-unit box at size 20 holds 20 characters of the fixed-advance test font.
    [Theory]
    [InlineData("57 views", "57 views")]
    [InlineData("Courses completed this week", "Courses completed...")]
    [InlineData("9 <size='10'>.</size> Completed, well done", "9 <size='10'>.</size> Completed, we...")]
    public void A_line_that_would_wrap_is_cut_with_dots_and_keeps_its_tags(string content, string expected)
    {
        // Both anchors lie on one point, so SizeDelta is the box's real size and does not depend
        // on the parent.
        var box = new SceneObject("Line", engine.Root);
        box.Rect.AnchorMin = box.Rect.AnchorMax = new Vector2(0, 1);
        box.Rect.SizeDelta = new Vector2(200, 40);
        var text = box.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = content;

        // The three dots count towards the 20 characters: "Courses completed" is 17 plus 3. Tags
        // take no room, so the tagged line also keeps 17 visible characters.
        OneLineText.Fit(text);

        Assert.Equal(expected, text.Content);
        Assert.Single(text.Layout.Lines);
    }

    [Fact]
    public void A_name_too_long_for_its_box_ends_in_an_ellipsis_and_is_cut_again_from_the_whole_when_the_box_widens()
    {
        var box = new SceneObject("Company", engine.Root);
        box.Rect.AnchorMin = box.Rect.AnchorMax = new Vector2(0, 1);
        box.Rect.SizeDelta = new Vector2(200, 40);
        var text = box.AddComponent<Text>();
        text.FontSize = 20;
        box.AddComponent<CutToOneLine>();
        text.Content = "Tarrow-Helmund Ship Management";
        engine.Step();
        Assert.EndsWith(CutToOneLine.Ellipsis, text.Content);
        Assert.Single(text.Layout.Lines);
        // Drops the one-character ellipsis; what remains must be an untouched beginning of the
        // name.
        Assert.StartsWith(text.Content[..^1], "Tarrow-Helmund Ship Management");

        // At 10 units a character the 30-character name needs 300, so it now fits. It can return
        // only from a kept copy, since the text itself was cut.
        box.Rect.SizeDelta = new Vector2(800, 40);
        engine.Step();
        Assert.Equal("Tarrow-Helmund Ship Management", text.Content);

        // Text set from outside must replace the kept copy, or the old name would come back.
        text.Content = "Short";
        engine.Step();
        Assert.Equal("Short", text.Content);
    }
}
