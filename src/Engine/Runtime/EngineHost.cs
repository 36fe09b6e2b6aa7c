using System.Diagnostics;
using System.Globalization;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Testing;

namespace Brelmont.Engine.Runtime;

/// <summary>The engine's own command-line flags; everything else is left for the app in <see cref="Remaining"/>.</summary>
public sealed class EngineOptions
{
    public bool Headless { get; set; }
    public string? ScreenshotPath { get; set; }

    /// <summary>Run this many frames, write the screenshot (if asked) and quit; 0 = run until quit.</summary>
    public int Frames { get; set; }

    public string? DrivePath { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public int Fps { get; set; } = 60;
    public List<string> Remaining { get; } = new();
    public List<string> Errors { get; } = new();

    /// <summary>Reads --headless, --screenshot FILE, --frames N, --drive FILE, --size WxH, --fps N.</summary>
    public static EngineOptions Parse(IEnumerable<string> args)
    {
        var o = new EngineOptions();
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            string a = list[i];
            string? Next()
            {
                if (i + 1 < list.Count) return list[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--drive": o.DrivePath = Next(); break;
                case "--frames":
                    if (Next() is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) o.Frames = n;
                        else o.Errors.Add($"--frames needs a positive number, got '{f}'");
                    }
                    break;
                case "--fps":
                    if (Next() is { } fps)
                    {
                        if (int.TryParse(fps, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1000) o.Fps = n;
                        else o.Errors.Add($"--fps needs a number from 1 to 1000, got '{fps}'");
                    }
                    break;
                case "--size":
                    if (Next() is { } s)
                    {
                        var parts = s.ToLowerInvariant().Split('x');
                        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0)
                        {
                            o.Width = w;
                            o.Height = h;
                        }
                        else o.Errors.Add($"--size needs WIDTHxHEIGHT, got '{s}'");
                    }
                    break;
                default: o.Remaining.Add(a); break;
            }
        }
        if (o.ScreenshotPath != null && o.Frames == 0 && o.DrivePath == null) o.Frames = 30;
        return o;
    }
}

/// <summary>
/// Runs the app: creates the backend through the given factory (so the engine never names the window
/// library), the engine, the app's scene, an optional driver script, and the frame loop with a frame-rate
/// cap; runs the quit hooks at the end. Headless runs use a stepped clock and run frames without waiting
/// when they have a frame count or a script.
/// </summary>
public static class EngineHost
{
    /// <summary>Returns the process exit code: 0, or 1 on bad flags or script errors, 2 when the build failed.</summary>
    public static int Run(EngineOptions options, Func<EngineOptions, IRenderBackend> createBackend,
        Action<EngineCore, EngineOptions> buildScene, IFontLocator? fonts = null)
    {
        foreach (var e in options.Errors) Log.Error(e);
        if (options.Errors.Count > 0) return 1;

        using var backend = createBackend(options);
        StartupTrace.Mark("backend made");
        if (options.Width is { } w && options.Height is { } h) backend.SetSize(w, h);
        bool fast = backend.IsHeadless && (options.Frames > 0 || options.DrivePath != null);
        IClock clock = backend.IsHeadless ? new SteppedClock(1.0 / options.Fps) : new RealClock();
        using var engine = new EngineCore(backend, clock, fonts);
        try
        {
            buildScene(engine, options);
        }
        catch (Exception e)
        {
            Log.Error($"building the scene failed: {e}");
            return 2;
        }

        ScriptRunner? runner = null;
        if (options.DrivePath != null)
        {
            string text;
            try { text = File.ReadAllText(options.DrivePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot read the drive script {options.DrivePath}: {e.Message}");
                return 1;
            }
            runner = new ScriptRunner(new Driver(engine), DriveScript.Parse(text));
            runner.Start();
        }

        var watch = Stopwatch.StartNew();
        double frameTime = 1.0 / options.Fps;
        double next = 0;
        var memory = new IdleMemory();
        while (!engine.QuitRequested && !backend.CloseRequested)
        {
            engine.RunFrame();
            memory.AfterFrame(engine.RenderCount, engine.UnscaledTime);
            if (options.Frames > 0 && engine.FrameCount >= options.Frames) break;
            if (fast) continue;
            next += frameTime;
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = watch.Elapsed.TotalSeconds; // fell behind: do not try to catch up
        }
        if (options.ScreenshotPath != null)
        {
            try { backend.SaveScreenshot(options.ScreenshotPath); }
            catch (Exception e) { Log.Error($"screenshot {options.ScreenshotPath} failed: {e.Message}"); }
        }
        engine.Shutdown();
        StartupTrace.Mark("quit hooks run");
        return runner is { Errors.Count: > 0 } ? 1 : 0;
    }
}
