namespace Brelmont.Scripts;

/// <summary>
/// A stopwatch over a clock the caller supplies (the frame clock in the app, a stepped clock in tests),
/// so timings such as the server probe's can be checked without waiting.
/// </summary>
public sealed class ClockStopwatch
{
    private readonly Func<double> nowSeconds;
    private double startedAt;
    private double accumulated;

    public ClockStopwatch(Func<double> nowSeconds) => this.nowSeconds = nowSeconds;

    public bool IsRunning { get; private set; }

    public long ElapsedMilliseconds => (long)Math.Floor(ElapsedSeconds * 1000.0 + 1e-6);

    public double ElapsedSeconds => accumulated + (IsRunning ? nowSeconds() - startedAt : 0);

    public void Start()
    {
        if (IsRunning) return;
        startedAt = nowSeconds();
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        accumulated += nowSeconds() - startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        accumulated = 0;
        IsRunning = false;
    }

    public void Restart()
    {
        Reset();
        Start();
    }
}
