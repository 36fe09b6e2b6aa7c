using System.Collections;
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Full-screen panel slides: 0.25 s anchored-position tweens in to (0,0) or out of the screen, with the
/// panels that leave switched off a fixed time after the call.
/// </summary>
public sealed partial class UImanager : Behaviour
{
    public const float SlideSeconds = 0.25f;

    private static UImanager? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static UImanager? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    [NonSerialized] public playvideo? _pv;
    [NonSerialized] public VideoAppStartScript? _VSc;

    [SceneRef] public SceneObject? InfoPanel;
    [SceneRef] public SceneObject? SettingsPanel;
    [SceneRef] public SceneObject? SearchPanel;
    [SceneRef] public SceneObject? NotificationPanel;
    [SceneRef] public SceneObject? VideoPlayerPanel;
    [SceneRef("VideoListPanel")] public SceneObject? CategoryListPanel;
    [SceneRef("breifingPanel")] public SceneObject? breifingListPanel;
    // the quiz's screens are built the first time one is shown; sliding one out that was never built does nothing
    [SceneRef("QuizStartPanel")] private SceneObject? _quizStartPanel;
    [SceneRef("QuizQuestionPanel")] private SceneObject? _quizQuestionPanel;
    [SceneRef("QuizResultPanel")] private SceneObject? _quizResultPanel;
    public SceneObject? QuizStartPanel { get => OnDemandLayouts.Need(ref _quizStartPanel, AppScene.ActivitiesFile); set => _quizStartPanel = value; }
    public SceneObject? QuizQuestionPanel { get => OnDemandLayouts.Need(ref _quizQuestionPanel, AppScene.ActivitiesFile); set => _quizQuestionPanel = value; }
    public SceneObject? QuizResultPanel { get => OnDemandLayouts.Need(ref _quizResultPanel, AppScene.ActivitiesFile); set => _quizResultPanel = value; }
    // no course carries annotations, so no screen opens this panel
    [SceneRef(Optional = true)] public SceneObject? AnnotaionPanel;
    [SceneRef("CertificatePdfViewerPanel")] private SceneObject? _certificatePdfViewerPanel;
    public SceneObject? CertificatePdfViewerPanel { get => OnDemandLayouts.Need(ref _certificatePdfViewerPanel, AppScene.QhseFile); set => _certificatePdfViewerPanel = value; }
    [SceneRef] public SceneObject? PDFPanel;
    [SceneRef] public SceneObject? SearchFiltersPanel;

    public static readonly Vector2 Home = Vector2.Zero;
    public static readonly Vector2 OutRight = new(1500, 0);
    public static readonly Vector2 QuizOut = new(950, 0);
    public static readonly Vector2 SearchOut = new(0, -2300);
    public static readonly Vector2 NotificationsOut = new(0, 2300);

    internal static void ResetInstance() => Instance = null;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void Start()
    {
        _pv = playvideo.Instance;
        _VSc = VideoAppStartScript.Instance;
        _canvas = EngineCore.Current?.RootCanvas;
        if (_canvas != null) _canvas.ShapeChanged += KeepSlidOutPanelsOut;
    }

    [NonSerialized] private Canvas? _canvas;

