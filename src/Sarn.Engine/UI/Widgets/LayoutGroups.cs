/*
 * Computes sizes and positions for child rectangles, in rows, columns or grids, and sizes or clips
 * an object to match. A layout group works in two directions: Totals reports the room its children
 * need, and SetLayout places them inside the rectangle it has. Both refill the shared Children
 * list first, so they can be called in either order. ContentSizeFitter connects the two by reading
 * the reported sizes and setting the rectangle, which must happen before the group places its
 * children. Mask stands apart: it hands the clipping to a RectMask2D and hides its own graphic
 * through the colour's alpha.
 */
using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public static RectOffset All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Base of the layout groups: places the active children of its object that are not ignored, and reports
/// the size those children need (so a <see cref="ContentSizeFitter"/> can size the group).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    /// <summary>
    /// Scratch list, valid from one CollectChildren call to the next; reading a size property
    /// refills it.
    /// </summary>
    protected readonly List<RectTransform> Children = new();

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Keeps the child order of the transform, which is the order of placement. It tests the
    /// child's own active flag, so a hidden parent does not make the group look empty.
    /// </summary>
    protected void CollectChildren()
    {
        Children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rt) continue;
            if (!rt.GameObject.ActiveSelf || LayoutUtility.IsIgnored(rt)) continue;
            Children.Add(rt);
        }
    }

    /// <summary>0, 0.5 or 1 along an axis (y counts from the top) for the child alignment.</summary>
    protected float AlignmentOnAxis(int axis)
    {
        // The nine alignments are numbered row by row, so the remainder gives the column and the
        // integer quotient the row: 5 gives 1 (right) and 0.5 (middle).
        var a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    public abstract void SetLayout();

    /// <summary>
    /// Nothing is cached: reading any of these size properties collects and measures the children
    /// again.
    /// </summary>
    public virtual float MinWidth => Totals(0).Min;
    public virtual float PreferredWidth => Totals(0).Preferred;
    public virtual float FlexibleWidth => Totals(0).Flexible;
    public virtual float MinHeight => Totals(1).Min;
    public virtual float PreferredHeight => Totals(1).Preferred;
    public virtual float FlexibleHeight => Totals(1).Flexible;
    public int LayoutPriority => 0;

    protected abstract LayoutSizes Totals(int axis);

    protected static LayoutSizes SizesOf(RectTransform rt, int axis)
    {
        var a = axis == 0 ? Axis.Horizontal : Axis.Vertical;
        return new LayoutSizes(LayoutUtility.GetMinSize(rt, a), LayoutUtility.GetPreferredSize(rt, a), LayoutUtility.GetFlexibleSize(rt, a));
    }

    /// <summary>
    /// The size the child takes up now, including its scale; a width of 100 at scale 0.5 counts as
    /// 50.
    /// </summary>
    protected static float OwnSize(RectTransform rt, int axis) => axis == 0 ? rt.Rect.Width * rt.LocalScale.X : rt.Rect.Height * rt.LocalScale.Y;
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical, top to bottom).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Buffers reused between passes to avoid allocating. They may be longer than the child count
    /// and hold old values past it, so use the first n entries only.
    /// </summary>
    LayoutSizes[] sizes = new LayoutSizes[8];
    float[] own = new float[8], pos = new float[8], len = new float[8];
    float[] xs = new float[8], ws = new float[8], ys = new float[8], hs = new float[8];

    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>Places the children in the opposite order.</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// Growing replaces the arrays without copying, so it must happen before results are written.
    /// Capacity at least doubles: a ninth child takes it from 8 to 16.
    /// </summary>
    void Ensure(int n)
    {
        if (sizes.Length >= n) return;
        var m = Math.Max(n, sizes.Length * 2);
        sizes = new LayoutSizes[m]; own = new float[m]; pos = new float[m]; len = new float[m];
        xs = new float[m]; ws = new float[m]; ys = new float[m]; hs = new float[m];
    }

    void Gather(int axis)
    {
        Ensure(Children.Count);
        for (var i = 0; i < Children.Count; i++)
        {
            sizes[i] = SizesOf(Children[i], axis);
            own[i] = OwnSize(Children[i], axis);
        }
    }

    protected override LayoutSizes Totals(int axis)
    {
        CollectChildren();
        Gather(axis);
        var n = Children.Count;
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // The stacking axis adds sizes and spacing together; the other axis has the children side
        // by side, so it needs no spacing.
        var along = IsVertical ? axis == 1 : axis == 0;
        return along
            ? LayoutMath.TotalAlong(sizes.AsSpan(0, n), own.AsSpan(0, n), pad, Spacing, Control(axis), Expand(axis))
            : LayoutMath.TotalAcross(sizes.AsSpan(0, n), own.AsSpan(0, n), pad, Control(axis));
    }

    public override void SetLayout()
    {
        CollectChildren();
        // Reversing the collected list changes the placement order and leaves the transform's own
        // child order alone.
        if (ReverseArrangement) Children.Reverse();
        var n = Children.Count;
        if (n == 0) return;
        var rect = RectTransform.Rect;
        Ensure(n);
        for (var axis = 0; axis < 2; axis++)
        {
            // sizes and own are overwritten for each axis, so the results are copied to xs and ws,
            // or ys and hs, before the next turn. No child is moved until both axes are done, so
            // measuring sees the children as they were before this pass.
            Gather(axis);
            var inner = axis == 0 ? rect.Width - Padding.Horizontal : rect.Height - Padding.Vertical;
            var along = IsVertical ? axis == 1 : axis == 0;
            var align = AlignmentOnAxis(axis);
            if (along)
            {
                LayoutMath.Stack(sizes.AsSpan(0, n), own.AsSpan(0, n), inner, Spacing, Control(axis), Expand(axis), align, pos.AsSpan(0, n), len.AsSpan(0, n));
                for (var i = 0; i < n; i++) { if (axis == 0) { xs[i] = pos[i]; ws[i] = len[i]; } else { ys[i] = pos[i]; hs[i] = len[i]; } }
            }
            else
            {
                for (var i = 0; i < n; i++)
                {
                    var (p, l) = LayoutMath.Across(sizes[i], own[i], inner, Control(axis), Expand(axis), align);
                    if (axis == 0) { xs[i] = p; ws[i] = l; } else { ys[i] = p; hs[i] = l; }
                }
            }
        }
        for (var i = 0; i < n; i++)
        {
            var c = Children[i];
            var s = c.LocalScale;
            // A child whose size is not controlled keeps its current size and is just moved.
            var w = ChildControlWidth ? ws[i] : c.Rect.Width;
            var h = ChildControlHeight ? hs[i] : c.Rect.Height;
            // Positions were computed with scaled sizes; the rectangle itself is unscaled.
            WidgetMath.PlaceTopLeft(c, Padding.Left + xs[i], Padding.Top + ys[i], w, h);
            if (s.X != 1 || s.Y != 1)
            {
                var p = c.Pivot;
                // The anchored position is that of the pivot, so the distance from the edge must
                // use the scaled size. With x = 10, width 100, scale 0.5 and pivot 0.5 it is 10 +
                // 25 = 35. The y is negative because offsets count down from the top.
                c.AnchoredPosition = new Vector2(Padding.Left + xs[i] + w * s.X * p.X, -(Padding.Top + ys[i]) - h * s.Y * (1 - p.Y));
            }
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Lays children out in cells of one size, row by row (or column by column).</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Fill rows first (horizontal) or columns first (vertical).</summary>
    public Axis StartAxis { get; set; } = Axis.Horizontal;
    public Constraint ConstraintMode { get; set; } = Constraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    (int cols, int rows) Grid(int n, float width, float height)
    {
        // Zero columns are returned for an empty grid, so callers must not divide by them;
        // SetLayout leaves before that point.
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (ConstraintMode)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Integer division rounded up, so a partly filled row counts: 7 children in 3
                // columns give (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (StartAxis == Axis.Horizontal)
                {
                    // One spacing is added to the width because the last column has no gap after
                    // it: 320 wide with cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001
                    // keeps rounding errors from losing a column that fits exactly, and at least
                    // one column is used even if it is too wide.
                    cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    cols = Math.Min(cols, n);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    rows = Math.Min(rows, n);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    protected override LayoutSizes Totals(int axis)
    {
        CollectChildren();
        var n = Children.Count;
        var r = RectTransform.Rect;
        // A flexible grid's width cannot come from its current width, so a roughly square shape is
        // preferred: 10 children ask for 4 columns. Its height does use the current rectangle, so
        // the width should be settled first.
        var (cols, rows) = ConstraintMode == Constraint.Flexible
            ? (axis == 0 ? (Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))), 0) : Grid(n, r.Width, r.Height))
            : Grid(n, r.Width, r.Height);
        if (axis == 0)
        {
            // With a fixed column count the full count is reserved even when there are fewer
            // children: 2 children in 5 columns still ask for the width of 5.
            var c = ConstraintMode == Constraint.FixedColumnCount ? cols : ConstraintMode == Constraint.FixedRowCount ? cols : Math.Max(1, cols);
            // A flexible grid can shrink to a single column, so its minimum is one cell plus
            // padding.
            var min = ConstraintMode == Constraint.Flexible ? CellSize.X + Padding.Horizontal : c * CellSize.X + (c - 1) * Spacing.X + Padding.Horizontal;
            var pref = n == 0 ? Padding.Horizontal : c * CellSize.X + (c - 1) * Spacing.X + Padding.Horizontal;
            return new LayoutSizes(min, pref, 0);
        }
        var h = n == 0 ? Padding.Vertical : rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y + Padding.Vertical;
        return new LayoutSizes(h, h, 0);
    }

    public override void SetLayout()
    {
        CollectChildren();
        var n = Children.Count;
        if (n == 0) return;
        var rect = RectTransform.Rect;
        var (cols, rows) = Grid(n, rect.Width, rect.Height);
        var usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // The space left over is shared out by the alignment: none, half or all of it goes before
        // the grid. If the grid is larger than the rectangle the leftover is negative, and centred
        // or end-aligned grids stick out at the start.
        var startX = Padding.Left + (rect.Width - Padding.Horizontal - usedW) * AlignmentOnAxis(0);
        var startY = Padding.Top + (rect.Height - Padding.Vertical - usedH) * AlignmentOnAxis(1);
        for (var i = 0; i < n; i++)
        {
            int col, row;
            // With 3 columns, child 5 lands in column 2 of row 1; filling columns first with 3
            // rows puts it in row 2 of column 1.
            if (StartAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            WidgetMath.PlaceTopLeft(Children[i], startX + col * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>Runs before other layout controllers of its object, so they see the size it sets.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Sizes its own rectangle to the minimum or preferred size of its object's layout (a group or a text).</summary>
public class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayout()
    {
        // Width goes first because a height can depend on it: a flexible grid counts its rows from
        // the current width.
        Fit(Axis.Horizontal, HorizontalFit);
        Fit(Axis.Vertical, VerticalFit);
    }

    void Fit(Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        var size = mode == FitMode.MinSize ? MinOf(rt, axis) : PreferredOf(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>
    /// Takes the largest minimum among the enabled layout elements, whatever their priority; with
    /// none the result is 0.
    /// </summary>
    static float MinOf(RectTransform rt, Axis axis)
    {
        var best = 0f;
        var comps = rt.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement c && comps[i].IsActiveAndEnabled) best = MathF.Max(best, axis == Axis.Horizontal ? c.MinWidth : c.MinHeight);
        return best;
    }

    static float PreferredOf(RectTransform rt, Axis axis)
    {
        // The element with the highest priority wins; a group (priority 0) and a text (0) share: take the larger.
        var best = -1f;
        var prio = int.MinValue;
        var comps = rt.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement c || !comps[i].IsActiveAndEnabled) continue;
            var v = axis == Axis.Horizontal ? c.PreferredWidth : c.PreferredHeight;
            // A negative size means the element has no preference, so it is skipped and cannot
            // hide a lower-priority one.
            if (v < 0) continue;
            // A higher priority replaces the value even when it is smaller: 120 at priority 1
            // beats 200 at priority 0.
            if (c.LayoutPriority > prio) { prio = c.LayoutPriority; best = v; }
            else if (c.LayoutPriority == prio) best = MathF.Max(best, v);
        }
        // If no element gave a size, best is still -1 and becomes 0 here.
        return MathF.Max(0, best);
    }
}

/// <summary>
/// Clips its children to its rectangle. With <see cref="ShowMaskGraphic"/> false the object's own graphic
/// is not drawn (it still takes pointer hits).
/// </summary>
public class Mask : Component
{
    bool show = true;
    /// <summary>
    /// The graphic's alpha from before it was hidden, meaningful while hidden is true.
    /// </summary>
    float shownAlpha = 1f;
    bool hidden;

    public bool ShowMaskGraphic
    {
        get => show;
        set { show = value; Apply(); }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectMask2D>() == null) GameObject.AddComponent<RectMask2D>();
        Apply();
    }

    protected internal override void OnEnable()
    {
        // The clipping is done by a separate component, so switching this one on or off has to be
        // passed on to it.
        if (GetComponent<RectMask2D>() is { } m) m.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (GetComponent<RectMask2D>() is { } m) m.Enabled = false;
    }

    void Apply()
    {
        if (GetComponent<Graphic>() is not { } g) return;
        // The hidden flag makes repeated calls harmless: without it, a second call while hidden
        // would save the alpha of 0 and the graphic could not be brought back. An alpha of 0.8 is
        // stored, set to 0, and restored to 0.8 when shown again.
        if (!show && !hidden)
        {
            shownAlpha = g.Color.A;
            g.Color = g.Color.WithAlpha(0);
            hidden = true;
        }
        else if (show && hidden)
        {
            g.Color = g.Color.WithAlpha(shownAlpha);
            hidden = false;
        }
    }
}
