/*
 * Measures and places child rectangles in rows, columns and grids, and lets an element fit its own
 * rectangle to its content. Layout goes axis by axis, width first: CalculateLayoutInputHorizontal
 * gathers RectChildren and stores the group's sizes, SetLayoutHorizontal places the children, and
 * the vertical pair does the same from the same list. The order matters, since placing reads the
 * list and the stored totals, and a flexible grid counts its rows from the width already set.
 * Property setters move nothing themselves; they mark the world's layout dirty.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>Overrides the layout sizes of its element, or takes it out of its parent's layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    bool _ignore;
    /// <summary>
    /// One above the 0 that Image, Label and LayoutGroup report, so this component stands ahead of
    /// them where priorities are compared.
    /// </summary>
    int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; Dirty(); } }

    /// <summary>
    /// Nothing to work out: the sizes are the values set on the properties.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// The setters come here without comparing old and new values, so assigning an unchanged value
    /// still marks the layout dirty.
    /// </summary>
    void Dirty() => UISystem.MarkLayoutDirty(World);
    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
}

/// <summary>Arranges the active children of its rectangle; also reports the size its children need.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    RectOffset _padding;
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    readonly Vector2[] _total = new Vector2[2]; // x min, y preferred per axis
    readonly float[] _flexible = new float[2];
    /// <summary>
    /// Filled by the horizontal input step and read by the three steps after it; a child that is
    /// added, hidden or ignored later is not noticed until that step runs again.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// Rebuilds the child list, in hierarchy order, from active children that have a RectTransform.
    /// Derived groups must call this before they measure, or they would work on the list of the
    /// last layout.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var c in Transform.Children)
        {
            if (c is not RectTransform rc || !c.GameObject.ActiveInHierarchy) continue;
            bool ignored = false;
            // One live component that asks to be ignored is enough to leave the child out,
            // whatever the other components on it say.
            foreach (var comp in c.GameObject.Components)
                if (comp is ILayoutIgnorer ig && LayoutRebuilder.Live(comp) && ig.IgnoreLayout) { ignored = true; break; }
            if (!ignored) RectChildren.Add(rc);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _total[0].X;
    public float PreferredWidth => _total[0].Y;
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _total[1].X;
    public float PreferredHeight => _total[1].Y;
    public float FlexibleHeight => _flexible[1];
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _total[axis].X;
    protected float GetTotalPreferredSize(int axis) => _total[axis].Y;
    protected float GetTotalFlexibleSize(int axis) => _flexible[axis];

    /// <summary>
    /// Stores the result of measuring one axis (0 width, 1 height). The size properties above and
    /// the placing step both read it from here.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _total[axis] = new Vector2(min, preferred);
        _flexible[axis] = flexible;
    }

    /// <summary>
    /// Reads the anchor as a cell of a three by three table, column by remainder and row by
    /// division, and returns 0, 0.5 or 1 from the left or top. The value 5 gives 1 across and 0.5
    /// down, so this depends on the numeric order of TextAnchor.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis)
        => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>
    /// Where content of the given size starts, from the left or top edge. In a width of 200 with
    /// padding 10 and 10, content of 100 leaves 80 over; centred, it starts at 10 + 40 = 50.
    /// Content that is too large makes the surplus negative, so centred content sticks out equally
    /// past both padded sides.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.width : RectTransform.Rect.height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along one axis, from the left or top edge, and sizes it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, float scale = 1f)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
        if (scale != 1f)
        {
            // A scaled child keeps its pivot where an unscaled one of the scaled size would have it.
            var ap = child.AnchoredPosition;
            // The pivot's distance from the edge that pos counts from; pivot Y counts from the
            // bottom, hence the 1 minus. A child of 100 with its pivot in the middle and scale 2
            // grows 50 to each side, so it moves 50 inwards to keep its visible edge at pos.
            float piv = axis == 0 ? child.Pivot.X : 1f - child.Pivot.Y;
            float shift = size * piv * (scale - 1f);
            // Moving away from the top edge means going down, which is negative Y.
            if (axis == 0) ap.X += shift; else ap.Y -= shift;
            child.AnchoredPosition = ap;
        }
    }

    /// <summary>Places a child along one axis without changing its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        // Hands the present size back, since the call below sets inset and size together.
        var size = axis == 0 ? child.Rect.width : child.Rect.height;
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    protected void SetDirty() => UISystem.MarkLayoutDirty(World);
    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
    /// <summary>
    /// Placement depends on the group's own rectangle, so a resize from outside needs a new layout.
    /// </summary>
    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
}

/// <summary>Lays children out in a row or a column, sharing spare space by their flexible sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    /// <summary>
    /// By default the group sets its children's sizes and spreads spare space over all of them;
    /// scale is left out of the sums unless asked for.
    /// </summary>
    bool _forceW = true, _forceH = true, _controlW = true, _controlH = true, _scaleW, _scaleH, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _forceW; set { _forceW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _forceH; set { _forceH = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }
    public bool ChildScaleWidth { get => _scaleW; set { _scaleW = value; SetDirty(); } }
    public bool ChildScaleHeight { get => _scaleH; set { _scaleH = value; SetDirty(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; SetDirty(); } }

    /// <summary>
    /// Measures one axis and stores the group's minimum, preferred and flexible size. Along the
    /// line sizes add up; across it the largest child decides. For a row with 20 padding in all,
    /// spacing 10 and minimum widths 50 and 30, the minimum width is 20 + 50 + 30 + 10 = 110.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool force = axis == 0 ? _forceW : _forceH;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True across the line: for the width of a column or the height of a row.
        // SetChildrenAlongAxis uses the same test, and the two must agree.
        bool alongOther = isVertical ^ (axis == 1);
        int n = RectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            var child = RectChildren[_reverse ? n - 1 - i : i];
            GetChildSizes(child, axis, control, force, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                // Scaled sizes go into the totals, so placing has to step on by scaled sizes too.
                float s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOther)
            {
                // Padding is added to each child before comparing, since the running maximum
                // started as padding alone.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOther && n > 0)
        {
            // The loop added a gap after each child, and the last one has no neighbour to be kept
            // from. An empty group adds no gap, so none is taken off.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum, which the blend between the two in
        // SetChildrenAlongAxis counts on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children along one axis from the totals that CalcAlongAxis stored for it, so that
    /// must have run for the same axis and children. Across the line each child is placed on its
    /// own; along it, a running position moves from child to child.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        float size = axis == 0 ? rect.width : rect.height;
        bool control = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool force = axis == 0 ? _forceW : _forceH;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        int n = RectChildren.Count;

        if (alongOther)
        {
            // The room between the paddings, which children share across the line instead of
            // dividing it up.
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < n; i++)
            {
                var child = RectChildren[_reverse ? n - 1 - i : i];
                GetChildSizes(child, axis, control, force, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxis(child, axis, start, required, scale);
                else
                {
                    // A child that keeps its own size is aligned within the space worked out for
                    // it: 40 in a space of 100 moves by 30 when centred.
                    float own = axis == 0 ? child.Rect.width : child.Rect.height;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        // Spare space beyond the preferred sizes goes one of two ways. If no child is flexible,
        // the whole block is shifted by the alignment; otherwise the space is split by flexible
        // size. With 100 to spare and flexible sizes 1 and 3, the multiplier is 25 and the
        // children gain 25 and 75.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0f)
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far the children grow from minimum towards preferred when space is short: at size
        // 150 between totals of 100 and 200 it is 0.5, so each child gets half of its own
        // difference. Below the minimum it stays 0 and the children run over the edge. Equal
        // totals are skipped to avoid dividing zero by zero.
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));

        for (int i = 0; i < n; i++)
        {
            var child = RectChildren[_reverse ? n - 1 - i : i];
            GetChildSizes(child, axis, control, force, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize, scale);
            else
            {
                float own = axis == 0 ? child.Rect.width : child.Rect.height;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
                childSize = own;
            }
            pos += childSize * scale + _spacing;
        }
    }

    /// <summary>
    /// Gives the sizes that both measuring and placing use, so the two steps see the same numbers.
    /// A child whose size the group doesn't control counts with its SizeDelta as both minimum and
    /// preferred.
    /// </summary>
    static void GetChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Gives a child without a flexible size a share of 1 and leaves larger ones alone: 0 and 3
        // become 1 and 3, so the space is not split evenly.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>
/// Runs the shared line code with the width as the main axis: widths add up and the tallest child
/// decides the height.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first: it refills RectChildren, which the measuring on the next line reads.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Runs the shared line code with the height as the main axis: heights add up and the widest child
/// decides the width.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Gathers the children before they are measured; CalculateLayoutInputVertical later uses
        // the same list.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lays children out in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum GridAxis { Horizontal, Vertical }
    public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

    Vector2 _cell = new(100, 100), _spacing;
    Corner _corner;
    GridAxis _axis;
    GridConstraint _constraint;
    /// <summary>
    /// The setter keeps this at 1 or more, because row and column counts are found by dividing by
    /// it.
    /// </summary>
    int _count = 2;

    public Vector2 CellSize { get => _cell; set { _cell = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Corner StartCorner { get => _corner; set { _corner = value; SetDirty(); } }
    public GridAxis StartAxis { get => _axis; set { _axis = value; SetDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); SetDirty(); } }

    /// <summary>
    /// Reports the width for the columns wanted. Without a constraint the minimum is one column and
    /// the preferred count makes a roughly square block: 10 children ask for 4 columns.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minCols, prefCols;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount: minCols = prefCols = _count; break;
            // Rounds up so that a part-filled column counts as one: 7 children in 3 rows need 3
            // columns. The small subtraction stops a rounding error just above a whole number from
            // adding an empty column.
            case GridConstraint.FixedRowCount: minCols = prefCols = (int)MathF.Ceiling(n / (float)_count - 0.001f); break;
            default: minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
        }
        // Each column brings its cell and one gap, and the gap after the last is taken off: three
        // cells of 100 with spacing 10 are 320 wide, plus padding.
        SetLayoutInputForAxis(Padding.Horizontal + (_cell.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cell.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    /// <summary>
    /// With no constraint the rows follow from the columns that fit in the current width, so the
    /// width must be set before this runs. Minimum and preferred height are the same, since the
    /// cells don't shrink.
    /// </summary>
    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows = _constraint switch
        {
            GridConstraint.FixedColumnCount => (int)MathF.Ceiling(n / (float)_count - 0.001f),
            GridConstraint.FixedRowCount => _count,
            _ => (int)MathF.Ceiling(n / (float)Math.Max(1, ColumnsThatFit()) - 0.001f),
        };
        float h = Padding.Vertical + (_cell.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    /// <summary>
    /// One spacing is added to the width because n cells have only n - 1 gaps: 320 with cells of
    /// 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit from being lost to
    /// rounding, and a width too small for one cell still gives 1.
    /// </summary>
    int ColumnsThatFit()
    {
        float w = RectTransform.Rect.width;
        return Math.Max(1, (int)MathF.Floor((w - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Works out the whole grid but moves the children along the given axis only, so it runs once
    /// per axis.
    /// </summary>
    void SetCells(int axis)
    {
        int n = RectChildren.Count;
        if (n == 0) return;
        var size = RectTransform.Rect.size;
        int cols, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _count; rows = (int)MathF.Ceiling(n / (float)cols - 0.001f); break;
            case GridConstraint.FixedRowCount:
                rows = _count; cols = (int)MathF.Ceiling(n / (float)rows - 0.001f); break;
            default:
                // A cell and gap that together take no room would fit without end, so the count is
                // left unbounded here and cut down to the number of children below.
                cols = _cell.X + _spacing.X <= 0 ? int.MaxValue : ColumnsThatFit();
                rows = _cell.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cell.Y + _spacing.Y)));
                break;
        }
        bool right = _corner is Corner.UpperRight or Corner.LowerRight;
        bool bottom = _corner is Corner.LowerLeft or Corner.LowerRight;
        int cellsPerMain = _axis == GridAxis.Horizontal ? Math.Max(1, Math.Min(cols, n)) : Math.Max(1, (int)MathF.Ceiling(n / (float)Math.Max(1, Math.Min(cols, n)) - 0.001f));
        int actualCols = _axis == GridAxis.Horizontal ? cellsPerMain : (int)MathF.Ceiling(n / (float)Math.Max(1, Math.Min(rows, n)) - 0.001f);
        // Filling row by row settles the columns and derives the rows from them; filling column by
        // column settles the rows first. 7 children in 3 columns make 3 rows, the last holding one
        // child.
        int actualRows = _axis == GridAxis.Horizontal ? (int)MathF.Ceiling(n / (float)actualCols - 0.001f) : Math.Max(1, Math.Min(rows, n));
        if (_axis == GridAxis.Vertical) actualCols = (int)MathF.Ceiling(n / (float)actualRows - 0.001f);

        // The block is measured by the cells in use, not by those that would fit, so 2 children
        // with room for 5 columns are aligned as a block of 2.
        var required = new Vector2(actualCols * _cell.X + (actualCols - 1) * _spacing.X, actualRows * _cell.Y + (actualRows - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            // With 3 columns and 3 rows, child 5 goes to column 2 of row 1 when filling rows, and
            // to column 1 of row 2 when filling columns.
            int x = _axis == GridAxis.Horizontal ? i % actualCols : i / actualRows;
            int y = _axis == GridAxis.Horizontal ? i / actualCols : i % actualRows;
            // Other start corners mirror the index within the block, so a part-filled line leaves
            // its gap on the far side. The block itself stays where the alignment put it.
            if (right) x = actualCols - 1 - x;
            if (bottom) y = actualRows - 1 - y;
            var child = RectChildren[i];
            if (axis == 0) SetChildAlongAxis(child, 0, start.X + (_cell.X + _spacing.X) * x, _cell.X);
            else SetChildAlongAxis(child, 1, start.Y + (_cell.Y + _spacing.Y) * y, _cell.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to what its content asks for (minimum or preferred), per axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; UISystem.MarkLayoutDirty(World); } }
    public FitMode VerticalFit { get => _v; set { _v = value; UISystem.MarkLayoutDirty(World); } }

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// Width is fitted before height because content can depend on it: a wrapping Label works out
    /// its preferred height from its current width.
    /// </summary>
    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    /// <summary>
    /// Asks for the size of the element's own rectangle, so what is measured is the content on the
    /// same object, such as a Label or a layout group. An unconstrained axis is left as it is.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on the Axis enum numbering the axes as the layout code does, 0 for width
        // and 1 for height.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => UISystem.MarkLayoutDirty(World);
    /// <summary>
    /// A changed width can change the height the content asks for, so the fit has to be worked out
    /// again.
    /// </summary>
    protected internal override void OnRectTransformDimensionsChange() => UISystem.MarkLayoutDirty(World);
}
