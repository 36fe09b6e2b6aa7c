using System.Diagnostics;

namespace Brelmont.Engine.Runtime;

/// <summary>Where the frame loop reads the time from.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Called once at the start of every frame (a stepped clock advances here).</summary>
    void BeginFrame();
}

/// <summary>Wall-clock time for the real window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public void BeginFrame() { }
}

/// <summary>Time moved by hand: every frame advances by <see cref="FrameDelta"/>; Step adds more.</summary>
public sealed class SteppedClock : IClock
{
    public SteppedClock(double frameDelta = 1.0 / 60) => FrameDelta = frameDelta;

    public double FrameDelta { get; set; }
    public double Now { get; private set; }

    public void BeginFrame() => Now += FrameDelta;

    /// <summary>Moves time forward without running a frame; the next frame sees the whole jump.</summary>
    public void Step(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Frame time of the running engine (the one current on this thread).</summary>
public static class Time
{
    /// <summary>Seconds the last frame took, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime => (float)(EngineCore.Current?.DeltaTime ?? 0);

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float CurrentTime => (float)(EngineCore.Current?.ScaledTime ?? 0);

    public static float UnscaledDeltaTime => (float)(EngineCore.Current?.UnscaledDeltaTime ?? 0);
    public static float UnscaledTime => (float)(EngineCore.Current?.UnscaledTime ?? 0);
    public static float RealtimeSinceStartup => UnscaledTime;
    public static int FrameCount => EngineCore.Current?.FrameCount ?? 0;

    public static float TimeScale
    {
        get => EngineCore.Current?.TimeScale ?? 1;
        set { if (EngineCore.Current is { } e) e.TimeScale = Math.Max(0, value); }
    }
}
