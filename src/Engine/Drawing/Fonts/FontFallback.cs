using System.Diagnostics;
using System.Globalization;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// Picks, character by character, the face that draws it: the text's own face when it has the glyph, else the
/// first of fontconfig's families for sans-serif text (in fontconfig's order) that covers it. Emoji go to a
/// colour font first. The list is asked for once per style, the first time a character is missing.
/// </summary>
public static class FontFallback
{
    /// <summary>One installed face and the characters it covers, as fontconfig lists them.</summary>
    internal sealed record Candidate(string Path, int Index, bool Color, int[] Ranges)
    {
        public bool Covers(int cp)
        {
            // Ranges holds start,end pairs in ascending order.
            int lo = 0, hi = Ranges.Length / 2 - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (cp < Ranges[2 * mid]) hi = mid - 1;
                else if (cp > Ranges[2 * mid + 1]) lo = mid + 1;
                else return true;
            }
            return false;
        }
    }

    private static readonly Lock Gate = new();
    private static readonly Dictionary<bool, Candidate[]> Lists = new();
    private static readonly Dictionary<(FontFace Face, int Codepoint), FontFace> Chosen = new();

    /// <summary>The face that draws <paramref name="codepoint"/> for text set in <paramref name="face"/>.</summary>
    public static FontFace FaceFor(FontFace face, int codepoint)
    {
        bool emoji = IsEmoji(codepoint);
        if (!emoji && Has(face, codepoint)) return face;
        lock (Gate)
        {
            if (Chosen.TryGetValue((face, codepoint), out var known)) return known;
        }
        var found = Search(face, codepoint, emoji) ?? face;
        lock (Gate)
        {
            if (Chosen.Count > 50_000) Chosen.Clear();
            Chosen[(face, codepoint)] = found;
        }
        return found;
    }

    /// <summary>Pictographs that draw in colour whatever face the text is in.</summary>
    public static bool IsEmoji(int cp) => cp is >= 0x1F000 and <= 0x1FAFF;

    /// <summary>Marks, joiners and selectors that belong to the character before them, in its face.</summary>
    public static bool Joins(int cp)
    {
        if (cp is 0x200C or 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0x1F3FB and <= 0x1F3FF) or (>= 0xE0020 and <= 0xE007F))
            return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    private static bool Has(FontFace face, int cp)
    {
        try
        {
            return FontFile.Get(face).HasGlyph(cp);
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static FontFace? Search(FontFace face, int cp, bool emoji)
    {
        var list = List(face.Bold);
        if (emoji)
        {
            foreach (var c in list)
                if (c.Color && c.Covers(cp) && Usable(c, face.Bold, cp) is { } colour) return colour;
            if (Has(face, cp)) return face;
        }
        foreach (var c in list)
            if (c.Covers(cp) && Usable(c, face.Bold, cp) is { } other) return other;
        return null;
    }

    private static FontFace? Usable(Candidate c, bool bold, int cp)
    {
        var f = new FontFace(c.Path, bold, c.Index);
        return Has(f, cp) ? f : null;
    }

    private static Candidate[] List(bool bold)
    {
        lock (Gate)
        {
            if (Lists.TryGetValue(bold, out var list)) return list;
        }
        var read = Read(bold);
        lock (Gate)
        {
            Lists[bold] = read;
        }
        return read;
    }

    private static Candidate[] Read(bool bold)
    {
        string? answer = Run("fc-match", "-s", bold ? "sans-serif:style=Bold" : "sans-serif:style=Regular",
            "-f", "%{file}\t%{index}\t%{color}\t%{charset}\n");
        if (answer is null) return [];
        var result = new List<Candidate>();
        foreach (string line in answer.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (Parse(line) is { } c) result.Add(c);
        return result.ToArray();
    }

    /// <summary>One line of the sorted list: file, face index, colour flag and the covered ranges in hex.</summary>
    internal static Candidate? Parse(string line)
    {
        string[] parts = line.Split('\t');
        if (parts.Length < 4) return null;
        string file = parts[0].Trim();
        if (!IsFontFile(file)) return null;
        int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index);
        bool color = parts[2].Trim().Equals("True", StringComparison.OrdinalIgnoreCase);
        var ranges = new List<int>();
        foreach (string token in parts[3].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = token.IndexOf('-');
            string a = dash < 0 ? token : token[..dash], b = dash < 0 ? token : token[(dash + 1)..];
            if (int.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int start) &&
                int.TryParse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int end) && end >= start)
            {
                ranges.Add(start);
                ranges.Add(end);
            }
        }
        return ranges.Count == 0 ? null : new Candidate(file, index, color, ranges.ToArray());
    }

    private static bool IsFontFile(string file) =>
        (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
         file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) && File.Exists(file);

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process is null) return null;
            var error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000)) { process.Kill(); return null; }
            error.Wait();
            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig tools not installed: text draws in its own face only
        }
    }
}
