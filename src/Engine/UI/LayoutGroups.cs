/*
 * Positions and sizes child rectangles in grids, rows and columns, and fits a rectangle to its
 * content. Arrange gathers the active children, measures them, finds the aligned offset of the
 * whole block and hands each child to Place. The preferred sizes come from the same measuring code
 * without moving anything, and ContentSizeFitter reads them. The child list and the size buffer
 * belong to the group and are reused, so their contents hold only until the next measurement.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Something that reports the size it would like (layout groups, texts).</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}

/// <summary>Base of the groups that place their active children; runs in the layout pass before the children lay out.</summary>
public abstract class LayoutGroup : MonoBehaviour, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _activeChildren = new();

    /// <summary>The children the group places; the list is the group's own and is refilled by the next call.</summary>
    protected List<RectTransform> ActiveChildren(RectTransform rt)
    {
        var list = _activeChildren;
        list.Clear();
        var children = rt.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Tests the child's own flag, not that of its ancestors, so the children of a hidden
            // group can still be measured.
            if (!c.gameObject.activeSelf) continue;
            if (c.gameObject.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            list.Add(UIRuntime.RectOf(c.gameObject));
        }
        return list;
    }

    /// <summary>Put a child at a position measured from the parent's top-left corner (x right, y down).</summary>
    protected static void Place(RectTransform child, Vector2 fromTopLeft, Vector2 size)
    {
        // With both anchors on the parent's top-left corner, sizeDelta is the child's size and
        // anchoredPosition is measured from that corner. Whatever anchors, size and position the
        // child had are overwritten.
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = size;
        var pivot = child.pivot;
        // The anchored position locates the pivot, not the corner, and its y axis points up. A
        // 100x40 child with a centred pivot placed at (10, 20) gets (60, -40).
        child.anchoredPosition = new Vector2(fromTopLeft.X + size.X * pivot.X, -fromTopLeft.Y - size.Y * (1 - pivot.Y));
    }

    /// <summary>Offset of a block of a given size inside the padded area for the child alignment.</summary>
    protected Vector2 AlignOffset(Rect area, Vector2 used)
    {
        // The alignment value is read as a 3x3 table, row by row: 5 gives column 2 and row 1,
        // which means all the free width and half the free height. A block larger than the area
        // makes the free space negative, so centred and far alignments run out over the near side.
        // The padding itself is not included; callers add it.
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        return new Vector2((area.width - padding.horizontal - used.X) * col * 0.5f, (area.height - padding.vertical - used.Y) * row * 0.5f);
    }

    internal abstract void Arrange(RectTransform rt);
    public abstract float preferredWidth { get; }
    public abstract float preferredHeight { get; }

    protected RectTransform rectTransform => UIRuntime.RectOf(gameObject);
}

/// <summary>Per-child layout settings: a preferred size, or leaving the child out of its group.</summary>
[RegisteredComponent("LayoutElement")]
public sealed class LayoutElement : MonoBehaviour
{
    public bool ignoreLayout;
    /// <summary>
    /// Negative means not set, while 0 is a real size. Linear groups read these values; the grid
    /// gives its children cellSize.
    /// </summary>
    public float preferredWidth = -1;
    public float preferredHeight = -1;
}

/// <summary>Cells of a fixed size in rows (or columns), from the upper-left corner.</summary>
[RegisteredComponent("GridLayoutGroup")]
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint;
    /// <summary>
    /// Used as columns or rows by the two fixed constraints, where values below 1 count as 1;
    /// ignored when flexible.
    /// </summary>
    public int constraintCount = 2;

    /// <summary>
    /// Chooses the grid's shape for a number of children. One dimension is fixed by the constraint
    /// or by how many cells fit, and the other is the count divided by it, rounded up: 7 children
    /// in 3 columns need (7 + 2) / 3 = 3 rows.
    /// </summary>
    private (int cols, int rows) Grid(int count, float width, float height)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = (count + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (count + rows - 1) / rows;
                break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    // n cells need only n - 1 gaps, so one spacing is added before dividing. Width
                    // 320 with cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The 0.001
                    // keeps an exact fit from being rounded down, and a width too small for one
                    // cell still gives one column.
                    cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                    rows = (count + cols - 1) / cols;
                }
                else
                {
                    // The same count along the height: the rows are what fits, and further
                    // children add columns.
                    rows = Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                    cols = (count + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    internal override void Arrange(RectTransform rt)
    {
        var children = ActiveChildren(rt);
        var r = rt.rect;
        var (cols, rows) = Grid(children.Count, r.width, r.height);
        // The gaps are one fewer than the cells; the maximum keeps an empty grid from counting a
        // negative gap.
        var used = new Vector2(cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X, rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
        var offset = AlignOffset(r, used);
        for (int i = 0; i < children.Count; i++)
        {
            int col, row;
            bool byRows = startAxis == Axis.Horizontal;
            // The start axis alone sets the filling order, whatever the constraint. With 3
            // columns, index 4 lands in column 1, row 1; filling by columns with 2 rows, it lands
            // in row 0, column 2.
            if (byRows) { col = i % Math.Max(1, cols); row = i / Math.Max(1, cols); }
            else { row = i % Math.Max(1, rows); col = i / Math.Max(1, rows); }
            var pos = new Vector2(padding.left + offset.X + col * (cellSize.X + spacing.X), padding.top + offset.Y + row * (cellSize.Y + spacing.Y));
            Place(children[i], pos, cellSize);
        }
    }

    /// <summary>
    /// Size of the whole grid with padding. A flexible grid takes its shape from the current
    /// rectangle, so its preferred height depends on the width it has when this is read.
    /// </summary>
    private Vector2 Preferred()
    {
        var rt = rectTransform;
        int count = ActiveChildren(rt).Count;
        var r = rt.rect;
        var (cols, rows) = Grid(count, r.width, r.height);
        return new Vector2(padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
            padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    public override float preferredWidth => Preferred().X;
    public override float preferredHeight => Preferred().Y;
}

/// <summary>Children in a row or a column with spacing; optionally sized to fill the other axis.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected abstract bool Vertical { get; }

    private static Vector2 ChildSize(RectTransform c)
    {
        // The current size is the default, and a LayoutElement may replace either axis by itself.
        var size = c.rect.size;
        if (c.gameObject.GetComponent<LayoutElement>() is { } le)
        {
            if (le.preferredWidth >= 0) size.X = le.preferredWidth;
            if (le.preferredHeight >= 0) size.Y = le.preferredHeight;
        }
        return size;
    }

    internal override void Arrange(RectTransform rt)
    {
        var children = ActiveChildren(rt);
        var r = rt.rect;
        var inner = new Vector2(r.width - padding.horizontal, r.height - padding.vertical);
        // A span over the shared buffer: writing to it below changes the buffer, which the next
        // measurement fills again.
        var sizes = Sizes(children);
        // Children are stretched only across the group's axis, and only when both the control and
        // the expand flag of that dimension are set.
        bool stretch = Vertical ? childControlWidth && childForceExpandWidth : childControlHeight && childForceExpandHeight;
        for (int i = 0; stretch && i < sizes.Length; i++)
        {
            if (Vertical) sizes[i].X = inner.X; else sizes[i].Y = inner.Y;
        }
        var (along, across) = Extent(sizes);
        // Only the part of the offset along the axis is used below. Across it, each child is
        // aligned by its own size, so narrow and wide children in a centred column share a middle
        // line.
        var offset = AlignOffset(r, Vertical ? new Vector2(across, along) : new Vector2(along, across));
        float pen = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
            Vector2 pos = Vertical
                ? new Vector2(padding.left + (inner.X - s.X) * col * 0.5f, padding.top + offset.Y + pen)
                : new Vector2(padding.left + offset.X + pen, padding.top + (inner.Y - s.Y) * row * 0.5f);
            Place(children[i], pos, s);
            // The pen advances by the child's length plus the spacing: heights 30 and 20 with
            // spacing 5 start at 0 and 35.
            pen += (Vertical ? s.Y : s.X) + spacing;
        }
    }

    private Vector2[] _sizes = [];

    private Span<Vector2> Sizes(List<RectTransform> children)
    {
        // The buffer only grows, at least doubling, so repeated layouts with a similar number of
        // children allocate nothing. The span is cut to the count, which hides leftovers from a
        // longer list.
        if (_sizes.Length < children.Count) _sizes = new Vector2[Math.Max(children.Count, _sizes.Length * 2)];
        var sizes = _sizes.AsSpan(0, children.Count);
        for (int i = 0; i < sizes.Length; i++) sizes[i] = ChildSize(children[i]);
        return sizes;
    }

    /// <summary>Length along the axis (sizes and spacing) and the largest size across it.</summary>
    private (float along, float across) Extent(Span<Vector2> sizes)
    {
        // Heights of 30 and 20 with spacing 5 give 55 along a column; no children give 0 for both
        // results.
        float along = Math.Max(0, sizes.Length - 1) * spacing, across = 0;
        foreach (var s in sizes)
        {
            along += Vertical ? s.Y : s.X;
            across = MathF.Max(across, Vertical ? s.X : s.Y);
        }
        return (along, across);
    }

    private Vector2 Preferred()
    {
        // Measures the children without the stretching that Arrange applies, then adds the padding
        // on the matching axes.
        var (along, across) = Extent(Sizes(ActiveChildren(rectTransform)));
        return Vertical ? new Vector2(across + padding.horizontal, along + padding.vertical) : new Vector2(along + padding.horizontal, across + padding.vertical);
    }

    public override float preferredWidth => Preferred().X;
    public override float preferredHeight => Preferred().Y;
}

[RegisteredComponent("VerticalLayoutGroup")]
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool Vertical => true; }
[RegisteredComponent("HorizontalLayoutGroup")]
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool Vertical => false; }

/// <summary>Sizes its rectangle to the preferred size of a layout element on the same object (a group or a text).</summary>
[RegisteredComponent("ContentSizeFitter")]
public sealed class ContentSizeFitter : MonoBehaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit;
    public FitMode verticalFit;

    /// <summary>
    /// Takes the first enabled layout group or text in component order as the source. Without one
    /// the rectangle stays as it is, and an unconstrained axis is left alone.
    /// </summary>
    internal void Fit(RectTransform rt)
    {
        ILayoutElement? source = null;
        foreach (var c in gameObject.Components)
        {
            if (c is LayoutGroup { isActiveAndEnabled: true } g) { source = g; break; }
            if (c is Text t && t.isActiveAndEnabled) { source = new TextElement(t); break; }
        }
        if (source == null) return;
        // The width is applied before the height is read. The source measures anew on each read,
        // so a flexible grid can work out its rows from the new width.
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, source.preferredWidth);
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, source.preferredHeight);
    }

    /// <summary>
    /// Adapts a Text to the interface the fitter reads. It forwards each read instead of storing
    /// values, so the height is asked for after the width has been set.
    /// </summary>
    private sealed class TextElement(Text t) : ILayoutElement
    {
        public float preferredWidth => t.preferredWidth;
        public float preferredHeight => t.preferredHeight;
    }
}
