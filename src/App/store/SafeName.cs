using System.Security.Cryptography;
using System.Text;

namespace Brelmont.Scripts;

/// <summary>
/// Turns a value from the server or from a form into one file or folder name: no separators, no
/// parent steps, nothing the file system refuses. The mapping is one-to-one: a value that is already a
/// safe name stays as it is, and any other keeps its readable part followed by "~" and a short digest
/// of the original, so two different values never share a file ("anna." and "anna" stay apart). A "~"
/// in the value counts as a change, so a value cannot pose as another's digest form.
/// </summary>
public static class SafeName
{
    public const char DigestMark = '~';
    private const int MaxReadable = 100;

    private static readonly char[] Invalid =
        Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|', DigestMark]).Distinct().ToArray();

    public static string Segment(string? value)
    {
        var text = value ?? "";
        var readable = Readable(text);
        return readable == text ? text : readable + DigestMark + Digest(text);
    }

    /// <summary>The value with everything unsafe replaced or cut; "_" when nothing is left.</summary>
    public static string Readable(string? value)
    {
        var text = value ?? "";
        var chars = text.Select(c => char.IsControl(c) || Array.IndexOf(Invalid, c) >= 0 ? '_' : c).ToArray();
        var name = new string(chars).Trim();
        // "." and ".." name the folder itself or its parent; trailing dots and spaces vanish on some systems.
        name = name.TrimEnd('.', ' ');
        if (name.Length == 0 || name.All(c => c == '.')) return "_";
        return name.Length > MaxReadable ? name[..MaxReadable] : name;
    }

    private static string Digest(string value) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)))[..12];
}
