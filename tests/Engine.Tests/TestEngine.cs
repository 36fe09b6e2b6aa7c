using System.Numerics;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Brelmont.Engine.Tests;

/// <summary>A headless engine at the reference size with a stepped clock and fixed-advance metrics.</summary>
internal static class TestEngine
{
    public static EngineCore Create(int width = 1080, int height = 1920) =>
        new(new HeadlessBackend(new FixedAdvanceMetrics(), width, height), new SteppedClock());

    public static HeadlessBackend Headless(this EngineCore e) => (HeadlessBackend)e.Backend;

    /// <summary>An object under the root canvas with a fixed size at the canvas centre.</summary>
    public static SceneObject Box(this EngineCore e, string name, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? e.Root);
        o.Rect.SizeDelta = size;
        return o;
    }
}
