/*
 * Checks which open screen BackChain.Run gives one back key to, without an engine or a scene. Each
 * row is a line of words that the Screens fake turns into answers for the chain, while the actions
 * the chain calls are written to a log. A row passes only if both the returned BackStep and the
 * log match, so the side actions count as much as the choice.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.shellrest;

public class BackChainTests
{
    /// <summary>Open screens by name; every action is recorded in order.</summary>
    private sealed class Screens(params string[] open) : IBackScreens
    {
        /// <summary>
        /// Set once and not changed by the actions, which only write to the log. Within one run the
        /// chain sees the same screens throughout: in "home ms" the sign-in still counts as open
        /// after "close ms".
        /// </summary>
        private readonly HashSet<string> _open = open.ToHashSet();
        public readonly List<string> Calls = new();
        private bool Is(string n) => _open.Contains(n);

        public bool FieldFocused => Is("field");
        public bool PlayerFullScreen => Is("fullscreen");
        /// <summary>
        /// Returns the whole word with its prefix, or null when there is none. No row holds more
        /// than one "screen:" word, so the order of the set does not matter.
        /// </summary>
        public string? ScreenWithBackControl => _open.FirstOrDefault(n => n.StartsWith("screen:", StringComparison.Ordinal));
        public bool CoursePageOpen => Is("course");
        public bool LibraryOpen => Is("library");
        public bool CourseListOpen => Is("list");
        public bool SearchOpen => Is("search");
        public bool SearchFiltersOpen => Is("filters");
        public bool HelpPlayerOpen => Is("help");
        /// <summary>
        /// True for any of five words. "home" and "onhome" are separate: the first says Home is
        /// open, the second is what OnHome answers, so "home ms" has a main screen open without
        /// being on Home.
        /// </summary>
        public bool AnyMainScreenOpen => Is("home") || Is("library") || Is("list") || Is("course") || Is("profile");
        public bool MicrosoftSignInOpen => Is("ms");
        public bool ScormPlayerOpen => Is("scorm");
        public bool OnHome => Is("onhome");
        public bool SurveyOpen => Is("survey");
        public bool CoursePlaying => Is("playing");
        /// <summary>
        /// Works like the screen lookup above: the full word or null, with at most one "popup:"
        /// word in a row.
        /// </summary>
        public string? TopmostPopup => _open.FirstOrDefault(n => n.StartsWith("popup:", StringComparison.Ordinal));

        public void CloseTopmostPopup() => Calls.Add("close " + TopmostPopup);
        public void LeaveFullScreen() => Calls.Add("leave full screen");
        public void PressScreenBack() => Calls.Add("back of " + ScreenWithBackControl);
        public void Quit() => Calls.Add("quit");
        public void LeaveCoursePage() => Calls.Add("leave course");
        public void ShowLibrary() => Calls.Add("library");
        public void CloseSearchFilters() => Calls.Add("close filters");
        public void CloseSearch() => Calls.Add("close search");
        public void CloseHelpPlayer() => Calls.Add("close help");
        public void CloseOtherCategoriesPopup() => Calls.Add("popups");
        /// <summary>
        /// This and the next action leave no trace in the log, so the expected calls in the rows do
        /// not mention them.
        /// </summary>
        public void CloseAccountDeletionPopups() { }
        public void CloseLeaderboards() { }
        public void CloseMicrosoftSignIn() => Calls.Add("close ms");
        public void CloseScormPlayer() => Calls.Add("close scorm");
        public void ReturnHome() => Calls.Add("home");
        public void StopCourse() => Calls.Add("stop");
        public void AskToQuit() => Calls.Add("ask");
    }

    /// <summary>
    /// The rows pit stages against each other to fix their order. A focused field wins over a popup
    /// and logs nothing, a popup wins over full screen, full screen over a screen's back control,
    /// and that control over the SCORM player. A course page goes before search filters, filters
    /// before search, and search before the course list. The "popups" entry shows up only in rows
    /// that get past all of these. "ms" alone quits, since no main screen is open under it, while
    /// "home ms" closes the sign-in.
    /// </summary>
    [Theory]
    [InlineData("home search field popup:AppExitPanel screen:SearchPanel", BackStep.LeftField, "")]
    [InlineData("home onhome popup:AppExitPanel", BackStep.ClosedPopup, "close popup:AppExitPanel")]
    [InlineData("course fullscreen popup:FF_SliderrPanel", BackStep.ClosedPopup, "close popup:FF_SliderrPanel")]
    [InlineData("course fullscreen screen:QuizQuestionPanel", BackStep.LeftFullScreen, "leave full screen")]
    [InlineData("course scorm screen:QuizQuestionPanel", BackStep.PressedScreenBack, "back of screen:QuizQuestionPanel")]
    [InlineData("screen:forgotPasswordPanel", BackStep.PressedScreenBack, "back of screen:forgotPasswordPanel")]
    [InlineData("course scorm", BackStep.ClosedScormPlayer, "close scorm")]
    [InlineData("home onhome popup:MoreButtonBackground", BackStep.ClosedPopup, "close popup:MoreButtonBackground")]
    [InlineData("course popup:PDFViewerPanel", BackStep.ClosedPopup, "close popup:PDFViewerPanel")]
    [InlineData("library list search popup:UnlockVideoPopup", BackStep.ClosedPopup, "close popup:UnlockVideoPopup")]
    [InlineData("course filters search onhome", BackStep.LeftCoursePage, "leave course")]
    [InlineData("library list", BackStep.ClosedCourseList, "library")]
    [InlineData("library list search filters", BackStep.ClosedSearchFilters, "close filters")]
    [InlineData("library list search", BackStep.ClosedSearch, "close search")]
    [InlineData("home help", BackStep.ClosedHelpPlayer, "close help")]
    [InlineData("home ms", BackStep.ClosedMicrosoftSignIn, "popups,close ms")]
    [InlineData("ms", BackStep.Quit, "popups,quit")]
    [InlineData("home scorm onhome", BackStep.ClosedScormPlayer, "close scorm")]
    [InlineData("library", BackStep.ReturnedHome, "popups,home")]
    [InlineData("profile", BackStep.ReturnedHome, "popups,home")]
    [InlineData("home onhome survey", BackStep.ReturnedHome, "popups,home")]
    [InlineData("home onhome", BackStep.AskedToQuit, "popups,ask")]
    [InlineData("home onhome playing", BackStep.AskedToQuit, "popups,stop,ask")]
    [InlineData("", BackStep.Quit, "popups,quit")]
    public void First_open_stage_takes_the_key(string open, BackStep expected, string calls)
    {
        // Dropping empty entries makes the last row an empty set; a plain split of "" would give
        // one empty word.
        var screens = new Screens(open.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, BackChain.Run(screens));
        // Joining the log checks the order of the calls and that nothing else was recorded; ""
        // means no recorded action at all.
        Assert.Equal(calls, string.Join(",", screens.Calls));
    }
}
