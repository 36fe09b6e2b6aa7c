/*
 * Turns one course and one user's progress on it into the JSON record that course lists carry.
 * Build is the entry point: the caller looks up the course, its progress and its category, and
 * Build only reads them, so a caller that shares them with other requests holds the state's lock
 * around the call. Values of the user's progress win over the course's own where both exist.
 * CategoryNames supplies the one field that joins two sources.
 */
using System.Text.Json.Nodes;
using Sandbox.Crypto;
using Sandbox.Data;

namespace Sandbox.Api;

/// <summary>One course as every course list of the service sends it, seen by one user.</summary>
public static class CourseRecords
{
    /// <summary>
    /// The first entry is the main category's name, or an empty string when the category was not
    /// found, so the array has at least one entry. The names in AlsoIn follow in their own order,
    /// and a null AlsoIn adds nothing.
    /// </summary>
    private static JsonArray CategoryNames(SeedCategory? category, SeedCourse course)
    {
        var names = new JsonArray { category?.Name ?? "" };
        foreach (var name in course.AlsoIn ?? []) names.Add(name);
        return names;
    }

    public static JsonObject Build(SeedCourse course, CourseProgress progress, SeedCategory? category, string baseUrl, FieldCipher cipher)
    {
        // An empty relative path stays empty instead of becoming an encrypted bare base address,
        // so a missing video quality can still be told from a present one.
        string Link(string relative) => relative.Length == 0 ? "" : cipher.Encrypt(baseUrl + relative);
        static string Flag(bool value) => value ? "true" : "false";
        var hasSubtitles = course.SubtitleLanguages.Count > 0;

        // Most flags and counts go out as text, so 120 course views and 3 by the user give "123".
        // Expiry and assignment dates fall back to the course's when the progress holds none. The
        // keys are part of the answer's format, so their spelling has to stay as it is. Only the
        // three video links pass through Link; the subtitle addresses are plain.
        var record = new JsonObject
        {
            ["id"] = course.Id,
            ["name"] = course.Name,
            ["category"] = CategoryNames(category, course),
            ["category_id"] = course.CategoryId,
            ["duration"] = course.Duration,
            ["url"] = Link(course.Url),
            ["url720"] = Link(course.Url720),
            ["url1080"] = Link(course.Url1080),
            ["thumbnail"] = ThumbnailEndpoint.UrlFor(baseUrl, course.Id),
            ["views"] = (course.Views + progress.UserViews).ToString(),
            ["video_expirydate"] = progress.ExpiryDate.Length > 0 ? progress.ExpiryDate : course.ExpiryDate,
            ["has_quiz"] = Flag(course.QuizDetails is not null),
            ["is_favourite"] = Flag(progress.Favourite),
            ["is_recommended"] = Flag(course.Recommended),
            ["is_assigned"] = Flag(course.Assigned),
            ["is_requested"] = Flag(progress.Requested),
            ["is_newupload"] = Flag(course.NewUpload),
            ["is_treding"] = Flag(course.Trending),
            ["videoStatus"] = progress.Status,
            ["uploadon"] = course.UploadedOn,
            ["discription"] = course.Description,
            ["videopoints"] = course.Points.ToString(),
            ["VideoLastFrame"] = progress.LastFrame.ToString(),
            ["assignedOn"] = progress.AssignedOn.Length > 0 ? progress.AssignedOn : course.AssignedOn,
            ["is_already_give_feedback"] = Flag(progress.UsefulRating.Length > 0),
            ["usefullper"] = CatalogueEndpoints.UsefulPercentage(course),
            ["totalfeedbackusers"] = CatalogueEndpoints.Opinions(course).ToString(),
            ["Type"] = course.Type,
            ["completionPercentage"] = progress.CompletionPercentage,
            ["videowatchtime"] = progress.WatchTime,
            ["subtitlespresent"] = Flag(hasSubtitles),
            ["issubtitlesOn"] = Flag(hasSubtitles && progress.SubtitlesOn),
            ["subtitlescurrentselectedlanguage"] = progress.SubtitleLanguage.Length > 0 ? progress.SubtitleLanguage : "Off",
            ["subtitleslanguage"] = new JsonArray(course.SubtitleLanguages.Select(l => (JsonNode?)JsonValue.Create(l)).ToArray()),
            ["subtitleslanguageurlsCSV"] = new JsonArray(course.SubtitleFiles.Select(f => (JsonNode?)JsonValue.Create(baseUrl + f)).ToArray()),
            ["is_certificate_applicable"] = course.CertificateApplicable ? "1" : "0",
            ["courtesy"] = course.Courtesy,
            ["certificate_name"] = course.CertificateName,
            ["course_access_type"] = course.AccessType,
            ["is_LearningPathway"] = Flag(course.LearningPathway),
            ["completedOn"] = progress.CompletedOn,
            ["userViews"] = progress.UserViews.ToString(),
            ["state"] = course.ReviewState,
        };
        // The key is left out altogether for a course without a quiz, in step with has_quiz being
        // "false".
        if (course.QuizDetails is not null)
            record["quizDetails"] = QuizSeed.ForRecord(course.QuizDetails, baseUrl);
        return record;
    }
}
