using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.UI;

/// <summary>Tints a widget's target graphic takes in each state (multiplied over the graphic's own colour).</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum NavigationMode
{
    /// <summary>Not reachable by arrows, d-pad or Tab.</summary>
    None,
    /// <summary>Arrows and d-pad go to the nearest selectable on screen in that direction.</summary>
    Automatic,
    /// <summary>Arrows and d-pad follow the Select On fields.</summary>
    Explicit,
}

public sealed class Navigation
{
    public NavigationMode Mode { get; set; } = NavigationMode.Automatic;
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }
}

/// <summary>
/// Base of the widgets the player can press or pick with keyboard and gamepad: tracks hover, press
/// and selection, tints its target graphic accordingly and moves the selection on arrow keys.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private SelectionState _shownState = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && IsSelected) Runtime.Events.SetSelected(null);
            RefreshVisual();
        }
    }

    /// <summary>The graphic tinted by state; when left unset, the graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public Navigation Navigation { get; } = new();

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool IsSelected => Runtime.Events.CurrentSelected == SceneObject;

    private RectTransform? _rect;
    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var rt = RectTransform; rt != null; rt = rt.ParentRect)
        {
            var g = rt.Group;
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (IsSelected && Runtime.Events.ShowSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the selected object for keyboard and gamepad.</summary>
    public void Select()
    {
        if (IsInteractable()) Runtime.Events.SetSelected(SceneObject);
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        Runtime.Events.AddSelectable(this);
        RefreshVisual();
    }

    protected internal override void OnDisable()
    {
        Runtime.Events.RemoveSelectable(this);
        IsPointerInside = false;
        IsPointerDown = false;
        if (IsSelected) Runtime.Events.SetSelected(null);
        RefreshVisual();
    }

    /// <summary>Applies the tint of the current state; the event system calls it every frame, so group changes show.</summary>
    public void RefreshVisual()
    {
        // Resolved late too, for widgets added before their graphic.
        var target = TargetGraphic ??= GetComponent<Graphic>();
        if (target == null) return;
        var state = CurrentState;
        var c = Colors;
        var tint = TintFor(state, c);
        if (state == _shownState && target.Tint == tint) return;
        _shownState = state;
        target.Tint = tint;
    }

    private static Color TintFor(SelectionState s, ColorBlock c)
    {
        var tint = s switch
        {
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Disabled => c.Disabled,
            _ => c.Normal,
        };
        float k = c.ColorMultiplier;
        return k == 1f ? tint : new Color(Math.Min(1, tint.R * k), Math.Min(1, tint.G * k), Math.Min(1, tint.B * k), Math.Min(1, tint.A * k));
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshVisual();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshVisual();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsInteractable()) return;
        IsPointerDown = true;
        Runtime.Events.SetSelected(SceneObject);
        RefreshVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        IsPointerDown = false;
        RefreshVisual();
    }

    public virtual void OnSelect(BaseEventData eventData) => RefreshVisual();
    public virtual void OnDeselect(BaseEventData eventData) => RefreshVisual();

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(eventData.MoveDirection);
        if (next != null)
        {
            next.Select();
            eventData.Use();
        }
    }

    /// <summary>Where arrow or d-pad navigation goes from here, or null when nothing lies that way.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        if (Navigation.Mode == NavigationMode.Explicit)
        {
            var target = direction switch
            {
                MoveDirection.Up => Navigation.SelectOnUp,
                MoveDirection.Down => Navigation.SelectOnDown,
                MoveDirection.Left => Navigation.SelectOnLeft,
                MoveDirection.Right => Navigation.SelectOnRight,
                _ => null,
            };
            return target != null && target.IsInteractable() ? target : null;
        }
        var dir = direction switch
        {
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return null;
        var rect = RectTransform.Rect;
        // Start from the edge facing the direction, so that a wide neighbour is not skipped for a narrow far one.
        var from = rect.Center + dir * new Vector2(rect.Width * 0.5f, rect.Height * 0.5f);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        var all = Runtime.Events.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == this || s.Navigation.Mode == NavigationMode.None || !s.IsInteractable()) continue;
            var offset = s.RectTransform.Rect.Center - from;
            float along = Vector2.Dot(dir, offset);
            if (along <= 0) continue;
            // Favour what is straight ahead and near: projection over squared distance.
            float score = along / MathF.Max(offset.LengthSquared(), 1e-3f);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }
}

/// <summary>A push button: left click, Enter or the gamepad's South button raise <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
