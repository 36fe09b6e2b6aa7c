namespace Brelmont.Scripts;

/// <summary>A version of two to four dot-separated whole numbers, compared component by component.</summary>
public sealed record AppVersionNumber(int[] Parts) : IComparable<AppVersionNumber>
{
    public static AppVersionNumber? TryParse(string text)
    {
        var pieces = text.Trim().Split('.');
        if (pieces.Length is < 2 or > 4) return null;
        var parts = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out parts[i]))
                return null;
        return new AppVersionNumber(parts);
    }

    /// <summary>An absent component counts lower than any present one: 1.2 is lower than 1.2.0.</summary>
    public int CompareTo(AppVersionNumber? other)
    {
        if (other is null) return 1;
        for (var i = 0; i < Math.Max(Parts.Length, other.Parts.Length); i++)
        {
            if (i >= Parts.Length) return -1;
            if (i >= other.Parts.Length) return 1;
            var c = Parts[i].CompareTo(other.Parts[i]);
            if (c != 0) return c;
        }
        return 0;
    }

    public override string ToString() => string.Join(".", Parts);
}
