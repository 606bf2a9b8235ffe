/*
 * Turns each frame's raw input into events on interface components and walks the canvas trees for
 * layout, drawing and hit testing. Process walks the trees first to refill the hit list, then
 * handles the mouse, the touches and finally navigation, all of which can change the selection.
 * Raycasts read that stored list, so they answer for the last Process; the walks made for drawing
 * or layout leave it alone. Events climb from the hit object to the nearest ancestor with an
 * active handler, and Execute calls the components there. Scratch lists and event objects are
 * reused between calls, so handlers must not keep them.
 */
using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.UI;

/// <summary>
/// Routes the pointer (mouse and touches), the keyboard and gamepads to the user interface, and keeps
/// the list of canvases the renderer draws. The runtime calls <see cref="Process"/> once per frame,
/// after the physics steps and before Update, so gameplay code in Update can already ask
/// <see cref="IsPointerOverUI()"/>.
/// </summary>
public sealed class EventSystem
{
    public const int MousePointerId = -1;
    /// <summary>
    /// Longest unscaled time from one click's release to the next press for the two to count as a
    /// series.
    /// </summary>
    private const float DoubleClickSeconds = 0.3f;
    private const float NavigationRepeatDelay = 0.45f;
    private const float NavigationRepeatInterval = 0.1f;
    private const float StickDeadZone = 0.5f;

    /// <summary>
    /// Canvases join when enabled and leave when disabled, nested ones included; the walks pass
    /// over the nested ones with IsRootCanvas. The order can be trusted only after SortCanvases has
    /// run.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private bool _canvasOrderDirty;
    private int _canvasSequence;

    // Raycast targets of the last walk, back to front.
    private readonly List<HitEntry> _targets = new();

    /// <summary>
    /// Only the left button has a PointerState, which brings hover tracking and dragging. Right and
    /// middle keep separate event data so that their presses do not overwrite the left button's,
    /// though all three share the mouse's pointer id.
    /// </summary>
    private readonly PointerState _mouse;
    private readonly PointerEventData _mouseRight;
    private readonly PointerEventData _mouseMiddle;
    private readonly Dictionary<int, PointerState> _touches = new();
    private readonly List<int> _touchIdsToRemove = new();
    private readonly Stack<PointerState> _touchPool = new();
    /// <summary>
    /// Scratch for UpdateHover: the hovered object and its ancestors, innermost first.
    /// </summary>
    private readonly List<SceneObject> _chain = new();
    private readonly List<Selectable> _tabOrder = new();
    private readonly BaseEventData _baseData;
    private readonly AxisEventData _axisData;
    private Vector2 _lastMousePosition;
    /// <summary>
    /// False until a position has been read, and again after the cursor was locked, so the first
    /// free frame reports no movement instead of a jump from a stale position.
    /// </summary>
    private bool _haveMousePosition;
    /// <summary>
    /// The direction already acted on while it stays held; None makes the next press move at once.
    /// </summary>
    private MoveDirection _heldDirection;
    private float _nextRepeatTime;
    private bool _inProcess;

    internal EventSystem(Runtime runtime)
    {
        Runtime = runtime;
        _mouse = new PointerState(new PointerEventData(this, MousePointerId));
        _mouseRight = new PointerEventData(this, MousePointerId) { Button = MouseButton.Right };
        _mouseMiddle = new PointerEventData(this, MousePointerId) { Button = MouseButton.Middle };
        _baseData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
    }

    public Runtime Runtime { get; }

    /// <summary>How far (pixels) a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Turn off while flying if the arrow keys and d-pad should not move a menu selection.</summary>
    public bool NavigationEnabled { get; set; } = true;
    /// <summary>Selected when navigation starts with nothing selected; otherwise the first selectable in draw order.</summary>
    public Selectable? FirstSelected { get; set; }
    public SceneObject? CurrentSelected { get; private set; }
    /// <summary>True while the player steers with keys or a gamepad, so the selected widget shows its selected tint; a pointer press clears it.</summary>
    public bool ShowSelection { get; private set; }
    /// <summary>Measures text for layout; the window replaces the estimate with its font's metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The active root canvases, back to front.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // Sorting is put off until somebody needs the order, so several changes in one frame
            // cost one sort. The live list is returned, not a copy.
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>Enabled selectables in the order they were enabled.</summary>
    public IReadOnlyList<Selectable> Selectables => _selectables;

