/*
 * Fills and opens the popup that lists a course's categories, and pauses a playing course-page
 * video meanwhile. EnableOtherCategoriespopupPanel takes the parsed category array from a tile's
 * category button, and ResumeAfterOtherCategories restarts playback. They share
 * _otherCategoriesPaused, so a video that was already paused stays paused.
 */
using Brelmont.Engine.Scene;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The popup listing every category a course is filed under.</summary>
public partial class VideoAppStartScript
{
    /// <summary>Above this many names the popup uses its scrolling list.</summary>
    private const int ShortListLimit = 5;

    public SceneObject? CategoryNamePrefab;

    /// <summary>True while the popup holds a course-page video it paused.</summary>
    private bool _otherCategoriesPaused;

    public void EnableOtherCategoriespopupPanel(JNode array)
    {
        CategoryNamePrefab ??= SceneRoot.GetComponentInChildren<ShellTemplates>(true)?.CategoryNamePrefab;
        var pv = playvideo.Instance;
        if (IsOpen(ShellPanel("VideoDescriptionPanel")) && pv != null
            && (pv.videoPlayer.isPlaying || Services.StreamPlayer?.IsPlaying == true))
        {
            pv.videoPlayer.Pause();
            Services.StreamPlayer?.Pause();
            _otherCategoriesPaused = true;
        }
        var popup = OtherCategoryNamepopup ?? throw new InvalidOperationException("no other-categories popup");
        StartAnimationPanel(popup, "Show", 0);
        var shortList = popup.Child("Card/ShortList");
        var longList = popup.Child("Card/LongList");
        // Five names still fit the short list and six use the scrolling one. Only the chosen list
        // is emptied and filled; the other is just hidden.
        var useShort = array.Count <= ShortListLimit;
        var list = useShort ? shortList.Child("List") : longList.Child("Scroll/Viewport/Content");
        ClearList(list);
        shortList.SetActive(useShort);
        longList.SetActive(!useShort);
        var prefab = CategoryNamePrefab ?? throw new InvalidOperationException("no category name template");
        for (int i = 0; i < array.Count; i++)
        {
            var row = SceneObject.Instantiate(prefab, list);
            row.Rect.LocalScale = System.Numerics.Vector2.One;
            // The JSON text of a string carries its quotes and escapes, so both are stripped
            // before the name is normalised.
            SetTextOf(row.GetChild(1), Videodata.NormalizeString(array[i].ToJsonText().Replace("\"", "").Replace("\\", "")));
        }
    }

    /// <summary>Plays on a course-page video that the popup paused.</summary>
    private void ResumeAfterOtherCategories()
    {
        // The flag drops before the page check, so a page closed meanwhile is not played by a
        // later call.
        if (!_otherCategoriesPaused) return;
        _otherCategoriesPaused = false;
        if (!IsOpen(ShellPanel("VideoDescriptionPanel"))) return;
        playvideo.Instance?.videoPlayer.Play();
        Services.StreamPlayer?.Play();
    }
}
