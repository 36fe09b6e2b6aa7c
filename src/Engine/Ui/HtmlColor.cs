/*
 * Turns colour texts into Color32 values and back. TryParse does the work: a leading # sends the
 * text to the hex branch, where the digit count picks the layout, and anything else is looked up
 * by name. Parse wraps it and throws instead of returning false, and ToHex writes a form that
 * TryParse reads back.
 */
using System.Globalization;
using Brelmont.Engine.Drawing;

namespace Brelmont.Engine.Ui;

/// <summary>Parses HTML colour texts: "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" and common colour names.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Lookups ignore case.
    /// </summary>
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255), ["white"] = new(255, 255, 255, 255), ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255), ["lime"] = new(0, 255, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255), ["fuchsia"] = new(255, 0, 255, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255), ["navy"] = new(0, 0, 128, 255), ["maroon"] = new(128, 0, 0, 255),
        ["olive"] = new(128, 128, 0, 255), ["teal"] = new(0, 128, 128, 255), ["silver"] = new(192, 192, 192, 255),
        ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255), ["transparent"] = new(0, 0, 0, 0),
    };

    /// <summary>
    /// Callers must go by the return value, not the colour: blank text and bad hex leave white,
    /// while an unknown name leaves the default Color32.
    /// </summary>
    public static bool TryParse(string? text, out Color32 color)
    {
        color = Color32.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] != '#') return Names.TryGetValue(text, out color);
        var hex = text.AsSpan(1);
        // Checking the digits first means the byte conversions below cannot throw. A lone # passes
        // this loop and is refused by the switch.
        foreach (var ch in hex) if (!Uri.IsHexDigit(ch)) return false;
        static byte Pair(ReadOnlySpan<char> s) => byte.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Repeats the digit, as 17 is 0x11: f gives 15 * 17 = 255 and 8 gives 136, the same as 88.
        static byte Single(char c) { byte v = Convert.ToByte(c.ToString(), 16); return (byte)(v * 17); }
        switch (hex.Length)
        {
            case 3: color = new(Single(hex[0]), Single(hex[1]), Single(hex[2]), 255); return true;
            case 4: color = new(Single(hex[0]), Single(hex[1]), Single(hex[2]), Single(hex[3])); return true;
            case 6: color = new(Pair(hex[..2]), Pair(hex[2..4]), Pair(hex[4..6]), 255); return true;
            case 8: color = new(Pair(hex[..2]), Pair(hex[2..4]), Pair(hex[4..6]), Pair(hex[6..8])); return true;
            default: return false;
        }
    }

    public static Color32 Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"not a colour: '{text}'");

    /// <summary>
    /// Alpha comes last and is written even when opaque, so orange gives #FFA500FF.
    /// </summary>
    public static string ToHex(Color32 c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
}
