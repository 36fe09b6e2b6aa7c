using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>The survey screen shows and hides without a slide.</summary>
public sealed partial class UImanager
{
    // built the first time the survey screen is shown; leaving one never built does nothing
    [SceneRef("surveyPanel")] private SceneObject? _surveyPanel;
    [SceneRef("surveyFrontPanel")] private SceneObject? _surveyFrontPanel;
    [SceneRef("surveyWebViewPanel")] private SceneObject? _surveyWebViewPanel;
    public SceneObject? SurveyPanel { get => OnDemandLayouts.Need(ref _surveyPanel, AppScene.ActivitiesFile); set => _surveyPanel = value; }
    public SceneObject? SurveyFrontPanel { get => OnDemandLayouts.Need(ref _surveyFrontPanel, AppScene.ActivitiesFile); set => _surveyFrontPanel = value; }
    public SceneObject? SurveyWebViewPanel { get => OnDemandLayouts.Need(ref _surveyWebViewPanel, AppScene.ActivitiesFile); set => _surveyWebViewPanel = value; }

    public void SurveyPanelComeInAnim()
    {
        SurveyPanel?.SetActive(true);
        SurveyScript.Instance?.SetSurveyFilterData(0);
    }

    /// <summary>From the survey's page back to the list; from the list off the screen.</summary>
    public void SurveyPanelOutAnim()
    {
        if (_surveyWebViewPanel is { ActiveSelf: true })
        {
            _surveyWebViewPanel.SetActive(false);
            _surveyFrontPanel?.SetActive(true);
        }
        else _surveyPanel?.SetActive(false);
    }
}
