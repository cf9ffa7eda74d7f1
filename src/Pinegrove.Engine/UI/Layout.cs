/*
 * Sizes and places UI rects from their contents. An enabled controller registers itself with the
 * UI system, offers a hash of its inputs through Signature, and writes rects in Apply. Fitters
 * resize their own rect in an earlier phase than groups, which then arrange children inside it.
 * Sizes flow upward through the static GetPreferredSize, which asks nested groups and so recurses
 * down the tree, while TakesPart decides which children count in hashing, measuring and placing
 * alike. Setters bump version counters, and those counters feed the hashes of the controller
 * itself and of a group on the parent.
 */
using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>Inner margins of a layout group in canvas units.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    /// <summary>
    /// The order is left, right, top, bottom. All four are floats, so swapped arguments still
    /// compile.
    /// </summary>
    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public static RectOffset All(float v) => new(v, v, v, v);

    public readonly float Horizontal => left + right;

    public readonly float Vertical => top + bottom;

    public readonly bool Equals(RectOffset o) => left == o.left && right == o.right && top == o.top && bottom == o.bottom;

    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);
}

/// <summary>
/// Something that sizes or places rects from their contents. The UI system runs them, parents first, before
/// drawing and hit testing in any frame where what they read has changed.
/// </summary>
public abstract class LayoutController : Component
{
    /// <summary>
    /// Stands in for the controller's own settings in Signature, so a new setting needs only a
    /// SettingsChanged call in its setter and no hashing of its own.
    /// </summary>
    private int settingsVersion;
    internal int lastSignature;
    internal bool hasRun;

    /// <summary>Fitters run before the group on the same object.</summary>
    internal virtual int Phase => 1;

    /// <summary>
    /// Makes a change visible in two places: the counter alters this controller's own Signature,
    /// and the bumped layout version alters that of a group on the parent, which hashes its
    /// children's versions. Setters call it on each assignment, even when the value is the same.
    /// </summary>
    protected void SettingsChanged()
    {
        settingsVersion++;
        if (SceneObject.RectTransform is { } rt)
        {
            rt.BumpLayoutVersion();
        }
    }

    protected override void OnEnable()
    {
        // Counts as a change because the parent's layout may now get a different preferred size
        // from this object.
        SettingsChanged();
        UISystem.For(SceneObject.Runtime).AddLayout(this);
    }

    protected override void OnDisable()
    {
        UISystem.For(SceneObject.Runtime).RemoveLayout(this);
        // GetPreferredSize skips disabled groups, so the parent's hash has to change for it to
        // measure this rect again.
        SceneObject.RectTransform?.BumpLayoutVersion();
    }

    /// <summary>
    /// Hashes what Apply depends on. HashCode is seeded per process, so the result can be compared
    /// only within one run and must not be stored. Without a RectTransform only the settings
    /// counter goes in.
    /// </summary>
    internal int Signature()
    {
        var h = new HashCode();
        h.Add(settingsVersion);
        if (SceneObject.RectTransform is { } rt)
        {
            // Only the size is hashed, so moving this rect does not by itself alter the signature.
            h.Add(rt.Rect.Size);
            AddSignature(ref h, rt);
        }

        return h.ToHashCode();
    }

    /// <summary>
    /// Must add each input Apply reads beyond the settings and the rect's own size; an input left
    /// out can change without altering the signature.
    /// </summary>
    private protected abstract void AddSignature(ref HashCode h, RectTransform rt);

    internal abstract void Apply(RectTransform rt);

    /// <summary>The preferred size of a rect on one axis (0 width, 1 height), as layouts see it.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        // Sources are tried in order: layout element, layout group, text, then the current rect.
        // The element answers for each axis separately: with PreferredWidth 80 and PreferredHeight
        // -1, axis 0 returns 80 and axis 1 falls through to the next source.
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            var v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // Zero counts as set, so an element can ask for no space on an axis.
            if (v >= 0)
            {
                return v;
            }
        }

        var group = rt.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            // A nested group measures its own children through this same method, so the call
            // descends until it reaches rects without an enabled group.
            return group.GetPreferredSize(axis);
        }

        var text = rt.SceneObject.GetComponent<Text>();
        if (text != null && text.IsActiveAndEnabled)
        {
            return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        }

        // With nothing to measure, the rect's present size is its preference, so a plain child
        // keeps its size when a group controls it without expanding.
        var size = rt.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }

    /// <summary>Active rect children that take part in layout.</summary>
    internal static bool TakesPart(Transform t, out RectTransform rt)
    {
        // The out value is null whenever the result is false, so callers may use it only after a
        // true result.
        rt = null!;
        if (t is not RectTransform r || !t.SceneObject.ActiveSelf)
        {
            return false;
        }

        var le = t.SceneObject.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout)
        {
            return false;
        }

        rt = r;
        return true;
    }

    private protected static void AddChildren(ref HashCode h, RectTransform rt)
    {
        h.Add(rt.ChildCount);
        for (var i = 0; i < rt.ChildCount; i++)
        {
            var t = rt.GetChild(i);
            if (!TakesPart(t, out var c))
            {
                // A marker keeps the skipped child's position in the hash, so a child that drops
                // out or returns changes the result even though the child count stays the same.
                h.Add(-1);
                continue;
            }

            h.Add(c.LayoutVersion);
            h.Add(c.Pivot);
            // A nested group's preferred size comes from its own children, whose versions are not
            // hashed here, so both sizes are added to catch changes deeper down.
            if (c.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true })
            {
                h.Add(GetPreferredSize(c, 0));
                h.Add(GetPreferredSize(c, 1));
            }
        }
    }
}

