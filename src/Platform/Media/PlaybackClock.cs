using System.Diagnostics;

namespace Brelmont.Platform.Media;

/// <summary>
/// The position of what is on screen. libVLC's own time runs up to a second behind the picture and moves
/// in steps, so while pictures arrive the clock counts them at the frame rate from a known point (the
/// start, the end of a seek); without a frame rate it runs on wall time.
/// </summary>
internal sealed class PlaybackClock
{
    private readonly Stopwatch _watch = new();
    private double _anchor;
    private long _anchorFrames;

    public bool IsRunning { get; private set; }

    public double Now(long framesShown, double frameRate)
    {
        if (!IsRunning) return _anchor;
        if (frameRate > 0) return _anchor + Math.Max(0, framesShown - _anchorFrames) / frameRate;
        return _anchor + _watch.Elapsed.TotalSeconds;
    }

    /// <summary>Runs from <paramref name="time"/>, which is the time of picture number
    /// <paramref name="firstFrame"/> (counted as the sink counts them, from 1).</summary>
    public void Start(double time, long firstFrame)
    {
        _anchor = time;
        _anchorFrames = firstFrame;
        _watch.Restart();
        IsRunning = true;
    }

    /// <summary>Goes on after a pause or a stall from where it stood.</summary>
    public void Resume(long framesShown)
    {
        if (IsRunning) return;
        Start(_anchor, framesShown);
    }

    public void Freeze(long framesShown, double frameRate)
    {
        if (!IsRunning) return;
        _anchor = Now(framesShown, frameRate);
        IsRunning = false;
    }

    public void StopAt(double time)
    {
        _anchor = time;
        IsRunning = false;
    }
}