    /// <summary>The mouse pointer's state as of this frame's processing.</summary>
    public PointerEventData MousePointer => _mouse.Data;

    /// <summary>Whether the mouse is over a user-interface graphic that catches the pointer (so gameplay should ignore the click).</summary>
    public bool IsPointerOverUI() => _mouse.OverUI;

    /// <summary>Whether a pointer (<see cref="MousePointerId"/> or a finger id) is over the user interface.</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        if (pointerId == MousePointerId) return _mouse.OverUI;
        return _touches.TryGetValue(pointerId, out var s) && s.OverUI;
    }

    // ---------------------------------------------------------------- canvases and walking

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        // The number grows with each enabling, so a canvas switched off and on again lands on top
        // of others with the same sort order.
        c.EnableSequence = ++_canvasSequence;
        _canvases.Add(c);
        _canvasOrderDirty = true;
    }

    /// <summary>
    /// Removal keeps the others in their relative order, so no new sort is needed.
    /// </summary>
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void MarkCanvasOrderDirty() => _canvasOrderDirty = true;

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    private void SortCanvases()
    {
        if (!_canvasOrderDirty) return;
        _canvasOrderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            // Orders 0, 10, 5: at the third canvas, 10 moves up one slot and 5 lands between the
            // two. Only strictly greater canvases move, which is what keeps the sort stable.
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>
    /// Sort order decides first, then the time of enabling. CompareTo is used because subtracting
    /// two extreme sort orders could overflow and flip the sign.
    /// </summary>
    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSequence.CompareTo(b.EnableSequence);

    /// <summary>Runs the layout groups and brings every box up to date. The renderer calls it (through <see cref="CollectDrawItems"/>) after the frame's updates.</summary>
    public void UpdateLayout() => WalkAll(null, null);

    /// <summary>
    /// Lays out every canvas and fills <paramref name="items"/> (cleared first) with what to draw,
    /// back to front: canvases by sort order, each tree depth first, a parent before its children and
    /// later siblings over earlier ones. Allocation-free once the list has grown.
    /// </summary>
    public void CollectDrawItems(List<UiDrawItem> items)
    {
        items.Clear();
        WalkAll(items, null);
    }

    /// <summary>The topmost raycast target under <paramref name="screenPoint"/> as of the last walk (this frame's processing).</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        // Reports the graphic's object even where a group has made it non-interactable; HitAt,
        // which serves the event code, withholds the object in that case.
        int i = HitIndex(screenPoint);
        if (i < 0) return default;
        var e = _targets[i];
        return new RaycastResult(e.Graphic.SceneObject, e.Graphic, e.Rect);
    }

    /// <summary>Every raycast target under the point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var e = _targets[i];
            if (e.Contains(screenPoint)) results.Add(new RaycastResult(e.Graphic.SceneObject, e.Graphic, e.Rect));
        }
    }

    private int HitIndex(Vector2 p)
    {
        // Targets are stored back to front, so the first match from the end is the topmost one.
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i].Contains(p)) return i;
        return -1;
    }

    /// <summary>
    /// One walk serves three uses: with both lists null it only updates layout, with draw it also
    /// gathers what to render, and with hits it gathers what can catch the pointer.
    /// </summary>
    private void WalkAll(List<UiDrawItem>? draw, List<HitEntry>? hits)
    {
        SortCanvases();
        var screen = Runtime.Input.ScreenSize;
        var screenRect = new Rect(0, 0, screen.X, screen.Y);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var rt = canvas.RectTransform;
            // Visit reads the cached box of the object it is given, so the root's must be computed
            // before the descent.
            rt.ComputeAsRoot();
            var state = new WalkState
            {
                Canvas = canvas,
                Alpha = 1f,
                Blocks = canvas.Raycast,
                Interactable = true,
                Clip = screenRect,
                Clipped = false,
            };
            // Blocks alone would not keep a display-only canvas out of hit testing, because a
            // group with IgnoreParentGroups sets it back to true further down. Withholding the
            // list does.
            Visit(rt, state, draw, canvas.Raycast ? hits : null);
        }
    }

    /// <summary>
    /// What a node inherits from above. It is a struct passed by value, so the changes Visit makes
    /// reach the node's descendants but not its siblings; turning it into a class would leak them
    /// sideways.
    /// </summary>
    private struct WalkState
    {
        public Canvas Canvas;
        public float Alpha;
        public bool Blocks;
        public bool Interactable;
        public Rect Clip;
        public bool Clipped;
    }

    /// <summary>
    /// The order of steps matters: the group's switches come before the node is recorded, the
    /// fitter before its box is read, the mask after the node is recorded, and the layout group
    /// before the children are placed.
    /// </summary>
    private void Visit(RectTransform rt, WalkState s, List<UiDrawItem>? draw, List<HitEntry>? hits)
    {
        var group = rt.Group;
        if (group != null && group.IsActiveAndEnabled)
        {
            // Starting afresh drops what the groups above have set. Under a group of alpha 0.5,
            // another of 0.5 gives 0.25, but 0.5 when it ignores its parents.
            if (group.IgnoreParentGroups)
            {
                s.Alpha = 1f;
                s.Blocks = true;
                s.Interactable = true;
            }
            s.Alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            s.Blocks &= group.BlocksRaycasts;
            s.Interactable &= group.Interactable;
        }

        var fitter = rt.Fitter;
        if (fitter != null && fitter.IsActiveAndEnabled && rt.ParentRect is { } parent)
        {
            fitter.Fit();
            // The box was computed before the fitter ran, so it is computed again from the
            // parent's cached values to take in the fitted size. A root has no parent box here and
            // skips the step.
            rt.ComputeFrom(parent.RectCached, parent.ChildScaleCached);
        }
        var rect = rt.RectCached;
        var graphic = rt.Graphic;
        if (graphic != null && !graphic.IsActiveAndEnabled) graphic = null;
        var outline = rt.Outline;
        if (outline != null && !outline.IsActiveAndEnabled) outline = null;

        // An outline without an active graphic is still drawn, with white as its base colour.
        // Nothing is recorded at zero alpha, yet the walk goes on, since a group below may ignore
        // its parents and be visible again.
        if (draw != null && (graphic != null || outline != null) && s.Alpha > 0f)
        {
            var color = graphic?.EffectiveColor ?? Color.White;
            color = color with { A = color.A * s.Alpha };
            draw.Add(new UiDrawItem(s.Canvas, rt, graphic, outline, rect, color, s.Alpha, rt.ChildScaleCached, s.Clip, s.Clipped));
        }
        // Alpha plays no part here: a graphic faded to nothing still catches the pointer unless a
        // group turns off BlocksRaycasts. Non-interactable graphics are added too, so that they
        // shield what lies beneath them.
        if (hits != null && s.Blocks && graphic != null && graphic.RaycastTarget)
            hits.Add(new HitEntry(graphic, rect, s.Clip, s.Clipped, s.Interactable));

        var mask = rt.Mask;
        if (mask != null && mask.IsActiveAndEnabled)
        {
            // Applied only after this object was recorded, so a mask clips its descendants and not
            // its own graphic. A mask inside another narrows the clip to the part both share.
            s.Clip = s.Clipped ? s.Clip.Intersect(rect) : rect;
            s.Clipped = true;
        }

        var layout = rt.LayoutGroup;
        // Runs once this box is final and before the loop computes the children, so their boxes
        // take in what the layout group has set.
        if (layout != null && layout.IsActiveAndEnabled) layout.ApplyLayout();

        var children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // ActiveSelf is enough because the walk starts at an active canvas and enters only
            // active children, so everything above is known to be active.
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var childRect = child.GetComponent<RectTransform>();
            // A child without a box ends the branch: nothing below it is laid out, drawn or hit.
            if (childRect == null) continue;
            childRect.ComputeFrom(rect, rt.ChildScaleCached);
            Visit(childRect, s, draw, hits);
        }
    }

    private readonly record struct HitEntry(Graphic Graphic, Rect Rect, Rect Clip, bool Clipped, bool Interactable)
    {
        /// <summary>
        /// The clip counts only once a mask has set it, so a scrolled-out row cannot be hit through
        /// the edge of its view.
        /// </summary>
        public bool Contains(Vector2 p) => Rect.Contains(p) && (!Clipped || Clip.Contains(p));
    }

    // ---------------------------------------------------------------- selection

    /// <summary>Selects an object for keyboard and gamepad (null clears), raising deselect on the old and select on the new.</summary>
    public void SetSelected(SceneObject? o)
    {
        // Selecting a destroyed or inactive object counts as clearing the selection.
        if (o != null && (o.IsDestroyed || !o.ActiveInHierarchy)) o = null;
        if (ReferenceEquals(o, CurrentSelected)) return;
        var old = CurrentSelected;
        // Changed before the events go out, so the old object's deselect handler already sees the
        // new selection, and a handler that selects the same object again ends at the check above.
        CurrentSelected = o;
        _baseData.Reset();
        if (old != null && !old.IsDestroyed) Execute<IDeselectHandler>(old, _baseData, static (h, e) => h.OnDeselect(e));
        // Both events share one data object; without this, a Use call during deselect would make
        // the select event look handled.
        _baseData.Reset();
        if (o != null) Execute<ISelectHandler>(o, _baseData, static (h, e) => h.OnSelect(e));
    }

    // ---------------------------------------------------------------- per frame

    internal void Process()
    {
        // A handler that leads back here would clear the hit list and scratch data still in use,
        // so a nested call does nothing. The flag is cleared in a finally block, since Execute may
        // rethrow a handler's exception and would otherwise leave input dead for good.
        if (_inProcess) return;
        _inProcess = true;
        try
        {
            _targets.Clear();
            WalkAll(null, _targets);
            // Dropped before any input is read, so keys cannot reach an object that is gone. It
            // hears no deselect, because Execute passes over destroyed and inactive objects.
            if (CurrentSelected != null && (CurrentSelected.IsDestroyed || !CurrentSelected.ActiveInHierarchy)) SetSelected(null);
            ProcessMouse();
            ProcessTouches();
            ProcessNavigation();
            // Comes last so that the visuals are refreshed after all of this frame's hover, press
            // and selection changes.
            for (int i = 0; i < _selectables.Count; i++) _selectables[i].RefreshVisual();
        }
        finally { _inProcess = false; }
    }

    private sealed class PointerState(PointerEventData data)
    {
        public readonly PointerEventData Data = data;
        /// <summary>
        /// The objects that have been sent an enter and not yet an exit.
        /// </summary>
        public readonly List<SceneObject> Hovered = new();
        public bool OverUI;
        /// <summary>
        /// Used for touches only: whether the finger appeared in this frame's input.
        /// </summary>
        public bool Active;
    }

    /// <summary>The hit under a point, and the object events go to (null when a non-interactable group blocks it).</summary>
    private RaycastResult HitAt(Vector2 p, out bool overUI)
    {
        int i = HitIndex(p);
        overUI = i >= 0;
        if (i < 0) return default;
        var e = _targets[i];
        // The result keeps the graphic but no object, and overUI stays true: gameplay still learns
        // that the interface covers the point, while no handler hears the pointer and nothing
        // beneath is reached.
        if (!e.Interactable) return new RaycastResult(null, e.Graphic, e.Rect);
        return new RaycastResult(e.Graphic.SceneObject, e.Graphic, e.Rect);
    }

    private void ProcessMouse()
    {
        var input = Runtime.Input;
        var data = _mouse.Data;
        // A locked cursor is the flight camera's; it points at nothing on screen.
        if (Runtime.Cursor.LockState == CursorLockMode.Locked)
        {
            _mouse.OverUI = false;
            data.PointerCurrentRaycast = default;
            UpdateHover(_mouse, null);
            // With no target the pressed object hears its release and a drag hears its end, but
            // neither a click nor a drop can follow.
            if (data.PointerPress != null || data.Dragging) Release(_mouse, data, null);
            _haveMousePosition = false;
            return;
        }

        var pos = input.MousePosition;
        var delta = _haveMousePosition ? pos - _lastMousePosition : Vector2.Zero;
        _lastMousePosition = pos;
        _haveMousePosition = true;
        // Moving the mouse hides the selection tint but keeps the selection, so navigation goes on
        // from the same widget.
        if (delta != Vector2.Zero) ShowSelection = false;

        var hit = HitAt(pos, out bool over);
        _mouse.OverUI = over;
        Prepare(data, pos, delta, hit);
        data.Button = MouseButton.Left;
        UpdateHover(_mouse, hit.Object);
        Prepare(_mouseRight, pos, delta, hit);
        Prepare(_mouseMiddle, pos, delta, hit);
        // Must follow UpdateHover, which sets the value being copied; the other two buttons do no
        // hover tracking of their own.
        _mouseRight.PointerEnter = _mouseMiddle.PointerEnter = data.PointerEnter;

        HandleButton(_mouse, data, input, MouseButton.Left, hit.Object);
        HandleButton(null, _mouseRight, input, MouseButton.Right, hit.Object);
        HandleButton(null, _mouseMiddle, input, MouseButton.Middle, hit.Object);

        // Over a non-interactable graphic the object is null, so the wheel is swallowed there and
        // does not scroll what lies behind.
        if (input.MouseWheel != 0 && hit.Object != null)
        {
            data.ScrollDelta = new Vector2(0, input.MouseWheel);
            ExecuteHierarchy<IScrollHandler>(hit.Object, data, static (h, e) => h.OnScroll((PointerEventData)e));
        }
        else data.ScrollDelta = Vector2.Zero;
    }

    private static void Prepare(PointerEventData d, Vector2 pos, Vector2 delta, RaycastResult hit)
    {
        // Clears Used once per frame for this pointer, not before each event.
        d.Reset();
        d.Position = pos;
        d.Delta = delta;
        d.PointerCurrentRaycast = hit;
    }

    private void HandleButton(PointerState? state, PointerEventData d, InputState input, MouseButton b, SceneObject? target)
    {
        bool down = input.GetMouseButtonDown(b);
        bool held = input.GetMouseButton(b);
        // A press and release between two frames reports down but not held: treat it as a full click.
        bool up = input.GetMouseButtonUp(b) || (down && !held);
        if (down) Press(state, d, target);
        if (state != null && !up) Drag(d);
        // A release with no press or drag on record is ignored, for instance when the button went
        // down over empty space. The down test lets a click that fits between two frames through
        // even when nothing took the press.
        if (up && (d.PointerPress != null || d.Dragging || down)) Release(state, d, target);
    }

    private void ProcessTouches()
    {
        var touches = Runtime.Input.Touches;
        // Mark and sweep: each finger still reported is marked active again below, and the final
        // loops let go of the rest.
        foreach (var kv in _touches) kv.Value.Active = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!_touches.TryGetValue(t.FingerId, out var s))
            {
                s = _touchPool.Count > 0 ? _touchPool.Pop() : new PointerState(new PointerEventData(this, t.FingerId));
                s.Data.PointerId = t.FingerId;
                // A recycled state still carries the last finger's press; clearing it makes the
                // new finger's first press count as 1.
                s.Data.LastPress = null;
                s.Data.ClickCount = 0;
                _touches[t.FingerId] = s;
            }
            s.Active = true;
            var d = s.Data;
            var hit = HitAt(t.Position, out bool over);
            s.OverUI = over;
            Prepare(d, t.Position, t.Phase == TouchPhase.Began ? Vector2.Zero : t.Delta, hit);
            d.Button = MouseButton.Left;
            UpdateHover(s, hit.Object);
            if (t.Phase == TouchPhase.Began) Press(s, d, hit.Object);
            if (t.Phase == TouchPhase.Ended)
            {
                Release(s, d, hit.Object);
                // A lifted finger is over nothing, so the hovered objects hear their exit now.
                // Leaving Active false hands the state to the clean-up below, which finds no press
                // left to release.
                UpdateHover(s, null);
                s.OverUI = false;
                s.Active = false;
            }
            else Drag(d);
        }
        // Fingers that vanished without an end (a lost window focus) are released where they were.
        _touchIdsToRemove.Clear();
        foreach (var kv in _touches)
        {
            if (kv.Value.Active) continue;
            var s = kv.Value;
            if (s.Data.PointerPress != null || s.Data.Dragging) Release(s, s.Data, null);
            UpdateHover(s, null);
            _touchIdsToRemove.Add(kv.Key);
        }
        // The ids were gathered first so that the dictionary is not changed while it is being
        // enumerated. The pool keeps at most eight spare states; further ones are left to the
        // garbage collector.
        for (int i = 0; i < _touchIdsToRemove.Count; i++)
        {
            var s = _touches[_touchIdsToRemove[i]];
            _touches.Remove(_touchIdsToRemove[i]);
            if (_touchPool.Count < 8) _touchPool.Push(s);
        }
    }

    private void Press(PointerState? state, PointerEventData d, SceneObject? target)
    {
        float now = Runtime.Time.UnscaledTime;
        d.EligibleForClick = true;
        // Drag may run later in this same frame, and the movement that led up to the press must
        // not reach it.
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        // Set back before the potential-drag event below, so a handler that turns the threshold
        // off does so for this press only.
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;
        ShowSelection = false;

        if (d.Button == MouseButton.Left)
        {
            // Pressing elsewhere moves the selection there (or clears it, like clicking empty space).
            SetSelected(GetEventHandler<ISelectHandler>(target));
        }

        // An object that only handles clicks still becomes the pressed one through the fallback,
        // which Release needs for the click. When a child handles pointer down and only its parent
        // handles clicks, the child is the pressed object and the parent gets no click.
        var pressed = ExecuteHierarchy<IPointerDownHandler>(target, d, static (h, e) => h.OnPointerDown((PointerEventData)e))
                      ?? GetEventHandler<IPointerClickHandler>(target);
        // After a click at 5.0 s, a press on the same object at 5.2 s makes the count 2, while one
        // at 5.4 s starts again at 1.
        if (pressed != null && ReferenceEquals(pressed, d.LastPress) && now - d.ClickTime < DoubleClickSeconds) d.ClickCount++;
        else d.ClickCount = 1;
        d.PointerPress = pressed;

        d.PointerDrag = state != null ? GetEventHandler<IDragHandler>(target) : null;
        if (d.PointerDrag != null)
            Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e));
    }

    private void Drag(PointerEventData d)
    {
        if (d.PointerDrag == null) return;
        if (d.PointerDrag.IsDestroyed || !d.PointerDrag.ActiveInHierarchy)
        {
            // The dragged object went away: the drag is over, nobody is left to hear its end.
            d.PointerDrag = null;
            d.Dragging = false;
            return;
        }
        if (!d.Dragging)
        {
            // Squared lengths avoid a square root. With the threshold at 10 pixels, a move of 6
            // across and 8 down gives 36 + 64 = 100 and just begins the drag.
            bool past = !d.UseDragThreshold || (d.Position - d.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!past) return;
            Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag((PointerEventData)e));
            d.Dragging = true;
            // A drag is not a click: the pressed object hears its release now and no click follows.
            if (d.PointerPress != null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
                Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp((PointerEventData)e));
            // Cleared so that Release does not send pointer up a second time. When the pressed and
            // the dragged object are the same, the press is kept and its pointer up comes at
            // release.
            if (!ReferenceEquals(d.PointerPress, d.PointerDrag)) d.PointerPress = null;
            d.EligibleForClick = false;
        }
        // A drag that has just begun falls through to here, so the movement that crossed the
        // threshold is delivered in the same frame. A pointer held still sends nothing.
        if (d.Dragging && d.PointerDrag != null && d.Delta != Vector2.Zero)
            Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag((PointerEventData)e));
    }

    private void Release(PointerState? state, PointerEventData d, SceneObject? target)
    {
        // Handlers hear pointer up, then click, then drop, then end of drag.
        if (d.PointerPress != null)
            Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp((PointerEventData)e));

        // A click needs the same handler at both ends, not the same graphic: pressing a button's
        // label and letting go over its icon still clicks the button.
        var clickHandler = GetEventHandler<IPointerClickHandler>(target);
        if (d.PointerPress != null && d.EligibleForClick && ReferenceEquals(clickHandler, d.PointerPress))
        {
            d.ClickTime = Runtime.Time.UnscaledTime;
            Execute<IPointerClickHandler>(d.PointerPress, d, static (h, e) => h.OnPointerClick((PointerEventData)e));
        }

        if (d.Dragging && d.PointerDrag != null)
        {
            if (target != null)
                ExecuteHierarchy<IDropHandler>(target, d, static (h, e) => h.OnDrop((PointerEventData)e));
            Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag((PointerEventData)e));
        }

        // Kept so that the next press can tell whether it repeats this one. A drag that took over
        // from another object has already cleared the press, so it breaks the series.
        d.LastPress = d.PointerPress;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
    }

    /// <summary>Exit for what the pointer left, then enter for what it reached; an object and its ancestors hear each once per crossing.</summary>
    private void UpdateHover(PointerState s, SceneObject? target)
    {
        var d = s.Data;
        _chain.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent) _chain.Add(t.SceneObject);

        // Runs backwards because entries are removed along the way. Objects also found in the new
        // chain are left alone: going from a button's label to its icon, the label exits and the
        // icon enters, while the button hears nothing.
        for (int i = s.Hovered.Count - 1; i >= 0; i--)
        {
            var h = s.Hovered[i];
            if (_chain.Contains(h)) continue;
            s.Hovered.RemoveAt(i);
            if (!h.IsDestroyed) Execute<IPointerExitHandler>(h, d, static (x, e) => x.OnPointerExit((PointerEventData)e));
        }
        // Set between the two passes, so exit handlers still see the object being left and enter
        // handlers see the one reached.
        d.PointerEnter = target;
        for (int i = 0; i < _chain.Count; i++)
        {
            var o = _chain[i];
            if (s.Hovered.Contains(o)) continue;
            s.Hovered.Add(o);
            Execute<IPointerEnterHandler>(o, d, static (x, e) => x.OnPointerEnter((PointerEventData)e));
        }
    }

    // ---------------------------------------------------------------- keyboard and gamepad

    private void ProcessNavigation()
    {
        if (!NavigationEnabled) return;
        var input = Runtime.Input;
        bool submit = input.GetKeyDown(Key.Enter);
        bool cancel = input.GetKeyDown(Key.Escape);
        bool tab = input.GetKeyDown(Key.Tab);
        bool back = tab && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        var direction = MoveDirection.None;
        bool directionHeld = false;
        var stick = Vector2.Zero;

        // Keys are read first and win over gamepads; among gamepads, the first one with a
        // direction wins. Submit and cancel are taken from any of them.
        ReadKeyDirection(input, ref direction, ref directionHeld);
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var g = input.Gamepads[i];
            if (!g.Connected) continue;
            submit |= g.GetButtonDown(GamepadButton.South);
            cancel |= g.GetButtonDown(GamepadButton.East);
            if (direction == MoveDirection.None)
            {
                direction = g.GetButton(GamepadButton.DPadUp) ? MoveDirection.Up
                    : g.GetButton(GamepadButton.DPadDown) ? MoveDirection.Down
                    : g.GetButton(GamepadButton.DPadLeft) ? MoveDirection.Left
                    : g.GetButton(GamepadButton.DPadRight) ? MoveDirection.Right
                    : MoveDirection.None;
                if (direction == MoveDirection.None)
                {
                    stick = new Vector2(g.GetAxis(GamepadAxis.LeftX), g.GetAxis(GamepadAxis.LeftY));
                    // The dead zone is a circle of radius 0.5. A stick at (0.6, 0.2) has a squared
                    // length of 0.4, above 0.25, and means Right; an exact diagonal counts as
                    // vertical.
                    if (stick.LengthSquared() >= StickDeadZone * StickDeadZone)
                        direction = MathF.Abs(stick.X) > MathF.Abs(stick.Y)
                            ? (stick.X > 0 ? MoveDirection.Right : MoveDirection.Left)
                            : (stick.Y > 0 ? MoveDirection.Down : MoveDirection.Up);
                }
                directionHeld = direction != MoveDirection.None;
            }
        }

        // A held direction repeats after a pause, like a key held in a text field.
        bool move = false;
        // Unscaled, so held directions keep repeating in a menu while game time is frozen.
        float now = Runtime.Time.UnscaledTime;
        if (direction == MoveDirection.None || !directionHeld) _heldDirection = MoveDirection.None;
        if (direction != MoveDirection.None)
        {
            if (direction != _heldDirection)
            {
                // Holding Right from 2.0 s moves at once, again at about 2.45 s, and then at most
                // every 0.1 s.
                move = true;
                // A key tapped between two frames is down but not held; remembering None lets the
                // next tap move at once instead of being taken for a repeat.
                _heldDirection = directionHeld ? direction : MoveDirection.None;
                _nextRepeatTime = now + NavigationRepeatDelay;
            }
            else if (now >= _nextRepeatTime)
            {
                move = true;
                _nextRepeatTime = now + NavigationRepeatInterval;
            }
        }

        if (!move && !tab && !submit && !cancel) return;

        if (CurrentSelected == null)
        {
            if (move || tab)
            {
                // With nothing selected, the first move or Tab only picks a starting widget;
                // submit and cancel are dropped, having no object to go to.
                var first = FirstSelected != null && FirstSelected.IsInteractable() ? FirstSelected : FirstInTabOrder();
                if (first != null)
                {
                    ShowSelection = true;
                    first.Select();
                }
            }
            return;
        }

        ShowSelection = true;
        if (tab)
        {
            // Tab takes precedence over a direction in the same frame. Submit and cancel below
            // then go to whatever is selected by that point, which is why they test for null
            // again.
            var next = NextInTabOrder(back);
            if (next != null) next.Select();
        }
        else if (move)
        {
            _axisData.Reset();
            _axisData.MoveDirection = direction;
            // Y grows downwards, so Up is -1.
            _axisData.MoveVector = direction switch
            {
                MoveDirection.Left => new Vector2(-1, 0),
                MoveDirection.Right => new Vector2(1, 0),
                MoveDirection.Up => new Vector2(0, -1),
                _ => new Vector2(0, 1),
            };
            Execute<IMoveHandler>(CurrentSelected, _axisData, static (h, e) => h.OnMove((AxisEventData)e));
        }
        if (submit && CurrentSelected != null)
        {
            _baseData.Reset();
            Execute<ISubmitHandler>(CurrentSelected, _baseData, static (h, e) => h.OnSubmit(e));
        }
        if (cancel && CurrentSelected != null)
        {
            _baseData.Reset();
            Execute<ICancelHandler>(CurrentSelected, _baseData, static (h, e) => h.OnCancel(e));
        }
    }

    private static void ReadKeyDirection(InputState input, ref MoveDirection direction, ref bool held)
    {
        Key[] keys = NavigationKeys;
        for (int i = 0; i < keys.Length; i++)
        {
            // Both states are checked so that a key pressed and released within one frame still
            // counts. With several keys down, the earliest in the array wins: Left before Up.
            if (!input.GetKeyDown(keys[i]) && !input.GetKey(keys[i])) continue;
            // None is 0, so an index is one less than its direction: Key.Right at index 2 becomes
            // 3, MoveDirection.Right. Changing the order of either list breaks this.
            direction = (MoveDirection)(i + 1);
            held = input.GetKey(keys[i]);
            return;
        }
    }

    // Ordered as MoveDirection after None.
    private static readonly Key[] NavigationKeys = [Key.Left, Key.Up, Key.Right, Key.Down];

    private void BuildTabOrder()
    {
        // Built anew at each use, so it reflects the present hierarchy and needs no upkeep when
        // widgets come and go.
        _tabOrder.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // A nested canvas is reached through its parent's tree; starting from it as well would
            // list its widgets twice.
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            CollectSelectables(c.SceneObject);
        }
    }

    private void CollectSelectables(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var s = o.GetComponent<Selectable>();
        // A widget left out here does not hide its children, which are still searched. Parents
        // come before children, as in drawing.
        if (s != null && s.Navigation.Mode != NavigationMode.None && s.IsInteractable()) _tabOrder.Add(s);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectSelectables(children[i].SceneObject);
    }

    private Selectable? FirstInTabOrder()
    {
        BuildTabOrder();
        return _tabOrder.Count > 0 ? _tabOrder[0] : null;
    }

    private Selectable? NextInTabOrder(bool backwards)
    {
        BuildTabOrder();
        if (_tabOrder.Count == 0) return null;
        int at = -1;
        for (int i = 0; i < _tabOrder.Count; i++)
            if (ReferenceEquals(_tabOrder[i].SceneObject, CurrentSelected)) { at = i; break; }
        // The selected object may be missing from the list, for example when its navigation mode
        // is None; Tab then starts from the front in either direction.
        if (at < 0) return _tabOrder[0];
        int n = _tabOrder.Count;
        // Wraps at both ends. The added n is needed because % keeps the sign: with 4 widgets,
        // going back from 0 gives -1 % 4 = -1, then 3.
        return _tabOrder[((backwards ? at - 1 : at + 1) % n + n) % n];
    }

    // ---------------------------------------------------------------- dispatch

    /// <summary>The object itself or the nearest ancestor with an active component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return false;
        var comps = o.Components;
        // A disabled component does not count, so the search climbs past its object to an ancestor
        // that can respond.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Returns the object that was called, or null when none was found, so Press can record who
    /// took the press. Callers pass static lambdas, which capture nothing, so no closure is created
    /// per event.
    /// </summary>
    private SceneObject? ExecuteHierarchy<T>(SceneObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    /// <summary>Calls every active component of <paramref name="o"/> implementing <typeparamref name="T"/>; true when there was one.</summary>
    private bool Execute<T>(SceneObject o, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // Checked again at each call, because an earlier handler in the same frame may have
        // destroyed or disabled the object.
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var comps = o.Components;
        bool any = false;
        // Handlers may add or remove components; reading the count each turn keeps the walk in bounds.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e)
            {
                Runtime.Log.Error($"{typeof(T).Name} of {c} failed: {e.GetType().Name}: {e.Message}");
                // Normally a failing handler is logged and the remaining components still hear the
                // event; with this setting the exception ends the whole frame's processing.
                if (Runtime.RethrowComponentExceptions) throw;
            }
        }
        return any;
    }
}
