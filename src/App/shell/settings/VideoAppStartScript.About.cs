using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The start-up texts that carry the app version, and the screen kept awake.</summary>
public partial class VideoAppStartScript
{
    /// <summary>The About text of the "About this app" panel.</summary>
    [SceneRef] public Text? SupportText;

    /// <summary>Holds the account and settings screens and their popups.</summary>
    [SceneRef] public SceneObject? SettingsCanvas;

    /// <summary>The version labels, each "(v " + version + ")".</summary>
    public List<Text> apprverisonTextArr = new();

    public static string AboutText(string version) =>
        "<b>orvaneVanto</b>\nVersion: " + version + "\n\n" +
        "Brelmont Maritime brings modern technology and proven learning methods to seafarers, so that training fits " +
        "the watch, the port call and the time ashore.\n\n" +
        "<b>The app is a categorised library of short videos for seafarers of all ranks, vessel managers, port state " +
        "inspectors and surveyors.</b>" +
        "\n\nHappy Learning!\n\n\n";

    public static string VersionLabel(string version) => "(v " + version + ")";

    /// <summary>Start steps: the About text, the screen that never sleeps, the version labels, every settings screen closed.</summary>
    private void ApplyStartTexts()
    {
        var version = Services.Device.AppVersion;
        if (SupportText != null) SupportText.Content = AboutText(version);
        Services.ScreenAwake?.KeepAwake();
        foreach (var label in apprverisonTextArr) label.Content = VersionLabel(version);
        if (SettingsCanvas != null)
            foreach (var screen in SettingsCanvas.Children) screen.SetActive(false);
    }
}
