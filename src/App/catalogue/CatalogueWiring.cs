using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Hands the main screen controller the category tile templates and gives the paged list view and the
/// end of viewing the catalogue's loaders and rating popup.
/// </summary>
public sealed class CatalogueWiring : Behaviour
{
    public SceneObject? CategoryGridTile;
    public SceneObject? CategoryListTile;

    protected override void Awake()
    {
        var vsc = VideoAppStartScript.Instance;
        if (vsc == null) return;
        vsc.CategoryPanelPrefab ??= CategoryGridTile;
        vsc.CategoryVerticalPrefab ??= CategoryListTile;
        vsc.OpenUsefulnessPopupHook = vsc.OpenUsefulnessAfterCongrats;
        PagedListLoaders.CategoryPage = (content, category, index, holder, count, loading) =>
            Videodata.Instance?.GetCategoryPagingScrollViewData(content, category, index, holder, count, loading);
        PagedListLoaders.BriefingPage = (category, index, content, holder, loading) =>
            Videodata.Instance?.GetBriefingAssignedData(category, index, content, holder, loading);
        PutListsUnderTheCoursePage(vsc);
    }

    // A course opened from a list opens over it: the list screens draw before the course page.
    private static void PutListsUnderTheCoursePage(VideoAppStartScript vsc)
    {
        var page = vsc.ShellPanel("VideoPlayerPanel");
        if (page?.Parent is not { } root) return;
        foreach (var list in new[] { vsc.VideoListPanel, vsc.breifingPanel })
            if (list != null && ReferenceEquals(list.Parent, root) && list.SiblingIndex > page.SiblingIndex)
                list.SetParent(root, page.SiblingIndex);
    }
}
