using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Home in a landscape window, where height is short: what lies between the top menu and the rows (the score
/// strip and the alert bars) scrolls away with the rows, and the top menu gives up its organisation line as the
/// rows scroll, so the rows get the height. An upright window keeps the header as placed.
/// </summary>
public sealed class HomeLandscapeHeader : Behaviour
{
    /// <summary>How much the top menu shrinks, in canvas units, once the rows have scrolled that far.</summary>
    public const float MenuShrink = 56;

    [SceneRef] public SceneObject? TopMenu;
    [SceneRef] public SceneObject? MenuLine;
    [SceneRef] public SceneObject? OrganisationLine;
    [SceneRef] public SceneObject? NameLine;
    [SceneRef] public SceneObject? Avatar;
    [SceneRef] public SceneObject? ScoreStrip;
    [SceneRef] public SceneObject? CategoryAlerts;
    [SceneRef] public SceneObject? AppAlerts;
    [SceneRef] public SceneObject? Rows;
    [SceneRef] public SceneObject? RowsContent;

    // what this component last set, so that a new placement by the header code is told from its own offsets
    private readonly Dictionary<RectTransform, (Vector2 Min, Vector2 Max, Vector2 AppliedMin, Vector2 AppliedMax)> _placed = new();
    private float _basePaddingTop = float.NaN;

    protected override void LateUpdate()
    {
        try
        {
            if (Rows == null || RowsContent == null || TopMenu == null) return;
            bool wide = EngineCore.Current?.RootCanvas.IsLandscape == true;
            var group = RowsContent.GetComponent<VerticalLayoutGroup>();
            if (group != null && float.IsNaN(_basePaddingTop)) _basePaddingTop = group.Padding.Top;

            float scrolled = wide ? MathF.Max(0, RowsContent.Rect.AnchoredPosition.Y) : 0;
            float shrink = MathF.Min(scrolled, MenuShrink);
            // both are offsets down from the top of Home: the height of the strip and bars is their difference
            float menuBottom = Base(TopMenu.Rect).Min.Y;
            float rowsTop = Base(Rows.Rect).Max.Y;
            float between = wide && TopMenu.ActiveSelf ? MathF.Max(0, menuBottom - rowsTop) : 0;
            if (!TopMenu.ActiveSelf) shrink = 0;

            Shift(TopMenu.Rect, new Vector2(0, wide ? shrink : 0), Vector2.Zero);
            if (MenuLine != null) Shift(MenuLine.Rect, new Vector2(0, wide ? shrink : 0), new Vector2(0, wide ? shrink : 0));
            if (NameLine != null) Shift(NameLine.Rect, new Vector2(0, wide ? -shrink : 0), Vector2.Zero);
            if (Avatar != null)
            {
                // the picture keeps its margin in the shorter menu
                var scale = new Vector2(1 - 0.25f * shrink / MenuShrink);
                if (Avatar.Rect.LocalScale != scale) Avatar.Rect.LocalScale = scale;
            }
            if (OrganisationLine?.GetComponent<Text>() is { } organisation)
            {
                var c = organisation.Color;
                byte alpha = (byte)MathF.Round(255 * (1 - shrink / MenuShrink));
                if (c.A != alpha) organisation.Color = new Color32(c.R, c.G, c.B, alpha);
            }

            float away = wide ? scrolled + shrink : 0;
            foreach (var part in new[] { ScoreStrip, CategoryAlerts, AppAlerts })
                if (part != null) Shift(part.Rect, new Vector2(0, away), new Vector2(0, away));
            Shift(Rows.Rect, Vector2.Zero, new Vector2(0, wide ? between + shrink : 0));

            if (group != null)
            {
                float top = _basePaddingTop + between;
                if (group.Padding.Top != top)
                {
                    var p = group.Padding;
                    group.Padding = new RectOffset(p.Left, p.Right, top, p.Bottom);
                    EngineCore.NotifyLayoutChange();
                }
            }
        }
        catch (Exception e) { AppServices.Current?.LogError(e); }
    }

    /// <summary>The offsets the header code placed, whatever this component added since.</summary>
    private (Vector2 Min, Vector2 Max) Base(RectTransform rect)
    {
        if (_placed.TryGetValue(rect, out var p) && rect.OffsetMin == p.AppliedMin && rect.OffsetMax == p.AppliedMax)
            return (p.Min, p.Max);
        return (rect.OffsetMin, rect.OffsetMax);
    }

    private void Shift(RectTransform rect, Vector2 byMin, Vector2 byMax)
    {
        var (min, max) = Base(rect);
        var (toMin, toMax) = (min + byMin, max + byMax);
        if (rect.OffsetMin != toMin) rect.OffsetMin = toMin;
        if (rect.OffsetMax != toMax) rect.OffsetMax = toMax;
        _placed[rect] = (min, max, rect.OffsetMin, rect.OffsetMax);
    }
}
