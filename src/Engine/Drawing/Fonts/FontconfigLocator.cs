using System.Diagnostics;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// Finds the app's faces through fontconfig: Noto Sans, else DejaVu Sans, regular and bold, and the
/// Material Icons font when it is installed. Asks the library in this process, or its tools where the library
/// does not load, and falls back to the usual Debian paths when neither is there.
/// </summary>
public sealed class FontconfigLocator : IFontLocator
{
    private static readonly string[] Families = ["Noto Sans", "DejaVu Sans"];

    private static readonly (string Regular, string Bold)[] KnownPaths =
    [
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
    ];

    private const string KnownIconPath = "/usr/share/fonts/truetype/material-design-icons-iconfont/MaterialIcons-Regular.ttf";

    public FontFace Regular { get; }
    public FontFace Bold { get; }
    public FontFace? Icons { get; }

    private readonly FontconfigLibrary? _library = FontconfigLibrary.Load();

    public FontconfigLocator()
    {
        (string regular, string bold) = FindSans()
            ?? throw new InvalidOperationException(
                "no sans-serif font found: install fonts-noto-core or fonts-dejavu-core");
        Regular = new FontFace(regular, Bold: false);
        Bold = new FontFace(bold, Bold: true);
        string? icons = FindIcons();
        Icons = icons is null ? null : new FontFace(icons, Bold: false);
    }

    private (string, string)? FindSans()
    {
        foreach (string family in Families)
        {
            string? regular = Match(family, "Regular");
            if (regular is null) continue;
            // A family without a bold face still gives readable titles in its regular face.
            return (regular, Match(family, "Bold") ?? regular);
        }
        foreach (var (regular, bold) in KnownPaths)
            if (File.Exists(regular)) return (regular, File.Exists(bold) ? bold : regular);
        return null;
    }

    private string? FindIcons()
    {
        IEnumerable<string>? files = _library is { } library ? library.ListFiles("Material Icons")
            : RunFontconfig("fc-list", "-f", "%{file}\n", "Material Icons")?.Split('\n');
        string? listed = files?
            .Select(f => f.Trim())
            .Where(f => f.Length > 0 && IsLoadable(f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
        return listed ?? (File.Exists(KnownIconPath) ? KnownIconPath : null);
    }

    /// <summary>The file fontconfig picks for a family and style, when it really is that family.</summary>
    private string? Match(string family, string style)
    {
        string pattern = $"{family}:style={style}";
        string? answer = _library is { } library ? library.Match(pattern, "family", "style", "file")
            : RunFontconfig("fc-match", "-f", "%{family}\n%{style}\n%{file}", pattern);
        if (answer is null) return null;
        string[] lines = answer.Split('\n');
        if (lines.Length < 3) return null;
        // fc-match always answers with something; reject substitutes from another family or style.
        bool sameFamily = lines[0].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
        bool sameStyle = style != "Bold" || lines[1].Contains("Bold", StringComparison.OrdinalIgnoreCase);
        string file = lines[2].Trim();
        return sameFamily && sameStyle && IsLoadable(file) ? file : null;
    }

    // The glyph rasteriser reads TrueType/OpenType only, not the web-compressed variants.
    private static bool IsLoadable(string file) =>
        File.Exists(file) &&
        (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? RunFontconfig(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            if (!process.WaitForExit(10_000)) { process.Kill(); return null; }
            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig tools not installed
        }
    }
}
