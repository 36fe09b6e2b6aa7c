using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// A course column of JSON texts kept as slices of the answers they came from: a cell's text is made when
/// it is read, not while the answer is filed.
/// </summary>
public sealed class JsonTextColumn : IReadOnlyList<string>
{
    private readonly List<JsonSlice> _cells = new();

    public string this[int index]
    {
        get => _cells[index].ToJsonText();
        set => _cells[index] = JsonSlice.OfText(value);
    }

    public int Count => _cells.Count;

    public void Add(string text) => _cells.Add(JsonSlice.OfText(text));

    /// <summary>Overwrites the cell at a course's index, or appends one for a new course (index -1).</summary>
    internal void Put(int index, JsonSlice cell)
    {
        if (index < 0) _cells.Add(cell);
        else _cells[index] = cell;
    }

    public void Clear() => _cells.Clear();

    public void EnsureCapacity(int capacity) => _cells.EnsureCapacity(capacity);

    public IEnumerator<string> GetEnumerator()
    {
        foreach (var cell in _cells) yield return cell.ToJsonText();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Course id to the JSON text of its quiz ("" when it has none), kept as a slice of its answer until read.</summary>
public sealed class QuizTexts : IEnumerable<KeyValuePair<string, string>>
{
    private readonly Dictionary<string, JsonSlice> _quizzes = new();

    public string this[string courseId]
    {
        get => _quizzes[courseId].ToJsonText();
        set => _quizzes[courseId] = JsonSlice.OfText(value);
    }

    public int Count => _quizzes.Count;

    internal void Keep(string courseId, JsonSlice quiz) => _quizzes[courseId] = quiz;

    public bool TryGetValue(string courseId, [MaybeNullWhen(false)] out string text)
    {
        if (_quizzes.TryGetValue(courseId, out var quiz))
        {
            text = quiz.ToJsonText();
            return true;
        }
        text = null;
        return false;
    }

    public bool ContainsKey(string courseId) => _quizzes.ContainsKey(courseId);

    public void Clear() => _quizzes.Clear();

    public void EnsureCapacity(int capacity) => _quizzes.EnsureCapacity(capacity);

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
    {
        foreach (var (id, quiz) in _quizzes) yield return KeyValuePair.Create(id, quiz.ToJsonText());
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
