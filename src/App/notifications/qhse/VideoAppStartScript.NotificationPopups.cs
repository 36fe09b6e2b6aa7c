/*
 * Shows and hides the popups for a new course, a survey, another app or an alert, and decides what
 * an alert's button opens. The Enable methods look up the notification by id, write its texts into
 * numbered children of the popup's card, bind the action button and, near the end, start the
 * "Show" animation. EnableOtherApp picks the popup by whether the address is empty, then
 * SetUrlonAlertPopupBtn binds the button according to AlertLinkOf. Old listeners must be removed
 * before new ones are added, since adding does not replace. An exception on the way is caught and
 * logged, so a failed lookup leaves the popup unopened.
 */
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The new-course, survey, other-app and alert popups of a notification. Each opening rebinds its
/// action button from scratch, so a button never carries the action of an earlier notification.
/// </summary>
public partial class VideoAppStartScript
{
    /// <summary>
    /// Length handed to QhseText.Cut for the message title and sub-title of the course and
    /// other-app popups, and for the alert's message title. The survey popup writes its message
    /// title uncut.
    /// </summary>
    public const int ShortLine = 40;

    /// <summary>Child 1: 1 title, 2 message title, 3 date, 4 sub-title, 5 description box, 6 action button.</summary>
    [SceneRef("NewVideoPopUp")] private SceneObject? _newVideoPopUp;
    /// <summary>
    /// The getter passes the field by ref to OnDemandLayouts.Need, which can fill it on first use.
    /// Read the property rather than the field, which may still be null; the other scene references
    /// here follow the same pattern.
    /// </summary>
    public SceneObject? NewVideoPopUp { get => OnDemandLayouts.Need(ref _newVideoPopUp, AppScene.QhseFile); set => _newVideoPopUp = value; }
    [SceneRef("NewVideoPopUp/Card/NewVideoImage")] private Image? _newVideoImage;
    public Image? NewVideoImage { get => OnDemandLayouts.Need(ref _newVideoImage, AppScene.QhseFile); set => _newVideoImage = value; }

    /// <summary>Child 1: 1 title, 2 message title, 3 date, 4 sub-title, 5 description box, 6 action button (label child 0), 7 its companion, 8 close-only.</summary>
    [SceneRef("OpenOtherAppPopUp")] private SceneObject? _openOtherAppPopUp;
    public SceneObject? OpenOtherAppPopUp { get => OnDemandLayouts.Need(ref _openOtherAppPopUp, AppScene.QhseFile); set => _openOtherAppPopUp = value; }
    [SceneRef("OpenOtherAppPopUp/Card/NewVideoImage")] private Image? _otherAppImage;
    public Image? OtherAppImage { get => OnDemandLayouts.Need(ref _otherAppImage, AppScene.QhseFile); set => _otherAppImage = value; }

    /// <summary>Child 1: 0 title, 1 message title, 2 date, 3 description box, 4 close-only, 5 companion, 6 action button (label child 0).</summary>
    [SceneRef("OpenAlertPopUp")] private SceneObject? _openAlertPopUp;
    public SceneObject? OpenAlertPopUp { get => OnDemandLayouts.Need(ref _openAlertPopUp, AppScene.QhseFile); set => _openAlertPopUp = value; }

    /// <summary>Child 1: 1 heading, 2 message title, 3 date, 4 description, 5 action button, 6 shown with the action, 7 shown when expired.</summary>
    [SceneRef("surveyPopUp")] private SceneObject? _surveyPopUp;
    public SceneObject? surveyPopUp { get => OnDemandLayouts.Need(ref _surveyPopUp, AppScene.QhseFile); set => _surveyPopUp = value; }
    [SceneRef("surveyPopUp/Card/NewSurveyImage")] private Image? _newSurveyImage;
    public Image? NewSurveyImage { get => OnDemandLayouts.Need(ref _newSurveyImage, AppScene.QhseFile); set => _newSurveyImage = value; }

