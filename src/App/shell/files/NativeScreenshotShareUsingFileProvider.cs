using System.Collections;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace QorReloaded.Scripts;

/// <summary>
/// Captures the screen to one file in the data folder and offers it to the system. A second tap
/// while a share runs is ignored.
/// </summary>
public sealed class NativeScreenshotShareUsingFileProvider : Behaviour
{
    public bool isFocus = true;
    public string shareSubject = "";
    public string shareMessage = "";
    public bool isProcessing;
    public string screenshotName = "TH-VANTO_Profile.png";

    public const string ShareFailedHeading = "Could not share the picture";

    /// <summary>No program took the picture: the user can still find it where it was saved.</summary>
    public static string NoShareProgramMessage(string path) =>
        "Could not open a program to share the picture. It is saved at " + path;

    public void OnShareButtonClick() => StartShare();

    public void OnCongoShareButtonClick() => StartShare();

    private void StartShare()
    {
        screenshotName = "TH-VANTO_Profile.png";
        shareSubject = "";
        shareMessage = "";
        ShareCongoScreenshot();
    }

    public void ShareCongoScreenshot()
    {
        if (!isProcessing) StartCoroutine(ShareScreenshotInAndroid());
    }

    public void ShareScreenshot() => ShareCongoScreenshot();

    private IEnumerator ShareScreenshotInAndroid()
    {
        isProcessing = true;
        yield return WaitForEndOfFrame.Instance;
        var services = Brelmont.Scripts.AppServices.Require();
        var path = services.DataFolder.FullPath("/" + screenshotName);
        if (Capture(path) is { } failure)
        {
            // A failed capture must not hold the button: the next tap tries again.
            CaptureFailed(services, failure);
            isProcessing = false;
            yield break;
        }
        yield return new WaitForSeconds(0.5f);
        if (!services.DataFolder.FileExists("/" + screenshotName))
        {
            CaptureFailed(services, "the screen capture was not saved");
        }
        else
        {
            // The opener may only say after a while that no program takes the picture; the frames go on meanwhile.
            var handed = Brelmont.Scripts.AndroidOpenUrl.Opener.OpenFileWatched(path);
            yield return new WaitUntil(() => handed.IsCompleted);
            if (!handed.IsCompletedSuccessfully || !handed.Result)
            {
                services.Log.Write("Vorel, error share: the capture could not be offered to another application");
                Brelmont.Scripts.VideoAppStartScript.Instance?.ShowWarningPoup(ShareFailedHeading, NoShareProgramMessage(path));
            }
        }
        yield return new WaitUntil(() => isFocus);
        isProcessing = false;
    }

    /// <returns>Why the capture failed; null when it was taken.</returns>
    private static string? Capture(string path)
    {
        try
        {
            EngineCore.Current?.Backend.SaveScreenshot(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return "the screen capture failed: " + e.Message;
        }
    }

    private static void CaptureFailed(Brelmont.Scripts.AppServices services, string why)
    {
        services.Log.Write("Vorel, error share: " + why);
        Brelmont.Scripts.VideoAppStartScript.Instance?.ShowWarningPoup(ShareFailedHeading, "The picture to share could not be saved.");
    }
}
