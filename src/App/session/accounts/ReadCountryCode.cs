using Brelmont.Engine.Runtime;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Fills the country pickers of the sign-up and edit-profile forms from the built-in list; a choice
/// writes its dialling code into the picker's label, which the forms send.
/// </summary>
public sealed class ReadCountryCode : Behaviour
{
    private static ReadCountryCode? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static ReadCountryCode? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    [SceneRef] public Dropdown? dropdown;
    [SceneRef] public Dropdown? editCodeDropdown;
    [SceneRef] public Dropdown? noNumDropdown;
    [SceneRef] public Text? LabelText;
    [SceneRef] public Text? editCodeLabelText;
    [SceneRef] public Text? noNumDropdownLabelText;

    public readonly List<string> country = new();
    public readonly List<string> code = new();
    public readonly List<string> countrycode1 = new();

    internal static void ResetInstance() => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        countrycode();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void countrycode()
    {
        country.Clear();
        code.Clear();
        countrycode1.Clear();
        foreach (var row in CountryList.All)
        {
            country.Add(row.Name);
            code.Add(row.DialCode);
            countrycode1.Add(CountryList.OptionText(row));
        }
        dropdown?.AddOptions(countrycode1);
        noNumDropdown?.AddOptions(countrycode1);
    }

    /// <summary>The edit-profile picker starts with the signed-in user's own code.</summary>
    public void EditCountryCode()
    {
        if (editCodeDropdown == null) return;
        editCodeDropdown.ClearOptions();
        editCodeDropdown.AddOptions([GameData.Instance?.countryCode ?? ""]);
        editCodeDropdown.AddOptions(countrycode1);
        editCodeDropdown.SetValueWithoutNotify(0);
    }

    public void OnSelectCountryCode() => Choose(dropdown, LabelText);
    public void OnSelectEditCountryCode() => Choose(editCodeDropdown, editCodeLabelText);
    public void OnSelectNoNumCountryCode() => Choose(noNumDropdown, noNumDropdownLabelText);

    /// <summary>Option 0 (the prompt, or the user's own code) changes nothing.</summary>
    public string? CodeForOption(int option) => option - 1 is var row && row >= 0 && row < code.Count ? code[row] : null;

    private void Choose(Dropdown? picker, Text? label)
    {
        if (picker == null || label == null) return;
        if (CodeForOption(picker.Value) is { } dial) label.Content = dial;
    }
}
