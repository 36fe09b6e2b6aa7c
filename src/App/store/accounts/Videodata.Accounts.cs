using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The settings save and the registration form's pickers.</summary>
public sealed partial class Videodata
{
    public const string SettingsPath = "/sarvwebservice/SetVideoQuality.php";

    [SceneRef(Optional = true)] public Dropdown? RankDropDown;
    [SceneRef(Optional = true)] public Dropdown? RegisterOrgDropdown;

    public void SetRankDropdownData() => Fill(RankDropDown, RankData_List);
    public void SetOrganizationdropdown() => Fill(RegisterOrgDropdown, OrganizationData_List);

    private static void Fill(Dropdown? dropdown, List<string> names)
    {
        if (dropdown == null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(names);
        dropdown.Value = 0;
        dropdown.RefreshShownValue();
    }

    /// <summary>The leading run of digits of the operating-system text, or 0.</summary>
    public static int GetPlatformVersion(string operatingSystem)
    {
        var start = 0;
        while (start < operatingSystem.Length && !char.IsAsciiDigit(operatingSystem[start])) start++;
        var end = start;
        while (end < operatingSystem.Length && char.IsAsciiDigit(operatingSystem[end])) end++;
        return end > start && int.TryParse(operatingSystem.AsSpan(start, end - start), out var v) ? v : 0;
    }
}
