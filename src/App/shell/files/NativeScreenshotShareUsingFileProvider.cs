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
        EngineCore.Current?.Backend.SaveScreenshot(path);
        yield return new WaitForSeconds(0.5f);
        if (!services.DataFolder.FileExists("/" + screenshotName) || !Brelmont.Scripts.AndroidOpenUrl.Opener.OpenFile(path))
            services.Log.Write("share: the capture could not be offered to another application");
        yield return new WaitUntil(() => isFocus);
        isProcessing = false;
    }
}
