using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One reference unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>Layouts authored for <see cref="Canvas.ReferenceResolution"/> grow and shrink with the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a user-interface tree, drawn over the 3D view and filling the screen. Canvases are
/// drawn in ascending <see cref="SortOrder"/> (ties in the order they were enabled); a canvas drawn
/// later is on top and receives the pointer first. A canvas below another canvas is just a box in
/// its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;
    private RectTransform? _rect;

    public Canvas() { }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsActiveAndEnabled) Runtime.Events.MarkCanvasOrderDirty();
        }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The screen size the layout is authored for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 follows the width, 1 the height, between blends the two (logarithmically, so halving one axis and doubling the other cancel).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ConstantScaleFactor { get; set; } = 1f;
    /// <summary>False for overlays that only display (e.g. a HUD layer) and must never catch the pointer.</summary>
    public bool Raycast { get; set; } = true;

    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);

    /// <summary>Pixels per reference unit for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
            var screen = Runtime.Input.ScreenSize;
            var reference = ReferenceResolution;
            if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
            float logW = MathF.Log2(screen.X / reference.X);
            float logH = MathF.Log2(screen.Y / reference.Y);
            float t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logW + (logH - logW) * t);
        }
    }

    /// <summary>True when no canvas sits above this one in the tree.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && !c.IsDestroyed) return false;
            return true;
        }
    }

    internal int EnableSequence;

    protected internal override void Awake() => RectTransform.CanvasOnSelf = this;
    protected internal override void OnEnable() => Runtime.Events.AddCanvas(this);
    protected internal override void OnDisable() => Runtime.Events.RemoveCanvas(this);

    protected internal override void OnDestroy()
    {
        if (_rect != null && _rect.CanvasOnSelf == this) _rect.CanvasOnSelf = null;
    }
}

/// <summary>
/// Transparency and input switches for a whole subtree: alpha multiplies down the tree; a group that
/// is not interactable or does not block raycasts turns that off for everything below it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private RectTransform? _rect;

    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one have no effect on this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);

    protected internal override void Awake() => RectTransform.Group = this;

    protected internal override void OnDestroy()
    {
        if (_rect != null && _rect.Group == this) _rect.Group = null;
    }
}

/// <summary>Clips the drawing and the pointer hits of everything below it to this object's box (scroll views).</summary>
public sealed class RectMask : Component
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);

    protected internal override void Awake() => RectTransform.Mask = this;

    protected internal override void OnDestroy()
    {
        if (_rect != null && _rect.Mask == this) _rect.Mask = null;
    }
}

/// <summary>Helpers for building user-interface objects.</summary>
public static class UiObjects
{
    /// <summary>The object's <see cref="RectTransform"/>, added when missing.</summary>
    public static RectTransform EnsureRect(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>Creates a child object with a box.</summary>
    public static RectTransform CreateUiChild(this SceneObject parent, string name)
    {
        var child = parent.CreateChild(name);
        return child.AddComponent<RectTransform>();
    }

    /// <summary>Creates a root object holding a canvas.</summary>
    public static Canvas CreateCanvas(this Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.Create(name);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }
}
