/*
 * Start finds the toggle and label if they were not assigned, then follows the toggle's changes to
 * recolour the label and show or hide the tick; without a toggle it does nothing.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>Colours a language option and shows its tick while it is the chosen one.</summary>
public sealed class ToggleLanguageController : Behaviour
{
    public static readonly Color32 ChosenLabel = new(0, 255, 242, 255);

    public Toggle? toggle;
    public Text? labelText;
    public SceneObject? BlueTickMark;

    protected override void Start()
    {
        toggle ??= SceneObject.GetComponent<Toggle>();
        labelText ??= SceneObject.Find("Label")?.GetComponent<Text>();
        if (toggle == null) return;
        toggle.OnValueChanged.AddListener(OnToggleValueChanged);
        // The listener hears only later changes, so the initial state is painted by this direct
        // call.
        OnToggleValueChanged(toggle.IsOn);
    }

    public void OnToggleValueChanged(bool isOn)
    {
        if (labelText != null) labelText.Color = isOn ? ChosenLabel : Color32.White;
        BlueTickMark?.SetActive(isOn);
    }
}
