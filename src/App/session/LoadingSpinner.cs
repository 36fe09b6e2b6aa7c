using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>Turns the loading bar's arc while it shows, so a wait never looks like a frozen screen.</summary>
public sealed class LoadingSpinner : Behaviour
{
    public float DegreesPerSecond = 300;

    protected override void Update() => Rect.Rotation = (Rect.Rotation - DegreesPerSecond * Time.UnscaledDeltaTime) % 360;
}
