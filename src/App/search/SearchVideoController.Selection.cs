/*
 * Keeps the search selection in step with the tiles, chips, counts and text boxes that show it.
 * Tile taps and typed words write entries into SelectedFilters and SelectedChildFilters;
 * RecountParent then derives the parent's count, and SetTotalCountAndEnableShowResultButton
 * refreshes the total, badge and button, so map changes come before both. Typed words are also
 * remembered as text, from which their parent can be rebuilt when it reopens. The result page gets
 * chips built from the same maps, and removing a chip drops the entry and searches again.
 */
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The selection the next search sends: catalogue children and typed words, their counts, the filter
/// panel's ticks and labels, and the filter chips of the result page. Counts are read from the selection
/// maps after every change, so a repeated word or a chip removed twice cannot make them drift.
/// </summary>
public sealed partial class SearchVideoController
{
    public static readonly Color32 ShowResultDisabled = new(178, 178, 178, 255);

    /// <summary>The accent the show-results button takes while it can be pressed.</summary>
    private static Color32 Accent => ModifyUIScript.Instance is { } theme && theme.themeColorCode.A > 0
        ? theme.themeColorCode
        : ShellSprites.Accent;

    // ---- opening a parent ----

    public void setSearchChildFilters(string ParentFilterName) => Guard(() =>
    {
        // Both modes off means a catalogue parent is open: the box then filters the listed
        // children instead of supplying words to the selection.
        CourseTitleBaseSearch = false;
        CourseKeywordBaseSearch = false;
        SetBoxText(SearchCourseTitleInputBox, "");
        SelectedParentFilter = ParentFilterName;
        SetParentFilterBackgroundAndText(ParentFilterName);
        ChildFilterId_List.Clear();
        ChildFilterName_List.Clear();
        ClearList(ChildFilterContent);

        // The parent's name is the key of its child array. With
        // {"adv_filter_options":{"Level":[{"id":"7","name":"Basic"}]}}, opening Level gives one
        // tile named 7, whose label comes from Basic.
        var children = JsonNodeReader.Parse(Videodata.BOMParsingData(SearchFiltersResponse))["adv_filter_options"][ParentFilterName];
        for (var k = 0; k < children.Count; k++)
        {
            var id = children[k]["id"].Value;
            // The reader unescapes slashes; the name rule works on the escaped form, as for category names.
            var name = Videodata.CategoryName(children[k]["name"].Value);
            ChildFilterId_List.Add(id);
            ChildFilterName_List.Add(name);
            var tile = NewChildTile(id, name);
            // IndexOf finds the first position of the id, so with ids 7, 9, 7 the third tile gets
            // j = 0 and selects with the first entry's name.
            var j = ChildFilterId_List.IndexOf(id);
            var parent = ParentFilterName;
            tile?.GetComponent<Button>()?.OnClick.AddListener(() => SelectChildFilter(ChildFilterId_List[j], parent, ChildFilterName_List[j]));
        }

        // Last, because it ticks tiles by walking ChildFilterId_List and the live children; before
        // the loop it would find neither, and earlier choices would appear unticked.
        SetPreviousSelectedData(ParentFilterName);
    });

