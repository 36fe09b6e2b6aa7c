/*
 * Fills a ChartData with generated category names and random series values for demonstration.
 * GenerateRandomData runs the category step first, because the series step gives each series one
 * point per category; RegenerateSeriesData only draws new values for the points already there.
 * These steps share chartData and do nothing while it is null, so an assignment or Reset has to
 * supply it first. Categories works only from the type, date and custom list passed in, not from
 * instance state.
 */
using System.Globalization;
using Brelmont.Engine.Scene;

namespace Plotvane;

/// <summary>Fills a chart's data with random demonstration values against generated category names.</summary>
public sealed class DataGenerator : Component
{
    public enum CategoryType { Day = 0, Day_short = 1, Week = 2, Week_short = 3, Month = 4, Time_15 = 5, Time_30 = 6, Time_60 = 7, Custom = 8 }

    public static readonly string[] NamesOfWeekdays = { "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday", "Sunday" };
    public static readonly string[] NamesOfWeekdays_Short = { "Mon", "Tue", "Wed", "Thu", "Fri", "Sat", "Sun" };
    public static readonly string[] NamesOfMonths = { "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec" };

    public ChartData? chartData;
    public float minValue;
    public float maxValue;
    public CategoryType cateType = CategoryType.Day;
    public string[]? customCategory;
    public int numberOfSeries = 1;
    public string seriesBaseName = "Series";

    /// <summary>The clock the month comes from; local time.</summary>
    [NonSerialized] public Func<DateTime> Now = () => DateTime.Now;
    /// <summary>
    /// NextValue draws from this generator alone, so assigning a seeded Random makes the values
    /// repeatable.
    /// </summary>
    [NonSerialized] public Random Random = new();

    /// <summary>Finds the data to fill: the data on this object, else that of the chart on it.</summary>
    public void Reset()
    {
        // A target that is already set wins; if both lookups find nothing, chartData stays null.
        if (chartData != null) return;
        chartData = GetComponent<ChartData>() ?? GetComponent<Chart>()?.chartData;
    }

    public void GenerateRandomData()
    {
        GenerateCategory();
        GenerateSeriesData();
    }

    public void GenerateCategory()
    {
        if (chartData == null) return;
        // Replaces the whole list; existing series keep their old point count until
        // GenerateSeriesData runs.
        chartData.categories = Categories(cateType, Now(), customCategory);
    }

    public void GenerateSeriesData()
    {
        if (chartData == null) return;
        // Earlier series are dropped, and a numberOfSeries of zero or less leaves the list empty.
        chartData.series = new List<Series>();
        var inv = CultureInfo.InvariantCulture;
        for (int n = 1; n <= numberOfSeries; n++)
        {
            // Numbers start at 1 and are padded to two digits: "Series01", "Series10",
            // "Series100".
            var s = new Series { name = seriesBaseName + n.ToString("00", inv) };
            for (int c = 0; c < chartData.categories.Count; c++) s.data.Add(new Data(NextValue(), true));
            chartData.series.Add(s);
        }
    }

    public void RegenerateSeriesData()
    {
        if (chartData == null) return;
        // Values are overwritten in place, so series names and point counts survive.
        foreach (var s in chartData.series)
            foreach (var d in s.data) d.value = NextValue();
    }

    /// <summary>Uniform between the two bounds, both included.</summary>
    private float NextValue() => minValue + (float)Random.NextDouble() * (maxValue - minValue);

    public static List<string> Categories(CategoryType type, DateTime now, string[]? custom)
    {
        var inv = CultureInfo.InvariantCulture;
        // The month's real length, so February 2024 yields 29 day names.
        int days = DateTime.DaysInMonth(now.Year, now.Month);
        return type switch
        {
            CategoryType.Day => Enumerable.Range(1, days).Select(d => new DateTime(now.Year, now.Month, d).ToString("yyyy/MM/dd", inv)).ToList(),
            CategoryType.Day_short => Enumerable.Range(1, days).Select(d => d.ToString(inv)).ToList(),
            CategoryType.Week => NamesOfWeekdays.ToList(),
            CategoryType.Week_short => NamesOfWeekdays_Short.ToList(),
            CategoryType.Month => NamesOfMonths.ToList(),
            CategoryType.Time_15 => Times(15),
            CategoryType.Time_30 => Times(30),
            CategoryType.Time_60 => Times(60),
            CategoryType.Custom => custom?.ToList() ?? new List<string>(),
            _ => new List<string>(),
        };
    }

    /// <summary>
    /// The step must be positive, or the loop would not end. 15 gives 96 labels from 00:00 to
    /// 23:45; 60 gives 24, ending at 23:00.
    /// </summary>
    private static List<string> Times(int minutes)
    {
        var inv = CultureInfo.InvariantCulture;
        var list = new List<string>();
        for (int m = 0; m < 24 * 60; m += minutes)
            list.Add((m / 60).ToString("00", inv) + ":" + (m % 60).ToString("00", inv));
        return list;
    }
}
