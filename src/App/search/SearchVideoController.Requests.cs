using System.Collections;
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The search requests: first pages and next pages of ten, the answer written into the course store
/// and shown as result tiles, and the paging state of the result list.
/// </summary>
public sealed partial class SearchVideoController
{
    public const string SearchPath = "/v4/videos_search";
    public const string PageSize = "10";

    public static readonly Vector2 ResultsTopWithFilters = new(1, 0.8351668f);
    public static readonly Vector2 ResultsTopWithoutFilters = new(1, 0.9144376f);

    /// <summary>First page with the current selection (or the default keys while none is applied).</summary>
    public void CreateSearchInputDataDefault()
    {
        try
        {
            SetFiltersOnResultPage();
            SetReultPageUI();
            ResetSearchPagingScrollViewVariables();
            ShowLoadingBar(true);
            var data = SearchRequestBody(0, FiltersApplied);
            StartCoroutine(SendRequestForDefaultSearchResult(data, 0));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>First page from the filter panel's show-results button: always the per-parent form.</summary>
    public void CreateSearchInputDataUsingFilters()
    {
        try
        {
            SetFiltersOnResultPage();
            ResetSearchPagingScrollViewVariables();
            DisableSearchFilterPanel();
            ShowLoadingBar(true);
            var data = SearchRequestBody(0, perParent: true);
            StartCoroutine(SendRequestForDefaultSearchResult(data, 0));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The next page, asked by the paged list view; no loading bar, no layout change.</summary>
    public void CreateSearchInputDataPagingScrollView(int startIndex)
    {
        try
        {
            var data = SearchRequestBody(startIndex, FiltersApplied);
            StartCoroutine(SendRequestForInfinteSearchResult(data, startIndex));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The indented JSON of one search page.</summary>
    public string SearchRequestBody(int startIndex, bool perParent)
    {
        var gd = Gd;
        var cipher = Cipher;
        var record = new SearchInputData
        {
            username = cipher.AESEncryption(gd.userName),
            token = cipher.AESEncryption(gd.token),
            adv_filter_options = SearchFilterRules.FilterOptions(perParent, ParentFilter_List, SelectedFilters),
            StartIndex = startIndex,
            numberofrecord = PageSize,
            version = Services.Device.AppVersion,
            channel = gd.appChannel,
        };
        return GeneralJsonSerializer.Serialize(record, indented: true);
    }

    /// <summary>The number of the latest search; an answer to an older one is dropped.</summary>
    private int _searchSequence;

    public IEnumerator SendRequestForDefaultSearchResult(string data, int index)
    {
        var sequence = ++_searchSequence;
        var op = Post(data);
        yield return op;
        OnSearchAnswer(op, index, firstPage: true, sequence, data);
    }

    public IEnumerator SendRequestForInfinteSearchResult(string data, int index)
    {
        var sequence = _searchSequence;
        var op = Post(data);
        yield return op;
        OnSearchAnswer(op, index, firstPage: false, sequence, data);
    }

    private WebRequestOperation Post(string data) =>
        Services.Web.PostForList(Gd.IPServer + SearchPath, data, JsonHeaders, Videodata.RequestTimeout);

    internal void OnSearchAnswer(WebRequestOperation op, int index, bool firstPage) =>
        OnSearchAnswer(op, index, firstPage, _searchSequence, null);

    private void OnSearchAnswer(WebRequestOperation op, int index, bool firstPage, int sequence, string? data)
    {
        // A newer search is on its way: this answer belongs to a list no longer asked for.
        if (sequence != _searchSequence) return;
        try
        {
            var text = Videodata.BOMParsingData(op.Text);
            var outcome = SearchOutcomeOf(op);
            if (outcome is not RequestOutcome.Delivered { Root: var root })
            {
                Services.LogError(outcome.LogLine("search"));
                SearchFailed(index, firstPage, data, outcome);
                return;
            }
            var found = root["is_data_found"].Value;
            if (firstPage && found is "true" or "false") ClearSearchVideosDataFromLists();
            if (firstPage) SetText(ResultText, ResultCount(text, root));

            switch (found)
            {
                case "true":
                    ShowResults(text, root);
                    ShowLoadingBar(false);
                    ListLoading?.SetActive(false);
                    SetPaging(open: true);
                    break;
                case "false":
                    if (index < 1)
                    {
                        PanelChild("SearchResults")?.SetActive(false);
                        ListLoading?.SetActive(false);
                        PanelChild("NoResultFoundPanel")?.SetActive(true);
                    }
                    ShowLoadingBar(false);
                    ListLoading?.SetActive(false);
                    SetPaging(open: false);
                    break;
                default:
                    ShowLoadingBar(false);
                    ListLoading?.SetActive(false);
                    break;
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
            ShowLoadingBar(false);
            ListLoading?.SetActive(false);
        }
    }

    /// <summary>
    /// No answer to read: the results shown stay, the failed page goes back on the paging so the next scroll
    /// asks it again, and the user is told, with "Try again" asking the same page at once.
    /// </summary>
    /// <summary>
    /// A search answer as one outcome: its end mark <c>is_data_found</c> says whether it holds results; without
    /// that mark a failing status is the server's refusal and anything else is not an answer.
    /// </summary>
    private static RequestOutcome SearchOutcomeOf(WebRequestOperation op)
    {
        var outcome = RequestOutcome.OfRecord(op, _ => false);
        if (outcome is not RequestOutcome.Delivered { Root: var root } delivered) return outcome;
        if (root["is_data_found"].Kind == System.Text.Json.JsonValueKind.String) return outcome;
        var status = root["status"];
        if (status.Kind == System.Text.Json.JsonValueKind.String && RequestOutcome.DefaultFailStatus(status.Value))
            return new RequestOutcome.Refused(delivered.Code,
                root["message"].Kind == System.Text.Json.JsonValueKind.String ? root["message"].Value.Trim() : "", status.Value);
        return new RequestOutcome.Unreadable(false, "The search answer has no is_data_found");
    }

    private void SearchFailed(int index, bool firstPage, string? data, RequestOutcome outcome)
    {
        ShowLoadingBar(false);
        RearmAfterFailure(stepBack: !firstPage);
        if (data == null || VideoAppStartScript.Instance is not { } vsc) return;
        vsc.ShowLoadFailure(() =>
        {
            if (firstPage)
            {
                ShowLoadingBar(true);
                StartCoroutine(SendRequestForDefaultSearchResult(data, index));
                return;
            }
            if (PagingRecord is { } record)
            {
                record.GetDataFlag = false;
                record.index = index;
            }
            ListLoading?.SetActive(true);
            StartCoroutine(SendRequestForInfinteSearchResult(data, index));
        }, "The search could not be loaded. " + outcome.Says);
    }

    private static string ResultCount(string text, JNode root)
    {
        if (!text.Contains("total_searched")) return "0 result";
        var value = root["total_searched"].Value;
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new FormatException("total_searched is not a whole number: " + value);
        return SearchFilterRules.ResultCountText(n);
    }

    private void ShowResults(string text, JNode root)
    {
        if (SearchPanel != null)
            foreach (var child in SearchPanel.Children) child.SetActive(false);
        SetReultPageUI();
        PanelChild("HeaderBackground")?.SetActive(true);
        var vd = Vd ?? throw new InvalidOperationException("no course store");
        vd.searchVideoID_List.Clear();
        if (!text.Contains("videos")) return;
        var videos = root["videos"];
        var rows = new List<(int Row, string Id)>();
        for (var k = 0; k < videos.Count; k++) rows.Add((vd.WriteSearchCourse(videos[k]), videos[k]["id"].Value));
        PanelChild("SearchResults")?.SetActive(true);
        if (searchResultContent == null) return;
        using var batch = VideoAppStartScript.Instance?.RecycledTiles(searchResultContent)?.Batch();
        for (var k = 0; k < rows.Count; k++)
        {
            vd.searchVideoID_List.Add(rows[k].Id);
            vd.SetHomeSearchDataCategoryList(vd.IndexOfCourse(rows[k].Id), searchResultContent, k);
        }
    }

    /// <summary>Lays out the result page: the filter strip shows only while filters are applied.</summary>
    public void SetReultPageUI()
    {
        var withFilters = FiltersApplied && TotalCount >= 1;
        ResultFilterPanel?.SetActive(withFilters);
        if (PanelChild("SearchResults") is not { } results) return;
        results.Rect.Pivot = new Vector2(0.5f, 0.5f);
        results.Rect.AnchorMin = Vector2.Zero;
        results.Rect.AnchorMax = Vector2.One;
        // the tops are places on the upright reference screen, kept in units so the header keeps its height in a landscape window
        var top = withFilters ? ResultsTopWithFilters : ResultsTopWithoutFilters;
        results.Rect.OffsetMin = Vector2.Zero;
        results.Rect.OffsetMax = new Vector2(0, -MathF.Round((1 - top.Y) * Canvas.ReferenceSize.Y));
    }

    public void ResetSearchPagingScrollViewVariables()
    {
        var results = PanelChild("SearchResults");
        results?.SetActive(false);
        if (ResultScroll is { } scroll)
        {
            scroll.HorizontalNormalizedPosition = 0;
            // A new search starts at the top of the list.
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 1;
        }
        if (PagingRecord is { } record)
        {
            record.GetDataFlag = true;
            record.index = 0;
        }
        results?.SetActive(true);
    }

    public void ClearSearchVideosDataFromLists() => ClearList(searchResultContent);

    /// <summary>Destroys every child of the container except one named "CourseTitle".</summary>
    public void ClearList(SceneObject? container)
    {
        try
        {
            if (container == null) return;
            if (VideoAppStartScript.Instance?.RecycledTiles(container) is { } recycled)
            {
                recycled.Clear();
                return;
            }
            foreach (var child in container.Children.ToList())
                if (child.Name != "CourseTitle") Destroy(child);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // ---- the result list's paging state ----

    private SceneObject? ResultList => Vd?.SearchVideoScrollview;

    private UpdateInfinteScrollVariable? PagingRecord => ResultList?.GetComponent<UpdateInfinteScrollVariable>();

    private ScrollRect? ResultScroll => ResultList?.GetComponent<ScrollRect>();

    /// <summary>The list's loading indicator: the second child of the result list.</summary>
    private SceneObject? ListLoading => ResultList is { ChildCount: > 1 } list ? list.GetChild(1) : null;

    private void SetPaging(bool open)
    {
        if (PagingRecord is { } record) record.GetDataFlag = open;
    }

    private void RearmAfterFailure(bool stepBack)
    {
        ListLoading?.SetActive(false);
        if (PagingRecord is not { } record) return;
        if (stepBack) record.index = Math.Max(0, record.index - PagedListStep);
        record.GetDataFlag = true;
    }

    private const int PagedListStep = PagingScrollView.PageStep;

    private SceneObject? PanelChild(string name) =>
        SearchPanel?.Children.FirstOrDefault(c => c.Name == name && !c.IsPendingDestroy);
}