    protected override void OnDestroy()
    {
        if (_canvas != null) _canvas.ShapeChanged -= KeepSlidOutPanelsOut;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Tweens a panel to a target after a delay; optionally switches it on first.</summary>
    public void Slide(SceneObject? panel, Vector2 target, float delay, bool activate = false)
    {
        try
        {
            if (panel == null) return;
            if (activate) panel.SetActive(true);
            _lastTarget[panel] = target;
            // The newest slide of a panel holds: one still waiting out its delay would send the panel back.
            Tween.Kill(panel.Rect);
            Tween.MoveAnchored(panel.Rect, OnCanvas(target), SlideSeconds, Ease.OutQuad, delay: delay);
        }
        catch (Exception e)
        {
            AppServices.Current?.LogError(e);
        }
    }

    /// <summary>
    /// A slide target for the window's canvas: the distances are those of the upright reference canvas, stretched
    /// with a wider or taller canvas so that a panel sent out stays out of sight in a landscape window.
    /// </summary>
    public static Vector2 OnCanvas(Vector2 target)
    {
        var size = EngineCore.Current?.RootCanvas.CanvasSize ?? Canvas.ReferenceSize;
        return new Vector2(target.X * Math.Max(1, size.X / Canvas.ReferenceSize.X), target.Y * Math.Max(1, size.Y / Canvas.ReferenceSize.Y));
    }

    /// <summary>Panels left slid out are moved out of sight again when the window turns.</summary>
    private void KeepSlidOutPanelsOut()
    {
        foreach (var (panel, target) in _lastTarget)
            if (target != Home && !panel.IsPendingDestroy) panel.Rect.AnchoredPosition = OnCanvas(target);
    }

    /// <summary>Where each panel was last sent; a panel brought back in before its delayed switch-off stays on.</summary>
    private readonly Dictionary<SceneObject, Vector2> _lastTarget = new();

    private void SlideOutAndDisable(SceneObject? panel, Vector2 target, float delay)
    {
        if (panel == null) return;
        Slide(panel, target, delay);
        StartCoroutine(Disableobject(panel));
    }

    public void InfoComeInAnim() => Slide(InfoPanel, Home, SlideSeconds);
    public void InfoOutAnim() => SlideOutAndDisable(InfoPanel, OutRight, SlideSeconds);
    public void SettingsComeInAnim() => Slide(SettingsPanel, Home, SlideSeconds, activate: true);
    public void SettingsOutAnim() => SlideOutAndDisable(SettingsPanel, OutRight, SlideSeconds);
    public void CertificatePDFViewerPanelComeInAnim() => Slide(CertificatePdfViewerPanel, Home, SlideSeconds, activate: true);
    public void CertificatePDFViewerPanelOutAnim() => SlideOutAndDisable(_certificatePdfViewerPanel, OutRight, SlideSeconds);
    public void PDFViewerPanelComeInAnim() => Slide(PDFPanel, Home, SlideSeconds, activate: true);
    public void PDFViewerPanelOutAnim() => SlideOutAndDisable(PDFPanel, OutRight, SlideSeconds);
    public void SearchFilterPanelComeInAnim() => Slide(SearchFiltersPanel, Home, SlideSeconds);
    public void SearchFilterPanelOutAnim() => SlideOutAndDisable(SearchFiltersPanel, OutRight, SlideSeconds);
    public void AnnotationComeInAnim() => Slide(AnnotaionPanel, Home, SlideSeconds, activate: true);
    public void AnnotationOutAnim() => Slide(AnnotaionPanel, OutRight, SlideSeconds);
    public void CategoryListComeInAnim() => Slide(CategoryListPanel, Home, 0);
    public void CategoryListOutAnim() => Slide(CategoryListPanel, OutRight, SlideSeconds);
    public void breifingListComeInAnim() => Slide(breifingListPanel, Home, 0);
    public void brefingListOutAnim() => Slide(breifingListPanel, OutRight, SlideSeconds);
    public void VideoPlayerPanelComeInAnim() => Slide(VideoPlayerPanel, Home, 0, activate: true);

    public void VideoPlayerPanelOutAnim()
    {
        if (VideoPlayerPanel == null) return;
        Slide(VideoPlayerPanel, OutRight, 0);
        StartCoroutine(DisablePanel(VideoPlayerPanel));
    }

    public void SearchPanelComeInAnim() => Slide(SearchPanel, Home, 0);

    public void SearchPanelOutAnim()
    {
        Slide(SearchPanel, SearchOut, 0);
        Invoke(nameof(hideseachpanel), 0.6f);
    }

    public void NotificationPanelComeInAnim() => Slide(NotificationPanel, Home, 0);

    public void NotificationPanelOutAnim()
    {
        Slide(NotificationPanel, NotificationsOut, 0);
        Invoke(nameof(HideNotificationPanel), 0.6f);
    }

    public void QuizStartPanelComeInAnim() => Slide(QuizStartPanel, Home, 0);
    public void QuizStartPanelOutAnim() => Slide(_quizStartPanel, QuizOut, 0.5f);
    public void QuizQuestionPanelComeInAnim() => Slide(QuizQuestionPanel, Home, SlideSeconds);
    public void QuizQuestionPanelOutAnim() => Slide(_quizQuestionPanel, QuizOut, 0.5f);
    public void QuizResultPanelComeInAnim() => Slide(QuizResultPanel, Home, SlideSeconds);
    public void QuizResultPanelOutAnim() => Slide(_quizResultPanel, QuizOut, SlideSeconds);

    public void hideseachpanel() => SearchPanel?.SetActive(false);
    public void HideNotificationPanel() => NotificationPanel?.SetActive(false);

    public IEnumerator Disableobject(SceneObject panel)
    {
        yield return new WaitForSeconds(0.3f);
        panel.SetActive(false);
    }

    public IEnumerator DisablePanel(SceneObject panel)
    {
        yield return new WaitForSeconds(0.3f);
        try
        {
            if (_lastTarget.TryGetValue(panel, out var target) && target == Home) yield break;
            panel.SetActive(false);
        }
        catch (Exception e)
        {
            AppServices.Current?.LogError(e);
        }
    }
}
