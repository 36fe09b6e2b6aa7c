/*
 * Carries the rating of a course from the button on its page to the answer of the course store.
 * SetUsefulButtonData draws the button and binds its tap to one of three popups, by whether the
 * course is rated and under review. In the rating popup, SelectUsefulVideo keeps the chosen answer
 * and usefulPanelOkButton checks it with the comment, then hands both to the store, whose reply
 * comes back to RatingAnswered. The course id, the answer and the paused-player flag live in
 * fields between these calls, so a popup has to be opened through its opener before OK is pressed.
 * ResumeOrMoveOnAfterRating then uses that flag to choose between playing on and loading the next
 * course.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The course page's usefulness button and the rating popup: a completed course is rated once (courses
/// under review again and again) with one of three answers and a comment, which the course store sends.
/// </summary>
public partial class VideoAppStartScript
{
    public const string SelectOptionText = "Please select one option.";
    public const string EnterReviewText = "Please enter your review.";
    public const string AllowedCharactersText = "Only A-z , 0-9 and \" . _ - ! : ' , / + - * ? characters are allowed.";

    /// <summary>
    /// The course that OK will rate. Both ways into the rating popup set it, because the OK button
    /// itself passes no id.
    /// </summary>
    public string UsefulVideoId = "";
    /// <summary>The chosen answer; "" until one is chosen in the open popup.</summary>
    public string Uselfulstr = "";
    public string usefulcomment = "";
    /// <summary>
    /// True from the moment OpenUsefulPanel pauses a running player until ResumeOrMoveOnAfterRating
    /// starts it again.
    /// </summary>
    public bool usefulvideoflag;

    /// <summary>In its child 1: child 1 the headline, child 7 the error text.</summary>
    [SceneRef("UsefulPanelPopup")] private SceneObject? _usefulPanelPopup;
    [SceneRef("usefulInputField")] private InputField? _usefulInputField;
    [SceneRef("usefultoggle")] private SceneObject? _usefultoggle;
    /// <summary>
    /// The getter hands the field by reference to OnDemandLayouts, so reading the property can ask
    /// for the catalogue layout. Code that merely closes a popup or checks whether it is open reads
    /// the field instead.
    /// </summary>
    public SceneObject? UsefulPanelPopup { get => OnDemandLayouts.Need(ref _usefulPanelPopup, AppScene.CatalogueFile); set => _usefulPanelPopup = value; }
    public InputField? usefulInputField { get => OnDemandLayouts.Need(ref _usefulInputField, AppScene.CatalogueFile); set => _usefulInputField = value; }
    public SceneObject? usefultoggle { get => OnDemandLayouts.Need(ref _usefultoggle, AppScene.CatalogueFile); set => _usefultoggle = value; }
    /// <summary>Child 2 of its child 1 rates the course again.</summary>
    [SceneRef("UnderReviewUsefullSuccessPopup")] private SceneObject? _underReviewUsefullSuccessPopup;
    [SceneRef("ReleventSuccessPopup")] private SceneObject? _releventSuccessPopup;
    [SceneRef("ReleventErrorPopup")] private SceneObject? _releventErrorPopup;
    public SceneObject? UnderReviewUsefullSuccessPopup { get => OnDemandLayouts.Need(ref _underReviewUsefullSuccessPopup, AppScene.CatalogueFile); set => _underReviewUsefullSuccessPopup = value; }
    public SceneObject? ReleventSuccessPopup { get => OnDemandLayouts.Need(ref _releventSuccessPopup, AppScene.CatalogueFile); set => _releventSuccessPopup = value; }
    public SceneObject? ReleventErrorPopup { get => OnDemandLayouts.Need(ref _releventErrorPopup, AppScene.CatalogueFile); set => _releventErrorPopup = value; }

    private static readonly Regex AllowedComment = new(@"^[a-z0-9\-_ !:+*'/.,""?\n]*$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>A comment the server takes: the letters a to z, digits and a few marks; empty is fine.</summary>
    public static bool IsAllowedComment(string comment) => AllowedComment.IsMatch(comment);

    /// <summary>
    /// The index i must fit the store's parallel lists, which hold one course's values at the same
    /// position. A failure is logged and goes no further.
    /// </summary>
    public void SetUsefulButtonData(int i, string videoId, SceneObject? Desusefulbutton)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            if (Desusefulbutton == null) return;
            var rated = vd.isRelevant_List[i] == "true";
            var underReview = vd.videoCategoryID_List[i] == ((_gd ?? GameData.Instance)?.under_review_category_id ?? "");
            // The taps keep the course id, not i: OpenUsefulPanel looks the index up again, so a
            // store that changed in between does not lead to another course.
            Action open = !rated ? () => OpenUsefulPanel(videoId)
                : underReview ? () => OpenUnderReviewUsefullSuccessPopup(videoId)
                : OpenReleventSuccessPopup;
            // The button comes before the texts, so an opinion count that cannot be parsed still
            // leaves it coloured and tappable.
            ShowUsefulnessButton(Desusefulbutton, rated, open);
            SetUsefulnessTexts(Desusefulbutton, vd.RevelentPercentage_List[i], vd.ReleventOpinion_List[i]);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The page's usefulness button in the button row the course uses (with or without a certificate).</summary>
    public SceneObject? CoursePageUsefulnessButton(int i)
    {
        // A certificate value of "0" picks the plain row, any other value the certificate row.
        // Nothing is caught here, so an index outside the list throws to the caller.
        var vd = _vd ?? Videodata.Instance;
        if (vd == null || VideoDescriptionPanel is not { ChildCount: > 0 } page) return null;
        // the header (the page's first child) is named after the course it shows
        var row = vd.isCertificateApplicable_List[i] == "0" ? "ButtonRow" : "ButtonRowCertificate";
        return page.GetChild(0).Find(row + "/Usefulness");
    }

    public void ShowUsefulnessButton(SceneObject? button, bool rated, Action open)
    {
        if (button == null) return;
        if (button.GetComponent<Button>() is { } tap)
        {
            // The same button is bound again for other courses; without the removal one tap would
            // also run the earlier courses' actions.
            tap.OnClick.RemoveAllListeners();
            tap.OnClick.AddListener(open);
        }
        if (button.GetComponent<Image>() is { } picture) picture.Color = rated ? Videodata.RatedColour : Videodata.UnratedColour;
    }

    /// <summary>The percentage as sent, then the opinion count; a count that is no number stops after the percentage.</summary>
    public void SetUsefulnessTexts(SceneObject? button, string percentage, string opinions)
    {
        if (button == null) return;
        if (button.GetChild(1).GetComponent<Text>() is { } percent) percent.Content = percentage;
        // The number serves just to choose singular or plural; the text shows the count as sent,
        // so "007" reads "(007 opinions)". Spaces, separators as in "1,200" and values beyond the
        // int range throw.
        var n = int.Parse(opinions, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (button.GetChild(2).GetComponent<Text>() is { } count) count.Content = OpinionsText(opinions, n);
    }

    /// <summary>
    /// Zero counts as singular: 0 gives "(0 opinion)", 1 "(1 opinion)" and 2 "(2 opinions)".
    /// </summary>
    public static string OpinionsText(string count, int n) => "(" + count + (n < 2 ? " opinion)" : " opinions)");

    public void OpenUsefulPanel(string videoid)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            var i = vd.IndexOfCourse(videoid);
            if (i < 0) throw new InvalidOperationException("course not in the store: " + videoid);
            // Any other status ends here, before the player is paused or the form is cleared.
            if (vd.VideoStatus_List[i] is not ("6" or "7"))
            {
                OpenReleventErrorPopup();
                return;
            }
            // Either of the two players may be the one running, so both are asked and both paused.
            // A video that already stood still does not set the flag and so is not started by it
            // after the rating.
            if (playvideo.Instance is { } pv && (pv.videoPlayer.isPlaying || Services.StreamPlayer?.IsPlaying == true))
            {
                if (pv.playpauseButton != null && pv.playpauseSprite.Count > 0) pv.playpauseButton.Sprite = pv.playpauseSprite[0];
                pv.videoPlayer.Pause();
                Services.StreamPlayer?.Pause();
                usefulvideoflag = true;
            }
            // The old error and comment are cleared here because OpenUseFulPanelPopup resets just
            // the answer and its toggles.
            UsefulErrorText?.SetActive(false);
            if (usefulInputField != null) usefulInputField.Text = "";
            SetUsefulHeadline("You have successfully completed the course: <b>" + vd.videoName_List[i] + ".\nPlease share your opinion.</b>");
            OpenUseFulPanelPopup();
            UsefulVideoId = videoid;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// The card and its error text are found by child position, so reordering the layout breaks
    /// them. With too few children they are null, and the callers then skip their step.
    /// </summary>
    private SceneObject? UsefulCard => UsefulPanelPopup is { ChildCount: > 1 } p ? p.GetChild(1) : null;
    private SceneObject? UsefulErrorText => UsefulCard is { ChildCount: > 7 } c ? c.GetChild(7) : null;

    public void SetUsefulHeadline(string text)
    {
        if (UsefulCard is { ChildCount: > 1 } card && card.GetChild(1).GetComponent<Text>() is { } headline) headline.Content = text;
    }

    private void ShowUsefulError(string text)
    {
        if (UsefulErrorText is not { } error) return;
        error.SetActive(true);
        if (error.GetComponent<Text>() is { } label) label.Content = text;
    }

    /// <summary>The rating popup after the congratulations panel of a completed, unrated course.</summary>
    internal void OpenUsefulnessAfterCongrats(string videoid, string headline)
    {
        // Does without OpenUsefulPanel's status check, player pause and form clearing: the caller
        // vouches for the course being completed, and the form is as HideUsefulPanelPopup left it.
        SetUsefulHeadline(headline);
        OpenUseFulPanelPopup();
        UsefulVideoId = videoid;
    }

    public void OpenUseFulPanelPopup()
    {
        try
        {
            // Rating again starts from this popup, so it has to go before the rating popup shows.
            if (_underReviewUsefullSuccessPopup is { ActiveSelf: true }) CloseUnderReviewUsefullSuccessPopup();
            // Every opening starts with no answer: an OK without a choice must not send the last one.
            Uselfulstr = "";
            // Inactive toggles are included since the popup may still be hidden at this point, and
            // they are cleared without notifying so that no change listener runs during the reset.
            if (usefultoggle != null)
                foreach (var toggle in usefultoggle.GetComponentsInChildren<Toggle>(includeInactive: true)) toggle.SetIsOnWithoutNotify(false);
            StartAnimationPanel(UsefulPanelPopup, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SelectUsefulVideo(SceneObject gameObject)
    {
        try
        {
            UsefulErrorText?.SetActive(false);
            // The object's name decides the answer, so renaming one in the layout makes its choice
            // go unnoticed: an unknown name keeps the previous answer.
            Uselfulstr = gameObject.Name switch
            {
                "Relevant" => "1",
                "Notsorelevant" => "2",
                "Irrelevant" => "3",
                _ => Uselfulstr,
            };
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void usefulPanelOkButton()
    {
        try
        {
            usefulcomment = usefulInputField?.Text ?? "";
            if (UsefulErrorText?.GetComponent<Text>() is { } error) error.Content = "";
            // The checks run in this order and the first that fails gives the message. Answer "3"
            // needs a comment; "1" and "2" may go without one.
            if (Uselfulstr == "") ShowUsefulError(SelectOptionText);
            else if (Uselfulstr == "3" && usefulcomment == "") ShowUsefulError(EnterReviewText);
            else if (IsAllowedComment(usefulcomment))
            {
                // A rating is still on its way, so a second OK sends nothing. The hold below is
                // taken before the store is called, so that the reply finds it to release.
                if (_ratingSent != null) return;
                // The popup stays, its OK held, until the server took the rating; a rating that did not
                // reach it keeps the answer and the comment on screen and says why.
                _ratingSent = RatingBusy.Hold();
                (_vd ?? Videodata.Instance)?.CreateUsefulData(UsefulVideoId, Uselfulstr, usefulcomment, RatingAnswered);
            }
            else ShowUsefulError(AllowedCharactersText);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public const string RatingFailedHeading = "Rating";

    /// <summary>
    /// Not null from sending a rating until its reply; disposing it ends the hold on OK.
    /// </summary>
    private IDisposable? _ratingSent;
    private BusyMark? _ratingBusy;

    /// <summary>The popup's OK, held while a rating is on its way.</summary>
    private BusyMark RatingBusy => _ratingBusy ??= new BusyMark(on =>
    {
        if (UsefulCard?.FindDeep("OkButton")?.GetComponent<Button>() is { } ok) ok.Interactable = !on;
    });

    /// <summary>
    /// An empty failure means the rating was taken. Otherwise the reason appears in the popup if it
    /// is still open, or as a warning if the user has closed it meanwhile.
    /// </summary>
    private void RatingAnswered(string failure)
    {
        // Released before the outcome is looked at, so that OK works again for another try after a
        // failure.
        _ratingSent?.Dispose();
        _ratingSent = null;
        if (failure == "") HideUsefulPanelPopup();
        else if (_usefulPanelPopup is { ActiveSelf: true }) ShowUsefulError(failure);
        else ShowWarningPoup(RatingFailedHeading, failure);
    }

    public void HideUsefulPanelPopup()
    {
        try
        {
            // A popup that was never fetched has nothing to hide, and going on would request its
            // layout through the properties.
            if (_usefulPanelPopup == null) return;
            if (usefulInputField != null) usefulInputField.Text = "";
            UsefulErrorText?.SetActive(false);
            StartAnimationPanel(UsefulPanelPopup, "Hide", 1);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void OpenUnderReviewUsefullSuccessPopup(string videoid)
    {
        try
        {
            StartAnimationPanel(UnderReviewUsefullSuccessPopup, "Show", 0);
            if (UnderReviewUsefullSuccessPopup?.Find("Card/RateAgain")?.GetComponent<Button>() is { } again)
            {
                // Drops the course of an earlier opening, so that the button rates this one alone.
                again.OnClick.RemoveAllListeners();
                again.OnClick.AddListener(() => OpenUsefulPanel(videoid));
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void CloseUnderReviewUsefullSuccessPopup() => StartAnimationPanel(_underReviewUsefullSuccessPopup, "Hide", 1);
    public void OpenReleventSuccessPopup() => StartAnimationPanel(ReleventSuccessPopup, "Show", 0);
    public void HideReleventSuccessPopup() => StartAnimationPanel(_releventSuccessPopup, "Hide", 1);
    public void OpenReleventErrorPopup() => StartAnimationPanel(ReleventErrorPopup, "Show", 0);
    public void HideReleventErrorPopup() => StartAnimationPanel(_releventErrorPopup, "Hide", 1);

    /// <summary>After a rating is taken: a player the popup paused plays on, else the next course may follow.</summary>
    public void ResumeOrMoveOnAfterRating(string videoid)
    {
        var pv = playvideo.Instance;
        if (usefulvideoflag)
        {
            // Returns after resuming, so that the next course does not replace the video the user
            // was watching.
            pv?.videoPlayer.Play();
            Services.StreamPlayer?.Play();
            usefulvideoflag = false;
            return;
        }
        // A missing player counts as not playing. GetNextVideoId gets the rated course and must
        // stay ahead of LoadNextVideo, which is given no id of its own.
        if (IsCoursePageOpen && pv?.videoPlayer.isPlaying != true && Services.StreamPlayer?.IsPlaying != true)
        {
            GetNextVideoId(videoid);
            LoadNextVideo();
        }
    }
}
