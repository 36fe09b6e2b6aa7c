using Brelmont.Engine.Scene;
using Brelmont.Platform.Preferences;

namespace Brelmont.Scripts;

/// <summary>
/// First-run preference defaults. Each key is written only when the store lacks it, so a later start
/// never overwrites what the user's sessions stored.
/// </summary>
public sealed class PLayerRecordKeys : Behaviour
{
    public string CrewId = "";
    public string IsLogIn = "false";

    protected override void Awake() => WriteDefaults(AppServices.Require().Preferences);

    public void WriteDefaults(IPreferences prefs)
    {
        (string Key, string Value)[] defaults =
        [
            (PrefKeys.IsCewIdVerified, "false"),
            (PrefKeys.CrewId, CrewId),
            (PrefKeys.IsLogIn, IsLogIn),
            (PrefKeys.AppVersion, ""),
            (PrefKeys.DiagnosticFlag, "false"),
            (PrefKeys.CancelAccountDeletion, "false"),
            (PrefKeys.CancelAccountDeletionOtp, ""),
        ];
        var wrote = false;
        foreach (var (key, value) in defaults)
        {
            if (prefs.HasKey(key)) continue;
            prefs.SetString(key, value);
            wrote = true;
        }
        if (wrote) prefs.Save();
    }
}
