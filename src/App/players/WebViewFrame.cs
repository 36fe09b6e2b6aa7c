using Brelmont.Engine.Scene;
using Brelmont.Platform.WebPage;

namespace Brelmont.Scripts;

/// <summary>
/// Keeps a web page over its object's place in the app: the rectangle is handed to the page every frame
/// (the page itself follows the window's moves and sends only what changed), and the page is hidden while
/// the object is not showing.
/// </summary>
public sealed class WebViewFrame : Behaviour
{
    [NonSerialized] public IWebView? View;

    public void Attach(IWebView view)
    {
        View = view;
        view.SetVisible(SceneObject.ActiveInHierarchy);
        Place();
    }

    protected override void OnEnable() => View?.SetVisible(true);
    protected override void OnDisable() => View?.SetVisible(false);
    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (View is not { IsClosed: false } view) return;
        var r = SceneObject.Rect.WorldRect;
        int left = (int)MathF.Round(r.X), top = (int)MathF.Round(r.Y);
        view.SetFrame(left, top, (int)MathF.Round(r.Right) - left, (int)MathF.Round(r.Bottom) - top);
    }
}
