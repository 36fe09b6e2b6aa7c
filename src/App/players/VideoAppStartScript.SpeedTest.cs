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

/// <summary>One speed test: the test image for at most two seconds of transfer.</summary>
public partial class VideoAppStartScript
{
    public const string SpeedTestFile = "/image_spdTest";
    public const string SpeedTestFailedMessage = "The internet speed could not be measured. Please check your connection and try again.";

    public float timeoutToCheckNetSpeed = 2;
    // downloadInitFlag (the next progress notification is the first of a new test) lives with the shell's flags.
    public float dataSpeed;
    public float dataSpeedinMbps;
    public string netSpeedQuality = "";

    /// <summary>App time of the current test's first progress notification, and the size it announced.</summary>
    public float initTIme;
    public float dataSize;

    [NonSerialized] public WebRequestOperation? downloadClient;

    /// <summary>When the test's request left; a download that reports no progress is timed from here.</summary>
    private float _speedTestStarted;

    private bool IsSettingsPanelOpen() => SettingsPanel is { ActiveInHierarchy: true };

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
        WebRequestOperation op;
        try
        {
            op = Services.Web.Download(SpeedTestAddress(), Services.DataFolder.FullPath(SpeedTestFile), TimeSpan.FromSeconds(timeoutToCheckNetSpeed + 8));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            ReportSpeed(null);
            yield break;
        }
        downloadClient = op;
        downloadInitFlag = true;
        _speedTestStarted = (float)Services.Clock();
        op.ProgressChanged += client_DownloadProgressChangedTest;
        while (!op.IsDone) yield return null;
        client_DownloadFileCompletedTest(op);
    }

    /// <summary>The rate is taken from the first progress notification on, over the bytes received, and
    /// the download is cancelled once the measuring time has passed.</summary>
    public void client_DownloadProgressChangedTest(WebRequestOperation op)
    {
        if (op.IsCancelled || !ReferenceEquals(op, downloadClient)) return;
        var now = (float)Services.Clock();
        if (downloadInitFlag)
        {
            initTIme = now;
            dataSize = op.TotalBytes;
            downloadInitFlag = false;
        }
        var elapsed = now - initTIme;
        if (elapsed <= timeoutToCheckNetSpeed) return;
        op.Cancel();
        ReportSpeed((float)(op.BytesReceived / elapsed / 1000));
    }

    public void client_DownloadFileCompletedTest(WebRequestOperation op)
    {
        if (!ReferenceEquals(op, downloadClient)) return;
        downloadClient = null;
        var measuredFrom = initTIme;
        var sawProgress = !downloadInitFlag;
        downloadInitFlag = true;
        if (op.IsCancelled) return;
        if (op.Result != WebResultKind.Success || op.ResponseCode != 200)
        {
            Services.Log.Write("Vorel, error speed test download failed: " + op.ResponseCode);
            ReportSpeed(null);
            return;
        }
        // The whole image arrived within the measuring time: measured over the whole file.
        var size = dataSize > 0 ? dataSize : op.BytesReceived;
        if (!sawProgress || size <= 0)
        {
            try { size = Services.DataFolder.ReadAllBytes(SpeedTestFile).LongLength; }
            catch (IOException e) { Services.LogError(e); }
        }
        var elapsed = Math.Max(0.001f, (float)Services.Clock() - (sawProgress ? measuredFrom : _speedTestStarted));
        ReportSpeed(size <= 0 ? null : (float)(size / elapsed / 1000));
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
            SettingPanelNetSpeedPopUp(kilobytesPerSecond is not null);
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