/// <summary>Per-child overrides for layouts: preferred sizes, or staying out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Any negative value means unset; GetPreferredSize accepts only values of zero or more.
    /// </summary>
    private float preferredWidth = -1;
    private float preferredHeight = -1;
    private bool ignoreLayout;

    /// <summary>Negative: not set (the child's own size or content is used).</summary>
    public float PreferredWidth
    {
        get => preferredWidth;
        set
        {
            preferredWidth = value;
            Bump();
        }
    }

    public float PreferredHeight
    {
        get => preferredHeight;
        set
        {
            preferredHeight = value;
            Bump();
        }
    }

    /// <summary>Layout groups skip this child and leave it where it is.</summary>
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set
        {
            ignoreLayout = value;
            Bump();
        }
    }

    /// <summary>
    /// A disabled element is ignored both for sizes and for IgnoreLayout, so switching it on or off
    /// must reach the parent's hash just like an edited value.
    /// </summary>
    protected override void OnEnable() => Bump();

    protected override void OnDisable() => Bump();

    private void Bump() => SceneObject.RectTransform?.BumpLayoutVersion();
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its own rect to its preferred size (its layout group's, or its text's): scroll content that grows with its items.</summary>
public sealed class ContentSizeFitter : LayoutController
{
    private FitMode horizontalFit;
    private FitMode verticalFit;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set
        {
            horizontalFit = value;
            SettingsChanged();
        }
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set
        {
            verticalFit = value;
            SettingsChanged();
        }
    }

    /// <summary>
    /// Runs ahead of phase 1 because a group's Apply reads the rect's size to find its inner area,
    /// and needs the fitted size for that.
    /// </summary>
    internal override int Phase => 0;

    private protected override void AddSignature(ref HashCode h, RectTransform rt)
    {
        // An unconstrained axis is left out, since Apply does not touch it.
        if (horizontalFit == FitMode.PreferredSize)
        {
            h.Add(GetPreferredSize(rt, 0));
        }

        if (verticalFit == FitMode.PreferredSize)
        {
            h.Add(GetPreferredSize(rt, 1));
        }
    }

    /// <summary>
    /// Width is set before height on purpose: wrapped text, and a grid with flexible columns, work
    /// out their preferred height from the current width. In the other order the height would
    /// belong to the old width.
    /// </summary>
    internal override void Apply(RectTransform rt)
    {
        if (horizontalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(true, GetPreferredSize(rt, 0));
        }

        if (verticalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(false, GetPreferredSize(rt, 1));
        }
    }
}

