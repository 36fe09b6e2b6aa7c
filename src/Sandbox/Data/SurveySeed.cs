using System.Text.Json;

namespace Sandbox.Data;

/// <summary>One survey of seed/surveys.json.</summary>
public sealed class SeedSurvey
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public string StartDate { get; set; } = "";
    public string EndDate { get; set; } = "";
    /// <summary>Closed to answers.</summary>
    public bool Ended { get; set; }
    public bool ShowResultToParticipant { get; set; }
    /// <summary>The page address template relative to the server base ("userid" and "surveyid" are put in by the app); empty for none.</summary>
    public string Url { get; set; } = "";
    /// <summary>Users who answered it before the sandbox started.</summary>
    public List<string> SubmittedBy { get; set; } = new();
    public List<string> Questions { get; set; } = new();
}

/// <summary>The surveys and who has answered which; answers given while the sandbox runs are kept until a reset.</summary>
public sealed class SurveyBook
{
    public const string FileName = "surveys.json";

    private readonly object _gate = new();
    private readonly HashSet<(string User, string Survey)> _answered = new();
    private readonly Dictionary<(string User, string Survey), Dictionary<string, string>> _answers = new();

    public SurveyBook(string seedFolder)
    {
        var path = Path.Combine(seedFolder, FileName);
        Surveys = File.Exists(path)
            ? JsonSerializer.Deserialize<List<SeedSurvey>>(File.ReadAllText(path), SeedData.FileOptions) ?? new()
            : new();
    }

    public List<SeedSurvey> Surveys { get; }

    public SeedSurvey? Find(string id) => Surveys.FirstOrDefault(s => s.Id == id);

    /// <summary>"Ended", "Submitted" or "Active" for this user.</summary>
    public string StatusFor(SeedUser user, SeedSurvey survey)
    {
        if (survey.Ended) return "Ended";
        return HasAnswered(user, survey) ? "Submitted" : "Active";
    }

    public bool HasAnswered(SeedUser user, SeedSurvey survey)
    {
        lock (_gate)
            return survey.SubmittedBy.Contains(user.Username, StringComparer.OrdinalIgnoreCase) ||
                   _answered.Contains((user.Username.ToLowerInvariant(), survey.Id));
    }

    public void Answer(SeedUser user, SeedSurvey survey, Dictionary<string, string> answers)
    {
        lock (_gate)
        {
            _answered.Add((user.Username.ToLowerInvariant(), survey.Id));
            _answers[(user.Username.ToLowerInvariant(), survey.Id)] = answers;
        }
    }

    public IReadOnlyDictionary<string, string>? AnswersOf(SeedUser user, string surveyId)
    {
        lock (_gate) return _answers.TryGetValue((user.Username.ToLowerInvariant(), surveyId), out var a) ? a : null;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _answered.Clear();
            _answers.Clear();
        }
    }
}
