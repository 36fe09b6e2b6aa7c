/*
 * Shows a course's PDF in the scene, follows how far the learner reads, and turns that into a
 * course status when the panel is closed. EnablePDfCoursePlayer picks a local copy or the server
 * address and hands it to the page view, whose Open wires the platform view's page reports into a
 * PdfPageTracking. While a view is open, Update mirrors its pages onto pooled images.
 * DisablePDfWebViewPlayer then reads the tracking, updates the course store, submits the result
 * and redraws the tiles. It works on PdfID and PdfCategory, so both must describe the opened
 * course before closing.
 */
using Brelmont.Engine.Drawing;
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Input;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Pdf;

namespace Brelmont.Scripts;

/// <summary>Which pages of the PDF shown the learner has reached.</summary>
public sealed class PdfPageTracking
{
    /// <summary>
    /// Stays true once set, even if the learner scrolls back; only Clear resets it.
    /// </summary>
    public bool PDfLastPageVisited;
    public int TotalPageCount;
    /// <summary>
    /// A high-water mark: going from page 7 back to page 2 leaves it at 7, so the percentage does
    /// not drop.
    /// </summary>
    public int highestVisitedPageCount;
    public string PageLabel = "";

    /// <summary>
    /// The same instance serves one document after another, so it must be cleared between them; a
    /// leftover last-page flag would complete the next course unread.
    /// </summary>
    public void Clear()
    {
        PDfLastPageVisited = false;
        TotalPageCount = highestVisitedPageCount = 0;
        PageLabel = "";
    }

    /// <summary>A page report of the view; the document counts as read at its last or last-but-one page.</summary>
    public void Report(int page, int count)
    {
        PageLabel = "(" + page + " of " + count + ")";
        highestVisitedPageCount = Math.Max(highestVisitedPageCount, page);
        TotalPageCount = count;
        // With 10 pages, page 9 already counts because 9 + 1 >= 10, while page 8 does not. A
        // document of one or two pages is read as soon as page 1 is reported.
        if (page == count || page + 1 >= count) PDfLastPageVisited = true;
    }

    /// <summary>Percentage of the document seen, as its report carries it.</summary>
    public string Percentage() =>
        TotalPageCount == 0 ? "0" : ((double)highestVisitedPageCount * 100 / TotalPageCount).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The PDF course's page view: draws the pages of a platform PDF view and scrolls them.</summary>
public sealed class PdfCourseView : Behaviour, IDragHandler, IScrollHandler
{
    [NonSerialized] public PdfView? View;
    [SceneRef] public Text? PageLabelText;

    /// <summary>Says why the document did not open, over the empty page area.</summary>
    [SceneRef("PdfLoadError")] public Text? LoadErrorText;
    public readonly PdfPageTracking Tracking = new();

    /// <summary>
    /// Image k shows View.Pages[k]. The list grows on demand in Update and is emptied only by
    /// Close.
    /// </summary>
    private readonly List<Image> _pageImages = new();

    /// <summary>
    /// Replaces any view still open. The handlers are attached before Load so that reports or
    /// failures raised during loading are not missed. When no view factory is available, View stays
    /// null and the page area stays empty, with the tracking already cleared.
    /// </summary>
    public void Open(string address)
    {
        Tracking.Clear();
        if (PageLabelText != null) PageLabelText.Content = "";
        LoadErrorText?.SceneObject.SetActive(false);
        View?.Dispose();
        View = AppServices.Require().PdfViews?.Invoke();
        if (View == null) return;
        View.PageReported += (page, count) =>
        {
            Tracking.Report(page, count);
            if (PageLabelText != null) PageLabelText.Content = Tracking.PageLabel;
        };
        View.LoadFailed += message =>
        {
            AppServices.Current?.Log.Write("Vorel, error the PDF did not load: " + message);
            if (LoadErrorText == null) return;
            LoadErrorText.Content = message + " Please try again later.";
            LoadErrorText.SceneObject.SetActive(true);
        };
        View.FileAddress = address;
        var size = SceneObject.Rect.Size;
        // At least 1 by 1, so a rect that has no size yet does not give the view an empty
        // viewport.
        View.SetViewport(Math.Max(1, size.X), Math.Max(1, size.Y), 1);
        View.Load();
    }

