using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Plotvane;

/// <summary>Advances from the engine's font metrics, the same files the window draws with.</summary>
public sealed class EngineTextMeasure : ITextMeasure
{
    public static readonly EngineTextMeasure Instance = new();

    public float Advance(FontFace? font, int codepoint, float fontSize)
    {
        var engine = EngineCore.Current;
        var metrics = engine?.Metrics ?? FixedAdvanceMetrics.Default;
        var face = font ?? engine?.Fonts.Regular ?? DefaultFonts.Instance.Regular;
        return metrics.Advance(face, codepoint, fontSize);
    }
}

public static partial class Helper
{
    /// <summary>Takes the object out of the tree now and destroys it at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.SetParent(null);
        SceneObject.Destroy(obj);
    }

    /// <summary>Destroys every child of the parent, from the last to the first.</summary>
    public static void Clear(SceneObject parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--) Destroy(parent.GetChild(i));
    }

    /// <summary>An inactive placeholder that keeps a child position filled where an item is missing.</summary>
    public static SceneObject CreateDummyObject(SceneObject parent)
    {
        var o = new SceneObject("Dummy", parent);
        o.SetActive(false);
        return o;
    }

    public static void SetRectTransformMax(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    public static SceneObject CreateEmptyRect(string name, SceneObject parent, bool setMax)
    {
        var o = new SceneObject(name, parent);
        if (setMax) SetRectTransformMax(o.Rect);
        return o;
    }

    public static Image CreateImage(string name, SceneObject parent, bool raycast, bool setMax)
    {
        var o = CreateEmptyRect(name, parent, setMax);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A soft-edged disc, ring or sector (see <see cref="ChartDisc"/>).</summary>
    public static ChartDisc CreateDisc(string name, SceneObject parent, bool raycast, bool setMax)
    {
        var o = CreateEmptyRect(name, parent, setMax);
        var disc = o.AddComponent<ChartDisc>();
        disc.RaycastTarget = raycast;
        return disc;
    }

    /// <summary>A soft-edged straight bar (see <see cref="ChartLine"/>).</summary>
    public static ChartLine CreateLine(string name, SceneObject parent)
    {
        var o = CreateEmptyRect(name, parent, false);
        var line = o.AddComponent<ChartLine>();
        line.RaycastTarget = false;
        return line;
    }

    /// <summary>
    /// A one-line text that overflows its rectangle both ways, aligned by the anchor and taking no pointer hits;
    /// from the options' template when one is set (keeping the template's font, size and colour).
    /// </summary>
    public static Text CreateText(string name, SceneObject parent, ChartOptions.ChartTextOptions option, FontFace? generalFont,
        TextAnchor anchor, bool setMax)
    {
        Text text;
        if (option.customizedText is { } template && !template.IsDestroyed)
        {
            var copy = SceneObject.Instantiate(template.SceneObject, parent);
            copy.Name = name;
            copy.SetActive(true);
            text = copy.GetComponent<Text>()!;
            var r = copy.Rect;
            r.AnchoredPosition = Vector2.Zero;
            r.Rotation = 0;
            r.LocalScale = Vector2.One;
            r.Pivot = new Vector2(0.5f, 0.5f);
            if (setMax) SetRectTransformMax(r);
            else r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        }
        else
        {
            var o = CreateEmptyRect(name, parent, setMax);
            text = o.AddComponent<Text>();
            text.Color = option.color.ToColor32();
            var font = option.font ?? generalFont;
            text.Bold = font?.Bold ?? false;
            text.FontSize = Math.Max(1, option.fontSize);
        }
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RichText = false;
        text.Alignment = ConvertAlignment(anchor);
        return text;
    }

    public static TextAnchor ConvertAlignment(TextAnchor anchor) => anchor;

    /// <summary>A horizontal layout group; alignment 0, 1, 2 is middle left, centre, right.</summary>
    public static HorizontalLayoutGroup AddHorizontalLayout(SceneObject obj, bool controlWidth, bool controlHeight, int alignment)
    {
        var group = obj.AddComponent<HorizontalLayoutGroup>();
        Configure(group, controlWidth, controlHeight, (TextAnchor)(alignment + 3));
        return group;
    }

    /// <summary>A vertical layout group; alignment 0, 1, 2 is upper, middle, lower centre.</summary>
    public static VerticalLayoutGroup AddVerticalLayout(SceneObject obj, bool controlWidth, bool controlHeight, int alignment)
    {
        var group = obj.AddComponent<VerticalLayoutGroup>();
        Configure(group, controlWidth, controlHeight, (TextAnchor)(alignment * 3 + 1));
        return group;
    }

    private static void Configure(HorizontalOrVerticalLayoutGroup group, bool controlWidth, bool controlHeight, TextAnchor alignment)
    {
        group.ChildControlWidth = group.ChildForceExpandWidth = controlWidth;
        group.ChildControlHeight = group.ChildForceExpandHeight = controlHeight;
        group.ChildAlignment = alignment;
    }

    public static Text? GetTextComponent(SceneObject obj) => obj.GetComponent<Text>();

    /// <summary>The text's preferred width: the widest of its lines.</summary>
    public static float FindTextWidth(Text text) => text.PreferredWidth;

    /// <summary>Cuts the text of an element in place when it is wider than maxWidth.</summary>
    public static void TruncateText(Text text, float maxWidth)
    {
        var face = text.Font;
        text.Content = TruncateText(EngineTextMeasure.Instance, face, text.FontSize, text.Content, maxWidth);
    }

    /// <summary>Places a rectangle's pivot at a point of its parent measured from the parent's lower-left corner.</summary>
    internal static void PlaceAt(RectTransform rect, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>Places a rectangle's pivot relative to the centre of its parent.</summary>
    internal static void PlaceFromCentre(RectTransform rect, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>Turns a rectangle so its upward direction points along v (degrees counter-clockwise).</summary>
    internal static float UpAlong(Vector2 v) => MathF.Atan2(-v.X, v.Y) * 180f / MathF.PI;
}
