using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.UI;

/// <summary>
/// The 2D box of a user-interface object, laid out inside its parent's box.
/// Coordinates follow the screen: origin top left, X right, Y down. Anchors and pivot are
/// fractions of a box (0,0 = top-left corner, 1,1 = bottom-right); positions and sizes are in the
/// canvas's reference units, which the canvas scale turns into pixels.
/// <para>
/// With both anchors at one point the object keeps <see cref="SizeDelta"/> as its size and sits
/// <see cref="AnchoredPosition"/> away from that point (measured to its pivot). With anchors spread
/// apart it stretches with the parent and <see cref="SizeDelta"/> is how much larger than the anchored
/// area it is.
/// </para>
/// The pixel rectangle is computed on demand and cached until this box or a box above it changes.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _scale = Vector2.One;

    private bool _dirty = true;
    private Rect _rect;
    private Vector2 _childScale = Vector2.One;
    private Rect _seenParentRect;
    private Vector2 _seenParentScale;
    private Transform? _seenParentTransform;
    private RectTransform? _parentRect;

    // Filled by the components on this object so that walkers need no component searches.
    internal Canvas? CanvasOnSelf;
    internal Graphic? Graphic;
    internal CanvasGroup? Group;
    internal Outline? Outline;
    internal RectMask? Mask;
    internal LayoutGroup? LayoutGroup;
    internal LayoutElement? LayoutElement;
    internal ContentSizeFitter? Fitter;

    // The cached values as last computed; the walkers keep them current top-down.
    internal Rect RectCached => _rect;
    internal Vector2 ChildScaleCached => _childScale;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    /// <summary>Position of the pivot relative to the anchor point, in reference units (+Y is down).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    /// <summary>Size beyond the anchored area, in reference units; the plain size when the anchors meet.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    /// <summary>Scale about the pivot; children scale with it (used by pop-in animations).</summary>
    public Vector2 Scale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>Top-left corner relative to the top-left anchor, in reference units.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            _dirty = true;
        }
    }

    /// <summary>Bottom-right corner relative to the bottom-right anchor, in reference units.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            _dirty = true;
        }
    }

    /// <summary>The box on screen in pixels (origin top left), including this and every parent's scale.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>Pixels per reference unit for this object's children (canvas scale times every scale above, this one included).</summary>
    public Vector2 PixelScale
    {
        get
        {
            Refresh();
            return _childScale;
        }
    }

    /// <summary>The root canvas this object is drawn on, or null when it is under none.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var rt = t.SceneObject.GetComponent<RectTransform>();
                if (rt?.CanvasOnSelf != null) found = rt.CanvasOnSelf;
            }
            return found;
        }
    }

    /// <summary>The parent's box, or null at the top of a user-interface tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            ResolveParent();
            return _parentRect;
        }
    }

    /// <summary>Anchors at one point of the parent with this size, the pivot placed <paramref name="position"/> from it.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        _dirty = true;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (reference units).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        _dirty = true;
        return this;
    }

    /// <summary>A fixed box measured from the parent's top-left corner.</summary>
    public RectTransform SetTopLeft(float x, float y, float width, float height) =>
        Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    public bool ContainsScreenPoint(Vector2 p) => Rect.Contains(p);

    /// <summary>Marks the cached box stale, e.g. after an outside change this object cannot see.</summary>
    public void SetDirty() => _dirty = true;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
    }

    private void ResolveParent()
    {
        var parentTransform = Transform.Parent;
        if (!ReferenceEquals(parentTransform, _seenParentTransform) || _parentRect == null || _parentRect.IsDestroyed)
        {
            _seenParentTransform = parentTransform;
            _parentRect = parentTransform?.SceneObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>Brings the cached box up to date, walking up the tree first.</summary>
    internal void Refresh()
    {
        ResolveParent();
        if (_parentRect != null)
        {
            _parentRect.Refresh();
            ComputeFrom(_parentRect._rect, _parentRect._childScale);
        }
        else ComputeAsRoot();
    }

    /// <summary>Top of a tree: a canvas fills the screen; a stray box is laid out on the screen at one pixel per unit.</summary>
    internal void ComputeAsRoot()
    {
        var screen = Runtime.Input.ScreenSize;
        var screenRect = new Rect(0, 0, screen.X, screen.Y);
        if (CanvasOnSelf != null)
        {
            float k = CanvasOnSelf.ScaleFactor;
            var scale = new Vector2(k, k);
            if (_dirty || _seenParentRect != screenRect || _seenParentScale != scale)
            {
                _rect = screenRect;
                _childScale = scale;
                _seenParentRect = screenRect;
                _seenParentScale = scale;
                _dirty = false;
            }
            return;
        }
        ComputeFrom(screenRect, Vector2.One);
    }

    /// <summary>Lays this box out in the given parent box; a no-op when nothing changed since last time.</summary>
    internal void ComputeFrom(Rect parent, Vector2 parentScale)
    {
        if (!_dirty && parent == _seenParentRect && parentScale == _seenParentScale) return;
        _seenParentRect = parent;
        _seenParentScale = parentScale;
        _dirty = false;

        var pMin = parent.Min;
        var pSize = parent.Size;
        var a0 = pMin + pSize * _anchorMin;
        var a1 = pMin + pSize * _anchorMax;
        var size = a1 - a0 + _sizeDelta * parentScale;
        var pivotPos = a0 + (a1 - a0) * _pivot + _anchoredPosition * parentScale;
        size *= _scale;
        var min = pivotPos - size * _pivot;
        _rect = new Rect(min.X, min.Y, size.X, size.Y);
        _childScale = parentScale * _scale;
    }

    protected internal override void OnDestroy() => _parentRect = null;
}
