/*
 * Converts the text of a layout attribute into a boxed value of the setting's type. Parse compares
 * the type with each supported one in turn; the vector, padding and rectangle cases split their
 * text through Floats and pick a constructor by how many numbers came back. Parse reports text it
 * cannot convert as a FormatException. IsSimple looks at the type alone and parses nothing.
 */
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Layouts;

/// <summary>Turns attribute texts into setting values (numbers, flags, enums, colours, vectors, paddings).</summary>
public static class ValueParser
{
    /// <summary>
    /// A fixed culture keeps the point as decimal separator, so a layout reads the same on every
    /// machine.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Empty pieces are dropped, so "4, 8" gives two numbers and a blank text gives none, which the
    /// callers refuse by length.
    /// </summary>
    public static float[] Floats(string text) =>
        text.Split(new[] { ',', ' ' }, StringSplitOptions.RemoveEmptyEntries).Select(p => float.Parse(p, NumberStyles.Float, Inv)).ToArray();

    public static Vector2 Vector2(string text)
    {
        var f = Floats(text);
        return f.Length switch
        {
            1 => new Vector2(f[0], f[0]),
            2 => new Vector2(f[0], f[1]),
            _ => throw new FormatException($"expected 'x,y', got '{text}'"),
        };
    }

    /// <summary>Parses a simple value of the given type, or throws FormatException.</summary>
    public static object Parse(string text, Type type)
    {
        // An int? setting is parsed as int; the boxed result fits both.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (t == typeof(string)) return text;
            if (t == typeof(bool))
            {
                if (bool.TryParse(text, out var b)) return b;
                // TryParse ignores case, but these words must match exactly.
                if (text is "1" or "yes" or "on") return true;
                if (text is "0" or "no" or "off") return false;
                throw new FormatException($"expected true or false, got '{text}'");
            }
            if (t == typeof(int)) return int.Parse(text, NumberStyles.Integer, Inv);
            if (t == typeof(long)) return long.Parse(text, NumberStyles.Integer, Inv);
            if (t == typeof(float)) return float.Parse(text, NumberStyles.Float, Inv);
            if (t == typeof(double)) return double.Parse(text, NumberStyles.Float, Inv);
            // Enum.Parse also takes comma-separated names, combined as flags, and plain numbers,
            // even ones no member has.
            if (t.IsEnum) return Enum.Parse(t, text, ignoreCase: true);
            if (t == typeof(Color32)) return HtmlColor.TryParse(text, out var c) ? c : throw new FormatException($"not a colour: '{text}'");
            if (t == typeof(Vector2)) return Vector2(text);
            if (t == typeof(Vector4))
            {
                var f = Floats(text);
                return f.Length == 1 ? new Vector4(f[0]) : f.Length == 4 ? new Vector4(f[0], f[1], f[2], f[3]) : throw new FormatException($"expected four numbers, got '{text}'");
            }
            if (t == typeof(RectOffset))
            {
                var f = Floats(text);
                // "8,4" becomes (8, 8, 4, 4): 8 left and right, 4 top and bottom.
                return f.Length == 1 ? new RectOffset(f[0], f[0], f[0], f[0])
                    : f.Length == 2 ? new RectOffset(f[0], f[0], f[1], f[1])
                    : f.Length == 4 ? new RectOffset(f[0], f[1], f[2], f[3])
                    : throw new FormatException($"expected 'all', 'horizontal,vertical' or 'left,right,top,bottom', got '{text}'");
            }
            if (t == typeof(RectF))
            {
                var f = Floats(text);
                return f.Length == 4 ? new RectF(f[0], f[1], f[2], f[3]) : throw new FormatException($"expected 'x,y,w,h', got '{text}'");
            }
        }
        catch (Exception e) when (e is not FormatException)
        {
            // An int out of range or an unknown enum name ends here; a FormatException passes the
            // filter with its own message.
            throw new FormatException($"'{text}' is not a valid {t.Name}: {e.Message}");
        }
        throw new FormatException($"settings of type {t.Name} cannot be written in a layout file");
    }

    /// <summary>
    /// Unwraps Nullable as Parse does, so float? answers like float.
    /// </summary>
    public static bool IsSimple(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Color32) || t == typeof(Vector2) ||
               t == typeof(Vector4) || t == typeof(RectOffset) || t == typeof(RectF);
    }
}
