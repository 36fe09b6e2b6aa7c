namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>The pre-login screens and the app-wide loading bar.</summary>
public sealed partial class startscript
{
    public static startscript? Instance { get; private set; }

    public bool LoadingBarShown { get; private set; }
    public void ActivateLoadingBar() => LoadingBarShown = true;
    public void DeactivateLoadingBar() => LoadingBarShown = false;
}
