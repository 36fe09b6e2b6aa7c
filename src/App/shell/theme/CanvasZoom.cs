using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Ctrl with plus, minus or the wheel steps the canvas scale, Ctrl+0 goes back to the default; the choice is
/// kept in the preferences and applied at the next start. The app's canvas follows the desktop scale rule.
/// </summary>
public sealed class CanvasZoom : Behaviour
{
    /// <summary>The zoom in percent of the window's default scale; missing means the default.</summary>
    public const string PrefKey = "CanvasZoom";

    protected override void Awake()
    {
        try
        {
            if (EngineCore.Current is not { } engine) return;
            engine.RootCanvas.ScaleRule = Canvas.DesktopScale;
            var percent = AppServices.Current?.Preferences.GetInt(PrefKey) ?? 0;
            if (percent > 0) engine.RootCanvas.Zoom = percent / 100f;
        }
        catch (Exception e) { AppServices.Current?.LogError(e); }
    }

    protected override void Update()
    {
        try
        {
            if (EngineCore.Current is not { Input: { Ctrl: true } input } engine) return;
            int step = input.KeysPressed.Contains(Key.Plus) ? 1 : input.KeysPressed.Contains(Key.Minus) ? -1 : Math.Sign(input.WheelDelta);
            if (input.KeysPressed.Contains(Key.Zero)) Set(engine.RootCanvas, 1);
            else if (step != 0) Set(engine.RootCanvas, Next(engine.RootCanvas, step));
        }
        catch (Exception e) { AppServices.Current?.LogError(e); }
    }

    /// <summary>The next zoom step up or down that changes the scale; the current zoom when none does.</summary>
    public static float Next(Canvas canvas, int direction)
    {
        var steps = Canvas.ZoomSteps;
        float scale = canvas.ScaleFactor;
        if (direction > 0)
        {
            foreach (var z in steps)
                if (z > canvas.Zoom && Canvas.Fit(canvas.WindowSize, z, canvas.ScaleRule).Scale > scale) return z;
        }
        else
        {
            for (int i = steps.Length - 1; i >= 0; i--)
                if (steps[i] < canvas.Zoom && Canvas.Fit(canvas.WindowSize, steps[i], canvas.ScaleRule).Scale < scale) return steps[i];
        }
        return canvas.Zoom;
    }

    private static void Set(Canvas canvas, float zoom)
    {
        if (zoom == canvas.Zoom) return;
        canvas.Zoom = zoom;
        if (AppServices.Current?.Preferences is not { } prefs) return;
        prefs.SetInt(PrefKey, (int)MathF.Round(zoom * 100));
        prefs.Save();
    }
}
