namespace Voidwing.Platform.Scenes;

/// <summary>
/// Drives component callbacks. Components created inside a build scope (a scene being built, a
/// template being copied) are woken together when the scope closes, so every object in the tree
/// exists and every setting is in place before any creation callback runs.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Component> _startQueue = new();
    private readonly PhaseList _updaters = new(PhaseList.Update);
    private readonly PhaseList _lateUpdaters = new(PhaseList.LateUpdate);
    private readonly PhaseList _fixedUpdaters = new(PhaseList.FixedUpdate);
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly WakeQueue _wakes = new();
    private int _buildDepth;
    private bool _compactNeeded;

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>Woken components by type, for searches that need not walk the scenes.</summary>
    internal ComponentIndex Index { get; } = new();

    /// <summary>Number of live components that receive per-frame callbacks.</summary>
    public int UpdaterCount => _updaters.Count;

    /// <summary>Runs <paramref name="build"/> with creation callbacks held until it returns.</summary>
    public void Batch(Action build)
    {
        BeginBuild();
        try { build(); }
        finally { EndBuild(); }
    }

    public T Batch<T>(Func<T> build)
    {
        BeginBuild();
        try { return build(); }
        finally { EndBuild(); }
    }

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Wake in creation order; callbacks may create more components, which join the list.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c.DestroyedFlag && !c.Awoken && c.SceneObject.ActiveInHierarchy) Wake(c);
        }
        _pendingAwake.Clear();
    }

    internal void OnObjectCreated(SceneObject o) { }

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return; // woken when first activated
        if (_buildDepth > 0) _pendingAwake.Add(c);
        else Wake(c);
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        Register(c);
        try { c.Awake(); }
        catch (Exception e) { Report(c, "Awake", e); }
        if (!c.DestroyedFlag) RefreshEnabled(c);
    }

    private void Register(Component c)
    {
        Index.Add(c);
        if ((c.Callbacks & Component.CallbackMask.Update) != 0) _updaters.Add(c);
        if ((c.Callbacks & Component.CallbackMask.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((c.Callbacks & Component.CallbackMask.FixedUpdate) != 0) _fixedUpdaters.Add(c);
    }

    /// <summary>
    /// Writes whether the frame passes call <paramref name="c"/> now into its entries. Every change of
    /// the five states it depends on comes through here, so a pass reads one flag per entry and never
    /// touches the components (or objects) that sleep in a pool.
    /// </summary>
    internal void RefreshRunnable(Component c)
    {
        bool runs = c.Started && c.Enabled && !c.Asleep && !c.DestroyedFlag && c.SceneObject.ActiveInHierarchy;
        if (c.UpdateSlot >= 0) _updaters.Runs[c.UpdateSlot] = runs;
        if (c.LateUpdateSlot >= 0) _lateUpdaters.Runs[c.LateUpdateSlot] = runs;
        if (c.FixedUpdateSlot >= 0) _fixedUpdaters.Runs[c.FixedUpdateSlot] = runs;
    }

    /// <summary>Brings OnEnable / OnDisable in line with the component's enabled and active state.</summary>
    internal void RefreshEnabled(Component c)
    {
        RefreshRunnable(c);
        CallEnabledChange(c);
    }

    // The OnEnable / OnDisable half of RefreshEnabled, for a caller that has brought the pass flags up to date itself.
    private void CallEnabledChange(Component c)
    {
        if (!c.Awoken) return;
        bool shouldBe = c.Enabled && !c.DestroyedFlag && c.SceneObject.ActiveInHierarchy;
        if (shouldBe == c.EnabledCallbackState) return;
        c.EnabledCallbackState = shouldBe;
        if (shouldBe)
        {
            try { c.OnEnable(); }
            catch (Exception e) { Report(c, "OnEnable", e); }
            if (!c.Started && !c.QueuedForStart)
            {
                c.QueuedForStart = true;
                _startQueue.Add(c);
            }
        }
        else
        {
            c.Asleep = false; // runs is already false; the next enabled spell starts awake
            c.SleepTicket++;
            try { c.OnDisable(); }
            catch (Exception e) { Report(c, "OnDisable", e); }
        }
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        var comps = o.Components;
        // Flags first: a callback below may run code that looks at (or moves) its neighbours. Whatever such
        // a callback changes about a later component refreshes that one's flags itself, so the loop below
        // need not write them again.
        for (int i = 0; i < comps.Count; i++) RefreshRunnable(comps[i]);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.DestroyedFlag) continue;
            if (active && !c.Awoken)
            {
                if (_buildDepth > 0) _pendingAwake.Add(c);
                else Wake(c);
            }
            else CallEnabledChange(c);
        }
        if (!active) _runtime.Routines.StopAll(o);
    }

    internal void RunStarts()
    {
        // Components enabled during a Start call are started in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.QueuedForStart = false;
            if (c.DestroyedFlag || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // started later when it is enabled again
            c.Started = true;
            RefreshRunnable(c);
            try { c.Start(); }
            catch (Exception e) { Report(c, "Start", e); }
        }
        _startQueue.Clear();
    }

    internal void RunUpdates()
    {
        if (_wakes.Count > 0) WakeDue();
        Run(_updaters, 0);
    }

    internal void WakeLater(Component c, float seconds)
    {
        double now = _runtime.Time.TimeAsDouble;
        // Woken a hair early rather than late: a component's own test of its float clock may pass a few
        // float steps before the exact sum does.
        double slack = 1e-4 + Math.Abs(now) * 1e-6;
        _wakes.Push(now + seconds - slack, c, c.SleepTicket);
    }

    private void WakeDue()
    {
        double now = _runtime.Time.TimeAsDouble;
        while (_wakes.Count > 0 && _wakes.FirstAt <= now)
        {
            var (c, ticket) = _wakes.Pop();
            if (c.SleepTicket != ticket || c.DestroyedFlag) continue; // woken or put to sleep again since
            c.Asleep = false;
            c.SleepTicket++;
            RefreshRunnable(c);
        }
    }

    internal void RunLateUpdates() => Run(_lateUpdaters, 1);
    internal void RunFixedUpdates() => Run(_fixedUpdaters, 2);

    private const int ReadAheadDepth = 4;

    private void Run(PhaseList list, int which)
    {
        int count = list.Count; // components added during the pass wait for the next frame
        // The next few components that will run are asked of the memory while this one works: in a big
        // battle each is out of the cache when its turn comes.
        int ahead = 0, asked = 0;
        for (int i = 0; i < count; i++)
        {
            // Read through the list each time: a component woken by a callback may grow the arrays.
            if (!list.Runs[i]) continue;
            if (asked > 0) asked--;
            else ahead = Math.Max(ahead, i + 1);
            while (asked < ReadAheadDepth && ahead < count)
            {
                if (list.Runs[ahead])
                {
                    ReadAhead.Object(list.Items[ahead], 2);
                    asked++;
                }
                ahead++;
            }
            var c = list.Items[i];
            try
            {
                switch (which)
                {
                    case 0: c.Update(); break;
                    case 1: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Report(c, which == 0 ? "Update" : which == 1 ? "LateUpdate" : "FixedUpdate", e);
            }
        }
    }

    /// <summary>Marks an object for destruction at the end of this frame.</summary>
    internal void QueueDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.PendingDestroy) return;
        o.PendingDestroy = true;
        _destroyQueue.Add(o);
    }

    internal void ProcessDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_compactNeeded)
        {
            _updaters.RemoveDestroyed();
            _lateUpdaters.RemoveDestroyed();
            _fixedUpdaters.RemoveDestroyed();
            Index.RemoveDestroyed();
            _compactNeeded = false;
        }
    }

    /// <summary>Destroys an object and its children at once: OnDisable, then OnDestroy, children first.</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            DestroyNow(children[i].SceneObject);
        o.IsDestroyed = true;
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponentCore(comps[i]);
        _runtime.Routines.StopAll(o);
        if (o.Transform.Parent == null) o.Scene.RemoveRoot(o);
        o.Transform.DetachFromParentForDestroy();
        _compactNeeded = true;
    }

    internal void DestroyComponent(Component c)
    {
        if (c.DestroyedFlag) return;
        DestroyComponentCore(c);
        c.SceneObject.RemoveComponentEntry(c);
        _compactNeeded = true;
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.DestroyedFlag) return;
        if (c.EnabledCallbackState)
        {
            c.EnabledCallbackState = false;
            try { c.OnDisable(); }
            catch (Exception e) { Report(c, "OnDisable", e); }
        }
        c.DestroyedFlag = true;
        RefreshRunnable(c);
        Index.OnDestroyed(c);
        _compactNeeded = true;
        _runtime.Routines.StopAll(c);
        _runtime.Timers.Cancel(c);
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Report(c, "OnDestroy", e); }
        }
    }

    private void Report(Component c, string callback, Exception e)
    {
        _runtime.Log.Error($"{callback} of {c} failed: {e.GetType().Name}: {e.Message}");
        if (_runtime.RethrowComponentExceptions) throw new ComponentException(c, callback, e);
    }
}