    /// <summary>
    /// Toggles one child. The id is both map key and tile name, ParentFilter is the value that
    /// counting matches on, and ChildFilterName is the text later shown on the chip.
    /// </summary>
    public void SelectChildFilter(string id, string ParentFilter, string ChildFilterName) => Guard(() =>
    {
        var tile = FindLiveChild(ChildFilterContent, id);
        // The tick on the tile, not the map, decides the direction, so code that changes the
        // selection must also change the mark. Without a live tile the call selects.
        var selected = tile != null && tile.ChildCount > 1 && tile.GetChild(1).ActiveSelf;
        var parentTile = FindLiveChild(ParentFilterContent, ParentFilter);
        if (selected)
        {
            SelectedFilters.Remove(id);
            SelectedChildFilters.Remove(id);
            // Counted after the removal: with two children selected, dropping one gives 1 and the
            // parent keeps a count label; dropping the other gives 0 and the bare name returns.
            var n = RecountParent(ParentFilter);
            if (parentTile != null && n > 0) MarkCounted(parentTile, ParentFilter, n);
            else if (parentTile != null && n == 0)
            {
                SetLabel(parentTile, ParentFilter);
                SetLabelColour(parentTile, PlainLabel);
                ClearMark(parentTile)?.SetActive(false);
            }
            if (tile != null) MarkChild(tile, false);
        }
        else
        {
            SelectedFilters[id] = ParentFilter;
            SelectedChildFilters[id] = ChildFilterName;
            var n = RecountParent(ParentFilter);
            if (parentTile != null && n > 0) MarkCounted(parentTile, ParentFilter, n);
            if (tile != null) MarkChild(tile, true);
        }
        SetTotalCountAndEnableShowResultButton();
    });

    /// <summary>
    /// Callers change SelectedFilters first, as TotalCount is read from it. With three entries the
    /// badge and total read 3 and the button can be pressed; with none the badge hides and the
    /// total reads 0.
    /// </summary>
    public void SetTotalCountAndEnableShowResultButton()
    {
        var any = TotalCount > 0;
        FiltersApplied = any;
        FilterBadgeIcon?.SetActive(any);
        if (any && FilterBadgeIcon is { ChildCount: > 0 } badge) SetText(badge.GetChild(0), Count(TotalCount));
        SetText(TotalCountText, Count(TotalCount));
        if (ShowresultButton == null) return;
        if (ShowresultButton.GetComponent<Button>() is { } button) button.Interactable = any;
        if (ShowresultButton.GetComponent<Image>() is { } image) image.Color = any ? Accent : ShowResultDisabled;
    }

    public void SelectCourseTitleFilter(string ParentFilterName) => OpenTypedWordParent(ParentFilterName, title: true);

    public void SelectKeyWordFilter(string ParentFilterName) => OpenTypedWordParent(ParentFilterName, title: false);

    /// <summary>
    /// Opens a parent whose children are typed words. Exactly one mode flag ends up set, and it
    /// picks which remembered text refills the box and tiles.
    /// </summary>
    private void OpenTypedWordParent(string parent, bool title) => Guard(() =>
    {
        SelectedParentFilter = parent;
        CourseTitleBaseSearch = title;
        CourseKeywordBaseSearch = !title;
        SetParentFilterBackgroundAndText(parent);
        SetPreviousSelectedData(parent);
        ChildFilterId_List.Clear();
        ChildFilterName_List.Clear();
        ClearList(ChildFilterContent);
        SetBoxText(SearchCourseTitleInputBox, "");
        // With nothing counted for this parent the box stays empty, even if remembered text
        // exists.
        if (!FiltersCount.ContainsKey(parent) || SearchFilterRules.CountOf(FiltersCount, parent) <= 0) return;
        var remembered = title ? PreviousSelectedText : PreviousKeywordText;
        SetBoxText(SearchCourseTitleInputBox, remembered);
        if (remembered == "") return;
        // TakeWords joined the words with a space, so splitting on one gives them back: "red blue"
        // rebuilds the tiles red and blue. A word missing from the map is selected again.
        foreach (var word in remembered.Split(' '))
        {
            ChildFilterId_List.Add(word);
            ChildFilterName_List.Add(word);
            if (!SelectedFilters.ContainsKey(word))
            {
                SelectedFilters[word] = SelectedParentFilter;
                SelectedChildFilters[word] = word;
            }
            SetCourseTitleChildFilterData(SelectedParentFilter, word);
        }
    });

