/*
 * Computes sizes and positions for the children of row, column and grid groups. CalculatePreferred
 * stores a group's wanted size in Preferred, which an enclosing group reads through PreferredOf;
 * this is why measuring must go from the deepest group outwards. Arrange then reads the group's
 * actual size, which an outer group may just have set, so it must go from the outermost inwards.
 * Both steps gather children with LayoutChildren, and Arrange writes its results through Place.
 * Layout coordinates start at the top left with y growing downwards, and Place turns them into
 * anchored positions.
 */
using System.Numerics;

namespace Vantorel.Platform.UI;

/// <summary>Inner margins of a layout group, in design pixels.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its element. The UI pass first asks every group, deepest first, for its preferred
/// size, then lets every group, outermost first, place its children.
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// One list is reused for each call of LayoutChildren, so a result holds only until the next
    /// call on the same group.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// Written by CalculatePreferred and includes the padding. It stays zero until the first
    /// measurement.
    /// </summary>
    internal Vector2 Preferred;

    protected RectTransform Self => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The children that take part, in sibling order.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = go.GetComponent<LayoutElement>();
            // A disabled layout element does not take its child out of the layout.
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            _children.Add(rt);
        }
        return _children;
    }

    internal abstract void CalculatePreferred();
    internal abstract void Arrange();

    /// <summary>The size an element asks for: its layout element, else its own group, else its graphic, else its rectangle.</summary>
    internal static Vector2 PreferredOf(RectTransform rt)
    {
        var size = rt.Size;
        // -1 marks an axis as undecided, and each axis is settled separately. A layout element
        // with width 80 and height -1 on a text 20 high gives (80, 20).
        float w = -1, h = -1;
        var go = rt.GameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            w = le.PreferredWidth;
            h = le.PreferredHeight;
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            if (w < 0) w = group.Preferred.X;
            if (h < 0) h = group.Preferred.Y;
        }
        var graphic = go.GetComponent<Text>();
        if (graphic != null)
        {
            if (w < 0) w = graphic.PreferredWidth;
            if (h < 0) h = graphic.PreferredHeight;
        }
        return new Vector2(w < 0 ? size.X : w, h < 0 ? size.Y : h);
    }

    /// <summary>
    /// Callers use a result above 0 as the child's weight. For any other result the weight is 1
    /// when the group expands that axis, else 0.
    /// </summary>
    internal static float FlexibleOf(RectTransform rt, bool horizontal)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le == null || !le.Enabled) return -1;
        return horizontal ? le.FlexibleWidth : le.FlexibleHeight;
    }

    /// <summary>Puts a child's top-left corner at (x, y) below and right of the parent's top-left corner, with a size.</summary>
    protected void Place(RectTransform child, float x, float y, float width, float height)
    {
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the
        // actual size. The comparisons skip setters that would re-place the child for no change.
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        var size = new Vector2(width, height);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        // The anchored position is that of the pivot, with y upwards. A child of 100 by 40 with a
        // centred pivot placed at (10, 20) gets (60, -40).
        var pos = new Vector2(x + width * pivot.X, -(y + height * (1 - pivot.Y)));
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }

    /// <summary>
    /// Reads the anchor's number as a 3 by 3 grid counted row by row. Number 5 is column 2, row 1,
    /// giving 1 horizontally and 0.5 vertically: the share of free space put before the content.
    /// </summary>
    protected static float AlignFactor(TextAnchor a, bool horizontal) =>
        horizontal ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Set children to their preferred size along each axis (else their own size is kept).</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>Share leftover space among children along each axis.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Selects the main axis, along which children follow one another; the other is the cross axis.
    /// </summary>
    protected abstract bool IsVertical { get; }

    /// <summary>
    /// An axis the group does not control keeps the child's own size. Measuring and arranging both
    /// use this, so they agree on sizes.
    /// </summary>
    private Vector2 ChildSize(RectTransform c, bool controlW, bool controlH)
    {
        var own = c.Size;
        var pref = controlW || controlH ? PreferredOf(c) : own;
        return new Vector2(controlW ? pref.X : own.X, controlH ? pref.Y : own.Y);
    }

    internal override void CalculatePreferred()
    {
        var children = LayoutChildren();
        float main = 0, cross = 0;
        bool v = IsVertical;
        for (int i = 0; i < children.Count; i++)
        {
            var s = ChildSize(children[i], ChildControlWidth, ChildControlHeight);
            float m = v ? s.Y : s.X, c = v ? s.X : s.Y;
            // Sizes add up along the main axis, while the cross axis takes the largest. A column
            // of heights 30 and 50 with spacing 10 and vertical padding 10 prefers 100.
            main += m;
            if (c > cross) cross = c;
        }
        if (children.Count > 1) main += Spacing * (children.Count - 1);
        Preferred = v
            ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
            : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        // From here on the settings are mapped to main and cross, so one set of steps serves rows
        // and columns.
        bool v = IsVertical;
        var size = Self.Size;
        float innerMain = v ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        float innerCross = v ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        bool controlMain = v ? ChildControlHeight : ChildControlWidth;
        bool controlCross = v ? ChildControlWidth : ChildControlHeight;
        bool expandMain = v ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool expandCross = v ? ChildForceExpandWidth : ChildForceExpandHeight;

        // Starts with the gaps between children, so leftover is what remains after both gaps and
        // sizes.
        float total = Spacing * (children.Count - 1), flexSum = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = ChildSize(children[i], ChildControlWidth, ChildControlHeight);
            total += v ? s.Y : s.X;
            float flex = FlexibleOf(children[i], !v);
            flexSum += flex > 0 ? flex : expandMain ? 1 : 0;
        }
        float leftover = innerMain - total;
        float extraPer = 0, gap = Spacing, start = 0;
        // Inner length 300 with children of 100 and 50, spacing 10 and weights 1 and 3 leaves 140,
        // so each weight unit gets 35. The children become 135 and 155, which with the gap fill
        // 300. With nothing left over, start stays 0 and children keep their sizes, running past
        // the far end if need be.
        if (leftover > 0 && controlMain && flexSum > 0) extraPer = leftover / flexSum;
        else if (leftover > 0 && expandMain && children.Count > 0)
        {
            // Not sizing children: spread them in equal slots instead.
            float slot = innerMain / children.Count;
            PlaceSlots(children, slot, innerCross, v, controlCross, expandCross);
            return;
        }
        else if (leftover > 0) start = leftover * AlignFactor(ChildAlignment, !v);

        float cursor = start;
        for (int k = 0; k < children.Count; k++)
        {
            // Only the order is reversed; the block still starts at the same place.
            var c = children[ReverseArrangement ? children.Count - 1 - k : k];
            var s = ChildSize(c, ChildControlWidth, ChildControlHeight);
            float m = v ? s.Y : s.X;
            float flex = FlexibleOf(c, !v);
            // The weight must be worked out as in the flexSum loop, or the shares would no longer
            // add up to leftover.
            if (extraPer > 0) m += extraPer * (flex > 0 ? flex : expandMain ? 1 : 0);
            float cr = v ? s.X : s.Y;
            // Filling the cross axis needs both control and expand; otherwise the child keeps its
            // size and is aligned, with a negative offset possible if it is larger than the space.
            if (controlCross && expandCross) cr = innerCross;
            float crossPos = (innerCross - cr) * AlignFactor(ChildAlignment, v);
            if (v) Place(c, Padding.Left + crossPos, Padding.Top + cursor, cr, m);
            else Place(c, Padding.Left + cursor, Padding.Top + crossPos, m, cr);
            cursor += m + gap;
        }
    }

    /// <summary>
    /// Used when children expand along a main axis that the group does not size. Spacing does not
    /// enter the positions here, since the slots alone divide the inner length.
    /// </summary>
    private void PlaceSlots(List<RectTransform> children, float slot, float innerCross, bool v, bool controlCross, bool expandCross)
    {
        for (int k = 0; k < children.Count; k++)
        {
            var c = children[ReverseArrangement ? children.Count - 1 - k : k];
            var s = ChildSize(c, ChildControlWidth, ChildControlHeight);
            float m = v ? s.Y : s.X;
            float cr = v ? s.X : s.Y;
            if (controlCross && expandCross) cr = innerCross;
            float crossPos = (innerCross - cr) * AlignFactor(ChildAlignment, v);
            // Centres the child in its slot whatever ChildAlignment says. With slots of 100, a
            // child 40 long in slot 1 starts at 130.
            float mainPos = slot * k + (slot - m) * 0.5f;
            if (v) Place(c, Padding.Left + crossPos, Padding.Top + mainPos, cr, m);
            else Place(c, Padding.Left + mainPos, Padding.Top + crossPos, m, cr);
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children as equal cells, filled left to right then top to bottom (or by column with a vertical start axis).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Read only by the two fixed constraints, where values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;
    /// <summary>False fills rows first; true fills columns first.</summary>
    public bool VerticalStartAxis { get; set; }

    private (int cols, int rows) Shape(int n, float width)
    {
        // Without this, the flexible case would cap the columns at 0 children and then divide by
        // that.
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Rounds up so that a partly filled row counts: 7 children in 3 columns need 3
                // rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                float inner = width - Padding.Horizontal;
                // There is one gap fewer than there are columns, so adding one spacing to the
                // width makes the division come out right: 320 with cells of 100 and spacing 10
                // gives 330 / 110 = 3. The 0.001 keeps an exact fit from being rounded down to one
                // column fewer. A width too small for one cell still gets one column.
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                // Empty columns would widen the block and throw off its alignment.
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    internal override void CalculatePreferred()
    {
        int n = LayoutChildren().Count;
        // Flexible columns depend on the width the element has now, before outer groups arrange
        // it, and the preferred height follows from that.
        var (cols, rows) = Shape(n, Self.Size.X);
        Preferred = new Vector2(
            Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        int n = children.Count;
        if (n == 0) return;
        var size = Self.Size;
        var (cols, rows) = Shape(n, size.X);
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // The block is aligned as a whole. If it is larger than the space, the free amount is
        // negative, so centred blocks overrun both sides and right-aligned ones the left.
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * AlignFactor(ChildAlignment, true);
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * AlignFactor(ChildAlignment, false);
        for (int i = 0; i < n; i++)
        {
            // The index is split by the length of the line filled first. With 3 columns and 2
            // rows, child 3 lands in column 0, row 1 when filling rows, but in column 1, row 1
            // when filling columns.
            int col = VerticalStartAxis ? i / rows : i % cols;
            int row = VerticalStartAxis ? i % rows : i / cols;
            Place(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
