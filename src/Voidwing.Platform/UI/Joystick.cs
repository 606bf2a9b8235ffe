using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.UI;

/// <summary>Which axes an on-screen stick reports.</summary>
public enum JoystickAxisOptions
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>
/// An on-screen stick: press inside its box (with a finger or the mouse) and drag the knob; it reports
/// horizontal and vertical values of -1..1 (up and right positive), with a dead zone, a handle range
/// and per-axis snapping, and publishes them as virtual axes when axis names are set. Releasing the
/// pointer returns the knob to the centre.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>The knob graphic, a child of the stick's box; moved within the box while dragged.</summary>
    public RectTransform? handle;
    /// <summary>How far the knob travels, as a fraction of the box's half size.</summary>
    public float handleRange = 1f;
    /// <summary>Input below this magnitude (0..1) reads as 0.</summary>
    public float deadZone;
    public JoystickAxisOptions axisOptions = JoystickAxisOptions.Both;
    /// <summary>Snap each axis to -1, 0 or 1.</summary>
    public bool snapX;
    public bool snapY;
    /// <summary>Flips the reported horizontal value (the calibration of that axis).</summary>
    public bool invertHorizontal;
    /// <summary>Flips the reported vertical value; the options menu's invert switch sets it.</summary>
    public bool invertVertical;
    /// <summary>Virtual axes the values are published under; empty names publish nothing.</summary>
    public string horizontalAxisName = "";
    public string verticalAxisName = "";

    private Vector2 _input;
    private int _pointerId = int.MinValue;

    /// <summary>The raw knob offset, -1..1 per axis, before inversion.</summary>
    public Vector2 RawInput => _input;
    public float Horizontal => (invertHorizontal ? -1f : 1f) * (snapX ? Snap(_input.X) : _input.X);
    public float Vertical => (invertVertical ? -1f : 1f) * (snapY ? Snap(_input.Y) : _input.Y);
    public Vector2 Direction => new(Horizontal, Vertical);
    public bool Pressed => _pointerId != int.MinValue;

    public RectTransform RectTransform => UiObjects.EnsureRect(SceneObject);

    protected internal override void Awake()
    {
        UiObjects.EnsureRect(SceneObject);
        // The box itself must catch the pointer even when no graphic was put on it.
        if (GetComponent<Graphic>() == null) SceneObject.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.08f));
    }

    protected internal override void OnDisable() => Release();

    protected internal override void LateUpdate() => Publish();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pointerId = eventData.PointerId;
        Follow(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId) return;
        Follow(eventData.Position);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerId) return;
        Release();
    }

    /// <summary>Sets the knob from a screen point (pixels) as a drag would.</summary>
    public void Follow(Vector2 screenPoint)
    {
        var box = RectTransform.Rect;
        var radius = box.Size * 0.5f;
        if (radius.X <= 0 || radius.Y <= 0) return;
        var d = screenPoint - box.Center;
        // Screen Y counts down; the stick reports up as positive.
        var v = new Vector2(d.X / radius.X, -d.Y / radius.Y);
        if (axisOptions == JoystickAxisOptions.Horizontal) v.Y = 0;
        else if (axisOptions == JoystickAxisOptions.Vertical) v.X = 0;
        float m = v.Length();
        if (m > 1f) v /= m;
        if (m < deadZone) v = Vector2.Zero;
        _input = v;
        PlaceHandle(radius);
        Publish();
    }

    public void Release()
    {
        _pointerId = int.MinValue;
        _input = Vector2.Zero;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
        Publish();
    }

    private void PlaceHandle(Vector2 radiusPixels)
    {
        if (handle == null) return;
        var scale = RectTransform.PixelScale;
        if (scale.X <= 0 || scale.Y <= 0) return;
        // The knob's box is measured in reference units; y down like the screen.
        handle.AnchoredPosition = new Vector2(_input.X * radiusPixels.X / scale.X, -_input.Y * radiusPixels.Y / scale.Y) * handleRange;
    }

    private void Publish()
    {
        var axes = InputRemapping.For(Runtime).Virtual;
        if (horizontalAxisName.Length > 0) axes.SetAxis(horizontalAxisName, Horizontal);
        if (verticalAxisName.Length > 0) axes.SetAxis(verticalAxisName, Vertical);
    }

    private static float Snap(float v) => v > 0.5f ? 1f : v < -0.5f ? -1f : 0f;
}
