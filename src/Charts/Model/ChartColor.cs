using Brelmont.Engine.Drawing;

namespace Plotvane;

/// <summary>A colour as four floats in 0..1, the form the chart options are written in.</summary>
public readonly record struct ChartColor(float r, float g, float b, float a)
{
    public static readonly ChartColor clear = new(0, 0, 0, 0);
    public static readonly ChartColor white = new(1, 1, 1, 1);

    public static ChartColor FromBytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public ChartColor WithAlpha(float alpha) => new(r, g, b, alpha);

    public Color32 ToColor32() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);
}
