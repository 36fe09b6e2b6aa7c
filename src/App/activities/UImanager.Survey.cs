using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>The survey screen shows and hides without a slide.</summary>
public sealed partial class UImanager
{
    [SceneRef("surveyPanel")] public SceneObject? SurveyPanel;
    [SceneRef("surveyFrontPanel")] public SceneObject? SurveyFrontPanel;
    [SceneRef("surveyWebViewPanel")] public SceneObject? SurveyWebViewPanel;

    public void SurveyPanelComeInAnim()
    {
        SurveyPanel?.SetActive(true);
        SurveyScript.Instance?.SetSurveyFilterData(0);
    }

    /// <summary>From the survey's page back to the list; from the list off the screen.</summary>
    public void SurveyPanelOutAnim()
    {
        if (SurveyWebViewPanel is { ActiveSelf: true })
        {
            SurveyWebViewPanel.SetActive(false);
            SurveyFrontPanel?.SetActive(true);
        }
        else SurveyPanel?.SetActive(false);
    }
}
