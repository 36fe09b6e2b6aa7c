using System.Text.Json.Nodes;

namespace Sandbox.Data;

public sealed class SeedUser
{
    public string Id { get; set; } = "";
    public string Username { get; set; } = "";
    /// <summary>What kind of account this is, for people reading the seed.</summary>
    public string Kind { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string FirstName { get; set; } = "";
    public string LastName { get; set; } = "";
    public string Email { get; set; } = "";
    public string Phone { get; set; } = "";
    public string CountryCode { get; set; } = "";
    public string Rank { get; set; } = "";
    public string Organization { get; set; } = "";
    public string CrewId { get; set; } = "";
    /// <summary>yyyy-MM-dd, or empty.</summary>
    public string DateOfBirth { get; set; } = "";
    public string UserType { get; set; } = "1";
    public string UserAccessType { get; set; } = "0";
    public bool LearningPathway { get; set; }
    public bool ContentReviewer { get; set; }
    public string UnderReviewCategoryId { get; set; } = "";
    public bool EmailVerified { get; set; } = true;
    public bool PhoneVerified { get; set; } = true;
    public bool CrewIdVerified { get; set; }
    public bool CanAccessQor { get; set; }
    public bool CanAccessPellar { get; set; }
    public bool PendingDeletion { get; set; }
    public bool Deleted { get; set; }
    /// <summary>Signing in on the main address sends this user on to the second address.</summary>
    public bool ServerSwitch { get; set; }
    /// <summary>The next granted sign-in is the user's first access (the welcome briefing); it clears the mark.</summary>
    public bool FirstAccess { get; set; }
    /// <summary>Favourites, unlocks and reassigns of this user are refused with a message (to walk the refusal paths).</summary>
    public bool RefusesRequests { get; set; }
    /// <summary>The first record of every first page of this category comes with unreadable numbers.</summary>
    public string BrokenRecordCategoryId { get; set; } = "";
    /// <summary>Every other further page of this user's notification lists fails with HTTP 500.</summary>
    public bool FailsNotificationPages { get; set; }
    /// <summary>The leaderboard this user is shown has this many rank groups, the seeded ones first (fewer: the first seeded ones); 0 shows the seeded ones.</summary>
    public int LeaderboardRanks { get; set; }
    /// <summary>The playback settings last saved by the app, as the home feed gives them back.</summary>
    public string VideoQuality { get; set; } = "720p";
    public bool StreamWiFi { get; set; } = true;
    public bool NotifyMobileData { get; set; }
    public bool AutoPlay { get; set; } = true;
    /// <summary>Single-sign-on systems linked to the account: system name to the provider's user id.</summary>
    public Dictionary<string, string> Sso { get; set; } = new();
}

public sealed class SeedCategory
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>Thumbnail colour, "#RRGGBB".</summary>
    public string Colour { get; set; } = "#336699";
}

public sealed class SeedCourse
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string CategoryId { get; set; } = "";
    /// <summary>Names of further categories the course is filed under, after its own.</summary>
    public List<string>? AlsoIn { get; set; }
    /// <summary>"1" video, "2" SCORM package, "3" PDF document.</summary>
    public string Type { get; set; } = "1";
    public string Duration { get; set; } = "";
    public string Description { get; set; } = "";
    public string Courtesy { get; set; } = "";
    /// <summary>Status code "0".."7" every user starts with.</summary>
    public string Status { get; set; } = "0";
    public int Points { get; set; }
    public int Views { get; set; }
    public bool Assigned { get; set; }
    public bool Requested { get; set; }
    public bool Favourite { get; set; }
    public bool Recommended { get; set; }
    public bool NewUpload { get; set; }
    public bool Trending { get; set; }
    public bool LearningPathway { get; set; }
    /// <summary>Review state; "under_review" puts the course in the reviewer's row.</summary>
    public string ReviewState { get; set; } = "";
    public bool CertificateApplicable { get; set; }
    public string CertificateName { get; set; } = "";
    public string AccessType { get; set; } = "1";
    public string ExpiryDate { get; set; } = "";
    public string AssignedOn { get; set; } = "";
    public string UploadedOn { get; set; } = "";
    /// <summary>Stream or document addresses relative to the server base ("/media/..."); empty when absent.</summary>
    public string Url { get; set; } = "";
    public string Url720 { get; set; } = "";
    public string Url1080 { get; set; } = "";
    public List<string> SubtitleLanguages { get; set; } = new();
    /// <summary>Subtitle file addresses relative to the server base, one per language.</summary>
    public List<string> SubtitleFiles { get; set; } = new();
    public JsonObject? QuizDetails { get; set; }

    /// <summary>Usefulness answers ("1".."3") given while the sandbox runs; the seed's own count comes on top.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public List<string> Ratings { get; } = new();
}

/// <summary>What one user has done with one course; starts from the course's seeded values.</summary>
public sealed class CourseProgress
{
    public string Status { get; set; } = "0";
    public bool Favourite { get; set; }
    public bool Requested { get; set; }
    public int LastFrame { get; set; }
    public string WatchTime { get; set; } = "";
    public int UserViews { get; set; }
    public string CompletedOn { get; set; } = "";
    public string CompletionPercentage { get; set; } = "0";
    public bool SubtitlesOn { get; set; }
    public string SubtitleLanguage { get; set; } = "";
    public int Reports { get; set; }
    /// <summary>Set when the course was assigned to this user after the seed; empty keeps the course's own.</summary>
    public string ExpiryDate { get; set; } = "";
    public string AssignedOn { get; set; } = "";
    /// <summary>The user's usefulness answer, "" while the course is unrated.</summary>
    public string UsefulRating { get; set; } = "";
}
