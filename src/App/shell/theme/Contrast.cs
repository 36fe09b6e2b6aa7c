using Brelmont.Engine.Drawing;

namespace Brelmont.Scripts;

/// <summary>Contrast of two colours as the accessibility guidelines reckon it (1 to 21).</summary>
public static class Contrast
{
    public static readonly Color32 DarkInk = new(0x1E, 0x1E, 0x1E, 255);
    public static readonly Color32 LightInk = new(255, 255, 255, 255);

    public static double Ratio(Color32 a, Color32 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Color32 c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte channel)
    {
        double v = channel / 255.0;
        return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    /// <summary>Dark or white ink, whichever reads better on the ground.</summary>
    public static Color32 InkOn(Color32 ground) => Ratio(DarkInk, ground) >= Ratio(LightInk, ground) ? DarkInk : LightInk;
}
