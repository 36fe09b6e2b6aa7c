using System.Globalization;

namespace Brelmont.Scripts;

/// <summary>The text and counting rules of the search screen, apart from the scene.</summary>
public static class SearchFilterRules
{
    public const string CourseTitle = "Course Title";
    public const string Keyword = "Keyword";
    public const string Categories = "Categories";

    /// <summary>The members the search sends while no filter is applied.</summary>
    public static readonly string[] DefaultKeys = ["Categories", "Classification", "CourseTitle", "Keyword"];

    /// <summary>A parent whose children are typed words rather than catalogue entries.</summary>
    public static bool IsTypedWordParent(string parent) => parent is CourseTitle or Keyword;

    /// <summary>Parents whose child list has the text box above it.</summary>
    public static bool HasChildSearchBox(string parent) => parent is Categories or CourseTitle or Keyword;

    /// <summary>
    /// The filter object of a search: the four default members while nothing is applied, else one member
    /// per catalogue parent (spaces removed from its name) holding the selection keys filed under it.
    /// </summary>
    public static Dictionary<string, List<string>> FilterOptions(bool perParent, IReadOnlyList<string> parents,
        IEnumerable<KeyValuePair<string, string>> selected)
    {
        var options = new Dictionary<string, List<string>>();
        if (!perParent)
        {
            foreach (var key in DefaultKeys) options[key] = new List<string>();
            return options;
        }
        var pairs = selected.ToList();
        foreach (var parent in parents)
            options[parent.Replace(" ", "")] = pairs.Where(p => p.Value == parent).Select(p => p.Key).ToList();
        return options;
    }

    /// <summary>The words of a typed text: split at spaces, empty pieces dropped.</summary>
    public static string[] Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>True for a text with something other than white space in it.</summary>
    public static bool HasWords(string? text) => !string.IsNullOrWhiteSpace(text);

    /// <summary>The text without any whole-word occurrence of the word, the rest joined by single spaces.</summary>
    public static string RemoveWord(string text, string word) =>
        string.Join(" ", Words(text).Where(w => w != word));

    /// <summary>The parent's label: the bare name, or the name with its count while the count is above 0.</summary>
    public static string ParentLabel(string parent, int count) =>
        count > 0 ? parent + " (" + count.ToString(CultureInfo.InvariantCulture) + ")" : parent;

    /// <summary>The count of a parent kept as decimal text; a missing or unreadable entry counts 0.</summary>
    public static int CountOf(IReadOnlyDictionary<string, string> counts, string parent) =>
        counts.TryGetValue(parent, out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : 0;

    /// <summary>The result count line of a first page.</summary>
    public static string ResultCountText(int n) =>
        n.ToString(CultureInfo.InvariantCulture) + (n >= 2 ? " results" : " result");
}