/// <summary>
/// The components of one frame callback in the order they woke, each with a flag of whether the pass
/// calls it now. Every component keeps its index here, so switching it on or off is one write.
/// </summary>
internal sealed class PhaseList(int phase)
{
    public const int Update = 0, LateUpdate = 1, FixedUpdate = 2;

    public Component[] Items = new Component[64];
    public bool[] Runs = new bool[64];
    public int Count;

    public void Add(Component c)
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Count * 2);
            Array.Resize(ref Runs, Count * 2);
        }
        Items[Count] = c;
        Runs[Count] = false;
        SlotOf(c) = Count++;
    }

    private ref int SlotOf(Component c)
    {
        if (phase == Update) return ref c.UpdateSlot;
        if (phase == LateUpdate) return ref c.LateUpdateSlot;
        return ref c.FixedUpdateSlot;
    }

    /// <summary>Drops destroyed components, keeping the order of the rest (and their indices in step).</summary>
    public void RemoveDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var c = Items[i];
            if (c.DestroyedFlag)
            {
                SlotOf(c) = -1;
                continue;
            }
            Items[kept] = c;
            Runs[kept] = Runs[i];
            SlotOf(c) = kept++;
        }
        Array.Clear(Items, kept, Count - kept);
        Array.Clear(Runs, kept, Count - kept);
        Count = kept;
    }
}

