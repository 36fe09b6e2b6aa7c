/*
 * Places the children of a scene object in rows, columns or grids, and sizes a rectangle from its
 * content or from a ratio. A layout pass calls SetLayoutHorizontal and SetLayoutVertical, which
 * hand axis 0 (width) or 1 (height) to one shared routine per class. Groups gather their active
 * children, measure them and write the child rectangles, while the two fitters write their own
 * rectangle. The horizontal pass should come first: a flexible grid derives its rows from the
 * current width, and a width-driven aspect ratio reads it too. Groups also report their own sizes
 * through Measure, so they can be nested.
 */
using System.Numerics;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Layouts;

/// <summary>Space inside a layout group's rectangle.</summary>
public struct RectOffset
{
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public float Left, Right, Top, Bottom;
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an object reports to layout groups; -1 leaves a value to its graphic.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Base of the groups that place their active children.</summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Buffer refilled by every LayoutChildren call, so a returned list is good only until the next
    /// call on the same group. Callers that reorder it, or measure children while walking it, take
    /// a copy first.
    /// </summary>
    [NonSerialized] private readonly List<SceneObject> _children = new();

    /// <summary>Active children that take part in the layout.</summary>
    protected List<SceneObject> LayoutChildren()
    {
        _children.Clear();
        // Child order in the scene becomes layout order. An object awaiting destruction can still
        // be listed here, and without the check it would keep taking up a slot.
        foreach (var c in SceneObject.ChildList)
            if (c.ActiveInHierarchy && !c.IsPendingDestroy && !LayoutUtility.IgnoresLayout(c)) _children.Add(c);
        return _children;
    }

    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// Axis 0 is width and 1 is height. The size properties below each run it afresh with nothing
    /// cached, so reading min, preferred and flexible walks the children three times.
    /// </summary>
    protected abstract (float Min, float Pref, float Flex) Measure(int axis);

    public float MinWidth => Measure(0).Min;
    public float PreferredWidth => Measure(0).Pref;
    public float FlexibleWidth => Measure(0).Flex;
    public float MinHeight => Measure(1).Min;
    public float PreferredHeight => Measure(1).Pref;
    public float FlexibleHeight => Measure(1).Flex;

    /// <summary>Alignment fraction along an axis: 0 start (left / top), 0.5 middle, 1 end.</summary>
    protected float AlignmentOnAxis(int axis)
    {
        // Relies on TextAnchor numbering its values three to a row, left to right and top to
        // bottom. Value 5 gives 5 % 3 = 2, so 1 (right) across, and 5 / 3 = 1, so 0.5 (middle)
        // down.
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child along one axis: position from the left or top edge of this rectangle.</summary>
    protected static void SetChildAlongAxis(SceneObject child, int axis, float pos, float? size)
    {
        var r = child.Rect;
        // Read before the anchors move, because a stretched child's size depends on them. A null
        // size therefore keeps the size the child has now.
        float s = size ?? (axis == 0 ? r.Size.X : r.Size.Y);
        if (axis == 0)
        {
            r.AnchorMin = new Vector2(0, r.AnchorMin.Y);
            r.AnchorMax = new Vector2(0, r.AnchorMax.Y);
            r.SizeDelta = new Vector2(s, r.SizeDelta.Y);
            // Turns an edge position into a pivot position. With pos 10, size 40 and pivot 0.25
            // the pivot lands at 10 + 40 * 0.25 = 20.
            r.AnchoredPosition = new Vector2(pos + s * r.Pivot.X, r.AnchoredPosition.Y);
        }
        else
        {
            r.AnchorMin = new Vector2(r.AnchorMin.X, 1);
            r.AnchorMax = new Vector2(r.AnchorMax.X, 1);
            r.SizeDelta = new Vector2(r.SizeDelta.X, s);
            // Y grows upwards while pos counts down from the top, hence the minus sign and the 1 -
            // pivot. With pos 10, size 40 and pivot 0.5 the result is -30.
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -(pos + s * (1 - r.Pivot.Y)));
        }
    }

    protected override void OnEnable() => EngineCore.NotifyLayoutChange();
    protected override void OnDisable() => EngineCore.NotifyLayoutChange();
}

