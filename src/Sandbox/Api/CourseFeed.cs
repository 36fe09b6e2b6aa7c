/*
 * Decides which courses belong to a home row by testing every course in the state against the
 * learner's progress, the course's flags and the learner's settings. ForTag turns a page tag, in
 * any letter case, into the bucket and recommended pair that Courses takes, and gives null for an
 * unknown tag. IsCompleted is also the test that alerts, ratings and unassigning rely on.
 */
using Sandbox.Data;

namespace Sandbox.Api;

/// <summary>Which of the library's courses fall into each home row for one user.</summary>
public static class CourseFeed
{
    public const string Assigned = "AssignedVideos";
    public const string Requested = "RequestedVideos";
    public const string Favourites = "FavoriteVideos";
    public const string UnderReview = "UnderReview";
    public const string LearningPathway = "LearningPathway";
    public const string NewUploads = "NewUploads";
    public const string Trending = "TrendingVideos";

    public static readonly string[] EnrolledBuckets = [Assigned, Requested, Favourites, UnderReview, LearningPathway];
    public static readonly string[] SuggestedBuckets = [NewUploads, Trending];

    /// <summary>
    /// The page tag the app sends to the bucket name its answer uses. Recommended courses come under the
    /// favourites name: the favourites row shows them.
    /// </summary>
    public static (string Bucket, bool Recommended)? ForTag(string tag) => tag.ToLowerInvariant() switch
    {
        "assigned" => (Assigned, false),
        "requested" => (Requested, false),
        "favourites" => (Favourites, false),
        "recommended" => (Favourites, true),
        "underreview" => (UnderReview, false),
        "learningpathway" => (LearningPathway, false),
        "newuploads" => (NewUploads, false),
        "trending" => (Trending, false),
        _ => null,
    };

    /// <summary>
    /// The list is built inside the lock and keeps the order of state.Courses. An unknown bucket
    /// gives an empty list unless recommended is set.
    /// </summary>
    public static List<SeedCourse> Courses(SandboxState state, SeedUser user, string bucket, bool recommended = false)
    {
        lock (state.Gate)
        {
            return state.Courses.Where(c => Belongs(state.ProgressOf(user, c), c, user, bucket, recommended)).ToList();
        }
    }

    /// <summary>
    /// The recommended flag overrides the bucket, since recommended courses travel under the
    /// favourites name. UnderReview and LearningPathway need both a learner setting and a matching
    /// course.
    /// </summary>
    private static bool Belongs(CourseProgress p, SeedCourse c, SeedUser user, string bucket, bool recommended) =>
        recommended
            ? c.Recommended
            : bucket switch
            {
                Assigned => c.Assigned,
                Requested => p.Requested,
                Favourites => p.Favourite,
                UnderReview => user.ContentReviewer && c.ReviewState == "under_review",
                LearningPathway => user.LearningPathway && c.LearningPathway,
                NewUploads => c.NewUpload,
                Trending => c.Trending,
                _ => false,
            };

    public static bool IsCompleted(CourseProgress p) => p.Status is "6" or "7";

    /// <summary>
    /// Every completed course is also viewed. Status 3 or 5 counts as viewed without being
    /// completed, even with UserViews at 0.
    /// </summary>
    public static bool IsViewed(CourseProgress p) => p.UserViews > 0 || p.Status is "3" or "5" or "6" or "7";
}
