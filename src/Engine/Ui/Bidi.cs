using System.Globalization;

namespace Brelmont.Engine.Ui;

/// <summary>
/// The parts of the bidirectional algorithm plain texts need (no explicit embeddings): every character's
/// direction class, the paragraph's direction from its first strong letter, resolved levels for numbers and
/// neutrals, and the visual order of a line.
/// </summary>
public static class Bidi
{
    public enum Kind : byte { Left, Right, Number, Mark, Neutral }

    public static Kind KindOf(int cp)
    {
        if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) return Kind.Number;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.Mark;
        if (IsRightToLeftBlock(cp))
        {
            bool letter = cat is UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.SpacingCombiningMark;
            // Hebrew's own punctuation (maqaf, geresh) is right-to-left; Arabic commas and stops are neutral.
            bool hebrewMark = cp <= 0x05FF && cat is UnicodeCategory.DashPunctuation or UnicodeCategory.OtherPunctuation;
            return letter || hebrewMark ? Kind.Right : Kind.Neutral;
        }
        if (cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.LetterNumber)
            return Kind.Left;
        return Kind.Neutral;
    }

    /// <summary>Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms and historic neighbours.</summary>
    private static bool IsRightToLeftBlock(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE or >= 0x10800 and <= 0x10FFF
            or >= 0x1E800 and <= 0x1EFFF;

    public static bool HasRightToLeft(IEnumerable<int> codepoints)
    {
        foreach (int cp in codepoints)
            if (IsRightToLeftBlock(cp)) return true;
        return false;
    }

    /// <summary>1 when the first strong letter is right-to-left, else 0.</summary>
    public static int ParagraphLevel(ReadOnlySpan<int> codepoints)
    {
        foreach (int cp in codepoints)
        {
            var k = KindOf(cp);
            if (k == Kind.Left) return 0;
            if (k == Kind.Right) return 1;
        }
        return 0;
    }

    /// <summary>Embedding levels of a paragraph's characters (even left-to-right, odd right-to-left).</summary>
    public static byte[] Levels(ReadOnlySpan<int> codepoints, int paragraphLevel)
    {
        int n = codepoints.Length;
        var kinds = new Kind[n];
        var start = paragraphLevel == 1 ? Kind.Right : Kind.Left;
        // Marks take the class of what they sit on; numbers after a left-to-right letter read as left-to-right.
        var lastStrong = start;
        for (int i = 0; i < n; i++)
        {
            var k = KindOf(codepoints[i]);
            if (k == Kind.Mark) k = i > 0 ? kinds[i - 1] : start;
            if (k is Kind.Left or Kind.Right) lastStrong = k;
            else if (k == Kind.Number && lastStrong == Kind.Left) k = Kind.Left;
            kinds[i] = k;
        }
        // Neutrals between two of one direction take it (numbers count as right-to-left here); others the paragraph's.
        for (int i = 0; i < n;)
        {
            if (kinds[i] != Kind.Neutral) { i++; continue; }
            int j = i;
            while (j < n && kinds[j] == Kind.Neutral) j++;
            var before = i == 0 ? start : Strength(kinds[i - 1]);
            var after = j == n ? start : Strength(kinds[j]);
            var resolved = before == after ? before : start;
            for (int k = i; k < j; k++) kinds[k] = resolved;
            i = j;
        }
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            levels[i] = (paragraphLevel, kinds[i]) switch
            {
                (0, Kind.Right) => 1,
                (0, Kind.Number) => 2,
                (0, _) => 0,
                (_, Kind.Left) or (_, Kind.Number) => 2,
                _ => 1,
            };
        }
        return levels;
    }

    private static Kind Strength(Kind k) => k == Kind.Number ? Kind.Right : k;

    /// <summary>Logical indices in visual (left-to-right) order: runs at each level and above reversed, highest first.</summary>
    public static int[] VisualOrder(ReadOnlySpan<byte> levels)
    {
        int n = levels.Length;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return order;
        int max = 0, minOdd = int.MaxValue;
        foreach (byte l in levels)
        {
            max = Math.Max(max, l);
            if ((l & 1) == 1) minOdd = Math.Min(minOdd, l);
        }
        for (int level = max; level >= minOdd && level > 0; level--)
        {
            for (int i = 0; i < n;)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < n && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }
}
