using System.Security.Cryptography;

namespace Sandbox.Data;

/// <summary>
/// The sandbox's mutable world: users, categories, courses, sessions and per-user progress.
/// Requests arrive on many threads, so every change goes through <see cref="Gate"/>.
/// </summary>
public sealed class SandboxState
{
    private readonly string _seedFolder;
    private readonly Dictionary<string, string> _sessions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ended = new(StringComparer.Ordinal);
    private byte[]? _sessionKey;
    private readonly Dictionary<(string User, string Course), CourseProgress> _progress = new();
    private readonly HashSet<string> _viewings = new(StringComparer.Ordinal);

    /// <summary>
    /// Notes one viewing report (user, course, status, start and end time); false when the same one was
    /// taken before. A client that lost the answer sends a report again, and it must count once.
    /// </summary>
    public bool FirstReportOf(string user, string course, string status, string start, string end)
    {
        lock (Gate) return _viewings.Add(string.Join('\n', user, course, status, start, end));
    }

    public SandboxState(string seedFolder, SeedScale? scale = null)
    {
        _seedFolder = seedFolder;
        Scale = scale;
        var seed = SeedData.Load(seedFolder);
        Users = seed.Users;
        Categories = seed.Categories;
        Courses = CoursesOf(seed);
        Surveys = new SurveyBook(seedFolder);
    }

    /// <summary>The size the seed was grown to; null for the seed as it is.</summary>
    public SeedScale? Scale { get; }

    private List<SeedCourse> CoursesOf(SeedData seed) => Scale?.Courses is { } count
        ? CourseSeedGenerator.GenerateAtScale(seed.Categories, count, Scale.EnrolledTenths)
        : seed.Courses;

    public SurveyBook Surveys { get; }

    /// <summary>The keys of progress reports and quiz submissions taken, and how often each arrived.</summary>
    public KeptRequestBook Kept { get; } = new();
    /// <summary>The folder the seed files were read from.</summary>
    public string SeedFolder => _seedFolder;

    /// <summary>Take this lock when reading or changing several things at once.</summary>
    public object Gate { get; } = new();

    public List<SeedUser> Users { get; private set; }
    public List<SeedCategory> Categories { get; private set; }
    public List<SeedCourse> Courses { get; private set; }

    /// <summary>One-time sign-in codes by user name (set by a code request or by a test).</summary>
    public Dictionary<string, string> LoginCodes { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Account reactivation codes by user name.</summary>
    public Dictionary<string, string> ReactivationCodes { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>What the SCORM runtime of the served packages reported.</summary>
    public Media.ScormRecords Scorm { get; } = new();

    /// <summary>When set, every sign-in on the main address is sent on to this base address.</summary>
    public string? ServerSwitchTarget { get; set; }

    public SeedUser? FindUser(string username)
    {
        lock (Gate)
            return Users.FirstOrDefault(u => string.Equals(u.Username, username, StringComparison.OrdinalIgnoreCase));
    }

    public SeedUser? FindUserById(string id)
    {
        lock (Gate)
            return Users.FirstOrDefault(u => u.Id == id);
    }

    public SeedUser? FindUserByEmail(string email)
    {
        if (email.Length == 0) return null;
        lock (Gate)
            return Users.FirstOrDefault(u => string.Equals(u.Email, email, StringComparison.OrdinalIgnoreCase));
    }

    public SeedUser? FindUserBySso(string system, string providerUserId)
    {
        if (providerUserId.Length == 0) return null;
        lock (Gate)
            return Users.FirstOrDefault(u => u.Sso.TryGetValue(system, out var id) && id == providerUserId);
    }

    public SeedCategory? FindCategory(string id)
    {
        lock (Gate)
            return Categories.FirstOrDefault(c => c.Id == id);
    }

    public SeedCourse? FindCourse(string id)
    {
        lock (Gate)
            return Courses.FirstOrDefault(c => c.Id == id);
    }

    /// <summary>
    /// Makes every token carry a proof of its user, so that a session outlives a restart of the sandbox, as
    /// a real server's does: the app replays its stored session at its next start.
    /// </summary>
    public void SignSessionsWith(byte[] key)
    {
        lock (Gate)
            _sessionKey = key;
    }

    /// <summary>Starts a session and gives its token (64 hex digits: random, or random and its proof).</summary>
    public string IssueToken(SeedUser user)
    {
        string token;
        lock (Gate)
        {
            token = _sessionKey is null
                ? Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant()
                : SignedToken(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(), user.Username);
            _sessions[token] = user.Username;
        }
        return token;
    }

    /// <summary>The user a session token belongs to, or null for an unknown or ended token.</summary>
    public SeedUser? UserForToken(string token)
    {
        if (token.Length == 0) return null;
        string? username;
        lock (Gate)
        {
            if (!_sessions.TryGetValue(token, out username) && (username = SignedUser(token)) != null)
                _sessions[token] = username;
        }
        return username is null ? null : FindUser(username);
    }

    public bool EndSession(string token)
    {
        lock (Gate)
        {
            var known = _sessions.Remove(token) || SignedUser(token) != null;
            if (_sessionKey != null) _ended.Add(token);
            return known;
        }
    }

    private string SignedToken(string nonce, string username)
    {
        var proof = HMACSHA256.HashData(_sessionKey!, System.Text.Encoding.UTF8.GetBytes(nonce + "\n" + username));
        return nonce + Convert.ToHexString(proof, 0, 16).ToLowerInvariant();
    }

    private string? SignedUser(string token)
    {
        if (_sessionKey is null || token.Length != 64 || _ended.Contains(token)) return null;
        var nonce = token[..32];
        foreach (var user in Users)
            if (CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.ASCII.GetBytes(SignedToken(nonce, user.Username)), System.Text.Encoding.ASCII.GetBytes(token)))
                return user.Username;
        return null;
    }

    public int SessionCount
    {
        get { lock (Gate) return _sessions.Count; }
    }

    /// <summary>The user's progress on a course, created from the course's seeded values on first use.</summary>
    public CourseProgress ProgressOf(SeedUser user, SeedCourse course)
    {
        lock (Gate)
        {
            var key = (user.Username.ToLowerInvariant(), course.Id);
            if (!_progress.TryGetValue(key, out var p))
            {
                p = new CourseProgress
                {
                    Status = course.Status,
                    Favourite = course.Favourite,
                    Requested = course.Requested,
                    CompletionPercentage = course.Status is "6" or "7" ? "100" : "0",
                    // A course seeded as completed was completed before the sandbox started (1 January 2026).
                    CompletedOn = course.Status is "6" or "7" ? "1767225600" : "",
                };
                _progress[key] = p;
            }
            return p;
        }
    }

    /// <summary>Back to the seed files: sessions, codes, progress and switches are dropped.</summary>
    public void Reset()
    {
        var seed = SeedData.Load(_seedFolder);
        lock (Gate)
        {
            Users = seed.Users;
            Categories = seed.Categories;
            Courses = CoursesOf(seed);
            _sessions.Clear();
            _progress.Clear();
            _viewings.Clear();
            LoginCodes.Clear();
            ReactivationCodes.Clear();
            ServerSwitchTarget = null;
        }
        Surveys.Clear();
    }
}
