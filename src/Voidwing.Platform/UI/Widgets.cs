using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.UI;

/// <summary>An on/off switch. Its check graphic is shown only while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>The check mark; enabled exactly while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Toggles in one group behave as radio buttons.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/> (e.g. when loading settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowCheck();
            return;
        }
        // The last toggle of a group that must keep one on cannot be switched off by the player.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsRegistered(this) && notify && _group.OnlyOn(this))
            return;
        _isOn = value;
        if (value && _group != null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowCheck();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheck()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.Register(this);
            if (_isOn) _group.NotifyToggleOn(this, notify: false);
        }
        ShowCheck();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the player may switch the last toggle off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    public Toggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i];
            return null;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (notify) _toggles[i].IsOn = false;
            else _toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsRegistered(Toggle t) => _toggles.Contains(t);

    internal bool OnlyOn(Toggle t)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != t && _toggles[i].IsOn) return false;
        return true;
    }

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == on || !t.IsOn) continue;
            bool allow = AllowSwitchOff;
            AllowSwitchOff = true;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
            AllowSwitchOff = allow;
        }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging
/// along the track, or with the arrow keys while selected. The fill box and the handle are moved by
/// their anchors, so they follow any resize.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value; its parent box is the track the pointer is measured against.</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0 at the start of the track, 1 at its end.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Moves the fill and handle anchors to the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        // Anchors count from the top-left; "along" is where the value sits on that scale.
        float along = Reversed ? 1f - n : n;
        if (FillRect != null)
        {
            if (Horizontal)
            {
                FillRect.AnchorMin = new Vector2(Reversed ? along : 0f, 0f);
                FillRect.AnchorMax = new Vector2(Reversed ? 1f : along, 1f);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0f, Reversed ? along : 0f);
                FillRect.AnchorMax = new Vector2(1f, Reversed ? 1f : along);
            }
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = Horizontal ? new Vector2(along, 0f) : new Vector2(0f, along);
            HandleRect.AnchorMax = Horizontal ? new Vector2(along, 1f) : new Vector2(1f, along);
        }
    }

    private Rect TrackRect() =>
        (HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform).Rect;

    private void SetFromPointer(Vector2 position)
    {
        var local = TrackRect().Normalize(position);
        float t = Horizontal ? local.X : local.Y;
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == MouseButton.Left && IsInteractable()) SetFromPointer(eventData.Position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsInteractable()) SetFromPointer(eventData.Position);
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        int sign = 0;
        if (Horizontal && eventData.MoveDirection is MoveDirection.Left or MoveDirection.Right)
            sign = eventData.MoveDirection == MoveDirection.Right ? 1 : -1;
        else if (!Horizontal && eventData.MoveDirection is MoveDirection.Up or MoveDirection.Down)
            sign = eventData.MoveDirection == MoveDirection.Up ? 1 : -1;
        if (sign == 0)
        {
            base.OnMove(eventData);
            return;
        }
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) sign = -sign;
        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        Value = _value + sign * step;
        eventData.Use();
    }
}

/// <summary>
/// A viewport that scrolls a larger content box by the wheel or by dragging; clamps so the content
/// never leaves a gap. Put a <see cref="RectMask"/> on the viewport to clip what scrolls out.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _rect;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; this object's box when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    public bool IsDragging { get; private set; }

    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);
    private RectTransform View => Viewport ?? RectTransform;

    /// <summary>0 with the top of the content showing, 1 with its bottom showing.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0;
            var c = Content.Rect;
            var v = View.Rect;
            float range = c.Height - v.Height;
            return range <= 0 ? 0 : Math.Clamp((v.Y - c.Y) / range, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            var c = Content.Rect;
            var v = View.Rect;
            float range = MathF.Max(0, c.Height - v.Height);
            float targetTop = v.Y - range * Math.Clamp(value, 0f, 1f);
            MoveContentPixels(new Vector2(0, targetTop - c.Y));
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => IsDragging = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left) IsDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging) return;
        MoveContentPixels(new Vector2(Horizontal ? eventData.Delta.X : 0, Vertical ? eventData.Delta.Y : 0));
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var scale = Content.ParentRect?.PixelScale ?? Vector2.One;
        // Wheel away from the player shows what is above: the content moves down.
        float amount = eventData.ScrollDelta.Y * ScrollSensitivity;
        var move = Vertical ? new Vector2(0, amount * scale.Y) : new Vector2(amount * scale.X, 0);
        MoveContentPixels(move);
        eventData.Use();
    }

    private void MoveContentPixels(Vector2 pixels)
    {
        if (Content == null) return;
        var c = Content.Rect;
        var v = View.Rect;
        var target = c.Position + pixels;
        // Keep the content covering the viewport where it is large enough, else pinned to the top-left.
        target.X = c.Width > v.Width ? Math.Clamp(target.X, v.XMax - c.Width, v.X) : v.X;
        target.Y = c.Height > v.Height ? Math.Clamp(target.Y, v.YMax - c.Height, v.Y) : v.Y;
        if (!Horizontal) target.X = c.X;
        if (!Vertical) target.Y = c.Y;
        var delta = target - c.Position;
        if (delta == Vector2.Zero) return;
        var scale = Content.ParentRect?.PixelScale ?? Vector2.One;
        Content.AnchoredPosition += new Vector2(scale.X != 0 ? delta.X / scale.X : 0, scale.Y != 0 ? delta.Y / scale.Y : 0);
        OnValueChanged.Invoke(new Vector2(0, VerticalNormalizedPosition));
    }
}
