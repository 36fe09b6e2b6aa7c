using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Plotvane.Tests;

/// <summary>Tests that set the process-wide watch-time source run one at a time.</summary>
[CollectionDefinition("watch time", DisableParallelization = true)]
public sealed class WatchTimeCollection { }

/// <summary>A headless engine with a chart of a given size on its canvas.</summary>
internal sealed class ChartScene : IDisposable
{
    public EngineCore Engine { get; }
    public Chart Chart { get; }
    public ChartData Data => Chart.chartData!;
    public ChartOptions Options => Chart.chartOptions!;

    public ChartScene(ChartType type, ChartData data, Vector2? size = null, bool events = false, Action<ChartOptions>? options = null)
    {
        Engine = new EngineCore(new HeadlessBackend(new FixedAdvanceMetrics(), 1080, 1920), new SteppedClock());
        var holder = new SceneObject("Chart", Engine.Root);
        holder.Rect.SizeDelta = size ?? new Vector2(800, 600);
        var d = holder.AddComponent<ChartData>();
        d.series = data.series;
        d.categories = data.categories;
        var o = holder.AddComponent<ChartOptions>();
        options?.Invoke(o);
        if (events) holder.AddComponent<ChartEvents>();
        Chart = holder.AddComponent<Chart>();
        Chart.chartType = type;
        Chart.chartData = d;
        Chart.chartOptions = o;
        Engine.Step(2);
    }

    public SceneObject Content => Chart.SceneObject.Find("Content/ChartContent")!;
    public SceneObject ContentRect => Content.Find("ContentRect")!;

    /// <summary>Moves the pointer to a window position for a few frames; with press, a tap there.</summary>
    public void PointAt(Vector2 px, bool press = false)
    {
        for (int i = 0; i < 2; i++)
        {
            var s = new InputSnapshot { PointerPosition = px };
            if (press && i == 0)
            {
                s.ButtonsPressed[0] = true;
                s.ButtonsDown[0] = true;
            }
            if (press && i == 1) s.ButtonsReleased[0] = true;
            Engine.InjectInput(s);
        }
        Engine.Step(2);
    }

    /// <summary>Window position of a point given in an object's local space.</summary>
    public static Vector2 ToWindow(SceneObject o, Vector2 local) => Vector2.Transform(local, o.Rect.WorldMatrix);

    public void Dispose() => Engine.Dispose();
}
