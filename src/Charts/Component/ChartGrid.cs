using System.Numerics;
using Brelmont.Engine.Scene;

namespace Plotvane;

/// <summary>Base of the two axis grids: the value axis, the category slots, the layers and the hit test.</summary>
public abstract class ChartGrid : Component
{
    public Vector2 chartSize;
    public RectTransform? chartRect;
    public ChartOptions? chartOptions;
    public ChartData? chartData;
    public bool midGrid;
    public int numberOfSteps = 1;
    public float stepSize;
    public float minRange;
    public float maxRange;
    public float unitWidth;
    public RectTransform? gridRect;
    public RectTransform? labelRect;

    public virtual void UpdateGrid() { }

    /// <summary>Category at a window position, -1 for none.</summary>
    public virtual int GetItemIndex(Vector3 position) => -1;

    public virtual void HighlightItem(int index) { }
    public virtual void UnhighlightItem(int index) { }

    protected void CopyRange(ValueRange range)
    {
        numberOfSteps = range.numberOfSteps;
        stepSize = range.stepSize;
        minRange = range.minRange;
        maxRange = range.maxRange;
    }
}
