using System.Collections.Concurrent;

namespace Sandbox.Media;

/// <summary>What one learner's SCORM runtime reported for one course.</summary>
public sealed class ScormAttempt
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly List<string> _calls = new();

    public ScormAttempt(string courseId, string token)
    {
        CourseId = courseId;
        Token = token;
    }

    public string CourseId { get; }
    public string Token { get; }
    public bool Initialized { get; private set; }
    public bool Committed { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>cmi.core.lesson_status; "not attempted" until the package sets it.</summary>
    public string LessonStatus => Value("cmi.core.lesson_status", "not attempted");

    /// <summary>cmi.core.score.raw as sent, "" when none.</summary>
    public string ScoreRaw => Value("cmi.core.score.raw", "");

    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public string Value(string element, string fallback)
    {
        lock (_gate) return _values.TryGetValue(element, out var v) ? v : fallback;
    }

    public IReadOnlyDictionary<string, string> Values
    {
        get { lock (_gate) return new Dictionary<string, string>(_values); }
    }

    internal void Apply(string call, IReadOnlyDictionary<string, string> values)
    {
        lock (_gate)
        {
            _calls.Add(call);
            foreach (var (k, v) in values) _values[k] = v;
            switch (call)
            {
                case "LMSInitialize": Initialized = true; break;
                case "LMSCommit": Committed = true; break;
                case "LMSFinish": Committed = true; Finished = true; break;
            }
        }
    }
}

/// <summary>The SCORM runtime calls the sandbox has received, by course and session token.</summary>
public sealed class ScormRecords
{
    private readonly ConcurrentDictionary<(string Course, string Token), ScormAttempt> _attempts = new();

    public ScormAttempt For(string courseId, string token) =>
        _attempts.GetOrAdd((courseId, token), key => new ScormAttempt(key.Course, key.Token));

    public ScormAttempt? Find(string courseId, string token) =>
        _attempts.TryGetValue((courseId, token), out var a) ? a : null;

    /// <summary>The latest attempt at a course by any session, for answers that only name the course.</summary>
    public ScormAttempt? FindAnyToken(string courseId) =>
        _attempts.Values.Where(a => a.CourseId == courseId).OrderByDescending(a => a.Calls.Count).FirstOrDefault();

    /// <summary>Progress as the learning platform reports it: 100 once completed or passed, else 0 or 40
    /// (started), with the course status code that goes with it ("6" completed, "3" in progress, "1" not started).</summary>
    public (int LessonProgress, string Status) Progress(string courseId, string token)
    {
        var attempt = Find(courseId, token) ?? FindAnyToken(courseId);
        if (attempt == null || !attempt.Initialized) return (0, "1");
        return attempt.LessonStatus is "completed" or "passed" ? (100, "6") : (40, "3");
    }
}