    /// <summary>
    /// Leaves Tracking untouched on purpose: DisablePDfWebViewPlayer closes the view first and
    /// reads the page counts afterwards. A second call does no harm, as View is null and the image
    /// list empty by then.
    /// </summary>
    public void Close()
    {
        LoadErrorText?.SceneObject.SetActive(false);
        View?.Dispose();
        View = null;
        foreach (var image in _pageImages) SceneObject.Destroy(image.SceneObject);
        _pageImages.Clear();
    }

    protected override void OnDestroy() => Close();

    public void OnDrag(PointerEventData e)
    {
        // Pointer movement is divided by the rect's on-screen scale to get view units: a rect 800
        // high drawn 1600 high has scale 2, so a drag of 10 scrolls by 5. The 0.01 floor prevents
        // division by zero when the rect is collapsed.
        if (View != null) View.ScrollOffset -= e.Delta.Y / Math.Max(0.01f, SceneObject.Rect.WorldRect.Height / Math.Max(1, SceneObject.Rect.Size.Y));
    }

    public void OnScroll(PointerEventData e)
    {
        if (View != null) View.ScrollBy(-e.ScrollDelta.Y * 120);
    }

    protected override void Update()
    {
        if (View == null) return;
        var size = SceneObject.Rect.Size;
        // Repeated on each update so that the page layout follows a resized panel.
        View.SetViewport(Math.Max(1, size.X), Math.Max(1, size.Y), 1);
        View.Update();
        while (_pageImages.Count < View.Pages.Count)
        {
            var page = new SceneObject("Page" + _pageImages.Count, SceneObject);
            // Anchor and pivot sit at the top centre, which lets the position below be a plain
            // distance down from the top edge.
            page.Rect.AnchorMin = page.Rect.AnchorMax = new Vector2(0.5f, 1);
            page.Rect.Pivot = new Vector2(0.5f, 1);
            var image = page.AddComponent<Image>();
            image.RaycastTarget = false;
            _pageImages.Add(image);
        }
        for (var k = 0; k < _pageImages.Count; k++)
        {
            var image = _pageImages[k];
            // Surplus images are hidden rather than destroyed, ready for a later document with
            // more pages.
            if (k >= View.Pages.Count) { image.SceneObject.SetActive(false); continue; }
            var slot = View.Pages[k];
            image.SceneObject.SetActive(true);
            image.Rect.SizeDelta = new Vector2(slot.Width, slot.Height);
            // A page whose Top is 1000 with a scroll offset of 300 lands at y = -700, that is 700
            // below the top edge.
            image.Rect.AnchoredPosition = new Vector2(0, -(slot.Top - View.ScrollOffset));
            image.Texture = slot.Texture;
            image.Color = slot.Texture == null ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 255);
        }
    }
}

/// <summary>The PDF course: opening it on its panel and, on closing, its status, percentage and report.</summary>
public partial class VideoAppStartScript
{
    public const string PdfCoursePath = "/sarvwebservice/thvanto/v1/show_pdf.php";

    [SceneRef] public SceneObject? PDFViewerPanel;
    [SceneRef("PDFViewerPanel/Pages")] public PdfCourseView? PdfCourseView;

    /// <summary>Page tracking when no page view is in the scene (tests drive it directly).</summary>
    [NonSerialized] public PdfPageTracking? PdfTrackingOverride;

    /// <summary>
    /// The fallback instance is stored, so page counts survive between reads; once set, it takes
    /// precedence over the page view's own tracking.
    /// </summary>
    private PdfPageTracking PdfTracking => PdfTrackingOverride ?? PdfCourseView?.Tracking ?? (PdfTrackingOverride = new PdfPageTracking());

    /// <summary>The server's document address for a course; the values are escaped.</summary>
    public string PdfCourseAddress(string courseId) =>
        (GameData.Instance?.IPServer ?? "") + PdfCoursePath + "?courseid=" + Uri.EscapeDataString(courseId) +
        "&tokenid=" + Uri.EscapeDataString(GameData.Instance?.token ?? "");

