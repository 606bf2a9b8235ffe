using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.UI;

/// <summary>Sizes a child of a layout group asks for, in reference units (negative means "not set").</summary>
public sealed class LayoutElement : Component
{
    private RectTransform? _rect;

    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Share of the spare room this child takes, relative to its siblings.</summary>
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);

    protected internal override void Awake() => RectTransform.LayoutElement = this;

    protected internal override void OnDestroy()
    {
        if (_rect != null && _rect.LayoutElement == this) _rect.LayoutElement = null;
    }
}

/// <summary>
/// Arranges the active children of its object. Layout runs in the event system's walk of the tree,
/// before the children are laid out, so it is current for hit tests and for drawing. Positions are
/// written into the children's <see cref="RectTransform"/>s (anchored to the top-left corner).
/// </summary>
public abstract class LayoutGroup : Component
{
    private RectTransform? _rect;
    private protected readonly List<RectTransform> Items = new();

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);

    /// <summary>Positions the children now.</summary>
    public abstract void ApplyLayout();

    /// <summary>The size the children need, padding included, in reference units.</summary>
    public abstract Vector2 GetPreferredSize();

    protected internal override void Awake() => RectTransform.LayoutGroup = this;

    protected internal override void OnDestroy()
    {
        if (_rect != null && _rect.LayoutGroup == this) _rect.LayoutGroup = null;
    }

    /// <summary>The box's inner size in reference units.</summary>
    private protected Vector2 InnerSize()
    {
        var rt = RectTransform;
        var scale = rt.ParentRect?.PixelScale ?? Vector2.One;
        var r = rt.Rect;
        var size = new Vector2(scale.X != 0 ? r.Width / scale.X : 0, scale.Y != 0 ? r.Height / scale.Y : 0);
        // The box's own scale is undone too: children are laid out in its unscaled space.
        var own = rt.Scale;
        if (own.X != 0) size.X /= own.X;
        if (own.Y != 0) size.Y /= own.Y;
        return size - new Vector2(Padding.Horizontal, Padding.Vertical);
    }

    private protected void CollectItems()
    {
        Items.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = rt.LayoutElement;
            if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            Items.Add(rt);
        }
    }

    /// <summary>Places a child with its top-left corner at <paramref name="topLeft"/> and the given size (reference units).</summary>
    private protected static void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + size * child.Pivot;
    }

    /// <summary>The child's current size in its parent's reference units.</summary>
    private protected static Vector2 CurrentSize(RectTransform child)
    {
        if (child.AnchorMin == child.AnchorMax) return child.SizeDelta;
        var scale = child.ParentRect?.PixelScale ?? Vector2.One;
        var r = child.Rect;
        return new Vector2(scale.X != 0 ? r.Width / scale.X / child.Scale.X : 0, scale.Y != 0 ? r.Height / scale.Y / child.Scale.Y : 0);
    }

    /// <summary>What the child asks for on one axis: a layout element, a nested group, a text or a sprite; else nothing.</summary>
    internal static void GetSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0;
        preferred = 0;
        flexible = 0;
        var group = child.LayoutGroup;
        if (group != null && group.IsActiveAndEnabled)
        {
            var p = group.GetPreferredSize();
            preferred = axis == 0 ? p.X : p.Y;
        }
        else if (child.Graphic is Text text && text.IsActiveAndEnabled)
        {
            var m = text.Runtime.Events.TextMeasurer.Measure(text.Value, text.FontSize, text.Bold);
            preferred = axis == 0 ? m.X : m.Y * text.LineSpacing;
        }
        else if (child.Graphic is Image { Sprite: { } sprite } image && image.IsActiveAndEnabled)
        {
            preferred = axis == 0 ? sprite.Size.X : sprite.Size.Y;
        }
        var le = child.LayoutElement;
        if (le != null && le.IsActiveAndEnabled)
        {
            float lmin = axis == 0 ? le.MinWidth : le.MinHeight;
            float lpref = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            float lflex = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (lmin >= 0) min = lmin;
            if (lpref >= 0) preferred = lpref;
            if (lflex >= 0) flexible = lflex;
        }
        preferred = MathF.Max(preferred, min);
    }
}

