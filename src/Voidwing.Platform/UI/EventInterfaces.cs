using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.UI;

// Components on a user-interface object implement these to hear the pointer and navigation. An
// event goes to the object the pointer hit or, when that object has no component implementing the
// interface, to the nearest ancestor that has one; every such component on that object hears it.

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Heard on press by the object that would be dragged, before any drag begins (e.g. to turn the drag threshold off).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
/// <summary>Heard by the object under the pointer when a drag is released over it, before the dragged object hears end of drag.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Enter, keypad Enter or the gamepad's South button on the selected object.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
/// <summary>Escape or the gamepad's East button on the selected object.</summary>
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
/// <summary>Arrow keys, d-pad or left stick while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }

public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}

public class BaseEventData
{
    internal BaseEventData(EventSystem system) => EventSystem = system;

    public EventSystem EventSystem { get; }
    /// <summary>The object currently selected for keyboard and gamepad navigation.</summary>
    public SceneObject? SelectedObject => EventSystem.CurrentSelected;
    /// <summary>Set by a handler that dealt with the event so that later handlers on the same object can skip it.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public sealed class AxisEventData : BaseEventData
{
    internal AxisEventData(EventSystem system) : base(system) { }
    public MoveDirection MoveDirection { get; internal set; }
    public Vector2 MoveVector { get; internal set; }
}

/// <summary>What the top hit of a pointer test found.</summary>
public readonly record struct RaycastResult(SceneObject? Object, Graphic? Graphic, Rect Rect)
{
    public bool IsValid => Object != null;
}

/// <summary>
/// The state of one pointer (the mouse, or one finger) as handlers see it. The same instance is reused
/// frame after frame for a pointer, so handlers must copy what they want to keep.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    internal PointerEventData(EventSystem system, int pointerId) : base(system) => PointerId = pointerId;

    /// <summary><see cref="EventSystem.MousePointerId"/> for the mouse, else the touch's finger id.</summary>
    public int PointerId { get; internal set; }
    internal SceneObject? LastPress;
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Which button this event is about (touches are Left).</summary>
    public MouseButton Button { get; internal set; }
    /// <summary>Wheel movement in notches (Y positive away from the player).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object that took the press (heard pointer down or, failing that, would hear the click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that is (or would be) dragged by this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The topmost object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Clicks in quick succession on the same object: 1 for a single click, 2 for a double click...</summary>
    public int ClickCount { get; internal set; }
    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; internal set; }
    /// <summary>A handler of potential drag may clear this so that the drag begins on the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} button {Button} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} over {PointerEnter?.Name ?? "-"}";
}