    /// <summary>
    /// A typed word serves as both id and label. Its tile starts ticked because callers have made
    /// sure the word is in the selection.
    /// </summary>
    public void SetCourseTitleChildFilterData(string ParentFilterName, string childFilterName)
    {
        SetParentFilterBackgroundAndText(ParentFilterName);
        if (NewChildTile(childFilterName, childFilterName) is { } tile) MarkChild(tile, true);
    }

    public void SetKeyWordChildFilterData(string ParentFilterName, string childFilterName) =>
        SetCourseTitleChildFilterData(ParentFilterName, childFilterName);

    // ---- taking typed words ----

    /// <summary>The filter panel's box: course-title words or keywords, by the open mode.</summary>
    public void CreateCoureTitleFilterData() => Guard(() =>
    {
        var text = SearchCourseTitleInputBox?.Text ?? "";
        if (CourseTitleBaseSearch && SearchFilterRules.HasWords(text))
            TakeWords(text, SearchCourseTitleInputBox, title: true, clearTiles: true);
        else if (CourseKeywordBaseSearch && SearchFilterRules.HasWords(text))
            TakeWords(text, SearchCourseTitleInputBox, title: false, clearTiles: true);
        SetTotalCountAndEnableShowResultButton();
    });

    /// <summary>The search screen's box: its words are keywords.</summary>
    public void CreateKeywordFilterData() => Guard(() =>
    {
        // The words are filed under whatever SelectedParentFilter holds, so it has to be Keyword
        // by now; OnEnterKeyword and DisableSearchFilterPanel set it.
        var text = SearchInputBox?.Text ?? "";
        if (SearchFilterRules.HasWords(text)) TakeWords(text, SearchInputBox, title: false, clearTiles: true);
        SetTotalCountAndEnableShowResultButton();
    });

    /// <summary>The search screen's box files its words under "Keyword".</summary>
    public void OnEnterKeyword() => SelectedParentFilter = SearchFilterRules.Keyword;

    /// <summary>
    /// Replaces the parent's earlier typed words with those in text. SelectedParentFilter must
    /// already name the parent that title stands for, because clearing and filing both use that
    /// field.
    /// </summary>
    private void TakeWords(string text, InputField? box, bool title, bool clearTiles)
    {
        var words = SearchFilterRules.Words(text);
        var joined = string.Join(" ", words);
        if (clearTiles) ClearList(ChildFilterContent);
        // Drops the previous entry: after "red blue", typing "green" leaves green and a count of
        // 1. ClearFilter may also empty the box and the remembered text, so both are written after
        // this line.
        if ((title ? PreviousSelectedText : PreviousKeywordText) != "") ClearFilter(SelectedParentFilter);
        SetBoxText(box, joined);
        if (title) PreviousSelectedText = joined;
        else PreviousKeywordText = joined;

        foreach (var word in words)
        {
            ChildFilterId_List.Add(word);
            ChildFilterName_List.Add(word);
            // The word is the map key, so one that is already selected keeps its present parent
            // and adds nothing to the count.
            if (!SelectedFilters.ContainsKey(word))
            {
                SelectedFilters[word] = SelectedParentFilter;
                SelectedChildFilters[word] = word;
            }
            if (title) SetCourseTitleChildFilterData(SelectedParentFilter, word);
            else SetKeyWordChildFilterData(SelectedParentFilter, word);
        }
        var n = RecountParent(SelectedParentFilter);
        if (n > 0 && FindLiveChild(ParentFilterContent, SelectedParentFilter) is { } parentTile)
            MarkCounted(parentTile, SelectedParentFilter, n);
    }

    // ---- find in list ----

    public void SearchDataWithinChildFilters()
    {
        if (CourseTitleBaseSearch || CourseKeywordBaseSearch) return;
        SearchChildFilterData(SearchCourseTitleInputBox?.Text ?? "");
    }

    public void SearchChildFilterData(string searchdata) => Guard(() =>
    {
        // Tiles are hidden, not destroyed, so the selection is untouched and the next search can
        // show them again. Empty text is contained in every label and brings all tiles back.
        foreach (var tile in LiveChildren(ChildFilterContent))
        {
            var label = LabelOf(tile)?.Content ?? "";
            tile.SetActive(label.Contains(searchdata, StringComparison.OrdinalIgnoreCase));
        }
    });