    [SceneRef("RequestProgressPopUp")] private SceneObject? _requestProgressPopUp;
    public SceneObject? RequestProgressPopUp { get => OnDemandLayouts.Need(ref _requestProgressPopUp, AppScene.QhseFile); set => _requestProgressPopUp = value; }
    [SceneRef("RequestProgressPopUp/Card/RequestProgressImage")] private Image? _requestProgressImage;
    public Image? RequestProgressImage { get => OnDemandLayouts.Need(ref _requestProgressImage, AppScene.QhseFile); set => _requestProgressImage = value; }

    /// <summary>
    /// Positions are zero-based child indexes under the object named "Card", so moving a child in
    /// the layout breaks the numbers passed by the callers. A null popup throws, which the Enable
    /// methods turn into a log entry instead of a half-filled popup.
    /// </summary>
    private static SceneObject Element(SceneObject? popup, int position) =>
        (popup ?? throw new InvalidOperationException("popup missing")).Child("Card").GetChild(position);

    private static void SetElementText(SceneObject? popup, int position, string value) => SetText(Element(popup, position), value);

    private static void SetBoxText(SceneObject? popup, int position, string value)
    {
        // The element at this position is a box around the text, so the text itself is looked up
        // through ScrolledText. When none is found the description is skipped and the rest of the
        // popup still opens.
        if (QhseText.ScrolledText(Element(popup, position)) is { } text) text.Content = value;
    }

    /// <summary>
    /// Throws when the element has no Button. An Enable method that reaches this therefore stops
    /// before its "Show" animation starts.
    /// </summary>
    private static Button ActionButton(SceneObject? popup, int position) =>
        Element(popup, position).GetComponent<Button>() ?? throw new InvalidOperationException("no action button");

    /// <summary>
    /// The cache path is made from the notification id, not from the picture's address. Without an
    /// image controller the whole call is skipped, arguments included, so the inner Instance is not
    /// read when it is null.
    /// </summary>
    private void LoadNotificationPicture(string notificationId, string thumbnailUrl, Image? picture) =>
        ImageController.Instance?.DownloadOrLoadImage(ImageController.CachePath(notificationId), picture, thumbnailUrl,
            ImageController.Instance.DefaultVideoImage);

    // ---- new course ----

