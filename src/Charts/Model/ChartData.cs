using Brelmont.Engine.Scene;

namespace Plotvane;

/// <summary>What one chart shows: series of values against category names.</summary>
public sealed class ChartData : Component
{
    public List<Series> series = new();
    public List<string> categories = new();
}

/// <summary>Optional holder of a chart's two events.</summary>
public sealed class ChartEvents : Component
{
    public SeriesToggleEvent seriesToggleEvent = new();
    public ItemClickEvent itemClickEvent = new();
}
