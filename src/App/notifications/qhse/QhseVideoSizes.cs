namespace Brelmont.Scripts;

/// <summary>
/// Sizes, in canvas units, of the QHSE video picture for a clip of w x h pixels: the plane as the clip
/// starts, and the picture of the portrait and full-screen layouts.
/// </summary>
public readonly record struct QhseVideoSizes(
    float PlaneWidth, float PlaneHeight,
    float PortWidth, float PortHeight,
    float LandsWidth, float LandsHeight)
{
    public static QhseVideoSizes For(int w, int h)
    {
        // A clip that reports no size yet is laid out as 16:9 rather than divided by zero.
        if (w <= 0 || h <= 0) (w, h) = (16, 9);
        var a = 760f / w;
        var b = 465f / h;
        if (a < b)
            return new QhseVideoSizes(760, a * h, 753, a * h, 1555, 1555f / w * h);
        return new QhseVideoSizes(b * w, 391, b * w, 461, 887f / h * w, 887);
    }
}
