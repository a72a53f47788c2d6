/*
 * Sizes and positions ui rectangles from the top of a tree downwards. LayoutRebuilder.Layout
 * visits an active object, runs its ContentSizeFitter, then lets its layout groups place the
 * children, and only then descends, because a child's own layout depends on the size its parent
 * gave it. Sizes needed from below are asked for through PreferredSize, which recurses into nested
 * groups by way of Preferred. LayoutElement can override those answers or take an object out of
 * the arrangement. Groups write their results to the children through Place, which replaces their
 * anchors.
 */
using System.Numerics;

namespace Zembrook.Engine.Ui;

/// <summary>Overrides what layout groups read from an object: its preferred and flexible sizes, or to skip it.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    /// <summary>Negative: not set (the object's own size counts).</summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    /// <summary>
    /// A weight, not a length: the child's share of the space left along the axis of a row or
    /// column that controls its size there. Negative values count as 0.
    /// </summary>
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Arranges the active children of its object; runs every frame before drawing and on <see cref="LayoutRebuilder.ForceRebuild"/>.</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Size the children need, padding included.</summary>
    public abstract Vector2 PreferredSize { get; }

    internal abstract void Arrange();

    /// <summary>
    /// Refills the caller's list with the children that take part, in sibling order. Left out are
    /// inactive or destroyed objects, those whose enabled LayoutElement says IgnoreLayout, and
    /// those without a RectTransform.
    /// </summary>
    protected void Children(List<RectTransform> into)
    {
        into.Clear();
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].GameObject;
            if (!go.ActiveSelf || go.destroyed) continue;
            if (go.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true }) continue;
            if (go.GetComponent<RectTransform>() is { } r) into.Add(r);
        }
    }

    /// <summary>
    /// Picks the base size from an enabled nested group first, then from a text that also has an
    /// enabled fitter, and otherwise from the current rectangle. An enabled LayoutElement then
    /// replaces either axis on its own: a PreferredWidth of 80 with PreferredHeight at -1 changes
    /// the width only.
    /// </summary>
    internal static Vector2 Preferred(RectTransform r)
    {
        var size = r.Size;
        var go = r.GameObject;
        if (go.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) size = g.PreferredSize;
        else if (go.GetComponent<Text>() is { IsActiveAndEnabled: true } t && go.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true })
            size = new Vector2(t.PreferredWidth, t.PreferredHeight);
        if (go.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } e)
        {
            if (e.PreferredWidth >= 0f) size.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0f) size.Y = e.PreferredHeight;
        }
        return size;
    }

    internal static Vector2 Flexible(RectTransform r)
        => r.GameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } e ? new Vector2(MathF.Max(0f, e.FlexibleWidth), MathF.Max(0f, e.FlexibleHeight)) : Vector2.Zero;

    /// <summary>Places a child by its top-left inset from the parent's top-left, with a size.</summary>
    protected static void Place(RectTransform child, float left, float top, float width, float height)
    {
        // The pivot is kept, so the position must be moved from the top-left corner to it; y is
        // negative because it grows upwards. With top 10, height 40 and pivot y 0.5, the result is
        // -30. Both anchors share one point, which makes SizeDelta the full size.
        var pivot = child.Pivot;
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = new Vector2(width, height);
        child.AnchoredPosition = new Vector2(left + width * pivot.X, -top - height * (1f - pivot.Y));
    }

    /// <summary>
    /// Relies on TextAnchor values running in rows of three: the remainder gives the column, the
    /// quotient the row, and 0, 1 or 2 halves of the free space go before the content. Value 5 with
    /// 80 free gives 80 across and 40 down. Negative space counts as 0, so oversized content starts
    /// at the padding edge.
    /// </summary>
    protected float AlignOffset(float free, int axis)
    {
        int a = axis == 0 ? (int)ChildAlignment % 3 : (int)ChildAlignment / 3;
        return MathF.Max(0f, free) * a * 0.5f;
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing, alignment and optional size control.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Reused between calls to avoid a new list each time. Both PreferredSize and Arrange refill
    /// it, so neither may be called on this same group while the list is being walked; nested
    /// groups use their own.
    /// </summary>
    private readonly List<RectTransform> _children = new();
    public float Spacing { get; set; }
    /// <summary>The group sets the children's size along the axis (preferred, plus any expansion).</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>
    /// The expand flags take effect only on an axis whose ChildControl flag is also set.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// 0 lays children along x, 1 along y; the cross axis is 1 minus this.
    /// </summary>
    protected abstract int Axis { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            Children(_children);
            int ax = Axis;
            float main = 0f, cross = 0f;
            foreach (var c in _children)
            {
                var p = Preferred(c);
                main += ax == 0 ? p.X : p.Y;
                cross = MathF.Max(cross, ax == 0 ? p.Y : p.X);
            }
            // Spacing lies only between children, so a group with none needs just its padding.
            if (_children.Count > 1) main += Spacing * (_children.Count - 1);
            return ax == 0
                ? new Vector2(main + Padding.Left + Padding.Right, cross + Padding.Top + Padding.Bottom)
                : new Vector2(cross + Padding.Left + Padding.Right, main + Padding.Top + Padding.Bottom);
        }
    }

    internal override void Arrange()
    {
        Children(_children);
        if (_children.Count == 0) return;
        int ax = Axis;
        var size = RectTransform.Size;
        float innerW = size.X - Padding.Left - Padding.Right, innerH = size.Y - Padding.Top - Padding.Bottom;
        float innerMain = ax == 0 ? innerW : innerH, innerCross = ax == 0 ? innerH : innerW;
        bool controlMain = ax == 0 ? ChildControlWidth : ChildControlHeight;
        bool controlCross = ax == 0 ? ChildControlHeight : ChildControlWidth;
        bool expandMain = ax == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = ax == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;

        // Small groups keep their lengths on the stack; the cap at 64 bounds stack use, and larger
        // groups take an array.
        Span<float> mains = _children.Count <= 64 ? stackalloc float[_children.Count] : new float[_children.Count];
        float used = 0f, flexTotal = 0f;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            var p = controlMain ? Preferred(c) : c.Size;
            mains[i] = ax == 0 ? p.X : p.Y;
            used += mains[i];
            var f = Flexible(c);
            // Expansion gives each child a weight of at least 1. The weight in the sharing loop
            // below must be worked out the same way, or the shares would not add up to the free
            // space.
            flexTotal += controlMain ? (expandMain ? MathF.Max(1f, ax == 0 ? f.X : f.Y) : ax == 0 ? f.X : f.Y) : 0f;
        }
        used += Spacing * (_children.Count - 1);
        float free = innerMain - used;
        // Free space is shared by weight. With 300 inside, children of 100 and 50 and spacing 10,
        // 140 is free; weights 1 and 3 add 35 and 105, filling the row exactly. When the children
        // are too long, nothing shrinks and they run past the end.
        if (controlMain && free > 0f && flexTotal > 0f)
        {
            for (int i = 0; i < _children.Count; i++)
            {
                var f = Flexible(_children[i]);
                float w = expandMain ? MathF.Max(1f, ax == 0 ? f.X : f.Y) : ax == 0 ? f.X : f.Y;
                mains[i] += free * w / flexTotal;
            }
            // The children now fill the axis, so alignment must not shift them.
            free = 0f;
        }
        float pos = AlignOffset(free, ax);
        for (int n = 0; n < _children.Count; n++)
        {
            // Reversal changes only the order of placing; mains stays indexed by child.
            int i = ReverseArrangement ? _children.Count - 1 - n : n;
            var c = _children[i];
            var own = controlCross ? Preferred(c) : c.Size;
            float cross = ax == 0 ? own.Y : own.X;
            // A controlled child fills the cross axis when expanding, and otherwise keeps its
            // preferred size, capped at the inner size.
            if (controlCross) cross = expandCross ? innerCross : MathF.Min(cross, innerCross);
            float crossOff = AlignOffset(innerCross - cross, 1 - ax);
            if (ax == 0)
            {
                // vertical alignment counts from the top
                Place(c, Padding.Left + pos, Padding.Top + crossOff, mains[i], cross);
            }
            else Place(c, Padding.Left + crossOff, Padding.Top + pos, cross, mains[i]);
            pos += mains[i] + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int Axis => 0; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int Axis => 1; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private readonly List<RectTransform> _children = new();
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Values below 1 count as 1; not read when Constraint is Flexible.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    private (int Cols, int Rows) Grid(int n, float innerWidth, float innerHeight)
    {
        // An empty grid leaves before the divisions by cols below.
        if (n == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, ConstraintCount); break;
            // Rounds up so that the children fit in the given rows: 7 children in 3 rows need (7 +
            // 2) / 3 = 3 columns.
            case GridConstraint.FixedRowCount: { int rows = Math.Max(1, ConstraintCount); cols = (n + rows - 1) / rows; break; }
            // A row has one gap fewer than cells, hence the extra spacing: 320 wide with cells of
            // 100 and gaps of 10 gives 330 / 110 = 3. The small addend keeps an exact fit from
            // rounding down to 2, and the lower bound prevents division by zero.
            default: cols = Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / MathF.Max(1e-3f, CellSize.X + Spacing.X))); break;
        }
        // Unused columns are dropped, so a partly filled single row is aligned by the width it
        // really takes.
        cols = Math.Min(cols, n);
        return (cols, (n + cols - 1) / cols);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            Children(_children);
            // With a Flexible constraint the rows depend on the current width, so the width must
            // be settled before the preferred height is read.
            var size = RectTransform.Size;
            var (cols, rows) = Grid(_children.Count, size.X - Padding.Left - Padding.Right, size.Y);
            return new Vector2(
                Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
                Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        }
    }

    internal override void Arrange()
    {
        Children(_children);
        var size = RectTransform.Size;
        float iw = size.X - Padding.Left - Padding.Right, ih = size.Y - Padding.Top - Padding.Bottom;
        var (cols, rows) = Grid(_children.Count, iw, ih);
        float gw = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        float gh = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float ox = Padding.Left + AlignOffset(iw - gw, 0), oy = Padding.Top + AlignOffset(ih - gh, 1);
        for (int i = 0; i < _children.Count; i++)
        {
            // Cells fill across, then down: with 3 columns, child 4 lands in column 1 of row 1,
            // counting from 0.
            int cx = i % cols, cy = i / cols;
            Place(_children[i], ox + cx * (CellSize.X + Spacing.X), oy + cy * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Resizes its object to what its layout group or text needs (a scroll view's content growing with its list).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    /// <summary>
    /// A layout group takes precedence over a text, and with neither the size stays as it is. An
    /// axis left Unconstrained keeps its current size.
    /// </summary>
    internal void Fit()
    {
        var rt = GameObject.GetOrAddComponent<RectTransform>();
        Vector2 want;
        if (GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) want = g.PreferredSize;
        else if (GetComponent<Text>() is { IsActiveAndEnabled: true } t)
        {
            float w = HorizontalFit == FitMode.PreferredSize ? t.PreferredWidth : rt.Size.X;
            // The new width is applied before PreferredHeight is read, so the height is measured
            // for the width the text will really have.
            if (HorizontalFit == FitMode.PreferredSize) rt.SetSize(w, rt.Size.Y);
            want = new Vector2(w, t.PreferredHeight);
        }
        else return;
        var size = rt.Size;
        if (HorizontalFit == FitMode.PreferredSize) size.X = want.X;
        if (VerticalFit == FitMode.PreferredSize) size.Y = want.Y;
        if (size != rt.Size) rt.SetSize(size.X, size.Y);
    }
}

/// <summary>Runs layout now, so sizes and positions are right in the same frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree of the rectangle at once (fitters, then groups, parents before children).</summary>
    public static void ForceRebuild(RectTransform rt) => Layout(rt.Transform);

    internal static void Layout(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.destroyed) return;
        var comps = go.components;
        // Fitters run in a pass of their own, so groups arrange within the final size whatever the
        // order of the components.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter { IsActiveAndEnabled: true } f) f.Fit();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { IsActiveAndEnabled: true } g) g.Arrange();
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) Layout(ch[i]);
    }
}
