/*
 * Arranges child rectangles in a grid and runs the layout components that are currently enabled.
 * Components add themselves to the static LayoutRegistry in OnEnable and leave it in OnDisable,
 * and Apply then calls them in two passes. GridLayoutGroup works out columns and rows from its
 * active children in GridSize, which both its placement and its preferred sizes use. Those sizes
 * are what a FitToContent on the same object reads in the second pass.
 */
namespace TubeRacer.Platform.UI;

/// <summary>Layout components run, in the order they were enabled, before each draw and hit-test.</summary>
internal static class LayoutRegistry
{
    static readonly List<ILayoutController> controllers = new List<ILayoutController>();
    /// <summary>
    /// The check keeps a controller from being laid out twice per pass.
    /// </summary>
    public static void Add(ILayoutController c) { if (!controllers.Contains(c)) controllers.Add(c); }
    public static void Remove(ILayoutController c) => controllers.Remove(c);
    public static void Apply()
    {
        // grids place their cells first, then fitters size the containers to them
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < controllers.Count; i++)
                if (controllers[i].LayoutPass == pass) controllers[i].ApplyLayout();
    }
    public static void Clear() => controllers.Clear();
}

internal interface ILayoutController
{
    /// <summary>
    /// Must be 0 or 1: Apply runs no other pass, so a controller with another value would not be
    /// laid out.
    /// </summary>
    int LayoutPass { get; }
    void ApplyLayout();
}

/// <summary>Places the active children in a grid of equal cells, rows from the top, left to right.</summary>
public sealed class GridLayoutGroup : Behaviour, ILayoutController
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public RectOffset padding = new RectOffset();
    public Vector2 cellSize = new Vector2(100f, 100f);
    public Vector2 spacing;
    public Constraint constraint = Constraint.FixedColumnCount;
    public int constraintCount = 4;
    /// <summary>Where the block of cells sits when it is smaller than the rectangle.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    int ILayoutController.LayoutPass => 0;

    protected override void OnEnable() => LayoutRegistry.Add(this);
    protected override void OnDisable() => LayoutRegistry.Remove(this);

    /// <summary>
    /// Counts by the same test that ApplyLayout uses to place children; if the two differed, the
    /// block size would not match the cells placed.
    /// </summary>
    int ActiveChildren()
    {
        int n = 0;
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).gameObject.activeSelf && transform.GetChild(i) is RectTransform) n++;
        return n;
    }

    void GridSize(int n, out int cols, out int rows)
    {
        var rt = transform as RectTransform;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                // Integer division rounded up: 10 children in 4 columns give (10 + 3) / 4 = 3
                // rows.
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                cols = FittingColumnCount;
                rows = (n + cols - 1) / cols;
                break;
        }
        // With no children the fixed row count would still reserve height, so the rows are dropped
        // and just the padding remains.
        if (n == 0) rows = 0;
    }

    /// <summary>How many cells fit side by side in the rectangle (at least one): the column count of a
    /// flexible grid.</summary>
    public int FittingColumnCount
    {
        get
        {
            var rt = transform as RectTransform;
            float w = rt != null ? rt.rect.width - padding.horizontal : cellSize.X;
            // Each cell but the last needs a gap, so one spacing is added to the width: 430 wide
            // with cells of 100 and gaps of 10 gives 440 / 110 = 4. The small addend keeps float
            // rounding from losing a column that just fits.
            return Math.Max(1, (int)MathF.Floor((w + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        }
    }

    /// <summary>Height that holds every row with the padding.</summary>
    public float preferredHeight
    {
        get
        {
            GridSize(ActiveChildren(), out _, out int rows);
            return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        }
    }

    public float preferredWidth
    {
        get
        {
            GridSize(ActiveChildren(), out int cols, out _);
            int n = ActiveChildren();
            // Counts filled columns: 2 children in a 4-column grid with cells of 100 and gaps of
            // 10 need 210, not 430.
            int used = Math.Min(cols, n);
            return padding.horizontal + used * cellSize.X + Math.Max(0, used - 1) * spacing.X;
        }
    }

    public void ApplyLayout()
    {
        if (!(transform is RectTransform rt)) return;
        int n = ActiveChildren();
        GridSize(n, out int cols, out int rows);
        int usedCols = Math.Min(cols, n);
        var r = rt.rect;
        float blockW = usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float freeW = r.width - padding.horizontal - blockW;
        float freeH = r.height - padding.vertical - blockH;
        // Negative free space counts as zero, so a block too large for the rectangle starts at the
        // padding and runs over to the right and bottom.
        float startX = padding.left + MathF.Max(0f, freeW) * TextAnchorUtility.X(childAlignment);
        float startY = padding.top + MathF.Max(0f, freeH) * (1f - TextAnchorUtility.Y(childAlignment));
        int k = 0;
        var top = new Vector2(0f, 1f);
        for (int i = 0; i < transform.childCount; i++)
        {
            if (!(transform.GetChild(i) is RectTransform c) || !c.gameObject.activeSelf) continue;
            // With a fixed row count and no children cols is 0, but then no child gets past the
            // filter above, so this does not divide by zero.
            int col = k % cols, row = k / cols;
            k++;
            var piv = c.pivot;
            // Offsets run from the parent's top-left corner to the child's pivot, with y negative
            // downwards. With no padding, free space or pivot offset beyond 0.5, child 5 of 4
            // columns (cell 100, gap 10) is at column 1, row 1: (160, -160).
            var pos = new Vector2(startX + col * (cellSize.X + spacing.X) + cellSize.X * piv.X,
                -(startY + row * (cellSize.Y + spacing.Y) + cellSize.Y * (1f - piv.Y)));
            // Writes just when something differs, so a settled grid leaves its children untouched.
            // Anchors, size or position set by hand are overwritten at the next layout.
            if (c.anchorMin != top || c.anchorMax != top || c.sizeDelta != cellSize || Vector2.DistanceSquared(c.anchoredPosition, pos) > 1e-6f)
                c.Set(top, top, piv, cellSize, pos);
        }
    }
}
