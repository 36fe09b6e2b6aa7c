/*
 * Drives the star feedback form, the tutorial, the help accordion and the reviewer's capture
 * button. Feedback starts with ShowFeedBackPanel, which wipes the last message and stars; star
 * taps then fill StarVal, SubmitFeedback passes on to Videodata, and HideFeedbackPanel resets the
 * form. The tutorial turns on Tutcontentval: the arrow handlers move it between 0 and 3, then
 * ShowTutorialPage redraws picture and button colours from TutorialLookFor. TakeScreenShot first
 * leaves screenshot mode, then captures at the end of the frame through Gallery.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>Star feedback, the four-page tutorial, the help section and the reviewer's screenshot.</summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? Feedbackpanel;
    [SceneRef("Feedbackpanel/Card/FeedbackMessageBox/Text")] public Text? FeedBackMsg;
    [SceneRef("Feedbackpanel/Card/FeedbackError")] public Text? ErrorMsgOfFeedback;

    /// <summary>The filled images of stars 1 to 5.</summary>
    [SceneRef] public List<SceneObject> StarImg = new();

    /// <summary>
    /// The last star number passed to onclkfeedbackstar. HideFeedbackPanel sets it back to 0, while
    /// the star images are only switched off when the panel is next shown.
    /// </summary>
    public int StarVal;
    /// <summary>
    /// True while the panel is moved up for typing, so only the first change of an edit moves it.
    /// </summary>
    public bool once;
    [SceneRef] public SceneObject? feedbackAlertPanel;
    [SceneRef] public SceneObject? Thanksfeedbackpanel;

    [SceneRef] public SceneObject? TutorialPanel;
    [SceneRef] public Image? ContentOfTutorialPanel;
    [SceneRef] public SceneObject? LeftTuteButton;
    [SceneRef] public SceneObject? RightTuteButton;
    /// <summary>
    /// Zero-based page, kept from 0 to 3 by the arrow handlers. TutorialCaption polls it in its
    /// Update, so a new value changes the caption with no further call.
    /// </summary>
    public int Tutcontentval;
    public List<Sprite?> tutorialImgs = new();
    public List<Sprite?> tutorialImgsforguest = new();
    public List<Sprite?> OldTutorialImages = new();

    [SceneRef] public SceneObject? Screenshotcanvas;
    public Color32 TextColor;

    private static readonly Color32 TutorialBlue = new(0, 112, 192, 255);
    private static readonly Color32 TutorialGrey = new(175, 175, 175, 255);

    /// <summary>
    /// Only marks the footer tab and shows the footer; the panel itself is opened by
    /// ShowFeedBackPanel.
    /// </summary>
    public void FeedbackButtonPressed()
    {
        try
        {
            AppQuitBool = false;
            SetFooterButtonsUI("FeedbackButton");
            ShellPanel("footerPanel")?.SetActive(true);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void ShowFeedBackPanel()
    {
        try
        {
            disableHomeLeaderBoardPopupPanel();
            if (SelectionscreenFlag) ResetDataOnFooterButtons();
            // Message, error and stars are cleared before the show animation starts, so the panel
            // does not come in with the previous entry.
            SetFeedbackMessage("");
            if (ErrorMsgOfFeedback != null) ErrorMsgOfFeedback.Content = "";
            foreach (var star in StarImg) star.SetActive(false);
            StartAnimationPanel(Feedbackpanel, "Show", 0);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void onclkfeedbackstar(int starnum)
    {
        try
        {
            // Star 3 switches on indices 0, 1 and 2 and switches off 3 and 4, so a lower second
            // tap also takes stars away. A number outside 1 to 5 leaves the images as they are.
            if (starnum is >= 1 and <= 5)
                for (int i = 0; i < StarImg.Count; i++) StarImg[i].SetActive(i < starnum);
            StarVal = starnum;
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void OnvalueChangeofFeedbackMsg()
    {
        try
        {
            // Further changes in the same edit stop here until OnvalueChangendofFeedbackMsg clears
            // the flag and puts the panel back at zero.
            if (once || Feedbackpanel == null) return;
            Feedbackpanel.Rect.AnchoredPosition = new Vector2(0, 250);
            once = true;
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void OnvalueChangendofFeedbackMsg()
    {
        try
        {
            once = false;
            if (Feedbackpanel != null) Feedbackpanel.Rect.AnchoredPosition = Vector2.Zero;
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void ShowFeedbackAlertPanel() => StartAnimationPanel(feedbackAlertPanel, "Show", 0);

    public void HideFeedbackAlertPanel() => StartAnimationPanel(feedbackAlertPanel, "Hide", 1);

    public void HideFeedbackPanel()
    {
        try
        {
            // A panel that is already inactive returns early, so no hide animation starts and
            // StarVal and the message stay untouched.
            if (Feedbackpanel is not { ActiveSelf: true }) return;
            StartAnimationPanel(Feedbackpanel, "Hide", 1);
            StarVal = 0;
            SetFeedbackMessage("");
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void showThanksfeedbackPanel()
    {
        try
        {
            StartAnimationPanel(Thanksfeedbackpanel, "Show", 1);
            // The coroutine runs beside the show animation; its 2 seconds count from this call,
            // not from the end of the animation.
            StartCoroutine(StartTimerToHidethanksfeedbackPanel(2));
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public IEnumerator StartTimerToHidethanksfeedbackPanel(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        var panel = Thanksfeedbackpanel;
        // The panel is checked again because it may have been closed during the wait. The cast
        // drops the fraction, so an alpha of 0.99 counts as 0 and a panel still fading is left
        // alone.
        if (panel is { ActiveSelf: true } && panel.GetComponent<CanvasGroup>() is { } group && (int)group.Alpha == 1)
            StartAnimationPanel(panel, "Hide", 1);
    }

    public void FeedbackButtonClosed()
    {
        try
        {
            var settings = ShellPanel("SettingsPanel");
            // Hands the footer highlight back to whichever screen is open; the first match wins,
            // so InfoPanel is tested before the others. SettingsPanel must also rest at its zero
            // position: a squared length under 1e-10 means within 0.00001 units, so an active
            // panel that is slid aside does not count. With no match the tab is empty text.
            var tab = IsOpenPanel(ShellPanel("InfoPanel")) ? "MoreButton"
                : settings is { ActiveInHierarchy: true } && settings.Rect.AnchoredPosition.LengthSquared() < 1e-10f ? "InfoButton"
                : IsOpenPanel(ShellPanel("HomePanel")) ? "HomeButton"
                : IsOpenPanel(ShellPanel("VideoCategoryPanel")) || IsOpenPanel(breifingPanel) ? "LibraryButton"
                : IsOpenPanel(ShellPanel("ProfilePanel")) ? "ProfileButton"
                : "";
            SetFooterButtonsUI(tab);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>Feedback's submit: the request lives with the course store; without it the panel closes.</summary>
    public void SubmitFeedback()
    {
        // With no Videodata instance the call is skipped and nothing else happens here.
        Videodata.Instance?.CreateFeedbackData();
    }

    private void SetFeedbackMessage(string value)
    {
        // The input field is reached through this label's parent, so without the label neither is
        // written.
        if (FeedBackMsg == null) return;
        FeedBackMsg.Content = value;
        // The field keeps its own text; writing only the label would leave the old message in the
        // field.
        if (FeedBackMsg.SceneObject.Parent?.GetComponent<InputField>() is { } field) field.Text = value;
    }

    // ---- tutorial ----

    public void ShowTutorialPanel()
    {
        try
        {
            // SetContentofTutorialPanel goes back to page 0 but does not touch the label, which
            // may still read "Done" from an earlier run.
            SetRightTuteLabel("Next");
            SetContentofTutorialPanel();
            StartAnimationPanel(TutorialPanel, "Show", 0);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void SetContentofTutorialPanel()
    {
        try
        {
            Tutcontentval = 0;
            ShowTutorialPage();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void OnClkRightButtonTutorialPanel()
    {
        try
        {
            // On page 3 the right button is "Done" and closes the panel. The page stays at 3 until
            // the next opening sets it to 0.
            if (Tutcontentval >= 3) { HideTutorialPanel(); return; }
            Tutcontentval++;
            setleftrighTutorialcontent();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void OnClkLeftButtonTutorialPanel()
    {
        try
        {
            // On page 0 the left button does nothing, which is why ShowTutorialPage paints it grey
            // there.
            if (Tutcontentval <= 0) return;
            Tutcontentval--;
            setleftrighTutorialcontent();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void setleftrighTutorialcontent()
    {
        try
        {
            ShowTutorialPage();
            SetRightTuteLabel(Tutcontentval == 3 ? "Done" : "Next");
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void HideTutorialPanel()
    {
        try { StartAnimationPanel(TutorialPanel, "Hide", 1); }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>The tutorial's picture set and button colours for this edition and user.</summary>
    public TutorialLook TutorialLookFor()
    {
        var accent = ModifyUIScript.Instance?.themeColorCode ?? new Color32(0xF3, 0xAD, 0x1C, 255);
        // The first match wins: this edition overrides the learning pathway flag, which overrides
        // user type 2. Without a ModifyUIScript instance its picture list is empty, so only the
        // buttons are coloured.
        if (GameData.Instance is { isOrvaneVantoApp: true })
            return new TutorialLook(ModifyUIScript.Instance?.OrvaneTutorialImages ?? new List<Sprite?>(), TutorialBlue, TutorialBlue);
        if (GameData.LearningPathwayFlag) return new TutorialLook(tutorialImgs, null, accent);
        if (userType == 2) return new TutorialLook(tutorialImgsforguest, null, accent);
        return new TutorialLook(OldTutorialImages, accent, accent);
    }

    private void ShowTutorialPage()
    {
        // Worked out again for each page, so a changed flag or user type shows at the next page
        // turn.
        var look = TutorialLookFor();
        // A set shorter than four pages keeps the last picture: with 2 pictures, page 2 fails the
        // test and page 1's picture stays.
        if (ContentOfTutorialPanel != null && Tutcontentval < look.Pictures.Count)
            ContentOfTutorialPanel.Sprite = look.Pictures[Tutcontentval];
        if (Tutcontentval == 0)
        {
            SetImageColour(LeftTuteButton, TutorialGrey);
            if (look.FirstPageRight is { } right) SetImageColour(RightTuteButton, right);
        }
        else
        {
            SetImageColour(LeftTuteButton, look.LaterPages);
            SetImageColour(RightTuteButton, look.LaterPages);
        }
    }

    private void SetRightTuteLabel(string label)
    {
        if (RightTuteButton is { ChildCount: > 0 }) WriteText(RightTuteButton.GetChild(0), label);
    }

    // ---- help ----

    public void HelpAccordianOpen(SceneObject Content)
    {
        ShowHelpButtons(Content, true);
        if (Content.Find("HelpButton") is { } help)
        {
            if (help.ChildCount > 2) help.GetChild(2).Rect.Rotation = 180;
            var button = help.GetComponent<Button>()!;
            // One button serves both ways by swapping its listener. Without the removal the old
            // handler would stay attached and both would run on the next tap.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => HelpAccordianClose(Content));
        }
    }

    public void HelpAccordianClose(SceneObject Content)
    {
        if (Content.Find("HelpButton") is { } help)
        {
            var button = help.GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => HelpAccordianOpen(Content));
            if (help.ChildCount > 2) help.GetChild(2).Rect.Rotation = 0;
        }
        ShowHelpButtons(Content, false);
    }

    private static void ShowHelpButtons(SceneObject content, bool open)
    {
        content.Find("TutorialButton")?.SetActive(open);
        // Closing hides all three buttons; opening shows the two video buttons except in the
        // isOrvaneVantoApp edition. A missing GameData counts as not that edition.
        var videos = open && GameData.Instance is not { isOrvaneVantoApp: true };
        content.Find("EnglishHelpVideoButton")?.SetActive(videos);
        content.Find("HindiVideoHelpButton")?.SetActive(videos);
    }

    // ---- screenshots ----

    public void ShowHideScreenshotButton()
    {
        var gd = GameData.Instance;
        // Child 0 is shown only to a content reviewer who is not a collaborator; with no GameData
        // the pattern fails and it is hidden.
        if (Screenshotcanvas is { ChildCount: > 0 })
            Screenshotcanvas.GetChild(0).SetActive(gd is { iscontent_reviewer: true, isCollaborator_User: false });
    }

    public void EnableScreenShotButton() => SetScreenshotMode(true);

    public void DisableScreenshotButton() => SetScreenshotMode(false);

    private void SetScreenshotMode(bool on)
    {
        if (Screenshotcanvas == null) return;
        // Child 0 and children 1 and 2 are opposites: turning the mode on hides the first and
        // shows the other two.
        Screenshotcanvas.GetChild(0).SetActive(!on);
        for (int i = 1; i <= 2 && i < Screenshotcanvas.ChildCount; i++) Screenshotcanvas.GetChild(i).SetActive(on);
    }

    public void TakeScreenShot()
    {
        // Must come before the capture, so that children 1 and 2 are already off when the frame is
        // drawn.
        DisableScreenshotButton();
        QuizControllerScript.Instance?.PlayScreenshotSound();
        StartCoroutine(TakeAndSaveScreenshot());
    }

    /// <summary>Captures the drawn frame into the gallery album; the save is not awaited.</summary>
    public IEnumerator TakeAndSaveScreenshot()
    {
        yield return WaitForEndOfFrame.Instance;
        var product = ProductName;
        // Format does not expand inserted text, so the second argument stays as a literal {0}: "TH
        // VantoCapture{0}2031-04-05_09-07-03.png". The invariant culture keeps the date's digits
        // and calendar the same on every device. Two captures within one second get the same name
        // here, and PicturesFolderGallery numbers the second.
        var name = string.Format(CultureInfo.InvariantCulture, "{0}Capture{1}{2}.png", product, "{0}",
            LocalNow().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));
        Gallery.Save(product + " Captures", name);
    }

    /// <summary>The photo gallery the reviewer's captures go to.</summary>
    [NonSerialized] public IScreenGallery Gallery = new PicturesFolderGallery();

    private static string ProductName => GameData.Instance is { isOrvaneVantoApp: true } ? "Orvane Vanto" : "TH Vanto";

    public void SetTextColor(string bgcolor, SceneObject HomeObj)
    {
        // The text must start with '#', so a colour name is refused before parsing. Refused text
        // leaves both TextColor and the label as they were.
        if (string.IsNullOrEmpty(bgcolor) || !bgcolor.StartsWith('#') || !HtmlColor.TryParse(bgcolor, out var colour)) return;
        TextColor = colour;
        if (HomeObj.GetComponent<Text>() is { } text) text.Color = colour;
    }
}

/// <summary>The tutorial's pictures, the right button's colour on page 0 (null: unchanged) and both buttons' on later pages.</summary>
public sealed record TutorialLook(IReadOnlyList<Sprite?> Pictures, Color32? FirstPageRight, Color32 LaterPages);