    public void EnableNewVideoPopup(string notificationId)
    {
        try
        {
            // The button is cleared before the item is looked up, so if the id is unknown and the
            // lookup throws, the button is left with no action rather than with the one of the
            // previous course.
            var action = ActionButton(NewVideoPopUp, 6);
            action.OnClick.RemoveAllListeners();
            var item = HeldNotification(notificationId);
            LoadNotificationPicture(notificationId, item.thumbnailUrl, NewVideoImage);
            if (item.notificationType is "1" or "2" or "3")
            {
                SetElementText(NewVideoPopUp, 1, item.notificationTitle);
                SetBoxText(NewVideoPopUp, 5, item.description);
            }
            SetElementText(NewVideoPopUp, 2, QhseText.Cut(item.messageTitle, ShortLine));
            SetElementText(NewVideoPopUp, 3, item.dateTime);
            SetElementText(NewVideoPopUp, 4, QhseText.Cut(item.subTitle, ShortLine));
            // For this popup the attachment address field carries the course id. It is copied to a
            // local, so the listener holds just this string when the button is tapped later.
            var courseId = item.attachmentURL;
            action.OnClick.AddListener(() => NotificationManager.Instance?.CreateNotificationData(courseId));
            StartAnimationPanel(NewVideoPopUp, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void HideNewVideoPopup()
    {
        // The pattern is false for null as well as for an inactive popup, so hiding twice does not
        // start the animation again.
        if (NewVideoPopUp is { ActiveSelf: true }) StartAnimationPanel(NewVideoPopUp, "Hide", 1);
    }

    // ---- other app and alert ----

    public void EnableOtherApp(string notificationId)
    {
        try
        {
            var item = HeldNotification(notificationId);
            // An empty address means there is nothing to open, so the other-app popup is shown
            // with its close-only element. Any other text goes to the alert popup, even when it
            // turns out to lead nowhere.
            if (item.attachmentURL == "")
            {
                var action = ActionButton(OpenOtherAppPopUp, 6);
                action.OnClick.RemoveAllListeners();
                LoadNotificationPicture(notificationId, item.thumbnailUrl, OtherAppImage ?? NewVideoImage);
                SetElementText(OpenOtherAppPopUp, 1, item.notificationTitle);
                SetBoxText(OpenOtherAppPopUp, 5, item.description);
                SetElementText(OpenOtherAppPopUp, 2, QhseText.Cut(item.messageTitle, ShortLine));
                SetElementText(OpenOtherAppPopUp, 3, item.dateTime);
                SetElementText(OpenOtherAppPopUp, 4, QhseText.Cut(item.subTitle, ShortLine));
                Element(OpenOtherAppPopUp, 6).SetActive(false);
                Element(OpenOtherAppPopUp, 7).SetActive(false);
                Element(OpenOtherAppPopUp, 8).SetActive(true);
                StartAnimationPanel(OpenOtherAppPopUp, "Show", 0);
                // With an empty address AlertLinkOf gives None and this call returns before it
                // binds anything, so the hidden button stays without an action.
                SetUrlonAlertPopupBtn("", OpenOtherAppPopUp);
                return;
            }
            var alertAction = ActionButton(OpenAlertPopUp, 6);
            alertAction.OnClick.RemoveAllListeners();
            SetElementText(OpenAlertPopUp, 0, item.notificationTitle);
            SetBoxText(OpenAlertPopUp, 3, item.description);
            SetElementText(OpenAlertPopUp, 1, QhseText.Cut(item.messageTitle, ShortLine));
            SetElementText(OpenAlertPopUp, 2, item.dateTime);
            // Visibility is decided by the same AlertLinkOf that later chooses the listener, so
            // the button is shown just when there is an action for it. If the two tests drifted
            // apart, a visible button could do nothing when tapped. The close-only element takes
            // its place for None.
            var actionable = AlertLinkOf(item.attachmentURL) != AlertLink.None;
            Element(OpenAlertPopUp, 6).SetActive(actionable);
            Element(OpenAlertPopUp, 5).SetActive(actionable);
            Element(OpenAlertPopUp, 4).SetActive(!actionable);
            StartAnimationPanel(OpenAlertPopUp, "Show", 0);
            SetUrlonAlertPopupBtn(item.attachmentURL, OpenAlertPopUp);
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, Open other app Exception: " + e.Message);
        }
    }

    public enum AlertLink { None, VesselInspectionApp, PellarApp, WebPage }

    /// <summary>What an alert's address leads to, first match wins, each a containment test.</summary>
    public AlertLink AlertLinkOf(string address)
    {
        var settings = Services.Settings;
        if (address == "") return AlertLink.None;
        // The check for an empty id matters: every string contains the empty string, so an unset
        // id would otherwise claim all addresses. The app ids are tested before the web test, so
        // an https address that contains this id opens the app and not the browser.
        if (settings.VesselInspectionAppId != "" && address.Contains(settings.VesselInspectionAppId, StringComparison.Ordinal)) return AlertLink.VesselInspectionApp;
        if (settings.PellarAppId != "" && address.Contains(settings.PellarAppId, StringComparison.Ordinal)) return AlertLink.PellarApp;
        // A text that only contains "https" (a file or script address) would get a button that opens nothing.
        if (address.Contains("https", StringComparison.Ordinal) && NotificationAddresses.OpensExternally(address)) return AlertLink.WebPage;
        return AlertLink.None;
    }

    /// <summary>
    /// Adds a listener without removing earlier ones, so the caller must clear the button first;
    /// two calls in a row would make one tap run two actions. For AlertLink.None neither label nor
    /// button is touched.
    /// </summary>
    public void SetUrlonAlertPopupBtn(string appUrl, SceneObject? aletObjPupup)
    {
        try
        {
            var link = AlertLinkOf(appUrl);
            if (link == AlertLink.None) return;
            var button = ActionButton(aletObjPupup, 6);
            // A button without children has no label to rename. The label is then null and
            // skipped, and the action is still bound.
            var label = Element(aletObjPupup, 6).ChildCount > 0 ? Element(aletObjPupup, 6).GetChild(0) : null;
            switch (link)
            {
                case AlertLink.VesselInspectionApp:
                    if (label != null) SetText(label, "DU Duzid");
                    button.OnClick.AddListener(() => OpenQORApp());
                    break;
                case AlertLink.PellarApp:
                    if (label != null) SetText(label, "TH Pellars");
                    button.OnClick.AddListener(() => OpenTHPollarApp());
                    break;
                case AlertLink.WebPage:
                    if (label != null) SetText(label, "Click Here");
                    button.OnClick.AddListener(() => OpenUrlFromNotification(appUrl));
                    break;
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void HideOtherAppPopup(SceneObject hidePopup)
    {
        if (hidePopup is { ActiveSelf: true }) StartAnimationPanel(hidePopup, "Hide", 1);
    }

    /// <summary>
    /// Opens a web address of a notification in the browser. Only an absolute https address (http on
    /// loopback) is handed to the system: a text that merely contains "https" could otherwise name a local
    /// file or program, and plain http elsewhere could be read on the way.
    /// </summary>
    public void OpenUrlFromNotification(string url)
    {
        try
        {
            // The test is repeated here because the method is public and can be reached with a
            // text that did not pass AlertLinkOf. What is opened is the parsed AbsoluteUri of the
            // trimmed text, not the raw string.
            if (!NotificationAddresses.OpensExternally(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
            {
                Services.LogError("a notification address that is not a web address was not opened");
                return;
            }
            Services.Opener?.OpenUrl(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // ---- survey ----

    public void EnableSurveyPopup(string notificationId)
    {
        try
        {
            var item = HeldNotification(notificationId);
            LoadNotificationPicture(notificationId, item.thumbnailUrl, NewSurveyImage);
            var address = item.attachmentURL;
            // The final address is built from the attachment address and the sub-title before the
            // listener is created, so the tap uses a finished string. An empty or "null" address
            // is left as it is.
            if (!IsNoAddress(address)) address = NotificationManager.SurveyAddress(address, item.subTitle);
            var action = ActionButton(surveyPopUp, 5);
            action.OnClick.RemoveAllListeners();
            // The two closing actions are bound for each type; the one that opens the survey is
            // added further down, and only while the survey is open.
            action.OnClick.AddListener(() => HideNotificationPanel());
            action.OnClick.AddListener(HideSurveyPopup);
            (string Heading, bool Open)? kind = item.notificationType switch
            {
                "4" => ("Take a Survey", true),
                "5" => ("Survey Expiring", true),
                "6" => ("Survey Expired", false),
                _ => null,
            };
            var heading = kind?.Heading;
            var open = kind?.Open;
            if (heading != null) SetElementText(surveyPopUp, 1, heading);
            // The pattern matches false as well as true and skips only null. Type "5" gives true:
            // elements 5 and 6 are shown, 7 is hidden and the opening action is bound. Type "6"
            // gives false and the reverse, with no opening action. An unlisted type gives null and
            // leaves the heading and these three elements untouched.
            if (open is { } shown)
            {
                Element(surveyPopUp, 5).SetActive(shown);
                Element(surveyPopUp, 6).SetActive(shown);
                Element(surveyPopUp, 7).SetActive(!shown);
                if (shown) action.OnClick.AddListener(() => SurveyScript.Instance?.OpenSurveyUrlwithPanel(address));
            }
            SetElementText(surveyPopUp, 2, item.messageTitle);
            SetElementText(surveyPopUp, 3, item.dateTime);
            SetElementText(surveyPopUp, 4, item.description);
            StartAnimationPanel(surveyPopUp, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void HideSurveyPopup() => StartAnimationPanel(surveyPopUp, "Hide", 1);

    public void HideRequestProgressPopup()
    {
        // The default picture is put back before closing, so the next opening does not start with
        // the picture of an earlier request.
        if (RequestProgressImage != null) RequestProgressImage.Sprite = ImageController.Instance?.DefaultVideoImage;
        StartAnimationPanel(RequestProgressPopUp, "Hide", 1);
    }
}
