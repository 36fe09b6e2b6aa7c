using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The login's texts, read from its files as a worker builds them, handed to the glyphs rasterised ahead at the size
/// the window is to show them (the canvas's scale for the window's size), so that the first frame only packs them.
/// </summary>
internal static class LoginGlyphsAhead
{
    private readonly record struct Setting(string Content, bool Rich, float Size, bool Bold, float Spacing);

    /// <summary>Reads the shown texts of the built objects, on the thread that built them; the rest runs on a worker.</summary>
    public static void Start(SceneObject built, IFontLocator fonts, Vector2 window)
    {
        var settings = Read(built);
        float scale = Canvas.Fit(window).Scale;
        GlyphsAhead.Start(() => Runs(settings, fonts, scale));
    }

    private static List<Setting> Read(SceneObject built)
    {
        var settings = new List<Setting>();
        Read(built, 1, settings);
        return settings;
    }

    // The built files are still templates: what is switched on is read from each object's own flag. An object
    // scaled to nothing (a panel that grows in when asked for) draws no text.
    private static void Read(SceneObject o, float scale, List<Setting> into)
    {
        scale *= MathF.Abs(o.Rect.LocalScale.X);
        if (!o.ActiveSelf || scale == 0) return;
        foreach (var t in o.GetComponents<Text>())
            if (t.Enabled && t.Content.Length > 0) into.Add(new Setting(t.Content, t.RichText, t.FontSize * scale, t.Bold, t.LineSpacing));
        foreach (var child in o.Children) Read(child, scale, into);
    }

    /// <summary>The runs the built objects' texts are drawn in, unwrapped (wrapping changes no glyph of a run).</summary>
    internal static List<TextAhead> Runs(SceneObject built, IFontLocator fonts, Vector2 window) =>
        Runs(Read(built), fonts, Canvas.Fit(window).Scale);

    private static List<TextAhead> Runs(List<Setting> settings, IFontLocator fonts, float scale)
    {
        var metrics = new ShapedFontMetrics();
        var runs = new List<TextAhead>();
        foreach (var (content, rich, size, bold, spacing) in settings)
        {
            TextLayout layout;
            try
            {
                layout = TextLayout.Build(metrics, fonts, content, rich, size, bold, Color32.White, 0, false, spacing);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                continue; // an unusable face is reported where the text is drawn
            }
            foreach (var line in layout.Lines)
                foreach (var run in line.Runs)
                    if (!string.IsNullOrWhiteSpace(run.Text))
                        runs.Add(new TextAhead(run.Font, run.Text, run.RightToLeft, (int)MathF.Round(run.Size * scale)));
        }
        return runs;
    }
}
