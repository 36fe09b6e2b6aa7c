using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// A list that could not be loaded says so and offers to try again, instead of reading as an empty list.
/// Failures that arrive while the popup is open are tried again together.
/// </summary>
public partial class VideoAppStartScript
{
    public const string LoadFailedTitle = "Something went wrong";
    public const string LoadFailedText = "The list could not be loaded. Please check your connection and try again.";

    /// <summary>Card: title (Title), message (Message), "Try again" (RetryButton), close (Close).</summary>
    [SceneRef("LoadFailedPopup")] private SceneObject? _loadFailedPopup;
    public SceneObject? LoadFailedPopup { get => OnDemandLayouts.Need(ref _loadFailedPopup, AppScene.CatalogueFile); set => _loadFailedPopup = value; }

    private readonly List<Action> _loadRetries = new();

    public bool LoadFailureShown => _loadFailedPopup is { ActiveSelf: true };

    public void ShowLoadFailure(Action retry, string message = LoadFailedText)
    {
        try
        {
            _loadRetries.Add(retry);
            if (LoadFailedPopup?.FindDeep("Message")?.GetComponent<Text>() is { } text) text.Content = message;
            // Over whatever panel the failed list sits in.
            LoadFailedPopup?.SetAsLastSibling();
            if (!LoadFailureShown) StartAnimationPanel(LoadFailedPopup, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>"Try again": every list that failed asks once more.</summary>
    public void RetryFailedLoads()
    {
        var retries = _loadRetries.ToList();
        _loadRetries.Clear();
        // The library asks nothing of its own once the popup asked again.
        if (_libraryRetries.RemoveAll(retries.Contains) > 0 && _libraryRetries.Count == 0)
            ShowLibraryEmpty(LibraryEmpty is { ActiveSelf: true }, LibraryWaitingText);
        StartAnimationPanel(_loadFailedPopup, "Hide", 1);
        foreach (var retry in retries)
        {
            try
            {
                retry();
            }
            catch (Exception e)
            {
                Services.LogError(e);
            }
        }
    }

    public void CloseLoadFailure()
    {
        _loadRetries.Clear();
        StartAnimationPanel(_loadFailedPopup, "Hide", 1);
    }
}