    // ---- clearing ----

    public void ClearFilter(string ParentFilterName) => Guard(() =>
    {
        TempList.Clear();
        foreach (var tile in LiveChildren(ParentFilterContent))
        {
            if (tile.Name == ParentFilterName)
            {
                SetLabel(tile, ParentFilterName);
                SetLabelColour(tile, SelectedLabel);
                ClearMark(tile)?.SetActive(false);
            }
            else SetLabelColour(tile, PlainLabel);
        }
        // Keys are copied out first so the map is not changed while it is being read.
        TempList.AddRange(SelectedFilters.Where(p => p.Value == ParentFilterName).Select(p => p.Key));
        foreach (var key in TempList)
        {
            SelectedFilters.Remove(key);
            SelectedChildFilters.Remove(key);
        }
        // A parent that was never counted gets no entry here, so cleared stays false below and its
        // box and remembered text are left alone.
        if (FiltersCount.ContainsKey(ParentFilterName)) RecountParent(ParentFilterName);
        SetTotalCountAndEnableShowResultButton();
        // RecountParent writes 0 instead of dropping the key, and that text is what shows the
        // parent as emptied.
        var cleared = FiltersCount.TryGetValue(ParentFilterName, out var left) && left == "0";
        if (ParentFilterName == SearchFilterRules.CourseTitle && cleared)
        {
            SetBoxText(SearchCourseTitleInputBox, "");
            PreviousSelectedText = "";
        }
        else if (ParentFilterName == SearchFilterRules.Keyword && cleared)
        {
            SetBoxText(SearchInputBox, "");
            PreviousKeywordText = "";
        }
        // The child area holds the open parent's children, so they are unticked only when that
        // parent is the one being cleared.
        if (ParentFilterName == SelectedParentFilter)
            foreach (var tile in LiveChildren(ChildFilterContent)) MarkChild(tile, false);
    });

    public void ClearContent()
    {
        ClearList(ChildFilterContent);
        SetBoxText(SearchCourseTitleInputBox, "");
    }

    public void ClearKeywordContent()
    {
        ClearList(ChildFilterContent);
        SetBoxText(SearchInputBox, "");
    }

    public void ClearAllFilter() => Guard(() =>
    {
        foreach (var parent in ParentFilter_List)
        {
            if (FindLiveChild(ParentFilterContent, parent) is not { } tile) continue;
            SetLabel(tile, parent);
            ClearMark(tile)?.SetActive(false);
            SetLabelColour(tile, parent == SelectedParentFilter ? SelectedLabel : PlainLabel);
        }
        SelectedFilters.Clear();
        SelectedChildFilters.Clear();
        // Counts are dropped rather than set to 0, so later ContainsKey checks treat the parents
        // as never counted.
        FiltersCount.Clear();
        SetBoxText(SearchCourseTitleInputBox, "");
        PreviousSelectedText = "";
        SetBoxText(SearchInputBox, "");
        PreviousKeywordText = "";
        SetTotalCountAndEnableShowResultButton();
        foreach (var tile in LiveChildren(ChildFilterContent)) MarkChild(tile, false);
        SetReultPageUI();
        // Tiles of typed words exist only through the selection and go with it; catalogue children
        // stay listed, merely unticked.
        if (SearchFilterRules.IsTypedWordParent(SelectedParentFilter)) ClearList(ChildFilterContent);
        ClearList(ResultFilterContent);
    });

    public void ClearAllFilterFromResultpage() => Guard(() =>
    {
        // ClearAllFilter has its own Guard, so a failure in it is logged there and the search
        // below is still made.
        ClearAllFilter();
        CreateSearchInputDataDefault();
    });

    // ---- filter chips ----