/// <summary>Booked wakes of sleeping components, earliest first (a binary heap: no sorting per frame).</summary>
internal sealed class WakeQueue
{
    private struct Entry
    {
        public double At;
        public Component Component;
        public int Ticket;
    }

    private Entry[] _heap = new Entry[16];

    public int Count { get; private set; }
    public double FirstAt => _heap[0].At;

    public void Push(double at, Component c, int ticket)
    {
        if (Count == _heap.Length) Array.Resize(ref _heap, Count * 2);
        int i = Count++;
        // Ties keep no order: the wakes of one frame all land before its pass, which runs in its own order.
        while (i > 0)
        {
            int up = (i - 1) / 2;
            if (_heap[up].At <= at) break;
            _heap[i] = _heap[up];
            i = up;
        }
        _heap[i] = new Entry { At = at, Component = c, Ticket = ticket };
    }

    public (Component Component, int Ticket) Pop()
    {
        var top = _heap[0];
        var last = _heap[--Count];
        _heap[Count] = default;
        if (Count > 0)
        {
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= Count) break;
                if (child + 1 < Count && _heap[child + 1].At < _heap[child].At) child++;
                if (_heap[child].At >= last.At) break;
                _heap[i] = _heap[child];
                i = child;
            }
            _heap[i] = last;
        }
        return (top.Component, top.Ticket);
    }
}

/// <summary>Raised out of the frame loop when a component callback throws and the runtime is set to rethrow (tests).</summary>
public sealed class ComponentException(Component component, string callback, Exception inner)
    : Exception($"{callback} of {component} failed: {inner.Message}", inner)
{
    public Component Component { get; } = component;
}
