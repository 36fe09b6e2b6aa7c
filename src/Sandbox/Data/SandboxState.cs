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
    private readonly Dictionary<(string User, string Course), CourseProgress> _progress = new();

    public SandboxState(string seedFolder)
    {
        _seedFolder = seedFolder;
        var seed = SeedData.Load(seedFolder);
        Users = seed.Users;
        Categories = seed.Categories;
        Courses = seed.Courses;
    }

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

    /// <summary>Starts a session and gives its token (random, 64 hex digits).</summary>
    public string IssueToken(SeedUser user)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        lock (Gate)
            _sessions[token] = user.Username;
        return token;
    }

    /// <summary>The user a session token belongs to, or null for an unknown token.</summary>
    public SeedUser? UserForToken(string token)
    {
        if (token.Length == 0) return null;
        string? username;
        lock (Gate)
            _sessions.TryGetValue(token, out username);
        return username is null ? null : FindUser(username);
    }

    public bool EndSession(string token)
    {
        lock (Gate)
            return _sessions.Remove(token);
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
            Courses = seed.Courses;
            _sessions.Clear();
            _progress.Clear();
            LoginCodes.Clear();
            ReactivationCodes.Clear();
            ServerSwitchTarget = null;
        }
    }
}
