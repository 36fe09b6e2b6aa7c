using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Loaders of the lists whose owners live in other areas (category lists, search results, the briefing
/// list, notifications). Each owner registers its loader when it starts; a list without a registered
/// loader does not page and its record stays open.
/// </summary>
public static class PagedListLoaders
{
    /// <summary>(content, category id, start index, record's object, page size, loading object).</summary>
    public static Action<SceneObject, string, int, SceneObject, string, SceneObject?>? CategoryPage;

    /// <summary>(category id, start index, content, record's object, loading object).</summary>
    public static Action<string, int, SceneObject?, SceneObject?, SceneObject?>? BriefingPage;

    /// <summary>Start index of the next search-results page.</summary>
    public static Action<int>? SearchPage;

    /// <summary>(start index, count, loading object) for the notification list and the alert list.</summary>
    public static Action<string, string, SceneObject?>? NotificationPage;
    public static Action<string, string, SceneObject?>? AlertPage;

    /// <summary>The scroll views of the search results and the notification list, carrying their records.</summary>
    public static Func<SceneObject?>? NotificationScrollView;

    public static void Reset()
    {
        CategoryPage = null;
        BriefingPage = null;
        SearchPage = null;
        NotificationPage = null;
        AlertPage = null;
        NotificationScrollView = null;
    }
}
