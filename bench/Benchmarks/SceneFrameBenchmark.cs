/*
 * Measures the cost of a frame in which the whole list has moved. BenchmarkDotNet runs Setup once
 * to build the cards under one vertical layout group, then calls the benchmark many times on that
 * same scene, and disposes the engine at the end. The engine, the list and the flip bit therefore
 * carry over from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Benchmarks;

/// <summary>One headless frame of layout and draw-list building for a scene of 2,000 objects.</summary>
[MemoryDiagnoser]
public class SceneFrameBenchmark
{
    private EngineCore _engine = null!;
    private SceneObject _list = null!;
    /// <summary>
    /// Alternates between 1 and 0 over the calls: the first puts the list at y = 10, the second at
    /// y = 0, the third at 10 again. Each call thus differs from the position before it; setting
    /// the same value twice would leave nothing moved.
    /// </summary>
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        var fonts = new FontconfigLocator();
        _engine = new EngineCore(new HeadlessBackend(new ShapedFontMetrics()), new SteppedClock(), fonts);
        _list = new SceneObject("List", _engine.Root);
        _list.Rect.Stretch();
        var group = _list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 12;
        // 400 cards of five objects: card, thumbnail, title, caption, badge.
        for (var i = 0; i < 400; i++)
        {
            var card = new SceneObject($"Card{i}", _list);
            card.Rect.SizeDelta = new Vector2(1000, 300);
            card.AddComponent<Image>().Color = Color32.White;
            var thumb = new SceneObject("Thumb", card);
            thumb.Rect.SizeDelta = new Vector2(320, 180);
            thumb.AddComponent<Image>().Color = new Color32(200, 120, 40, 255);
            var title = new SceneObject("Title", card);
            title.Rect.AnchoredPosition = new Vector2(200, 40);
            title.Rect.SizeDelta = new Vector2(600, 100);
            var t = title.AddComponent<Text>();
            // The index makes each title a different string, so the cards do not all share one
            // text.
            t.Content = $"Course {i}: <b>Enclosed space entry</b> and rescue drills";
            t.FontSize = 36;
            var caption = new SceneObject("Caption", card);
            caption.Rect.AnchoredPosition = new Vector2(200, -40);
            caption.Rect.SizeDelta = new Vector2(600, 50);
            caption.AddComponent<Text>().Content = $"{i * 7} views · {i % 30} days left";
            var badge = new SceneObject("Badge", card);
            badge.Rect.SizeDelta = new Vector2(60, 60);
            badge.AddComponent<Image>().Color = new Color32(243, 173, 28, 255);
        }
        // Steps the engine over the new scene here, so that its first pass over the fresh objects
        // stays out of the measured calls.
        _engine.Step(2);
    }

    [Benchmark]
    public int FrameAfterAMove()
    {
        // A moved object dirties layout and drawing, so the frame does the whole pass.
        _list.Rect.AnchoredPosition = new Vector2(0, (_flip ^= 1) * 10);
        _engine.RunFrame();
        // BenchmarkDotNet consumes a returned value, which keeps the result in use.
        return _engine.RenderCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
