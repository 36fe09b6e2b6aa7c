using System.Numerics;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Scene;

/// <summary>How a canvas stands to the window: drawn over it, in front of a camera, or as a plane in the world.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// A camera looking straight along +z at the world, one world unit to a window pixel (x right, y down as on the
/// window): a window point (x, y) lies on the ray from (x, y, 0) + <see cref="Position"/> along +z. The first
/// enabled camera is <see cref="Main"/>; canvases in front of a camera or in the world take the pointer through it.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Where the camera stands in the world: the world point behind the window's top-left corner.</summary>
    public Vector3 Position { get; set; }

    /// <summary>The first enabled camera of the current engine, or null.</summary>
    public static Camera? Main => EngineCore.Current?.Cameras.FirstOrDefault();

    /// <summary>The world point seen at a window point, <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => new Vector3(screen.X, screen.Y, screen.Z) + Position;

    /// <summary>The ray through a window point: where it starts and its direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen) =>
        (new Vector3(screen.X, screen.Y, 0) + Position, Vector3.UnitZ);

    protected override void OnEnable() => EngineCore.Current?.Cameras.Add(this);

    protected override void OnDisable() => EngineCore.Current?.Cameras.Remove(this);
}
