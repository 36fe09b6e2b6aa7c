using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>The chart's tooltip: a background sized to its text, kept inside the chart and lifted over the pointer.</summary>
public sealed class Tooltip : Component
{
    public Text? tooltipText;
    public Image? background;
    /// <summary>The chart's whole size when the tooltip was built.</summary>
    public Vector2 chartSize;
    /// <summary>The pivot of the chart's rectangle.</summary>
    public Vector2 parentPivot;

    /// <summary>Sets the text and sizes the background to it with the text's insets.</summary>
    public void SetText(string text)
    {
        if (tooltipText == null) return;
        tooltipText.Content = text;
        Rect.SizeDelta = new Vector2(tooltipText.PreferredWidth + 16, tooltipText.PreferredHeight + 6);
    }

    /// <summary>Puts the tooltip at a window position (its bottom centre), then keeps it inside the chart.</summary>
    public void MoveTo(Vector2 windowPx)
    {
        var chartRect = SceneObject.Parent?.Rect;
        if (chartRect == null) return;
        var local = chartRect.ScreenToLocal(windowPx);
        SetLocalPosition(new Vector3(local, 0));
        ValidatePosition();
    }

    /// <summary>Moves the tooltip back inside the chart and lifts it above the point it stands on.</summary>
    public void ValidatePosition()
    {
        var p = TooltipPlacement.Validate(LocalPosition, chartSize, parentPivot, Rect.SizeDelta);
        SetLocalPosition(p);
    }

    /// <summary>Position of the bottom centre measured from the chart's pivot (the tooltip is anchored at the chart's lower left).</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var corner = -chartSize * parentPivot;
            return new Vector3(Rect.AnchoredPosition + corner, _z);
        }
    }

    private float _z;

    private void SetLocalPosition(Vector3 p)
    {
        var corner = -chartSize * parentPivot;
        Rect.AnchoredPosition = new Vector2(p.X, p.Y) - corner;
        _z = p.Z;
    }
}