/// <summary>Children in a row or a column with padding, spacing, alignment and size control.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Selects the main axis. Children are summed and share spare room along it, while on the other
    /// axis each is sized and placed on its own.
    /// </summary>
    protected abstract bool Vertical { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private (float Min, float Pref, float Flex) ChildSizes(SceneObject c, int axis)
    {
        // A child the group does not control reports its current size as both minimum and
        // preferred. Flex 1 then widens only its slot, never the child itself.
        if (!Controls(axis))
        {
            float s = axis == 0 ? c.Rect.Size.X : c.Rect.Size.Y;
            return (s, s, Expands(axis) ? 1 : 0);
        }
        float min = LayoutUtility.GetMinSize(c, axis), pref = LayoutUtility.GetPreferredSize(c, axis), flex = LayoutUtility.GetFlexibleSize(c, axis);
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    protected override (float Min, float Pref, float Flex) Measure(int axis)
    {
        var kids = LayoutChildren().ToArray();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool along = (axis == 1) == Vertical;
        float min = 0, pref = 0, flex = 0;
        foreach (var c in kids)
        {
            var (cm, cp, cf) = ChildSizes(c, axis);
            // Sums along the main axis, takes the largest across it. Widths 50 and 80 with spacing
            // 10 and padding 5 + 5 give 150 in a row but 90 in a column.
            if (along) { min += cm; pref += cp; flex += cf; }
            else { min = MathF.Max(min, cm); pref = MathF.Max(pref, cp); flex = MathF.Max(flex, cf); }
        }
        if (along && kids.Length > 1) { min += Spacing * (kids.Length - 1); pref += Spacing * (kids.Length - 1); }
        // Flex is a share of spare room and not a length, so padding is left out of it.
        return (min + pad, pref + pad, flex);
    }

    public override void SetLayoutHorizontal() => Arrange(0);
    public override void SetLayoutVertical() => Arrange(1);

    private void Arrange(int axis)
    {
        // The copy keeps Reverse from reordering the shared buffer.
        var kids = LayoutChildren().ToList();
        if (ReverseArrangement) kids.Reverse();
        var size = Rect.Size;
        float total = axis == 0 ? size.X : size.Y;
        float padStart = axis == 0 ? Padding.Left : Padding.Top;
        float inner = total - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        bool along = (axis == 1) == Vertical;
        float align = AlignmentOnAxis(axis);

        if (!along)
        {
            foreach (var c in kids)
            {
                var (cm, cp, cf) = ChildSizes(c, axis);
                // A flexible child fills the inner space but not below its minimum; an inflexible
                // one stays between minimum and preferred. Math.Clamp throws if the minimum is
                // above the preferred size, so the measured sizes must be in order.
                float s = Controls(axis) ? (cf > 0 ? MathF.Max(cm, inner) : Math.Clamp(inner, cm, cp)) : cp;
                if (!Controls(axis) && cf > 0) s = cp;
                // A child larger than the inner space gives a negative remainder and overhangs
                // according to the alignment: 120 in 100, centred, starts 10 before the padding
                // edge.
                float pos = padStart + (inner - s) * align;
                SetChildAlongAxis(c, axis, pos, Controls(axis) ? s : null);
            }
            return;
        }

        float sumPref = 0, sumFlex = 0;
        var sizes = new (float Min, float Pref, float Flex)[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            sizes[i] = ChildSizes(kids[i], axis);
            sumPref += sizes[i].Pref;
            sumFlex += sizes[i].Flex;
        }
        float spacingTotal = Spacing * Math.Max(0, kids.Count - 1);
        float extra = inner - sumPref - spacingTotal;
        float cursor = padStart;
        // Spare room shifts the whole run only when no child is flexible, since otherwise the
        // slots use it up. If the content is too long, the run starts at the padding and passes
        // the far edge.
        if (extra > 0 && sumFlex <= 0) cursor += extra * align;
        for (int i = 0; i < kids.Count; i++)
        {
            var (cm, cp, cf) = sizes[i];
            // Spare room is split by flex on top of the preferred size. With inner 300, preferred
            // 60 and 90, spacing 10 and flex 1 and 3, extra is 140 and the slots are 95 and 195,
            // which fill 300 with the gap.
            float slot = cp + (extra > 0 && sumFlex > 0 ? extra * cf / sumFlex : 0);
            if (Controls(axis))
            {
                SetChildAlongAxis(kids[i], axis, cursor, MathF.Max(cm, slot));
            }
            else
            {
                // the child keeps its size and sits in its (possibly expanded) slot by the alignment
                SetChildAlongAxis(kids[i], axis, cursor + (slot - cp) * align, null);
            }
            cursor += slot + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of a fixed size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Shared by measuring and placing so both agree on the shape. The missing side is a division
    /// rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows. Only an empty grid returns
    /// zeros, as fixed counts are raised to at least 1.
    /// </summary>
    private (int Cols, int Rows) Grid(int count)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                rows = (count + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (count + rows - 1) / rows;
                break;
            default:
                float width = Rect.Size.X - Padding.Horizontal;
                // One spacing is added to the width because n cells have n - 1 gaps: width 320,
                // cell 100 and spacing 10 give 330 / 110 = 3 columns. The small addend keeps float
                // rounding from losing a column that fits exactly.
                cols = Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                // Without this cap, two children in room for five would count as five columns, and
                // alignment would have no real spare width to work with.
                cols = Math.Min(cols, count);
                rows = (count + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    protected override (float Min, float Pref, float Flex) Measure(int axis)
    {
        int n = LayoutChildren().Count;
        var (cols, rows) = Grid(n);
        if (axis == 0)
        {
            float w = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            // Unless the column count is fixed, the minimum is a single cell, while the preferred
            // width covers the columns found for the current width.
            return (Constraint == GridConstraint.FixedColumnCount ? w : Padding.Horizontal + CellSize.X, w, 0);
        }
        float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return (h, h, 0);
    }

    public override void SetLayoutHorizontal() => Arrange(0);
    public override void SetLayoutVertical() => Arrange(1);

    private void Arrange(int axis)
    {
        var kids = LayoutChildren();
        var (cols, rows) = Grid(kids.Count);
        // Zero columns means no children; leaving here also keeps the remainder and division below
        // from dividing by zero.
        if (cols == 0) return;
        var size = Rect.Size;
        float usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // Alignment moves the block of cells as a whole, so a short last row still starts at the
        // left column. A used width of 210 in an inner 250, centred, starts 20 after the padding.
        float startX = Padding.Left + (size.X - Padding.Horizontal - usedW) * AlignmentOnAxis(0);
        float startY = Padding.Top + (size.Y - Padding.Vertical - usedH) * AlignmentOnAxis(1);
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            // Each pass writes one axis only, and the cell size replaces whatever size the child
            // had.
            if (axis == 0) SetChildAlongAxis(kids[i], 0, startX + col * (CellSize.X + Spacing.X), CellSize.X);
            else SetChildAlongAxis(kids[i], 1, startY + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks for (list content under a scroll view).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // The size is asked of this same object, so whatever measures its content has to answer
        // for it. An unconstrained axis has already returned and keeps its size.
        float s = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(SceneObject, axis) : LayoutUtility.GetPreferredSize(SceneObject, axis);
        Rect.SetSizeWithCurrentAnchors(axis, s);
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps the rectangle at a width:height ratio (pictures, video, charts).</summary>
public sealed class AspectRatioFitter : Component, ILayoutController
{
    public AspectMode AspectMode { get; set; }
    public float AspectRatio { get; set; } = 1;

    public void SetLayoutHorizontal() => Apply(0);
    public void SetLayoutVertical() => Apply(1);

    private void Apply(int axis)
    {
        // The ratio is used as a divisor, so zero or a negative value leaves the rectangle as it
        // is.
        if (AspectRatio <= 0) return;
        var r = Rect;
        switch (AspectMode)
        {
            // Each of these two modes acts only in the pass for the axis it derives. Here the
            // width must already be settled; the height-driven case uses the height the rectangle
            // has when the horizontal pass runs.
            case AspectMode.WidthControlsHeight when axis == 1:
                r.SetSizeWithCurrentAnchors(1, r.Size.X / AspectRatio);
                break;
            case AspectMode.HeightControlsWidth when axis == 0:
                r.SetSizeWithCurrentAnchors(0, r.Size.Y * AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                // Both axes are written together in the vertical pass, once the parent's width is
                // set. An object without a parent is left alone.
                if (axis != 1 || SceneObject.Parent == null) break;
                var p = SceneObject.Parent.Rect.Size;
                float w = p.X, h = p.X / AspectRatio;
                bool tooTall = h > p.Y;
                // Starts from the full parent width and switches to the full height if that breaks
                // the mode. For a 400 x 300 parent and ratio 2 the height is 200: fitting keeps
                // 400 x 200, enveloping takes 600 x 300.
                if (AspectMode == AspectMode.FitInParent ? tooTall : !tooTall) { h = p.Y; w = p.Y * AspectRatio; }
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.AnchoredPosition = Vector2.Zero;
                // With anchors on the parent's corners, SizeDelta is the difference from the
                // parent's size, so 600 x 300 in 400 x 300 becomes (200, 0).
                r.SizeDelta = new Vector2(w - p.X, h - p.Y);
                break;
        }
    }
}
