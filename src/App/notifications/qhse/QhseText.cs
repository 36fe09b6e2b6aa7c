using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>Text rules of the notification popups.</summary>
public static class QhseText
{
    /// <summary>A text longer than <paramref name="limit"/> characters keeps that many and gets "...".</summary>
    public static string Cut(string text, int limit) => text.Length > limit ? text[..limit] + "..." : text;

    /// <summary>Font size of a QHSE description in the offline viewer: smaller for a long text.</summary>
    public static float OfflineDescriptionSize(string description) => description.Length > 240 ? 29 : 30;

    /// <summary>
    /// The text of a scrolling description box: child 0 of child 0 of child 0 of child 0 (viewport,
    /// content, then the text), or the box's own text when it has none of that depth.
    /// </summary>
    public static Text? ScrolledText(SceneObject? box)
    {
        var o = box;
        for (var depth = 0; depth < 4 && o != null; depth++)
            o = o.ChildCount > 0 ? o.GetChild(0) : null;
        return o?.GetComponent<Text>() ?? box?.GetComponent<Text>() ?? box?.GetComponentInChildren<Text>(true);
    }
}
