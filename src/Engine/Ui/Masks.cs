using System.Numerics;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

/// <summary>Clips children to this object's rectangle (shrunk by Padding: left, bottom, right, top).</summary>
public sealed class RectMask : Component
{
    private Vector4 _padding;
    public Vector4 Padding { get => _padding; set { _padding = value; EngineCore.NotifyVisualChange(); } }
}

/// <summary>Shows children only inside the shape of this object's graphic (a rounded image, a circle).</summary>
public sealed class Mask : Component
{
    private bool _showMaskGraphic = true;
    public bool ShowMaskGraphic { get => _showMaskGraphic; set { _showMaskGraphic = value; EngineCore.NotifyVisualChange(); } }
}