    public void SetFiltersOnResultPage() => Guard(() =>
    {
        ClearList(ResultFilterContent);
        if (ResultFilterContent == null || SelectedFilterPrefab == null) return;
        foreach (var key in SelectedFilters.Keys.ToList())
        {
            if (!SelectedChildFilters.TryGetValue(key, out var shown)) continue;
            var chip = SceneObject.Instantiate(SelectedFilterPrefab, ResultFilterContent);
            chip.SetActive(true);
            // Named by the shown text, not the id, since RemoveFiltersFromResultPanel finds the
            // chip by that text.
            chip.Name = shown;
            chip.Rect.LocalScale = Vector2.One;
            SetLabel(chip, shown);
            var id = key;
            if (chip.ChildCount > 1 && chip.GetChild(1).GetComponent<Button>() is { } remove)
                remove.OnClick.AddListener(() =>
                    RemoveFiltersFromResultPanel(id, SelectedFilters.GetValueOrDefault(id, ""), SelectedChildFilters.GetValueOrDefault(id, "")));
        }
    });

    public void RemoveFiltersFromResultPanel(string id, string ParentFilter, string ChildFilter) => Guard(() =>
    {
        if (FindLiveChild(ResultFilterContent, ChildFilter) is { } chip) Destroy(chip);
        SelectedFilters.Remove(id);
        SelectedChildFilters.Remove(id);
        // The parent comes in as an argument because the map no longer holds it once the entry is
        // removed.
        RecountParent(ParentFilter);
        SetTotalCountAndEnableShowResultButton();
        // The word must leave the remembered text too, or OpenTypedWordParent would select it
        // again while the parent still has a count.
        if (ParentFilter == SearchFilterRules.CourseTitle) PreviousSelectedText = SearchFilterRules.RemoveWord(PreviousSelectedText, ChildFilter);
        else if (ParentFilter == SearchFilterRules.Keyword) PreviousKeywordText = SearchFilterRules.RemoveWord(PreviousKeywordText, ChildFilter);
        if (TotalCount == 0) SetReultPageUI();
        CreateSearchInputDataDefault();
    });

    // ---- helpers ----

    private SceneObject? NewChildTile(string name, string label)
    {
        // Callers accept null: without the container or prefab the selection still changes, only
        // no tile appears.
        if (ChildFilterContent == null || ChildFilterPrefab == null) return null;
        var tile = SceneObject.Instantiate(ChildFilterPrefab, ChildFilterContent);
        newListItem = tile;
        tile.SetActive(true);
        tile.Name = name;
        tile.Rect.LocalScale = Vector2.One;
        SetLabel(tile, label);
        return tile;
    }

    private static void MarkChild(SceneObject tile, bool selected)
    {
        SetLabelColour(tile, selected ? SelectedLabel : PlainLabel);
        if (tile.ChildCount > 1) tile.GetChild(1).SetActive(selected);
    }

    private static void MarkCounted(SceneObject parentTile, string parent, int n)
    {
        SetLabel(parentTile, SearchFilterRules.ParentLabel(parent, n));
        SetLabelColour(parentTile, SelectedLabel);
        ClearMark(parentTile)?.SetActive(true);
    }

    /// <summary>A parent's count as the selection map holds it, written back to the parent counts.</summary>
    private int RecountParent(string parent)
    {
        // Counts entries by their parent value: with 7 and 9 under Level and red under Keyword,
        // Level gives 2.
        var n = SelectedFilters.Count(p => p.Value == parent);
        FiltersCount[parent] = Count(n);
        return n;
    }

    /// <summary>A filter operation that fails is logged and leaves the screen as it was at the failure.</summary>
    private void Guard(Action operation)
    {
        // In nested calls the inner Guard takes the exception, so the outer operation carries on
        // with its next step.
        try
        {
            operation();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Culture-independent, so the stored text can be compared with "0" under any regional setting.
    /// </summary>
    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
