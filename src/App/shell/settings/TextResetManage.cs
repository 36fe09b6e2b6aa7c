/*
 * Lets a cancelled edit fall back one step. Start hooks the field's events; focus and every change
 * pass through Remember, which shifts the current text into oldEditText. A cancelled keyboard only
 * raises a flag, and EndEdit acts on it, so the status must arrive before the edit ends.
 */
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Keeps the text a field held before its last change, and puts it back when the keyboard was
/// dismissed with cancel (Escape on the desktop).
/// </summary>
public sealed class TextResetManage : Behaviour
{
    public InputField? inputField;
    public bool keepOldTextInField;
    public string editText = "";
    public string oldEditText = "";

    private AppServices Services => AppServices.Require();

    protected override void Start()
    {
        inputField ??= SceneObject.GetComponent<InputField>();
        if (inputField == null) return;
        editText = inputField.Text;
        inputField.OnFocus.AddListener(Selecting);
        inputField.OnValueChanged.AddListener(Editing);
        inputField.OnEndEdit.AddListener(EndEdit);
        inputField.OnKeyboardStatusChanged.AddListener(ReportChangeStatus);
    }

    public void Selecting(string text) => Remember(text);

    public void Editing(string text) => Remember(text);

    private void Remember(string text)
    {
        // The shift must come before the overwrite. Typing "Anna" and then "Annas" leaves "Anna"
        // in oldEditText, so a cancel undoes the last change only.
        oldEditText = editText;
        editText = text;
    }

    public void ReportChangeStatus(KeyboardStatus status)
    {
        if (status == KeyboardStatus.Canceled) keepOldTextInField = true;
    }

    public void EndEdit(string text)
    {
        try
        {
            if (!keepOldTextInField) return;
            keepOldTextInField = false;
            // Set before the field's text, so a change event raised by that assignment shifts
            // equal values and oldEditText stays the same.
            editText = oldEditText;
            if (inputField != null) inputField.Text = oldEditText;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
