namespace Brelmont.Scripts;

/// <summary>
/// A code's resend countdown. Each countdown keeps its own elapsed time, so two running at once
/// do not speed each other up.
/// </summary>
public sealed class OtpCountdown
{
    public const float DefaultLength = 180f;

    public float Length { get; private set; } = DefaultLength;
    public float Elapsed { get; private set; }
    public bool Running { get; private set; }

    public void Restart(float length = DefaultLength)
    {
        Length = length;
        Elapsed = 0;
        Running = true;
    }

    public void Stop() => Running = false;

    /// <summary>Advances a running countdown; true on the step where it ends.</summary>
    public bool Advance(float seconds)
    {
        if (!Running) return false;
        Elapsed += seconds;
        if (Length > Elapsed) return false;
        Running = false;
        return true;
    }

    public float Remaining => Length - Elapsed;

    /// <summary>The whole seconds shown: the remaining time cut toward zero.</summary>
    public int ShownSeconds => (int)Math.Truncate(Remaining);

    /// <summary>The progress ring's fill, 1 at the restart down to 0.</summary>
    public float Fill => 1 - Elapsed / Length;
}
