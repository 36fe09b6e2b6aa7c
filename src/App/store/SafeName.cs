namespace Brelmont.Scripts;

/// <summary>
/// Turns a value from the server or from a form into one file or folder name: no separators, no
/// parent steps, nothing the file system refuses. Equal inputs give equal names.
/// </summary>
public static class SafeName
{
    private static readonly char[] Invalid =
        Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|']).Distinct().ToArray();

    public static string Segment(string? value)
    {
        var text = value ?? "";
        var chars = text.Select(c => char.IsControl(c) || Array.IndexOf(Invalid, c) >= 0 ? '_' : c).ToArray();
        var name = new string(chars).Trim();
        // "." and ".." name the folder itself or its parent; trailing dots and spaces vanish on some systems.
        name = name.TrimEnd('.', ' ');
        if (name.Length == 0 || name.All(c => c == '.')) return "_";
        return name.Length > 120 ? name[..120] : name;
    }
}