    public void EnablePDfCoursePlayer(string CourseId)
    {
        try
        {
            PdfTracking.Clear();
            var vd = Store;
            var i = vd.IndexOfCourse(CourseId);
            var name = GetPdfName(vd.videothumbnailUrl_List[i]);
            var local = "/Pdf/" + SafeName.Segment(name) + ".pdf";
            // An empty name means the thumbnail address gave none, so the disk is not consulted
            // and the server address is used.
            var address = name != "" && Services.DataFolder.FileExists(local)
                ? Services.DataFolder.FullPath(local)
                : PdfCourseAddress(CourseId);
            UImanager.Instance?.PDFViewerPanelComeInAnim();
            PDFViewerPanel?.SetActive(true);
            PdfCourseView?.Open(address);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Takes the part of the file name before its first underscore: "x/intro_12_345.png" is first
    /// cut to "intro_12", then to "intro". Returns "" when there is no underscore, or no slash
    /// before the last one.
    /// </summary>
    public static string GetPdfName(string url)
    {
        var u = url.LastIndexOf('_');
        if (u < 0) return "";
        var s = url.LastIndexOf('/', u);
        if (s < 0) return "";
        var name = url.Substring(s + 1, u - s - 1);
        var cut = name.IndexOf('_');
        return cut >= 0 ? name[..cut] : name;
    }

    public void DisablePDfWebViewPlayer()
    {
        try
        {
            if (GameData.Instance is { } gd) gd.PdfOrientation = false;
            // Must come before the completion steps below, since LoadNextVideo opens whatever
            // NextVideoId holds.
            GetNextVideoId(PdfID);
            PdfCourseView?.Close();
            PDFViewerPanel?.SetActive(false);
            var vd = Store;
            var i = vd.IndexOfCourse(PdfID);
            // Caught below and logged: the panel is already closed by then, but no status is
            // stored or submitted.
            if (i < 0) throw new InvalidOperationException("course not in the store: " + PdfID);
            var s0 = vd.VideoStatus_List[i];
            var tracking = PdfTracking;
            string status, percentage;
            // Statuses 6 and 7 are final here: such a course keeps its status and stored
            // completion date, adds no view to its category and reports 100 percent, however few
            // pages were reopened.
            if (s0 != "6" && s0 != "7")
            {
                if (tracking.PDfLastPageVisited)
                {
                    percentage = "100";
                    if (vd.hasQuiz_List[i] == "true") status = "5";
                    else
                    {
                        status = "6";
                        ShowCompletedFace(CompletionText.Date(Now()), CompletionText.CountView(vd, i, "1 Time"));
                        vd.videocompletedOn_List[i] = Now().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
                    }
                }
                else
                {
                    status = "3";
                    percentage = tracking.Percentage();
                }
                var p = vd.categories_List.IndexOf(vd.videoCategory_List[i]);
                if (p >= 0 && p < vd.categories_ViewedVideo.Count)
                    vd.categories_ViewedVideo[p] = (int.Parse(vd.categories_ViewedVideo[p], CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture);
                if (status == "6")
                {
                    EnableCongratsPanel(PdfID);
                    ShowCompletedOnHomeRowLabel(i);
                }
                else if (status == "5")
                {
                    OpenQuizStart(PdfID);
                }
                SetStatusButtonIcon(int.Parse(status, CultureInfo.InvariantCulture));
            }
            else
            {
                ShowCompletedFace(CompletionText.StoredDate(vd.videocompletedOn_List[i]), CompletionText.CountView(vd, i, "1 Time"));
                LoadNextVideo();
                status = s0;
                percentage = "100";
            }
            // Stored before the refresh calls, because RefereshHomeData picks the tile icons from
            // this list.
            vd.VideoStatus_List[i] = status;
            if (status is "6" or "7") MarkCertificateReady();
            // Points are earned by a completed course only; one left unread or awaiting its quiz reports none.
            var points = status is "6" or "7" ? vd.VideoPoints_List[i].ToString(CultureInfo.InvariantCulture) : "0";
            vd.SubmitvideoData(PdfID, status, tracking.PDfLastPageVisited, "", "", "", "", points, "", false, "", percentage);
            RefereshCategoryTilesData(PdfCategory);
            RefereshHomeData(PdfID);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The clock of completion dates; a test sets its own.</summary>
    [NonSerialized] public Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    internal void MarkCertificateReady()
    {
        if (DesDownloadcertificateButton is not { } button) return;
        if (button.GetComponent<Button>() is { } b) b.Interactable = true;
        if (button.GetComponent<Image>() is { } image) image.Color = new Color32(57, 181, 74, 255);
    }
}
