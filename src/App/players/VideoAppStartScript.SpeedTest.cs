using System.Collections;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The download-speed classes and what each asks of the quality setting before a course.</summary>
public static class SpeedClass
{
    public static double Mbps(double kilobytesPerSecond) => Math.Round(kilobytesPerSecond / 125, 1, MidpointRounding.ToEven);

    public static string Of(double mbps) => mbps <= 1 ? "Poor" : mbps < 8 ? "Moderate" : mbps <= 16 ? "Good" : "Excellent";

    public static string Recommendation(string netClass) => netClass switch
    {
        "Good" => "Recommended streaming quality: Better.",
        "Excellent" => "Recommended streaming quality: Best.",
        _ => "Recommended streaming quality: Good.",
    };

    /// <summary>The Wi-Fi popup's message before a course, or null when the course may start.</summary>
    public static string? BeforeCourse(string netClass, string quality, bool bestOnWifi, bool onWifi)
    {
        if (bestOnWifi && netClass != "Excellent" && onWifi) return "Internet speed is not good for streaming quality 'Best when on Wi-Fi'.";
        return netClass switch
        {
            "Poor" => "Your Internet speed is very low please select the good network for better video experience.",
            "Moderate" when quality is "1080p" or "720p" => "Please select the streaming quality to 'Good' for better experience.",
            "Good" when quality is "1080p" or "360p" => "Please select the streaming quality to 'Better' for better video experience.",
            "Excellent" when quality is "720p" or "360p" => "Please select the streaming quality to 'Best' for better video experience.",
            _ => null,
        };
    }
}

/// <summary>One speed test: the test image for at most two seconds.</summary>
public partial class VideoAppStartScript
{
    public const string SpeedTestFile = "/image_spdTest";
    public const string SpeedTestFailedMessage = "The internet speed could not be measured. Please check your connection and try again.";

    public float timeoutToCheckNetSpeed = 2;
    public float dataSpeed;
    public float dataSpeedinMbps;
    public string netSpeedQuality = "";

    /// <summary>The settings screen shows the result itself while it is open: the speed, or null for a failed test.</summary>
    [NonSerialized] public Action<float?, string>? SettingsSpeedResult;
    [NonSerialized] public Func<bool> IsSettingsPanelOpen = () => false;

    /// <summary>The test image's address: the setting, resolved against the server when it is a path.</summary>
    public string SpeedTestAddress()
    {
        var setting = Services.Settings.SpeedTestImageUrl;
        return setting.StartsWith('/') ? (GameData.Instance?.IPServer ?? "") + setting : setting;
    }

    public IEnumerator TestDownloadSpeed()
    {
        if (IsSettingsPanelOpen()) startscript.Instance?.ActivateLoadingBar();
        yield return null;
        var folder = Services.DataFolder;
        WebRequestOperation op;
        try
        {
            op = Services.Web.Download(SpeedTestAddress(), folder.FullPath(SpeedTestFile), TimeSpan.FromSeconds(timeoutToCheckNetSpeed + 8));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            ReportSpeed(null);
            yield break;
        }
        var start = Services.Clock();
        while (!op.IsDone && Services.Clock() - start <= timeoutToCheckNetSpeed) yield return null;
        var elapsed = Math.Max(0.001, Services.Clock() - start);
        if (!op.IsDone)
        {
            // Less than the whole image in the measuring time: below a megabit a second.
            ReportSpeed(Math.Min(125f, (float)(op.Progress * 250 / elapsed)));
            yield break;
        }
        if (op.Result != WebResultKind.Success || op.ResponseCode != 200)
        {
            Services.Log.Write("Vorel, error speed test download failed: " + op.ResponseCode);
            ReportSpeed(null);
            yield break;
        }
        long size = 0;
        try { size = folder.ReadAllBytes(SpeedTestFile).LongLength; }
        catch (IOException e) { Services.LogError(e); }
        ReportSpeed(size == 0 ? null : (float)(size / elapsed / 1000));
    }

    /// <summary>A measured rate in kilobytes a second, or null when the test failed.</summary>
    internal void ReportSpeed(float? kilobytesPerSecond)
    {
        startscript.Instance?.DeactivateLoadingBar();
        if (kilobytesPerSecond is { } kb)
        {
            dataSpeed = kb;
            dataSpeedinMbps = (float)SpeedClass.Mbps(kb);
            netSpeedQuality = SpeedClass.Of(dataSpeedinMbps);
        }
        if (IsSettingsPanelOpen())
        {
            SettingsSpeedResult?.Invoke(kilobytesPerSecond is null ? null : dataSpeedinMbps, kilobytesPerSecond is null ? "" : SpeedClass.Recommendation(netSpeedQuality));
            return;
        }
        // One verdict a visit: a second test's late answer must not open the course again.
        if (!IsstreamingPopupEnabled) return;
        IsstreamingPopupEnabled = false;
        if (kilobytesPerSecond is null)
        {
            OpenWifiPopup(SpeedTestFailedMessage);
            return;
        }
        var bestOnWifi = Services.Preferences.GetString(PlayerPrefKeys.StreamBestOnWifi) == "true";
        var message = SpeedClass.BeforeCourse(netSpeedQuality, StreamingQuality, bestOnWifi, bestOnWifi && netSpeedQuality != "Excellent" && CheckWifiState());
        if (message != null) OpenWifiPopup(message);
        else StartCourse();
    }
}
