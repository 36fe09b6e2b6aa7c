/*
 * Checks that complex scripts come out of the engine's text component as they do from SkiaSharp
 * with HarfBuzz shaping. The test lays out one row per sample, steps the engine and captures the
 * window, while Reference draws the same string into a bitmap with a face that fc-match names.
 * Crop reduces both pictures to an ink width and a column profile, and Correlation compares the
 * profiles. Problems are gathered for all samples and asserted once at the end, so one bad script
 * does not hide another.
 */
using System.Diagnostics;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>
/// Lines in scripts beyond Latin, drawn by the window through the text component, against a reference drawn
/// by the shaping library's own canvas helper in the face fontconfig gives for the script: each line must put
/// ink on the screen, as wide as the reference and in the same left-to-right order.
/// </summary>
[Collection(WindowCollection.Name)]
public class ScriptRenderingTests
{
    /// <summary>
    /// Both the window text and the reference use this size, which is what makes their ink widths
    /// comparable.
    /// </summary>
    private const float PixelSize = 40;

    /// <summary>
    /// The first code point of each text chooses the reference's face, so a text should stay within
    /// one script.
    /// </summary>
    private static readonly (string Name, string Text)[] Lines =
    [
        ("hindi subtitle", "नौकायन से पहले लाइफजैकेट जांचें।"),
        ("arabic", "السلامة أولاً على متن السفينة"),
        ("hebrew", "בטיחות בים תחילה"),
        ("cjk", "安全第一，检查救生衣"),
        ("emoji", "🚢🌊🦺"),
    ];

