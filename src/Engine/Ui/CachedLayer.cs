using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

/// <summary>
/// Marks an object whose subtree the window draws once into a picture of its own and then shows as one quad
/// (a list tile, a row): moving it, or an ancestor, moves the picture; a change of anything drawn inside (a text,
/// a picture, a colour or tint, a child shown, hidden, added or removed, a size) draws it again at the next frame.
/// Without a window (headless) the subtree is drawn as it is.
/// </summary>
public sealed class CachedLayer : Component
{
    /// <summary>What the subtree drew when it was last recorded, in window pixels as it stood then.</summary>
    /// <remarks>A new list each recording: a frame the window still holds (for a screenshot) keeps the one it drew.</remarks>
    [NonSerialized] internal List<DrawCommand> Content = new();

    /// <summary>Bumped each time <see cref="Content"/> is recorded again; the window draws its picture anew when it changes.</summary>
    [NonSerialized] internal int Version;

    /// <summary>A digest of everything the subtree draws, each part's place relative to this object included.</summary>
    [NonSerialized] internal ulong Signature;

    [NonSerialized] internal bool Recorded;

    /// <summary>The frame that last recorded it, to tell content that changes every frame.</summary>
    [NonSerialized] internal int RecordedAt;

    /// <summary>Where this object's origin stood (window pixels) when <see cref="Content"/> was recorded.</summary>
    [NonSerialized] internal Vector2 RecordedOrigin;

    /// <summary>Where its origin stood in the last frame drawn, to tell a resting layer from a moving one.</summary>
    [NonSerialized] internal Vector2 LastOrigin;

    /// <summary>The whole-pixel window area the recorded content covers (with a pixel to spare), where it was recorded.</summary>
    [NonSerialized] internal RectF Area;

    /// <summary>How many times the content was recorded (tests and benchmarks read it).</summary>
    public int Recordings => Version;

    internal void Forget()
    {
        Content = new();
        Recorded = false;
    }

    protected override void OnDisable() => Forget();
    protected override void OnDestroy() => Forget();
}
