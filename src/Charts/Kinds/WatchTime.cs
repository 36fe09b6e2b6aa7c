using System.Globalization;

namespace Plotvane;

/// <summary>The per-category watch times (whole seconds) and hover tags that the bar and line tooltips show.</summary>
public interface IWatchTimeSource
{
    IReadOnlyList<int>? WatchTimeData { get; }
    IReadOnlyList<string>? WatchTimeDate { get; }
}

/// <summary>A source read through two functions, so the lists are taken afresh whenever a text is made.</summary>
public sealed class FuncWatchTimeSource : IWatchTimeSource
{
    private readonly Func<IReadOnlyList<int>?> _data;
    private readonly Func<IReadOnlyList<string>?> _date;

    public FuncWatchTimeSource(Func<IReadOnlyList<int>?> data, Func<IReadOnlyList<string>?> date)
    {
        _data = data;
        _date = date;
    }

    public IReadOnlyList<int>? WatchTimeData => _data();
    public IReadOnlyList<string>? WatchTimeDate => _date();
}

/// <summary>
/// Where the bar and line charts take their point and header texts from. The app sets <see cref="Source"/>
/// once at start; the library itself knows nothing of the app.
/// </summary>
public static class WatchTime
{
    public static IWatchTimeSource? Source { get; set; }

    /// <summary>Seconds as "45s", "5m 3s" or "01h 02m 05s".</summary>
    public static string Format(int t)
    {
        var inv = CultureInfo.InvariantCulture;
        if (t < 60) return t.ToString(inv) + "s";
        if (t < 3600) return (t / 60).ToString(inv) + "m " + (t % 60).ToString(inv) + "s";
        return string.Format(inv, "{0:D2}h {1:D2}m {2:D2}s", t / 3600, t / 60 % 60, t % 60);
    }

    /// <summary>The formatted watch time of a category, or "" when the source has no entry for it.</summary>
    public static string PointText(int category)
    {
        var list = Source?.WatchTimeData;
        return list != null && category >= 0 && category < list.Count ? Format(list[category]) : "";
    }

    /// <summary>The hover tag of a category, or "" when the source has no entry for it.</summary>
    public static string HeaderText(int category)
    {
        var list = Source?.WatchTimeDate;
        return list != null && category >= 0 && category < list.Count ? list[category] ?? "" : "";
    }
}