    [WindowFact]
    public void Every_script_puts_its_ink_on_the_screen_in_reading_order()
    {
        var fonts = new FontconfigLocator();
        using var backend = new RaylibBackend("scripts", 900, 600);
        using var engine = new EngineCore(backend, new SteppedClock(), fonts);
        var lines = Lines;
        // Canvas units per window pixel, taken as a difference so that any offset between the two
        // origins cancels. If one pixel were 2 units, the font size would become 80 units and
        // still cover 40 pixels.
        float scale = engine.WindowToCanvas(new Vector2(1, 0)).X - engine.WindowToCanvas(Vector2.Zero).X;
        var texts = new List<Text>();
        var background = new SceneObject("Page", engine.Root);
        background.Rect.AnchorMin = Vector2.Zero;
        background.Rect.AnchorMax = Vector2.One;
        background.Rect.SizeDelta = Vector2.Zero;
        // Crop measures ink as departure from white, so the page behind the rows has to be white.
        background.AddComponent<Image>().Color = Color32.White;
        for (int i = 0; i < lines.Length; i++)
        {
            var row = new SceneObject("Line" + i, background);
            row.Rect.AnchorMin = row.Rect.AnchorMax = new Vector2(0, 1);
            row.Rect.Pivot = new Vector2(0, 1);
            row.Rect.SizeDelta = new Vector2(880 * scale, 100 * scale);
            // Rows hang from the top left corner and go down by 110 pixels for a height of 100.
            // The fifth ends at 10 + 440 + 100 = 550, inside the 600 pixel window.
            row.Rect.AnchoredPosition = new Vector2(10 * scale, -(10 + i * 110) * scale);
            var text = row.AddComponent<Text>();
            text.FontSize = PixelSize * scale;
            text.Color = Color32.Black;
            // The reference is a single unwrapped line, so a wrapped row would fail the width
            // check.
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Content = lines[i].Item2;
            texts.Add(text);
        }
        engine.Step(3);
        var shot = backend.CaptureFrame();

        var failures = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            var (name, content) = lines[i];
            var box = texts[i].Rect.WorldRect;
            var drawn = Crop(shot.Pixels, shot.Width, (int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
            var reference = Reference(content);
            if (drawn is null) { failures.Add($"{name}: no ink on the screen"); continue; }
            if (reference is null) { failures.Add($"{name}: the reference drew nothing"); continue; }
            float widthRatio = drawn.Width / (float)reference.Width;
            double same = Correlation(drawn.Profile, reference.Profile);
            double mirrored = Correlation(drawn.Profile, reference.Profile.Reverse().ToArray());
            // A reference 500 pixels wide admits roughly 450 to 550.
            if (widthRatio is < 0.9f or > 1.1f) failures.Add($"{name}: ink {drawn.Width} px wide, reference {reference.Width} px");
            if (same < 0.8) failures.Add($"{name}: ink does not follow the reference (correlation {same:F2})");
            if (same < mirrored + 0.1) failures.Add($"{name}: ink matches the mirrored reference as well ({same:F2} against {mirrored:F2})");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Ink of one line: its width, and per column-bin how much dark and how much colour it holds.</summary>
    private sealed record Ink(int Width, double[] Profile);

    /// <summary>
    /// Columns are pooled into this many bins, so profiles of slightly different widths can be
    /// compared entry by entry.
    /// </summary>
    private const int Bins = 48;

    /// <summary>
    /// Reads four bytes per pixel with rows of stride pixels and does no clipping, so the rectangle
    /// must lie inside the picture. Returns null when no pixel counts as ink.
    /// </summary>
    private static Ink? Crop(byte[] rgba, int stride, int x0, int y0, int w, int h)
    {
        int minX = int.MaxValue, maxX = -1;
        double[] ink = new double[w], colour = new double[w];
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            int i = (y * stride + x) * 4;
            int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
            // Black gives 255 and white 0. Chroma is added because bright colours are hardly dark:
            // pure yellow has a darkness of 85 but a chroma of 255.
            double dark = 255 - (r + g + b) / 3.0;
            double chroma = Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            // Faint antialiasing is dropped: grey 230 scores 25 and is skipped, grey 215 scores 40
            // and counts.
            if (dark + chroma < 40) continue;
            ink[x - x0] += dark;
            colour[x - x0] += chroma;
            minX = Math.Min(minX, x - x0);
            maxX = Math.Max(maxX, x - x0);
        }
        if (maxX < 0) return null;
        int width = maxX - minX + 1;
        var profile = new double[Bins * 2];
        for (int x = minX; x <= maxX; x++)
        {
            // Bins are relative to the ink's own left edge, so the margin plays no part. With ink
            // 96 pixels wide, columns 0 and 1 fall in bin 0 and column 95 in bin 47.
            int bin = Math.Min(Bins - 1, (x - minX) * Bins / width);
            profile[bin] += ink[x];
            profile[Bins + bin] += colour[x];
        }
        return new Ink(width, profile);
    }

    /// <summary>The line drawn by the shaping library's canvas helper in fontconfig's face for its first letter.</summary>
    private static Ink? Reference(string text)
    {
        // Reads a surrogate pair as one code point, which the emoji need; a single char would be
        // half of one.
        int first = char.ConvertToUtf32(text, 0);
        var (file, index) = FontconfigFaceFor(first);
        using var typeface = SKTypeface.FromFile(file, index);
        using var font = new SKFont(typeface, PixelSize);
        using var shaper = new SKShaper(typeface);
        const int w = 1200, h = 120;
        // This colour type stores the bytes in the red, green, blue order that Crop reads.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true })
        {
            canvas.Clear(SKColors.White);
            canvas.DrawShapedText(shaper, text, 20, 80, SKTextAlign.Left, font, paint);
        }
        return Crop(bitmap.GetPixelSpan().ToArray(), w, 0, 0, w, h);
    }

    private static (string File, int Index) FontconfigFaceFor(int codepoint)
    {
        // The code point goes in as bare hex: the Hindi line starts with U+0928 and asks for
        // charset=928.
        string pattern = FontFallback.IsEmoji(codepoint) ? "emoji" : $"sans-serif:charset={codepoint:x}";
        var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "-f", "%{file}\n%{index}", pattern }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit. The format puts the file on the first line and the face index on the second.
        string[] answer = process.StandardOutput.ReadToEnd().Split('\n');
        process.WaitForExit();
        return (answer[0], int.Parse(answer[1]));
    }

    /// <summary>
    /// Pearson correlation, from -1 to 1, which ignores overall strength: {1,2,3} against {2,4,6}
    /// gives 4 / sqrt(2 * 8) = 1. A flat profile has no variance and yields 0 instead of dividing
    /// by zero. Both arrays must have the same length.
    /// </summary>
    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), cov = 0, va = 0, vb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            cov += (a[i] - ma) * (b[i] - mb);
            va += (a[i] - ma) * (a[i] - ma);
            vb += (b[i] - mb) * (b[i] - mb);
        }
        return va == 0 || vb == 0 ? 0 : cov / Math.Sqrt(va * vb);
    }
}
