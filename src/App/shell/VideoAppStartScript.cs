namespace Brelmont.Scripts;

/// <summary>The main screen controller (screens, popups); only what start-up and sign-in need so far.</summary>
public sealed partial class VideoAppStartScript
{
    public static VideoAppStartScript? Instance { get; private set; }

    public void SetNoInternetPopupTexts(string title, string message) { }
}
