/*
 * Drives selection mode on a built list screen and checks the main script's state against what the
 * tiles show. Most tests start from RequestedList, enter the mode through
 * ReasignAssignVideosButtonClicked and tap tiles by course id. From then on a tap ticks or unticks
 * a course instead of opening it, and the id, status and category lists are filled side by side in
 * tick order. Two ways out are covered: ADDPlayVideoListenersOnTiles keeps the ticked ids, while
 * EnableHomePanel empties them. Each test disposes its own scene, and the collection keeps the
 * class from running beside others that use the whole app.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Assignment;

/// <summary>Selection mode on the list screen of the real scene: entering, ticking, pages, leaving and the reset.</summary>
[Collection(WholeAppCollection.Name)]
public class SelectionModeTests
{
    /// <summary>
    /// A and C have status 4, B has status 1 and its own category; A and C take the scene's default
    /// category, which the tick order test reads back as "11". The courses go in before the list
    /// opens, because one added later gets a tile only through its own SetCategoryList call. The
    /// caller disposes the scene.
    /// </summary>
    private static AssignmentScene RequestedList(bool fullAccess = true, bool learningPathway = false)
    {
        var s = new AssignmentScene(fullAccess, learningPathway);
        s.AddCourse("A", status: "4", requested: true);
        s.AddCourse("B", status: "1", requested: true, category: "Deck and Cargo Operations Onboard", categoryId: "12");
        s.AddCourse("C", status: "4", requested: true);
        s.OpenRequestedList();
        return s;
    }

    private static string Count(AssignmentScene s) => s.Main.SelectionCountLabel;

    [Fact]
    public void Entering_turns_every_tile_into_a_check_box_under_the_selection_header()
    {
        using var s = RequestedList();
        Assert.Equal("Reassign/ Unassign", AssignmentScene.Text(s.Main.ReassignUnassignButton!.GetChild(0)));
        Assert.All(s.ListTiles, t => Assert.False(AssignmentScene.Overlay(t)));

        // This click goes through the real button, while the other tests call its handler
        // directly, so it is the one check here that the button is wired to the mode.
        s.Click("VideoListPanel/HeaderBackground/ReassignUnassignButton");

        Assert.True(s.Main.SelectionscreenFlag);
        Assert.True(s.Driver.IsActive("VideoListPanel/SelectionHeaderBackground"));
        Assert.False(s.Driver.IsActive("VideoListPanel/HeaderBackground"));
        Assert.Equal("0 Selected", Count(s));
        Assert.Equal("Reassign", AssignmentScene.Text(s.Main.AssignToMeButton!.GetChild(0)));
        Assert.All(s.ListTiles, t => Assert.True(AssignmentScene.Overlay(t) && !AssignmentScene.Ticked(t)));

        s.Tap(s.Tile("B"));
        Assert.True(AssignmentScene.Ticked(s.Tile("B")));
        Assert.Equal("1 Selected", Count(s));
        Assert.False(s.IsOpen(s.Main.ExpireVideoPopup));
    }

    /// <summary>
    /// The two flags choose between two headings for the same list. All four pairs are run because
    /// both headings must lead to the same action and to a visible unassign button.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void The_requested_list_offers_unassign_whichever_flags_chose_its_heading(bool fullAccess, bool pathway)
    {
        using var s = RequestedList(fullAccess, pathway);
        s.Main.ReasignAssignVideosButtonClicked();
        Assert.Equal("Reassign/ Unassign", AssignmentScene.Text(s.Main.ReassignUnassignButton!.GetChild(0)));
        Assert.True(s.Main.UnassignedToMeButton!.ActiveSelf);
    }

    [Fact]
    public void Ticks_keep_their_order_status_and_category_and_an_untick_moves_a_course_to_the_end()
    {
        using var s = RequestedList();
        s.Main.ReasignAssignVideosButtonClicked();
        // C is tapped twice, so its second tap takes it out again and only A and B stay ticked.
        foreach (var id in new[] { "A", "B", "C", "C" }) s.Tap(s.Tile(id));

        Assert.Equal(["A", "B"], s.Main.Selected_videoID_List);
        Assert.Equal(["4", "1"], s.Main.Selected_VideoStauts_List);
        Assert.Equal(["11", "12"], s.Main.Selected_CatId_List);
        Assert.Equal("2 Selected", Count(s));

        // The first tap removes A and the second appends it: [A, B] becomes [B], then [B, A]. The
        // status list has to move in step, from [4, 1] to [1, 4], since an entry is matched to its
        // course by position alone.
        s.Tap(s.Tile("A"));
        s.Tap(s.Tile("A"));
        Assert.Equal(["B", "A"], s.Main.Selected_videoID_List);
        Assert.Equal(["1", "4"], s.Main.Selected_VideoStauts_List);
    }

    [Fact]
    public void The_count_is_the_number_of_ticked_courses_even_with_a_course_shown_twice()
    {
        using var s = RequestedList();
        // Building the tile of A a second time gives two tiles with the same name for one course.
        s.Main.SetCategoryList(s.Store.IndexOfCourse("A"), s.Main.VideoListContent!);
        s.Main.ReasignAssignVideosButtonClicked();
        var twins = s.ListTiles.Where(t => t.Name == "A").ToList();
        foreach (var tile in twins) s.Tap(tile);

        // The first twin adds A; the second finds the id already listed and adds nothing, so the
        // count stays at 1.
        Assert.Equal(["A"], s.Main.Selected_videoID_List);
        Assert.Equal("1 Selected", Count(s));
        s.Tap(twins[0]);
        Assert.Empty(s.Main.Selected_videoID_List);
        Assert.Equal("0 Selected", Count(s));
        // A has already left the list when the second twin is tapped. The count must stay at 0,
        // neither falling to -1 nor counting A again.
        s.Tap(twins[1]);
        Assert.Equal("0 Selected", Count(s));
        s.Main.VerifyReAssignedSelction();
        s.Settle();
        Assert.Equal("Please select atleast one course to reassign", s.ResultMessage);
    }

    [Fact]
    public void A_course_missing_from_the_store_is_not_ticked()
    {
        using var s = RequestedList();
        s.Main.ReasignAssignVideosButtonClicked();
        // A tile is tied to its course by its name alone, so renaming it leaves a tile whose
        // course the store cannot find.
        s.Tile("A").Name = "gone";
        s.Tap(s.Tile("gone"));
        Assert.Empty(s.Main.Selected_videoID_List);
        Assert.Equal("0 Selected", Count(s));
    }

    [Fact]
    public void A_page_that_arrives_while_selecting_gets_check_boxes_and_one_in_the_normal_state_does_not()
    {
        using var s = RequestedList();
        // D arrives before the mode is entered and E after it. Both go through the same two calls,
        // so the mode alone decides whether a check box shows.
        s.AddCourse("D", status: "0");
        s.Main.SetCategoryList(s.Store.IndexOfCourse("D"), s.Main.VideoListContent!);
        s.Main.RemovePagingscrollviewTilesFun(["D"]);
        Assert.False(AssignmentScene.Overlay(s.Tile("D")));

        s.Main.ReasignAssignVideosButtonClicked();
        s.Tap(s.Tile("A"));
        s.AddCourse("E", status: "0");
        // The tile builder binds a new tile for ticking; the pager's call shows its check box.
        s.Main.SetCategoryList(s.Store.IndexOfCourse("E"), s.Main.VideoListContent!);
        s.Main.RemovePagingscrollviewTilesFun(["E"]);

        Assert.True(AssignmentScene.Overlay(s.Tile("E")));
        // E has status 0, whose normal tap would open the unlock popup. The closed popup below
        // shows that the tap was taken as a tick.
        s.Tap(s.Tile("E"));
        Assert.Equal(["A", "E"], s.Main.Selected_videoID_List);
        Assert.False(s.IsOpen(s.Main.UnlockVideoPopup));
    }

    [Fact]
    public void Leaving_restores_each_tiles_own_tap_and_keeps_the_lists()
    {
        using var s = new AssignmentScene(userAccessType: 1);
        // L and R differ only in access type, and only L may open the unlock popup for this user;
        // X has status 4 and must open the expired popup. Each restored tap is thus told apart
        // from the others.
        s.AddCourse("L", status: "0", requested: true, accessType: "2");
        s.AddCourse("R", status: "0", requested: true, accessType: "1");
        s.AddCourse("X", status: "4", requested: true, accessType: "2");
        s.OpenRequestedList();
        s.Main.ReasignAssignVideosButtonClicked();
        s.Tap(s.Tile("L"));

        s.Main.ADDPlayVideoListenersOnTiles();

        // The label goes back to zero although the id list still holds L, so after leaving, the
        // label must not be read as the length of the list.
        Assert.Equal("0 Selected", s.Main.SelectionCountLabel);
        Assert.False(s.Main.SelectionscreenFlag);
        Assert.True(s.Driver.IsActive("VideoListPanel/HeaderBackground"));
        Assert.All(s.ListTiles, t => Assert.False(AssignmentScene.Overlay(t) || AssignmentScene.Ticked(t)));
        Assert.Equal(["L"], s.Main.Selected_videoID_List);

        s.Tap(s.Tile("R"));
        Assert.False(s.IsOpen(s.Main.UnlockVideoPopup));
        s.Tap(s.Tile("X"));
        Assert.True(s.IsOpen(s.Main.ExpireVideoPopup));
        s.Main.DisableExpireVideoPopup();
        s.Settle();
        s.Tap(s.Tile("L"));
        Assert.True(s.IsOpen(s.Main.UnlockVideoPopup));
        // The popup carries the id of the course it was opened for as the name of its second
        // child.
        Assert.Equal("L", s.Main.UnlockVideoPopup!.GetChild(1).Name);
    }

    [Fact]
    public void A_demo_visitor_gets_the_contact_popup_from_restored_locked_and_expired_tiles()
    {
        using var s = new AssignmentScene();
        s.AddCourse("L", status: "0", requested: true);
        s.AddCourse("X", status: "4", requested: true);
        s.OpenRequestedList();
        var contact = ViewDemoScript.Instance!.CourseContactPopup!;
        // The flag is static and outlives the scene. It is put back in the finally block, so a
        // failed assert cannot leave later tests running as a demo visitor.
        ViewDemoScript.ISDemoUser = true;
        try
        {
            s.Main.ReasignAssignVideosButtonClicked();
            s.Main.ADDPlayVideoListenersOnTiles();
            foreach (var id in new[] { "L", "X" })
            {
                s.Tap(s.Tile(id));
                s.Settle();
                Assert.True(s.IsOpen(contact), id);
                // The popup is closed before the next tile is tapped; otherwise the check for X
                // would pass on the popup that L had opened.
                ViewDemoScript.Instance.DisableContactPopupForCourse();
                s.Settle();
            }
            Assert.False(s.IsOpen(s.Main.UnlockVideoPopup));
            Assert.False(s.IsOpen(s.Main.ExpireVideoPopup));
        }
        finally
        {
            ViewDemoScript.ISDemoUser = false;
        }
    }

    [Fact]
    public void Going_home_while_selecting_clears_everything_and_empties_the_count()
    {
        using var s = RequestedList();
        s.Main.ReasignAssignVideosButtonClicked();
        s.Tap(s.Tile("A"));
        // Both values are set by hand, so that the checks below prove a reset and not an untouched
        // start value.
        s.Main.MultiplereassignPopoup = true;
        s.Main.ExpireVideoId_List.Add("A");

        s.Main.EnableHomePanel();

        Assert.False(s.Main.SelectionscreenFlag);
        Assert.False(s.Main.MultiplereassignPopoup);
        // Going home leaves the label empty, unlike leaving the mode on the list screen, which
        // sets it to "0 Selected".
        Assert.Equal("", s.Main.SelectionCountLabel);
        Assert.Empty(s.Main.Selected_videoID_List);
        Assert.Empty(s.Main.ExpireVideoId_List);
        Assert.All(s.ListTiles, t => Assert.False(AssignmentScene.Overlay(t)));
    }

    [Fact]
    public void A_list_outside_the_table_hides_the_action_and_the_confirm_button_keeps_its_label_without_a_tap()
    {
        using var s = RequestedList();
        // SelectionRules.ActionFor gives null for this heading, and without an action the button
        // is hidden.
        s.OpenList("Recommended", "A");
        Assert.False(s.Main.ReassignUnassignButton!.ActiveSelf);
        // The favourites list the helper opens first labelled it last.
        Assert.Equal("Assign", AssignmentScene.Text(s.Main.AssignToMeButton!.GetChild(0)));
        Assert.Equal(0, s.Main.AssignToMeButton.GetComponent<Brelmont.Engine.Ui.Button>()!.OnClick.ListenerCount);
    }
}
