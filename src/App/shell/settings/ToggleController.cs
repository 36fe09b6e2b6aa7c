using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// An animated on/off switch of the settings screen. A tap applies the setting at once; when the handle
/// has slid over, the switch takes its new state and the settings go to the server.
/// </summary>
public sealed class ToggleController : Behaviour
{
    public bool isOn;
    public Color32 onColorBg = new(243, 173, 28, 255);
    public Color32 offColorBg = new(189, 189, 189, 255);
    /// <summary>The switch's own background image, taken when it wakes.</summary>
    [NonSerialized] public Image? toggleBgImage;
    [SceneRef("Handle")] public SceneObject? handle;
    public float handleOffset = 6;
    public float speed = 1;
    public bool switching;

    /// <summary>The animation clock; each switch keeps its own, so two sliding at once do not cut each other short.</summary>
    public float t;

    [NonSerialized] private float onPosX;
    [NonSerialized] private float offPosX;

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        toggleBgImage ??= SceneObject.GetComponent<Image>();
        handle ??= SceneObject.Find("Handle");
        var handleSize = handle?.Rect.SizeDelta.X ?? 0;
        onPosX = SceneObject.Rect.SizeDelta.X / 2 - handleSize / 2 - handleOffset;
        offPosX = -onPosX;
    }

    protected override void Start() => Rest();

    private void Rest()
    {
        if (toggleBgImage != null) toggleBgImage.Color = isOn ? onColorBg : offColorBg;
        if (handle != null) handle.Rect.AnchoredPosition = new Vector2(isOn ? onPosX : offPosX, -2);
    }

    private static bool NeedsConfirmation(string name) => name is "AlwaysCheckInternetToggle" or "StreamBestOnWIFiToggle";

    public void Switching()
    {
        try
        {
            if (switching) return;
            var shell = VideoAppStartScript.Instance;
            var name = SceneObject.Name;
            if (NeedsConfirmation(name) && shell?.InternetSpeedWarningpopup != null)
            {
                shell.selectedToggle = name;
                var popup = shell.InternetSpeedWarningpopup;
                var shown = popup is { ActiveSelf: true };
                if (!isOn && !shown)
                {
                    shell.EnableInternetSpeedWarningpopup(true);
                    return;
                }
                if (shown) shell.HideInternetSpeedWarningpopup();
            }
            ApplyTap();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void ApplyTap()
    {
        SetToggleData(isOn);
        switching = true;
    }

    /// <summary>Applies the state opposite to <paramref name="toggleStatus"/>, the state before the tap.</summary>
    public void SetToggleData(bool toggleStatus)
    {
        var shell = VideoAppStartScript.Instance;
        if (shell == null) return;
        var next = !toggleStatus;
        var prefs = Services.Preferences;
        switch (SceneObject.Name)
        {
            case "StreamOnWIFiToggle": shell.streamWiFi = next; break;
            case "MobileDataToggle": shell.notifiyMobileData = next; break;
            case "AutoPlayToggle": shell.autoPlay = next; break;
            case "AlwaysCheckInternetToggle":
                shell.CheckInternetSpeedAlways = next;
                prefs.SetString("AlwaysCheckInternetToggle", next ? "true" : "false");
                prefs.Save();
                break;
            case "StreamBestOnWIFiToggle":
                shell.streeamBestOnWiFi = next;
                prefs.SetString("StreamBestOnWIFiToggle", next ? "true" : "false");
                prefs.Save();
                break;
        }
    }

    protected override void Update()
    {
        if (switching) Toggle(isOn);
    }

    /// <summary>One animation step from <paramref name="toggleStatus"/> towards the other state.</summary>
    public void Toggle(bool toggleStatus)
    {
        try
        {
            // The colour and the handle each advance the clock, so a step moves it twice.
            t += 2 * speed * Time.DeltaTime;
            var k = Math.Min(t, 1f);
            var (from, to) = toggleStatus ? (onColorBg, offColorBg) : (offColorBg, onColorBg);
            if (toggleBgImage != null) toggleBgImage.Color = Blend(from, to, k);
            var (x0, x1) = toggleStatus ? (onPosX, offPosX) : (offPosX, onPosX);
            if (handle != null) handle.Rect.AnchoredPosition = new Vector2(x0 + (x1 - x0) * k, -2);
            if (t < 1) return;
            switching = false;
            t = 0;
            isOn = !isOn;
            (Videodata.Instance)?.GetSettingsData();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private static Color32 Blend(Color32 a, Color32 b, float k) => new(
        (byte)(a.R + (b.R - a.R) * k), (byte)(a.G + (b.G - a.G) * k), (byte)(a.B + (b.B - a.B) * k), (byte)(a.A + (b.A - a.A) * k));
}
