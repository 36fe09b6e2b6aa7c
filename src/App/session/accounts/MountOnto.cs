using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Moves its object under a card of another screen when the scene is placed, so the account controls sit
/// on the login and recovery cards; the card (and its shadow) can grow to make room.
/// </summary>
public sealed class MountOnto : Behaviour
{
    [SceneRef] public SceneObject? target;

    /// <summary>The card's new height; 0 leaves it as it is.</summary>
    public float cardHeight;

    protected override void Awake()
    {
        if (target == null) return;
        SceneObject.SetParent(target);
        if (cardHeight <= 0) return;
        target.Rect.SizeDelta = new Vector2(target.Rect.SizeDelta.X, cardHeight);
        if (target.Parent?.Find("CardShadow") is { } shadow)
            shadow.Rect.SizeDelta = new Vector2(shadow.Rect.SizeDelta.X, cardHeight + 6);
    }
}
