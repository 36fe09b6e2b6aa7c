namespace Brelmont.Platform.Media;

/// <summary>
/// Frame numbers from times and back. A seek to frame N goes to N / rate and the frame of a time rounds to
/// the nearest frame start, so reading back after a seek gives N even when the reported time is a little
/// early or late.
/// </summary>
public static class FrameMath
{
    public static int FrameAt(double seconds, double frameRate)
    {
        if (!(frameRate > 0) || double.IsNaN(seconds) || seconds <= 0) return 0;
        var frame = Math.Round(seconds * frameRate, MidpointRounding.AwayFromZero);
        return frame >= int.MaxValue ? int.MaxValue : (int)frame;
    }

    public static double TimeOf(long frame, double frameRate) =>
        frameRate > 0 && frame > 0 ? frame / frameRate : 0;

    /// <summary>Frames in a clip of the given length; 0 when either value is unknown.</summary>
    public static long FrameCount(double durationSeconds, double frameRate)
    {
        if (!(frameRate > 0) || !(durationSeconds > 0) || double.IsInfinity(durationSeconds)) return 0;
        return (long)Math.Round(durationSeconds * frameRate, MidpointRounding.AwayFromZero);
    }
}

/// <summary>Texts the player controls show: a time and a short name for a picture size.</summary>
public static class MediaText
{
    /// <summary>"m:ss" below an hour, "h:mm:ss" from an hour on; negative and unknown times read "0:00".</summary>
    public static string TimeText(double seconds)
    {
        if (double.IsNaN(seconds) || double.IsInfinity(seconds) || seconds < 0) seconds = 0;
        var total = (long)Math.Floor(seconds);
        var h = total / 3600;
        var m = total / 60 % 60;
        var s = total % 60;
        return h > 0 ? $"{h}:{m:00}:{s:00}" : $"{m}:{s:00}";
    }

    /// <summary>"1080p30", "720p", "4K" ...: the usual name of the picture height, with the frame rate when known.</summary>
    public static string ResolutionName(int width, int height, double frameRate)
    {
        if (width < 1 || height < 1) return "";
        var shortSide = Math.Min(width, height);
        var name = shortSide switch
        {
            >= 2160 => "4K",
            >= 1440 => "1440p",
            >= 1080 => "1080p",
            >= 720 => "720p",
            >= 576 => "576p",
            >= 480 => "480p",
            >= 360 => "360p",
            >= 240 => "240p",
            _ => $"{width}x{height}",
        };
        return frameRate > 0 ? $"{name}{Math.Round(frameRate).ToString(System.Globalization.CultureInfo.InvariantCulture)}" : name;
    }
}
