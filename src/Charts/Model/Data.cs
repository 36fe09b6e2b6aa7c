namespace Plotvane;

/// <summary>One value of one series for one category; shared by reference.</summary>
public sealed class Data
{
    /// <summary>False: the value is neither drawn nor counted in sums and ranges.</summary>
    public bool show = true;
    public float value;

    public Data() { }

    public Data(float value, bool show)
    {
        this.value = value;
        this.show = show;
    }
}

/// <summary>One named row of values, entry i belonging to category i.</summary>
public sealed class Series
{
    public string name = "";
    public bool show = true;
    public List<Data> data = new();

    public Series() { }

    public Series(string name, params float[] values)
    {
        this.name = name;
        foreach (var v in values) data.Add(new Data(v, true));
    }

    /// <summary>True when category <paramref name="index"/> has a value here and that value is shown.</summary>
    internal bool HasShownValue(int index) => index >= 0 && index < data.Count && data[index].show;
}

public enum ChartType { PieChart = 0, BarChart = 1, LineChart = 2, RoseChart = 3, RadarChart = 4 }

public enum ColumnStacking { None = 0, Normal = 1, Percent = 2 }

public enum MixMethod { None = 0, BarToLine = 1, LineToBar = 2 }
