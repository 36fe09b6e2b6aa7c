using System.Collections.Concurrent;
using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>One shaped glyph: its face (and the face's <see cref="FontFile.Id"/>) and glyph id, the source character
/// it starts at, and its pen moves in em.</summary>
public readonly record struct ShapedGlyph(FontFace Face, int FaceId, uint Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);

/// <summary>A run shaped as one piece: glyphs in drawing order (left to right), and the advance of every source
/// character (a cluster's whole advance on its first character, the rest 0), all in em.</summary>
public sealed class ShapedText
{
    public required ShapedGlyph[] Glyphs { get; init; }
    public required float[] CharAdvances { get; init; }
    public float Width { get; init; }
}

/// <summary>
/// Shapes text with the shaping library: splits it into runs of one face each (falling back per character),
/// shapes every run in the text's direction and joins them in visual order. Results are cached by face and text,
/// since the same labels are measured and drawn every frame.
/// </summary>
public static class TextShaper
{
    // Two generations of shaped runs: a run used while the newer one fills is kept into the next, so the labels on
    // screen stay, and runs shaped once (a list's rows going by) go with the older generation. Few enough that a
    // collection has little to keep of them: every run in here survives it.
    private const int GenerationSize = 1_000;
    private static ConcurrentDictionary<(FontFace Face, string Text, sbyte Direction), ShapedText> _recent = new();
    private static ConcurrentDictionary<(FontFace Face, string Text, sbyte Direction), ShapedText> _older = new();
    // Kept beside the newer generation, since its own Count takes every one of its locks.
    private static int _recentCount;
    private static readonly Lock Turn = new();

    /// <summary>Shapes a run; rightToLeft null lets each face run take its script's own direction (for measuring).</summary>
    /// <exception cref="InvalidDataException">The text's face cannot be read.</exception>
    public static ShapedText Shape(FontFace face, string text, bool? rightToLeft = null)
    {
        var key = (face, text, (sbyte)(rightToLeft is null ? 0 : rightToLeft.Value ? 1 : -1));
        var recent = _recent;
        if (recent.TryGetValue(key, out var hit)) return hit;
        if (!_older.TryGetValue(key, out hit)) hit = ShapeUncached(face, text, rightToLeft);
        if (recent.TryAdd(key, hit) && Interlocked.Increment(ref _recentCount) >= GenerationSize)
        {
            lock (Turn)
            {
                if (ReferenceEquals(_recent, recent))
                {
                    _older = recent;
                    _recent = new();
                    _recentCount = 0;
                }
            }
        }
        return hit;
    }

    private static ShapedText ShapeUncached(FontFace face, string text, bool? rightToLeft)
    {
        FontFile.Get(face); // the text's own face must be readable; fallback faces only fill its gaps
        var advances = new float[text.Length];
        var runs = FaceRuns(face, text);
        var pieces = new List<ShapedGlyph[]>(runs.Count);
        float width = 0;
        using var buffer = new Buffer();
        foreach (var (runFace, start, length) in runs)
        {
            FontFile file;
            try
            {
                file = FontFile.Get(runFace);
            }
            catch (InvalidDataException)
            {
                pieces.Add([]);
                continue;
            }
            buffer.ClearContents();
            // The whole text goes in as context so that joining forms at run edges stay right.
            buffer.AddUtf16(text, start, length);
            if (rightToLeft is bool rtl) buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.GuessSegmentProperties();
            file.Shaping.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            float em = file.UnitsPerEm;
            var glyphs = new ShapedGlyph[infos.Length];
            for (int i = 0; i < infos.Length; i++)
            {
                int cluster = (int)infos[i].Cluster;
                float adv = IsControl(text, cluster) ? 0 : positions[i].XAdvance / em;
                glyphs[i] = new ShapedGlyph(runFace, file.Id, infos[i].Codepoint, cluster, adv, positions[i].XOffset / em, positions[i].YOffset / em);
                if ((uint)cluster < (uint)advances.Length) advances[cluster] += adv;
                width += adv;
            }
            pieces.Add(glyphs);
        }
        // Runs of one direction: a right-to-left text shows its last face run leftmost.
        bool reverse = rightToLeft == true;
        ShapedGlyph[] all;
        if (pieces.Count == 1) all = pieces[0]; // most texts are one face run: no copy
        else
        {
            int total = 0;
            foreach (var p in pieces) total += p.Length;
            all = new ShapedGlyph[total];
            int at = 0;
            for (int i = 0; i < pieces.Count; i++)
            {
                var p = pieces[reverse ? pieces.Count - 1 - i : i];
                p.CopyTo(all, at);
                at += p.Length;
            }
        }
        return new ShapedText { Glyphs = all, CharAdvances = advances, Width = width };
    }

    private static bool IsControl(string text, int at) =>
        (uint)at < (uint)text.Length && (text[at] < 0x20 || text[at] == 0x7F);

    /// <summary>Splits text into stretches of one face: marks and joiners stay with the character before them, and
    /// spaces, digits and punctuation with the face around them when it has them.</summary>
    internal static List<(FontFace Face, int Start, int Length)> FaceRuns(FontFace face, string text)
    {
        var runs = new List<(FontFace, int, int)>();
        FontFace? current = null;
        bool inEmoji = false; // the colour face's digits and spaces are keycap parts, not text
        int runStart = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            int units = cp > 0xFFFF ? 2 : 1;
            FontFace pick;
            if (current is not null && (FontFallback.Joins(cp) || cp < 0x20 || (!inEmoji && !IsLetterLike(cp) && FileHas(current, cp))))
                pick = current;
            else
            {
                pick = FontFallback.FaceFor(face, cp);
                inEmoji = FontFallback.IsEmoji(cp);
            }
            if (current is null) current = pick;
            else if (!pick.Equals(current))
            {
                runs.Add((current, runStart, i - runStart));
                current = pick;
                runStart = i;
            }
            i += units;
        }
        if (current is not null) runs.Add((current, runStart, text.Length - runStart));
        return runs;
    }

    private static bool IsLetterLike(int cp) =>
        Rune.IsValid(cp) && (Rune.IsLetter(new Rune(cp)) || FontFallback.IsEmoji(cp));

    private static bool FileHas(FontFace face, int cp)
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
}
