/*
 * Draws the chart gallery in a real window at two sizes and saves pictures to the folder named in
 * CHART_SHOTS: first the whole page, then one shot per chart with the pointer on one of its items.
 * The attribute sets Skip when the variable is missing or empty, so the test body can count on
 * having a folder. HoverPoint picks a window position from the drawn objects, and Hover brings the
 * pointer there before the shot.
 */
using System.Numerics;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Plotvane.Tests.Window;

/// <summary>Runs only when CHART_SHOTS names a folder: the gallery is drawn in a real window and saved there.</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public ScreenshotFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CHART_SHOTS")))
            Skip = "set CHART_SHOTS to a folder (and run under an X server) to take the gallery's screenshots";
    }
}

[Collection("watch time")]
public class GalleryScreenshots
{
    [ScreenshotFact]
    public void Gallery_in_a_window()
    {
        string dir = Environment.GetEnvironmentVariable("CHART_SHOTS")!;
        Directory.CreateDirectory(dir);
        foreach (var (w, h) in new[] { (1080, 1920), (540, 960) })
        {
            using var backend = new RaylibBackend("Chart gallery", w, h);
            using var engine = new EngineCore(backend, null, new FontconfigLocator());
            ChartGallery.Build(engine.Root);
            engine.Step(3);
            backend.SaveScreenshot(Path.Combine(dir, $"gallery-{w}.png"));

            // hover one item of each chart: the highlight and the tooltip show
            int n = 0;
            foreach (var kind in engine.Root.GetComponentsInChildren<ChartBase>())
            {
                var target = HoverPoint(kind);
                if (target == null) continue;
                Hover(engine, target.Value);
                // n goes up only for charts that gave a point, so the numbers have no gaps, and
                // two charts of one type still get separate files.
                backend.SaveScreenshot(Path.Combine(dir, $"hover-{w}-{++n}-{kind.GetType().Name}.png"));
            }
        }
    }

    private static void Hover(EngineCore engine, Vector2 px)
    {
        for (int i = 0; i < 3; i++) engine.InjectInput(new InputSnapshot { PointerPosition = px });
        engine.Step(3);
    }

    /// <summary>The window position of a drawn item: the second category's first drawn item, or a slice.</summary>
    private static Vector2? HoverPoint(ChartBase kind)
    {
        var content = kind.contentRect?.Owner;
        if (content == null) return null;
        // The last active series with a usable item wins; a series without one is passed over.
        foreach (var series in content.Children.Reverse())
        {
            if (!series.ActiveSelf) continue;
            var items = series.Children.Where(c => c.ActiveSelf && c.Name != "ShadeLineRect").ToList();
            if (items.Count == 0) continue;
            var item = items[Math.Min(1, items.Count - 1)];
            if (kind is PieChart or RoseChart)
            {
                var disc = item.GetComponent<ChartDisc>()!;
                // FillAmount is a share of the full turn, so times 180 is half the sweep: a start
                // of 90 and a fill of 0.25 give 135. The item's rotation is taken off here because
                // WorldMatrix applies it again.
                float mid = disc.StartAngle + disc.FillAmount * 180 - item.Rect.Rotation;
                var local = Polar.Direction(mid) * (item.Rect.SizeDelta.X * 0.35f);
                return Vector2.Transform(local, item.Rect.WorldMatrix);
            }
            return item.Rect.WorldCenter;
        }
        return null;
    }
}