/// <summary>Places the active rect children inside this rect's padded area.</summary>
public abstract class LayoutGroup : LayoutController
{
    private RectOffset padding;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding
    {
        get => padding;
        set
        {
            padding = value;
            SettingsChanged();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set
        {
            childAlignment = value;
            SettingsChanged();
        }
    }

    /// <summary>0 left / top, 0.5 centre, 1 right / bottom on the given axis.</summary>
    private protected float AlignmentOnAxis(int axis)
    {
        // Relies on TextAnchor numbering its anchors row by row, three to a row. Value 5 gives 5 %
        // 3 = 2, so 1 (right) on axis 0, and 5 / 3 = 1, so 0.5 (centre) on axis 1.
        var a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>The size this group wants to show all its children, padding included.</summary>
    public abstract float GetPreferredSize(int axis);

    /// <summary>
    /// Padding, alignment and the subclasses' settings are already covered by the settings counter,
    /// which leaves only the children to hash.
    /// </summary>
    private protected override void AddSignature(ref HashCode h, RectTransform rt) => AddChildren(ref h, rt);
}

/// <summary>Stacks children in a column (vertical) or a row (horizontal).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float spacing;
    /// <summary>
    /// With control off, Apply reads the child's current size on that axis and passes the same size
    /// back, so only its position is worked out.
    /// </summary>
    private bool childControlWidth;
    private bool childControlHeight;
    private bool childForceExpandWidth;
    private bool childForceExpandHeight;

    private protected abstract bool IsVertical { get; }

    public float Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            SettingsChanged();
        }
    }

    /// <summary>The group sets children's widths (to their preferred width, or the full width when expanding).</summary>
    public bool ChildControlWidth
    {
        get => childControlWidth;
        set
        {
            childControlWidth = value;
            SettingsChanged();
        }
    }

    public bool ChildControlHeight
    {
        get => childControlHeight;
        set
        {
            childControlHeight = value;
            SettingsChanged();
        }
    }

    /// <summary>Children share the spare width (across a row, or fill the column's width).</summary>
    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set
        {
            childForceExpandWidth = value;
            SettingsChanged();
        }
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set
        {
            childForceExpandHeight = value;
            SettingsChanged();
        }
    }

    /// <summary>
    /// Adds sizes along the stacking axis and takes the largest across it. In a column with heights
    /// 20, 30 and 40, spacing 5 and vertical padding 10 in total, axis 1 gives 10 + 90 + 10 = 110.
    /// With no children only the padding remains.
    /// </summary>
    public override float GetPreferredSize(int axis)
    {
        var rt = SceneObject.RectTransform;
        if (rt == null)
        {
            return 0;
        }

        var main = IsVertical ? 1 : 0;
        var p = Padding;
        var total = axis == 0 ? p.Horizontal : p.Vertical;
        var sum = 0f;
        var max = 0f;
        var n = 0;
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (!TakesPart(rt.GetChild(i), out var c))
            {
                continue;
            }

            var v = GetPreferredSize(c, axis);
            sum += v;
            max = MathF.Max(max, v);
            n++;
        }

        return axis == main ? total + sum + (n > 1 ? spacing * (n - 1) : 0) : total + max;
    }

    internal override void Apply(RectTransform rt)
    {
        var rect = rt.Rect;
        var p = Padding;
        var inner = new Vector2(rect.Width - p.Horizontal, rect.Height - p.Vertical);
        // Axis 0 is horizontal and 1 vertical. Naming them main and cross lets one body serve both
        // rows and columns.
        var main = IsVertical ? 1 : 0;
        var cross = 1 - main;
        var controlMain = main == 0 ? childControlWidth : childControlHeight;
        var controlCross = cross == 0 ? childControlWidth : childControlHeight;
        var expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        var expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;

        // First pass: count and sum the main-axis sizes.
        var n = 0;
        var used = 0f;
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (!TakesPart(rt.GetChild(i), out var c))
            {
                continue;
            }

            used += MainSize(c, main, controlMain);
            n++;
        }

        if (n == 0)
        {
            return;
        }

        used += spacing * (n - 1);
        // Clamped at zero, so children that overflow keep their sizes and run past the far edge,
        // starting from the near one whatever the alignment. With an inner length of 300, two
        // children of 50 and spacing 10, used is 110 and spare is 190: each share is 95 when
        // expanding, while a centred block starts at 95 otherwise.
        var spare = MathF.Max(0, Get(inner, main) - used);
        var share = expandMain ? spare / n : 0;
        // When expanding, the slots use up the spare length, so alignment acts inside each slot
        // instead of shifting the whole block.
        var start = expandMain ? 0 : spare * AlignmentOnAxis(main);
        var crossAlign = AlignmentOnAxis(cross);
        var pos = start;
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (!TakesPart(rt.GetChild(i), out var c))
            {
                continue;
            }

            var mainSize = MainSize(c, main, controlMain);
            float slot;
            // A controlled child grows to fill its slot. An uncontrolled one keeps its size and
            // only the slot grows; without expansion share is 0 and the slot equals the child.
            if (expandMain && controlMain)
            {
                mainSize += share;
                slot = mainSize;
            }
            else
            {
                slot = mainSize + share;
            }

            float crossSize;
            if (controlCross)
            {
                // Without expansion the preferred size is capped at the inner area, so a
                // controlled child does not stick out across the stack.
                crossSize = expandCross ? Get(inner, cross) : MathF.Min(GetPreferredSize(c, cross), Get(inner, cross));
            }
            else
            {
                crossSize = Get(c.Rect.Size, cross);
            }

            // Zero when the child fills its slot. A child of 50 in a slot of 145, centred, moves
            // in by 47.5.
            var mainOffset = pos + (slot - mainSize) * AlignmentOnAxis(main);
            // Negative when the child is larger than the inner area and not aligned to the near
            // edge: 140 in 100, centred, gives -20 and overhangs equally on both sides.
            var crossOffset = (Get(inner, cross) - crossSize) * crossAlign;
            if (main == 1)
            {
                // Offsets run from the rect's left and top edges, followed by width and height, so
                // the main axis fills the second and fourth arguments here and the first and third
                // in a row.
                c.SetLayoutRect(p.left + crossOffset, p.top + mainOffset, crossSize, mainSize);
            }
            else
            {
                c.SetLayoutRect(p.left + mainOffset, p.top + crossOffset, mainSize, crossSize);
            }

            pos += slot + spacing;
        }
    }

    /// <summary>
    /// Shared by both passes of Apply, so the total behind the spare length agrees with the sizes
    /// then placed.
    /// </summary>
    private static float MainSize(RectTransform c, int main, bool control) => control ? GetPreferredSize(c, main) : Get(c.Rect.Size, main);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    private protected override bool IsVertical => true;
}

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    private protected override bool IsVertical => false;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places children in equal cells, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private GridConstraint constraint;
    private int constraintCount = 2;

    public Vector2 CellSize
    {
        get => cellSize;
        set
        {
            cellSize = value;
            SettingsChanged();
        }
    }

    public Vector2 Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            SettingsChanged();
        }
    }

    public GridConstraint Constraint
    {
        get => constraint;
        set
        {
            constraint = value;
            SettingsChanged();
        }
    }

    /// <summary>Columns (or rows) for the fixed constraints; at least 1.</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set
        {
            constraintCount = Math.Max(1, value);
            SettingsChanged();
        }
    }

    private int CountChildren(RectTransform rt)
    {
        var n = 0;
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (TakesPart(rt.GetChild(i), out _))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Columns and rows for n children inside the given inner width.</summary>
    public (int columns, int rows) GridSize(int n, float innerWidth)
    {
        // Without this early return the clamp below would report one column, and an empty grid
        // would ask for a cell's width instead of its padding alone.
        if (n <= 0)
        {
            return (0, 0);
        }

        int cols;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up, so 7 children with a count of 3 make 3 columns. The rows are then
                // recomputed from the columns and can be fewer than the count: 4 children give 2
                // columns and 2 rows.
                cols = (n + constraintCount - 1) / constraintCount;
                break;
            default:
                // A row has one gap fewer than it has cells, so one spacing is added to the width
                // before dividing: width 320, cells of 100 and spacing 10 give 330 / 110 = 3. The
                // small addend keeps an exact fit from being rounded down, and the floor on the
                // divisor prevents division by zero.
                cols = Math.Max(1, (int)MathF.Floor((innerWidth + spacing.X + 1e-3f) / MathF.Max(1e-3f, cellSize.X + spacing.X)));
                break;
        }

        // A fixed column count holds even with fewer children, so 2 children in 4 columns still
        // reserve four cells of width. The other modes never use more columns than children.
        cols = Math.Max(1, Math.Min(cols, constraint == GridConstraint.FixedColumnCount ? cols : n));
        var rows = (n + cols - 1) / cols;
        return (cols, rows);
    }

    public override float GetPreferredSize(int axis)
    {
        var rt = SceneObject.RectTransform;
        if (rt == null)
        {
            return 0;
        }

        var p = Padding;
        // Flexible columns depend on the rect's current width, so both preferred sizes can change
        // when only the width does.
        var (cols, rows) = GridSize(CountChildren(rt), rt.Rect.Width - p.Horizontal);
        return axis == 0
            ? p.Horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : p.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override void Apply(RectTransform rt)
    {
        var rect = rt.Rect;
        var p = Padding;
        var n = CountChildren(rt);
        var (cols, rows) = GridSize(n, rect.Width - p.Horizontal);
        if (n == 0)
        {
            return;
        }

        var blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        var blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // Aligns the block of cells as a whole, so a partly filled last row still starts at the
        // block's left edge. With an inner width of 400 and a block of 320, centring starts it 40
        // in. The difference is not clamped, so a block that is too large overhangs according to
        // the alignment.
        var x0 = p.left + (rect.Width - p.Horizontal - blockW) * AlignmentOnAxis(0);
        var y0 = p.top + (rect.Height - p.Vertical - blockH) * AlignmentOnAxis(1);
        var k = 0;
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (!TakesPart(rt.GetChild(i), out var c))
            {
                continue;
            }

            // k counts only placed children, so skipped ones leave no empty cell. With 3 columns,
            // k = 4 lands in column 1, row 1.
            var col = k % cols;
            var row = k / cols;
            c.SetLayoutRect(x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
            k++;
        }
    }
}