/// <summary>Shared rules of the horizontal and vertical groups: children in a row (or column) with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float[] _sizes = new float[8];

    public float Spacing { get; set; }
    /// <summary>The group sets the children's widths from what they ask for; otherwise they keep their own.</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>Spare room along the row goes to the children (or their slots) instead of staying empty.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    private protected abstract int MainAxis { get; }

    public override Vector2 GetPreferredSize()
    {
        CollectItems();
        int main = MainAxis;
        float along = 0, across = 0;
        for (int i = 0; i < Items.Count; i++)
        {
            var c = Items[i];
            float a = ChildSize(c, main, out _, out _);
            float b = ChildSize(c, 1 - main, out _, out _);
            along += a;
            across = MathF.Max(across, b);
        }
        if (Items.Count > 1) along += Spacing * (Items.Count - 1);
        var size = main == 0 ? new Vector2(along, across) : new Vector2(across, along);
        return size + new Vector2(Padding.Horizontal, Padding.Vertical);
    }

    private float ChildSize(RectTransform c, int axis, out float min, out float flexible)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        GetSizes(c, axis, out min, out float preferred, out flexible);
        if (control) return preferred;
        var current = CurrentSize(c);
        min = axis == 0 ? current.X : current.Y;
        return min;
    }

    public override void ApplyLayout()
    {
        CollectItems();
        int n = Items.Count;
        if (n == 0) return;
        int main = MainAxis, cross = 1 - main;
        var inner = InnerSize();
        float available = main == 0 ? inner.X : inner.Y;
        float crossAvailable = main == 0 ? inner.Y : inner.X;
        bool controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        bool controlCross = main == 0 ? ChildControlHeight : ChildControlWidth;
        bool expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = main == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;
        float alignMain = main == 0 ? ChildAlignment.Horizontal() : ChildAlignment.Vertical();
        float alignCross = main == 0 ? ChildAlignment.Vertical() : ChildAlignment.Horizontal();

        if (_sizes.Length < n * 3) _sizes = new float[n * 3];
        float total = Spacing * (n - 1), flexTotal = 0, shrinkable = 0;
        for (int i = 0; i < n; i++)
        {
            float size = ChildSize(Items[i], main, out float min, out float flex);
            if (expandMain && flex <= 0) flex = 1;
            _sizes[i] = size;
            _sizes[n + i] = flex;
            _sizes[2 * n + i] = min;
            total += size;
            flexTotal += flex;
            shrinkable += MathF.Max(0, size - min);
        }

        float extra = available - total;
        float slotExtraTotal = 0;
        if (extra > 0 && flexTotal > 0)
        {
            // Spare room: controlled children grow; uncontrolled ones keep their size in a wider slot.
            slotExtraTotal = extra;
            extra = 0;
        }
        else if (extra < 0 && controlMain && shrinkable > 0)
        {
            float cut = MathF.Min(-extra, shrinkable);
            for (int i = 0; i < n; i++) _sizes[i] -= MathF.Max(0, _sizes[i] - _sizes[2 * n + i]) / shrinkable * cut;
            extra += cut;
        }

        float pos = (main == 0 ? Padding.Left : Padding.Top) + MathF.Max(0, extra) * alignMain;
        for (int i = 0; i < n; i++)
        {
            var c = Items[i];
            float slot = _sizes[i] + (flexTotal > 0 ? slotExtraTotal * _sizes[n + i] / flexTotal : 0);
            float size = controlMain ? slot : _sizes[i];
            float offsetInSlot = (slot - size) * alignMain;

            float crossSize = ChildSize(c, cross, out float crossMin, out _);
            if (controlCross) crossSize = expandCross ? crossAvailable : Math.Clamp(crossSize, crossMin, MathF.Max(crossMin, crossAvailable));
            float crossPos = (main == 0 ? Padding.Top : Padding.Left) + (crossAvailable - crossSize) * alignCross;

            var topLeft = main == 0 ? new Vector2(pos + offsetInSlot, crossPos) : new Vector2(crossPos, pos + offsetInSlot);
            var sizeVec = main == 0 ? new Vector2(size, crossSize) : new Vector2(crossSize, size);
            Place(c, topLeft, sizeVec);
            pos += slot + Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int MainAxis => 0;
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int MainAxis => 1;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in equal cells, filled row by row from the top-left corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns used for <paramref name="count"/> children in a box <paramref name="innerWidth"/> wide.</summary>
    public int ColumnsFor(int count, float innerWidth)
    {
        if (count <= 0) return 1;
        int k = Math.Max(1, ConstraintCount);
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => k,
            GridConstraint.FixedRowCount => Math.Max(1, (count + k - 1) / k),
            _ => Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 1e-3f) / MathF.Max(1e-3f, CellSize.X + Spacing.X))),
        };
    }

    public override Vector2 GetPreferredSize()
    {
        CollectItems();
        int n = Items.Count;
        int cols = ColumnsFor(n, InnerSize().X);
        int usedCols = Math.Max(1, Math.Min(cols, n));
        if (Constraint == GridConstraint.FixedColumnCount) usedCols = cols;
        int rows = Math.Max(1, (n + cols - 1) / cols);
        if (n == 0) rows = 0;
        float w = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        float h = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
    }

    public override void ApplyLayout()
    {
        CollectItems();
        int n = Items.Count;
        if (n == 0) return;
        var inner = InnerSize();
        int cols = ColumnsFor(n, inner.X);
        int usedCols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        var content = new Vector2(usedCols * CellSize.X + (usedCols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var start = new Vector2(
            Padding.Left + (inner.X - content.X) * ChildAlignment.Horizontal(),
            Padding.Top + (inner.Y - content.Y) * ChildAlignment.Vertical());
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            Place(Items[i], start + new Vector2(col * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y)), CellSize);
        }
    }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its own box to what its layout group (or text) asks for: lists that grow with their entries.</summary>
public sealed class ContentSizeFitter : Component
{
    private RectTransform? _rect;

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);

    protected internal override void Awake() => RectTransform.Fitter = this;

    protected internal override void OnDestroy()
    {
        if (_rect != null && _rect.Fitter == this) _rect.Fitter = null;
    }

    /// <summary>Applies the fit; true when the size changed.</summary>
    internal bool Fit()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return false;
        var rt = RectTransform;
        var before = rt.SizeDelta;
        var size = before;
        if (HorizontalFit == FitMode.PreferredSize)
        {
            LayoutGroup.GetSizes(rt, 0, out _, out float w, out _);
            size.X = w;
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            LayoutGroup.GetSizes(rt, 1, out _, out float h, out _);
            size.Y = h;
        }
        // A fitted axis has no stretch, so its size is the plain size.
        if (HorizontalFit == FitMode.PreferredSize && rt.AnchorMin.X != rt.AnchorMax.X) rt.AnchorMax = new Vector2(rt.AnchorMin.X, rt.AnchorMax.Y);
        if (VerticalFit == FitMode.PreferredSize && rt.AnchorMin.Y != rt.AnchorMax.Y) rt.AnchorMax = new Vector2(rt.AnchorMax.X, rt.AnchorMin.Y);
        rt.SizeDelta = size;
        return size != before;
    }
}
