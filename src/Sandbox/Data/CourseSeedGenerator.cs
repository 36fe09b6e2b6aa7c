/*
 * Produces course records by arithmetic on their index, with no randomness or clock, so the same
 * categories give the same library. Generate makes the standard library and GenerateAtScale one of
 * a chosen size; both get each course from Build. Generate then adds further categories to two
 * courses, while GenerateAtScale overwrites the flags and dates that decide which rows a course
 * appears in. ToJson turns a finished list into file text.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sandbox.Data;

/// <summary>
/// Builds the course library from the categories by fixed rules, so that seed/courses.json can be rewritten at
/// any time and comes out the same. Every category gets twelve courses that spread over all status codes, all
/// three kinds, with and without quiz, certificate and the higher stream qualities.
/// </summary>
public static class CourseSeedGenerator
{
    public const int CoursesPerCategory = 12;

    /// <summary>
    /// There are as many topics as courses per category, so Generate repeats no topic within a
    /// category. GenerateAtScale starts the topics again after twelve rounds through the
    /// categories.
    /// </summary>
    private static readonly string[] Topics =
    [
        "Introduction", "Core Principles", "Routine Checks", "Emergency Response", "Common Hazards", "Equipment Care",
        "Procedures in Port", "Heavy Weather", "Record Keeping", "Case Study", "Refresher", "Assessment Practice",
    ];

    public static List<SeedCourse> Generate(IReadOnlyList<SeedCategory> categories)
    {
        var courses = new List<SeedCourse>();
        var total = categories.Count * CoursesPerCategory;
        for (var i = 0; i < total; i++)
        {
            // Courses go round the categories in turn: with nine categories, index 10 is category
            // 1 at position 1.
            var category = categories[i % categories.Count];
            var n = i / categories.Count; // position of the course inside its category, 0..11
            courses.Add(Build(i, n, category));
        }
        // Two courses filed under further categories: a short list and one that needs scrolling.
        courses[1].AlsoIn = [categories[3].Name, categories[8].Name];
        // Neither list names the course's own category, which is index 1 for the first course and
        // 2 for this one. Index 8 means that Generate needs at least nine categories; fewer make
        // it throw.
        courses[2].AlsoIn = [categories[0].Name, categories[3].Name, categories[4].Name, categories[5].Name, categories[7].Name, categories[8].Name];
        return courses;
    }

    /// <summary>
    /// A library of any size from the same rules: of every ten courses the first <paramref name="enrolledTenths"/>
    /// fall in the user's own rows (assigned, requested and favourites, 4:2:1), the others alternate between new
    /// uploads and trending. Nothing is under review, on a learning pathway or filed under a second category.
    /// </summary>
    public static List<SeedCourse> GenerateAtScale(IReadOnlyList<SeedCategory> categories, int count, int enrolledTenths)
    {
        // A count of 0 gives an empty library, and enrolledTenths may be anything from 0 (no own
        // rows) to 10 (only own rows).
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegative(enrolledTenths);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(enrolledTenths, 10);
        var courses = new List<SeedCourse>(count);
        for (var i = 0; i < count; i++)
        {
            // Division comes before the remainder, so the position wraps back to 0..11 however
            // large the library is. With five categories, index 63 is round 12 and gets position
            // 0.
            var course = Build(i, i / categories.Count % CoursesPerCategory, categories[i % categories.Count]);
            var slot = i % 10;
            // Spreads the enrolled slots over 0..6, where 0 to 3 mean assigned, 4 and 5 requested,
            // and 6 favourite. Seven tenths give exactly 4:2:1; ten tenths give 6:3:1 through
            // integer division, and three give 2:1:0. The comparison comes first, so
            // enrolledTenths 0 never divides by zero.
            var own = slot < enrolledTenths ? slot * 7 / enrolledTenths : -1;
            course.Assigned = own is >= 0 and < 4;
            course.Requested = own is 4 or 5;
            course.Favourite = own == 6;
            // Numbers the courses outside the own rows across blocks of ten, so the alternation
            // does not restart in each block. With seven tenths, indexes 7, 8, 9 and 17 get 0, 1,
            // 2 and 3: new, trending, new, trending. For own rows the number means nothing, and
            // the test on own keeps it out.
            var suggestedOrdinal = i / 10 * (10 - enrolledTenths) + slot - enrolledTenths;
            course.NewUpload = own < 0 && suggestedOrdinal % 2 == 0;
            course.Trending = own < 0 && !course.NewUpload;
            course.Recommended = false;
            course.LearningPathway = false;
            course.ReviewState = "published";
            // Build treats status "0" as locked and never assigns such a course. Assigned was just
            // overwritten here, so the status is moved to "1" to keep that rule.
            if (course.Assigned && course.Status == "0") course.Status = "1";
            // Both dates are set again because Build filled them from its own choice of assigned
            // courses. Days stay at 28 or below, so each date exists in any month.
            course.ExpiryDate = course.Assigned ? $"2027-{1 + i % 12:00}-28" : "";
            course.AssignedOn = course.Assigned ? $"2026-{1 + i % 11:00}-{1 + i % 27:00} 09:30:00" : "";
            courses.Add(course);
        }
        return courses;
    }

    public static string ToJson(IReadOnlyList<SeedCourse> courses) =>
        JsonSerializer.Serialize(courses, SeedData.FileOptions) + "\n";

    /// <summary>
    /// The overall index i drives the id and the values that vary across the library; the position
    /// n drives type, topic, streams, quiz and certificate, so these fall alike in each category.
    /// </summary>
    private static SeedCourse Build(int i, int n, SeedCategory category)
    {
        var id = (2001 + i).ToString(CultureInfo.InvariantCulture);
        // Of twelve positions, 4 and 10 become type 2, 5 and 11 type 3, and the other eight type
        // 1.
        var type = (n % 6) switch { 4 => "2", 5 => "3", _ => "1" };
        var status = ((n * 3 + i) % 8).ToString(CultureInfo.InvariantCulture);
        var locked = status == "0";
        // A course that is not locked is assigned at three positions out of four and requested at
        // the fourth. A locked one is never assigned, and is requested only at even positions.
        var assigned = !locked && n % 4 != 3;
        var topic = Topics[n % Topics.Length];
        var name = $"{category.Name}: {topic}";
        // The remainder applies to i * 7, so minutes run from 3 to 19. Index 5 gives 4 minutes and
        // 5 seconds, written "04:05".
        var minutes = 3 + i * 7 % 17;
        var seconds = i * 13 % 60;

        var course = new SeedCourse
        {
            Id = id,
            Name = name,
            CategoryId = category.Id,
            Type = type,
            Duration = $"{minutes:00}:{seconds:00}",
            Description = $"{topic} for {category.Name.ToLowerInvariant()} on board: checks, records &amp; drills that every watch should know.",
            Courtesy = i % 3 == 0 ? "Courtesy of the fleet training centre" : "",
            Status = status,
            Points = 10 + i % 4 * 5,
            Views = 20 + i * 37 % 500,
            Assigned = assigned,
            Requested = locked ? n % 2 == 0 : !assigned,
            Favourite = i % 5 == 0,
            Recommended = i % 7 == 3,
            NewUpload = i % 4 == 1,
            Trending = i % 4 == 2,
            LearningPathway = !locked && i % 6 == 1,
            ReviewState = i % 10 == 7 ? "under_review" : "published",
            CertificateApplicable = n % 3 == 0,
            CertificateName = n % 3 == 0 ? $"certificate_{id}" : "",
            AccessType = n % 5 == 2 ? "2" : "1",
            ExpiryDate = assigned ? $"2027-{1 + i % 12:00}-28" : "",
            AssignedOn = assigned ? $"2026-{1 + i % 11:00}-{1 + i % 27:00} 09:30:00" : "",
            UploadedOn = $"2026-{1 + i % 12:00}-{1 + i * 3 % 27:00}",
        };

        switch (type)
        {
            case "1":
                course.Url = "/media/video/sample/360p/index.m3u8";
                // An empty address marks a missing quality. Position 3 lacks only 1080p, position
                // 9 lacks both higher qualities.
                course.Url720 = n % 5 == 4 ? "" : "/media/video/sample/720p/index.m3u8";
                course.Url1080 = n % 5 is 3 or 4 ? "" : "/media/video/sample/1080p/index.m3u8";
                if (n % 2 == 0)
                {
                    // The two lists run in parallel: each file belongs to the language at the same
                    // index.
                    course.SubtitleLanguages = ["English", "Hindi"];
                    course.SubtitleFiles = ["/media/subtitles/English_sample.csv", "/media/subtitles/Hindi_sample.csv"];
                }
                break;
            case "2":
                course.Url = "/media/scorm/package/index.html";
                break;
            default:
                course.Url = "/media/pdf/sample.pdf";
                break;
        }

        // Positions 1, 4, 7 and 10 pass the remainder test, but 4 and 10 are type 2, so only 1 and
        // 7 carry a quiz. Certificates sit at multiples of three, so no course has both.
        if (type != "2" && n % 3 == 1)
            course.QuizDetails = Quiz(id, name);
        return course;
    }

    /// <summary>
    /// The totals are written by hand and must follow the questions: two choices at 10 marks make
    /// the maximum of 20, and the descriptive one adds 0. One right choice reaches the pass mark of
    /// 10. Question ids append a digit to the course id, as in "20101" for course 2010.
    /// </summary>
    private static JsonObject Quiz(string courseId, string courseName) => new()
    {
        ["id"] = "q" + courseId,
        ["name"] = courseName + " quiz",
        ["quizimgurl"] = "",
        ["totalquestions"] = "3",
        ["maxpoints"] = "20",
        ["totaltime"] = "5",
        ["gradeTopass"] = "10",
        ["questions"] = new JsonArray
        {
            Choice(courseId + "1", "Who keeps the record of the check?", "The officer of the watch",
                ["The officer of the watch", "The pilot", "The agent", "Nobody"]),
            Choice(courseId + "2", "When is the check repeated?", "At every watch",
                ["Once a voyage", "At every watch", "Only in port", "Never"]),
            new JsonObject
            {
                ["id"] = courseId + "3",
                ["question"] = "Describe the first step you take.",
                ["is_descriptive"] = "true",
                ["Content"] = new JsonArray { Content("Describe the first step you take.") },
                ["markes"] = "0",
                ["feedback"] = "Thank you, your answer is recorded.",
            },
        },
    };

    /// <summary>
    /// The answer is stored as the option's full text, not its letter, so correct must repeat one
    /// of the options exactly. Four options are required; a shorter array throws.
    /// </summary>
    private static JsonObject Choice(string id, string text, string correct, string[] options) => new()
    {
        ["id"] = id,
        ["question"] = text,
        ["Content"] = new JsonArray { Content(text) },
        ["options"] = new JsonObject { ["A"] = options[0], ["B"] = options[1], ["C"] = options[2], ["D"] = options[3] },
        ["correct_option"] = correct,
        ["markes"] = "10",
        ["feedback"] = "The right answer is: " + correct,
    };

    private static JsonObject Content(string text) => new() { ["text"] = text, ["url"] = "", ["type"] = "2" };
}
