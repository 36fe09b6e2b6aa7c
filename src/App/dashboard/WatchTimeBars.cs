using System.Globalization;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// One watch-time answer's bars as the chart takes them: axis labels and minutes (rounded to three places,
/// written with a point whatever the desktop's language), beside the whole seconds and hover tags the tooltips read.
/// </summary>
public sealed class WatchTimeBars
{
    public List<string> Labels { get; } = new();
    public List<string> Minutes { get; } = new();
    public float TotalSeconds { get; private set; }

    /// <summary>Reads the bars in order into the two shared lists as well; a bar whose time is not a whole number stops there.</summary>
    public static WatchTimeBars Read(JNode bars, List<int> seconds, List<string> hoverTags)
    {
        var result = new WatchTimeBars();
        foreach (var bar in bars.Children)
        {
            var tag = bar["tag"].Value;
            var time = bar["totaltime"].Value;
            hoverTags.Add(bar["hovertag"].Value);
            seconds.Add(int.Parse(time, NumberStyles.Integer, CultureInfo.InvariantCulture));
            var s = float.Parse(time, NumberStyles.Float, CultureInfo.InvariantCulture);
            result.Labels.Add(tag);
            result.Minutes.Add(MinutesText(s));
            result.TotalSeconds += s;
        }
        return result;
    }

    /// <summary>Seconds over 60 in single precision, then rounded to three places, ties to even (100 s give 1.667).</summary>
    public static string MinutesText(float seconds) =>
        Math.Round((double)(seconds / 60f), 3, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>Draw the chart only with at least one bar and some watch time in total.</summary>
    public bool HasData => Labels.Count > 0 && TotalSeconds != 0;
}
