using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The line under the tutorial's picture, following the page the tutorial shows.</summary>
public sealed class TutorialCaption : Behaviour
{
    /// <summary>One caption a page, separated by "|".</summary>
    public string Captions = "";

    private int _shown = -1;

    protected override void Update()
    {
        var page = VideoAppStartScript.Instance?.Tutcontentval ?? 0;
        if (page == _shown || GetComponent<Text>() is not { } text) return;
        var lines = Captions.Split('|');
        text.Content = page >= 0 && page < lines.Length ? lines[page].Trim() : "";
        _shown = page;
    }
}
