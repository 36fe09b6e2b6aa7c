/*
 * Checks how filters are chosen, counted, shown as chips, sent and cleared on the search screen.
 * Tests act as a user would, by invoking tile buttons or typing, and then compare the controller's
 * selection state with the labels, ticks and chips and with the body of the last search.
 * SelectedFilters is the centre: its keys are catalogue ids or typed words, its values the parent
 * they belong to, and TotalCount has to agree with it. Chips are laid out from the selection only
 * at certain moments, so several tests look at them before and after the panel closes. An action
 * that searches needs its answer queued beforehand.
 */
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Search;

/// <summary>The filter catalogue, the filter panel's selection, typed words, clearing and the chips.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SearchSelectionTests
{
    /// <summary>
    /// Leaves the panel open on Categories with children 11, 12 and 13, and the result list holding
    /// course A. The one queued answer is used up by then, so a test that searches again must
    /// enqueue another. The caller disposes the scene.
    /// </summary>
    private static SearchScene WithFilterPanel()
    {
        var s = new SearchScene();
        s.Open(SearchScene.Page("A"));
        s.Search.EnableSearchFilterPanel();
        s.Settle();
        return s;
    }

    [Fact]
    public void The_catalogue_builds_one_tile_per_parent_and_a_second_answer_rebuilds_them()
    {
        using var s = new SearchScene();
        // The constructor has already loaded the catalogue once, so this is the second answer.
        // Tiles added without removing the old ones would make 8 instead of 4.
        s.Search.CreateSearchFilterData();
        s.App.Engine.Step(2);
        Assert.Equal(["Categories", "Classification", "Course Title", "Keyword"], SearchScene.Live(s.Search.ParentFilterContent).Select(t => t.Name));
        Assert.Equal(4, s.Search.ParentFilter_List.Count);
        var body = System.Text.Json.JsonDocument.Parse(s.Web.Requests.Last(r => r.Url == SearchScene.FiltersUrl).Body).RootElement;
        // Compares the order of the properties as well as their names.
        Assert.Equal(["username", "token", "version", "channel"], body.EnumerateObject().Select(p => p.Name));
    }

    [Theory]
    [InlineData("not json at all", "Search Filter API Exception:- ")]
    [InlineData("""{"status":"success"}""", null)]
    public void A_catalogue_without_parents_builds_no_tiles(string answer, string? logged)
    {
        using var s = new SearchScene(answer);
        Assert.Empty(SearchScene.Live(s.Search.ParentFilterContent));
        // A null prefix marks the case that checks only the tiles: its answer is valid JSON that
        // merely lacks the options.
        if (logged != null) Assert.Contains(s.App.Log.Lines, l => l.StartsWith(logged));
    }

    [Fact]
    public void A_parent_named_twice_gets_two_tiles_and_the_search_still_goes_out()
    {
        using var s = new SearchScene("""{"adv_filter_options":{"ParentFilterNames":["Keyword","Categories","Keyword"],"Categories":[{"id":"5","name":"Deck"}]}}""");
        s.Open(SearchScene.Page("A"));
        Assert.Equal(["Keyword", "Categories", "Keyword"], SearchScene.Live(s.Search.ParentFilterContent).Select(t => t.Name));
        s.TypeInSearchBox("rope");
        s.SearchAnswers.Enqueue(Brelmont.Platform.Web.FakeAnswer.Ok(SearchScene.Page("B")));
        s.Search.CreateSearchInputDataUsingFilters();
        s.Settle();
        // Two Keyword tiles still give one Keyword entry in the request, at the place of the
        // first.
        Assert.Equal(["Keyword", "Categories"], s.LastOptions.Keys);
        Assert.Equal(["rope"], s.LastOptions["Keyword"]);
        // Parent returns the first tile of that name, so this is the label of the first Keyword
        // tile.
        Assert.Equal("Keyword (1)", SearchScene.Label(s.Parent("Keyword")));
    }

    [Fact]
    public void Opening_the_panel_opens_the_first_parent_with_normalised_child_names()
    {
        using var s = WithFilterPanel();
        Assert.Equal("Categories", s.Search.SelectedParentFilter);
        Assert.Equal(["11", "12", "13"], s.Search.ChildFilterId_List);
        // Runs of spaces become one space and the decoded double slash becomes a single one. The
        // ids above are all text, even the one that the catalogue gives as a number.
        Assert.Equal(["Bridge Watch", "Engine Room", "Deck / Cargo"], s.Search.ChildFilterName_List);
        Assert.True(s.Search.ChildFilterSearchBox!.ActiveSelf);

        s.Parent("Classification").GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(s.Search.ChildFilterSearchBox.ActiveSelf);
        // With the search box hidden, the list's container reaches the top of its own parent,
        // which is an anchor of 1.
        Assert.Equal(1f, s.Search.ChildFilterContent!.Parent!.Rect.AnchorMax.Y);
    }

    [Fact]
    public void A_first_parent_of_typed_words_opens_as_a_catalogue_parent()
    {
        using var s = new SearchScene("""{"adv_filter_options":{"ParentFilterNames":["Course Title","Categories"]}}""");
        s.Open(SearchScene.Page("A"));
        s.Search.EnableSearchFilterPanel();
        Assert.Equal("Course Title", s.Search.SelectedParentFilter);
        // Opening the panel takes the catalogue path for whichever parent comes first, even one
        // named Course Title. Both typed-word flags therefore stay off, and there are no children
        // because the catalogue has no array of that name.
        Assert.False(s.Search.CourseTitleBaseSearch);
        Assert.False(s.Search.CourseKeywordBaseSearch);
        Assert.Empty(SearchScene.Live(s.Search.ChildFilterContent));
    }

    [Fact]
    public void Tapping_a_child_selects_it_and_tapping_again_takes_the_parent_back_to_its_bare_name()
    {
        using var s = WithFilterPanel();
        var child = s.Child("12");
        child.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(SearchScene.Ticked(child));
        Assert.Equal("Categories (1)", SearchScene.Label(s.Parent("Categories")));
        Assert.True(s.Parent("Categories").GetChild(1).ActiveSelf);
        Assert.True(s.Search.FilterBadgeIcon!.ActiveSelf);
        Assert.True(s.Search.ShowresultButton!.GetComponent<Button>()!.Interactable);
        // SelectedChildFilters maps the id to the name shown, whereas SelectedFilters maps the key
        // to its parent.
        Assert.Equal("Engine Room", s.Search.SelectedChildFilters["12"]);

        // The second tap has to undo every sign of the first: tick, count, clearing mark, badge
        // and the enabled button. The label returns to the bare name and not to "Categories (0)".
        child.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(SearchScene.Ticked(child));
        Assert.Equal("Categories", SearchScene.Label(s.Parent("Categories")));
        Assert.False(s.Parent("Categories").GetChild(1).ActiveSelf);
        Assert.False(s.Search.FilterBadgeIcon.ActiveSelf);
        Assert.False(s.Search.ShowresultButton.GetComponent<Button>()!.Interactable);
        Assert.Equal(SearchVideoController.ShowResultDisabled, s.Search.ShowresultButton.GetComponent<Image>()!.Color);
        Assert.Empty(s.Search.SelectedFilters);
    }

    [Fact]
    public void Reopening_a_parent_ticks_its_earlier_choices_again()
    {
        using var s = WithFilterPanel();
        s.Child("11").GetComponent<Button>()!.OnClick.Invoke();
        s.Parent("Classification").GetComponent<Button>()!.OnClick.Invoke();
        s.Parent("Categories").GetComponent<Button>()!.OnClick.Invoke();
        // The child is looked up again after the detour through Classification, so the tick has to
        // come from the stored selection and not from a tile the test kept.
        Assert.True(SearchScene.Ticked(s.Child("11")));
        Assert.False(SearchScene.Ticked(s.Child("12")));
        // Ticking an earlier choice again must not count it again, so the count stays at 1.
        Assert.Equal("Categories (1)", SearchScene.Label(s.Parent("Categories")));
    }

    /// <summary>
    /// The first row shows trimming and splitting: two words, two keys. In the second the box keeps
    /// both words, but a repeated word is one filter, so count and keys are 1. Blank text selects
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("  ship   hull  ", "ship hull", 2, 2)]
    [InlineData("ship ship", "ship ship", 1, 1)]
    [InlineData("   ", "", 0, 0)]
    public void Typed_title_words_are_tidied_counted_and_selected_once(string typed, string box, int count, int keys)
    {
        using var s = WithFilterPanel();
        s.Search.SelectCourseTitleFilter("Course Title");
        s.TypeInFilterBox(typed);
        // For blank input the remembered text is checked instead of the box.
        Assert.Equal(box, typed.Trim() == "" ? s.Search.PreviousSelectedText : s.Search.SearchCourseTitleInputBox!.Text);
        Assert.Equal(count, s.Search.TotalCount);
        Assert.Equal(keys, s.Search.SelectedFilters.Count);
        // Passes trivially for blank input, which leaves no children; the other rows need every
        // word's tile to be ticked.
        Assert.All(SearchScene.Live(s.Search.ChildFilterContent), t => Assert.True(SearchScene.Ticked(t)));
        Assert.Equal(count > 0 ? $"Course Title ({count})" : "Course Title", SearchScene.Label(s.Parent("Course Title")));
    }

    [Fact]
    public void New_title_words_replace_the_earlier_ones()
    {
        using var s = WithFilterPanel();
        s.Search.SelectCourseTitleFilter("Course Title");
        s.TypeInFilterBox("ballast water");
        s.TypeInFilterBox("mooring");
        // The count drops from 2 to 1; adding to the earlier words would give 3.
        Assert.Equal(1, s.Search.TotalCount);
        Assert.Equal(["mooring"], s.Search.SelectedFilters.Keys);
        Assert.Equal("mooring", s.Search.PreviousSelectedText);
    }

    [Fact]
    public void Typing_in_the_panel_box_finds_children_without_regard_to_case_and_only_under_a_catalogue_parent()
    {
        using var s = WithFilterPanel();
        // Assigning Text is enough to filter, without the call that TypeInFilterBox makes.
        // Children that do not match are hidden but stay in the container, hence the test on
        // ActiveSelf.
        s.Search.SearchCourseTitleInputBox!.Text = "ROOM";
        Assert.Equal(["12"], SearchScene.Live(s.Search.ChildFilterContent).Where(t => t.ActiveSelf).Select(t => t.Name));
        s.Search.SearchCourseTitleInputBox.Text = "";
        Assert.All(SearchScene.Live(s.Search.ChildFilterContent), t => Assert.True(t.ActiveSelf));

        s.Search.SelectKeyWordFilter("Keyword");
        s.TypeInFilterBox("fire drill");
        // Under a typed-word parent the children are the chosen words themselves. "zzz" matches
        // neither "fire" nor "drill", yet both must stay visible while new text is being typed.
        s.Search.SearchCourseTitleInputBox.Text = "zzz";
        Assert.All(SearchScene.Live(s.Search.ChildFilterContent), t => Assert.True(t.ActiveSelf));
    }

    [Fact]
    public void A_search_box_word_that_is_already_chosen_is_not_added_twice_and_the_others_still_count()
    {
        using var s = WithFilterPanel();
        s.Child("11").GetComponent<Button>()!.OnClick.Invoke();
        s.TypeInSearchBox("ballast");
        // The text holds one word already chosen and one new one, with two spaces between. The
        // repeat has to be skipped without giving up on "tank", which makes 3 with id 11 and
        // "ballast".
        s.TypeInSearchBox("ballast  tank");
        Assert.Equal(3, s.Search.TotalCount);
        // Sorted ordinally so that the check does not depend on the order of selection; digits
        // come before letters.
        Assert.Equal(["11", "ballast", "tank"], s.Search.SelectedFilters.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // The value is the parent, so words from the search box are filed under Keyword even while
        // the panel is open on Categories.
        Assert.Equal("Keyword", s.Search.SelectedFilters["tank"]);
    }

    [Fact]
    public void Show_results_sends_every_parent_with_its_keys_and_lays_out_the_chips()
    {
        using var s = WithFilterPanel();
        s.Child("13").GetComponent<Button>()!.OnClick.Invoke();
        s.Search.SelectCourseTitleFilter("Course Title");
        s.TypeInFilterBox("hull survey");
        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("A")));
        s.Search.CreateSearchInputDataUsingFilters();
        s.Settle();

        var options = s.LastOptions;
        // Once something is chosen, every parent is sent, an untouched one with an empty array.
        // Course Title loses its space in the request, although labels and counts keep it.
        Assert.Equal(["Categories", "Classification", "CourseTitle", "Keyword"], options.Keys);
        Assert.Equal(["13"], options["Categories"]);
        Assert.Equal(["hull", "survey"], options["CourseTitle"]);
        Assert.Empty(options["Classification"]);
        Assert.Empty(options["Keyword"]);
        // Chips carry the names a user reads, whereas the request carries the id, here "13".
        Assert.Equal(["Deck / Cargo", "hull", "survey"], SearchScene.Live(s.Search.ResultFilterContent).Select(c => c.Name));
        Assert.True(s.Search.ResultFilterPanel!.ActiveSelf);
        Assert.False(s.Search.SearchFiltersPanel!.ActiveSelf);
        // Course Title was the last parent chosen, yet the keyword flag is the one set once the
        // results are shown.
        Assert.True(s.Search.CourseKeywordBaseSearch);
    }

    [Fact]
    public void Removing_a_chip_keeps_a_longer_word_that_starts_with_it_and_searches_again()
    {
        using var s = WithFilterPanel();
        s.Search.SelectCourseTitleFilter("Course Title");
        s.TypeInFilterBox("ship shipping ship");
        // Closing the panel lays out the chips, which the removal below needs.
        s.Search.DisableSearchFilterPanel();
        s.Settle();
        // The repeated word is one filter: the count follows the selection, not the words typed.
        Assert.Equal(2, s.Search.TotalCount);
        Assert.Equal(2, SearchScene.Live(s.Search.ResultFilterContent).Count);

        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("A")));
        // Child 1 of a chip is its remove button, and pressing it sends a new search.
        SearchScene.Live(s.Search.ResultFilterContent).First(c => c.Name == "ship").GetChild(1).GetComponent<Button>()!.OnClick.Invoke();
        s.Settle();
        // Removal works on whole words and takes both occurrences of "ship". Cutting the text out
        // wherever it appears would turn "shipping" into "ping".
        Assert.Equal("shipping", s.Search.PreviousSelectedText);
        Assert.Equal(1, s.Search.TotalCount);
        // Counts are kept as text, under the parent's name with its space.
        Assert.Equal("1", s.Search.FiltersCount["Course Title"]);
        Assert.Equal(["shipping"], s.LastOptions["CourseTitle"]);
        Assert.Equal(["shipping"], SearchScene.Live(s.Search.ResultFilterContent).Select(c => c.Name));
    }

    [Fact]
    public void A_failing_filter_operation_is_logged_and_the_screen_goes_on()
    {
        using var s = WithFilterPanel();
        // The child list is built by reading this stored answer again, so spoiling it makes the
        // next call fail. The error must end up in the log and not reach the caller, and typed
        // words, which do not need the catalogue, must still work.
        s.Search.SearchFiltersResponse = "{ not json";
        s.Search.setSearchChildFilters("Categories");
        Assert.Contains(s.App.Log.Lines, l => l.StartsWith("Vorel, error"));
        s.Search.SelectCourseTitleFilter("Course Title");
        s.TypeInFilterBox("hull");
        Assert.Equal(1, s.Search.TotalCount);
    }

    [Fact]
    public void Removing_the_last_chip_searches_with_the_default_keys_without_the_strip()
    {
        using var s = WithFilterPanel();
        s.Child("12").GetComponent<Button>()!.OnClick.Invoke();
        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("A")));
        s.Search.CreateSearchInputDataUsingFilters();
        s.Settle();
        s.SearchAnswers.Enqueue(FakeAnswer.Ok(SearchScene.Page("B")));
        // Single also checks that exactly one chip was laid out.
        SearchScene.Live(s.Search.ResultFilterContent).Single().GetChild(1).GetComponent<Button>()!.OnClick.Invoke();
        s.Settle();
        // With nothing left selected the search falls back to the default keys, each with an empty
        // array, as when the screen first opens.
        Assert.Equal(SearchFilterRules.DefaultKeys, s.LastOptions.Keys);
        Assert.All(s.LastOptions.Values, Assert.Empty);
        Assert.False(s.Search.ResultFilterPanel!.ActiveSelf);
        Assert.Equal(["B"], s.Tiles);
    }

    [Fact]
    public void A_parent_cleared_by_its_mark_keeps_its_chips_until_the_panel_closes()
    {
        using var s = WithFilterPanel();
        s.Child("11").GetComponent<Button>()!.OnClick.Invoke();
        s.Child("12").GetComponent<Button>()!.OnClick.Invoke();
        // Lays out the chips while the panel stays open, so that there is something to become out
        // of date.
        s.Search.SetFiltersOnResultPage();
        s.Parent("Categories").GetChild(1).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(0, s.Search.TotalCount);
        Assert.Empty(s.Search.SelectedFilters);
        Assert.All(SearchScene.Live(s.Search.ChildFilterContent), t => Assert.False(SearchScene.Ticked(t)));
        // Clearing a parent changes the selection and the ticks at once, but the chips are not
        // laid out again until the panel closes.
        Assert.Equal(2, SearchScene.Live(s.Search.ResultFilterContent).Count);
        s.Search.DisableSearchFilterPanel();
        Assert.Empty(SearchScene.Live(s.Search.ResultFilterContent));
    }

    [Fact]
    public void The_clear_button_drops_only_the_typed_keywords_and_sends_nothing()
    {
        using var s = WithFilterPanel();
        s.Child("11").GetComponent<Button>()!.OnClick.Invoke();
        s.TypeInSearchBox("ballast");
        s.Search.SetFiltersOnResultPage();
        // Counted before the button is pressed, so that a search sent by clearing would show as a
        // difference.
        var searches = s.Searches.Count;

        s.Search.OnclickCloseButtonOfsearch();
        s.App.Engine.Step();
        // "ballast" goes and id 11 stays: the button clears what was typed in the search box, not
        // what was picked in the panel.
        Assert.Equal(1, s.Search.TotalCount);
        Assert.Equal(["11"], s.Search.SelectedFilters.Keys);
        Assert.Equal("", s.Search.SearchInputBox!.Text);
        Assert.Equal(["Bridge Watch"], SearchScene.Live(s.Search.ResultFilterContent).Select(c => c.Name));
        Assert.Equal(searches, s.Searches.Count);

        // A second press finds no keywords left and must not lower the count again.
        s.Search.OnclickCloseButtonOfsearch();
        Assert.Equal(1, s.Search.TotalCount);
    }

    [Fact]
    public void Closing_the_screen_clears_the_selection_and_reopening_sends_the_default_keys()
    {
        using var s = WithFilterPanel();
        s.Child("11").GetComponent<Button>()!.OnClick.Invoke();
        s.Search.SelectCourseTitleFilter("Course Title");
        s.TypeInFilterBox("hull");
        s.Search.DisableSearchFilterPanel();
        s.Search.DisableSearchPanel();
        s.Settle();
        Assert.Empty(s.Search.SelectedFilters);
        Assert.Empty(s.Search.FiltersCount);
        Assert.Equal("", s.Search.PreviousSelectedText);
        // The parent tiles outlive the closing of the screen, so their labels have to be reset to
        // the bare name.
        Assert.Equal("Categories", SearchScene.Label(s.Parent("Categories")));
        Assert.False(s.Search.SearchPanel!.ActiveSelf);

        s.Open(SearchScene.Page("A"));
        // The default keys show that nothing of the earlier selection is carried into the new
        // search.
        Assert.Equal(SearchFilterRules.DefaultKeys, s.LastOptions.Keys);
        Assert.True(s.Search.SearchPanel.ActiveSelf);
    }

    [Fact]
    public void Signing_out_empties_the_screen_and_the_selection()
    {
        using var s = WithFilterPanel();
        s.Child("11").GetComponent<Button>()!.OnClick.Invoke();
        s.Store.ClearHomeList();
        s.App.Engine.Step();
        Assert.Empty(SearchScene.Live(s.Search.ParentFilterContent));
        Assert.Empty(s.Tiles);
        Assert.Equal(0, s.Search.TotalCount);
        Assert.False(s.Search.FiltersApplied);
        Assert.Empty(s.Search.SelectedFilters);
        // The list of parents keeps its four entries although their tiles are gone, so it cannot
        // be used to tell whether tiles exist.
        Assert.Equal(4, s.Search.ParentFilter_List.Count);
    }
}
