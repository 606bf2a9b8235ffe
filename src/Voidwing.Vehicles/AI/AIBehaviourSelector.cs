using System.Runtime.CompilerServices;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.AI;

/// <summary>
/// The brain of an AI pilot: each frame it asks its behaviours in list order and gives control to
/// the first that acts. When that is a different behaviour from last time, it is started and all
/// others are stopped. It takes its vehicle from the pilot on the same object.
/// </summary>
public class AIBehaviourSelector : Component
{
    public readonly List<AIBehaviour> behaviours = new();

    private Pilot? _pilot;
    // The objects a frame of this brain reads (vehicle, transform, behaviours and their parts), each once,
    // gathered as the vehicle is handed out. They are kept inside the brain itself: the brain before this
    // one reads them to ask for them ahead, and a list and its array beside the brain were two more misses
    // it waited out in a row, on every brain of a big battle. The list is only where they are gathered:
    // room for a fighter's set from the start, so a respawn allocates nothing.
    private readonly List<object> _gathered = new(FrameObjectRoom);
    private FrameObjectRow _frameObjects;
    private int _frameObjectCount;
    private const int FrameObjectRoom = 32;

    [InlineArray(FrameObjectRoom)]
    private struct FrameObjectRow
    {
        private object? _first;
    }

    public AIBehaviour? CurrentBehaviour { get; private set; }
    public Vehicle? Vehicle { get; private set; }

    protected override void Awake()
    {
        if (behaviours.Count == 0) SceneObject.GetComponentsInChildren(behaviours, includeInactive: true);
        _pilot = SceneObject.GetComponent<Pilot>();
        if (_pilot != null)
        {
            _pilot.OnEnteredVehicle += SetVehicle;
            _pilot.OnExitedVehicle += OnPilotExited;
            if (_pilot.Vehicle != null) SetVehicle(_pilot.Vehicle);
        }
    }

    protected override void OnDestroy()
    {
        // Nothing of a gone brain is held on to for the hints (its ship, its scene).
        if (_order != null && ReferenceEquals(_order.Last, this)) _order.Last = null;
        _next = null;
        ForgetFrameObjects();
        if (_pilot == null) return;
        _pilot.OnEnteredVehicle -= SetVehicle;
        _pilot.OnExitedVehicle -= OnPilotExited;
    }

    private void OnPilotExited(Vehicle v)
    {
        if (Vehicle == v) SetVehicle(null);
    }

    /// <summary>Hands <paramref name="vehicle"/> to every behaviour; the next update picks one afresh.</summary>
    public void SetVehicle(Vehicle? vehicle)
    {
        Vehicle = vehicle;
        for (int i = 0; i < behaviours.Count; i++)
        {
            behaviours[i].StopBehaviour();
            behaviours[i].SetVehicle(vehicle);
        }
        CurrentBehaviour = null;
        GatherFrameObjects(vehicle);
    }

    private void GatherFrameObjects(Vehicle? vehicle)
    {
        ForgetFrameObjects();
        var all = _gathered;
        if (vehicle != null)
        {
            all.Add(vehicle);
            all.Add(vehicle.Transform);
            if (_pilot != null) all.Add(_pilot);
            for (int i = 0; i < behaviours.Count; i++) behaviours[i].AddFrameObjects(all);
        }
        // Parts shared by several behaviours (the engines, the weapons) are asked for once.
        int kept = 0;
        for (int i = 0; i < all.Count; i++)
        {
            bool seen = false;
            for (int j = 0; j < kept && !seen; j++) seen = ReferenceEquals(all[j], all[i]);
            if (!seen) all[kept++] = all[i];
        }
        kept = Math.Min(kept, FrameObjectRoom);
        for (int i = 0; i < kept; i++) _frameObjects[i] = all[i];
        _frameObjectCount = kept;
        all.Clear();
    }

    private void ForgetFrameObjects()
    {
        for (int i = 0; i < _frameObjectCount; i++) _frameObjects[i] = null;
        _frameObjectCount = 0;
    }

    protected override void Update()
    {
        Prepare();
        if (Vehicle == null || Vehicle.Destroyed || (_pilot != null && _pilot.IsDead)) return;
        SelectAndRun();
    }

    // The brain that ran after this one the last time round (brains run in the same order frame after
    // frame), and the runtime's note of the brain that ran last, which is how each learns its follower.
    private AIBehaviourSelector? _next;
    private BrainOrder? _order;

    // Asks for the objects of the brain that comes next, and for the first lines of the one after it, so
    // that they arrive while this one works; and for this one's own only when the brain before it did not
    // ask for them already (the first brain of a frame, or the order changed).
    private void Prepare()
    {
        var order = _order ??= BrainOrder.For(Runtime);
        var last = order.Last;
        bool askedFor = last != null && ReferenceEquals(last._next, this);
        if (last != null && !askedFor) last._next = this;
        order.Last = this;
        var next = _next;
        if (next != null && next.IsDestroyed) _next = next = null;
        if (next != null && !ReferenceEquals(next, this))
        {
            next.PrefetchFrameObjects();
            if (next._next != null) ReadAhead.Object(next._next, BrainLines);
        }
        if (!askedFor) PrefetchFrameObjects();
    }

    // In a big battle every object of a fighter's brain is out of the cache when its turn comes, and each
    // behaviour reached them one after another, waiting out a miss at each. Asked for all at once before
    // any is read, their misses overlap instead. Four lines from each: they hold every field a behaviour
    // reads in a frame, and the small parts made along with an object (its controllers, its lists) lie
    // right behind it.
    private void PrefetchFrameObjects()
    {
        for (int i = 0; i < _frameObjectCount; i++) ReadAhead.Object(_frameObjects[i]!, 4);
    }

    // The brain's own lines, its row of frame objects included, for the brain two places ahead of it.
    private const int BrainLines = 7;

    /// <summary>One selection pass: returns the behaviour that acted, or none.</summary>
    public AIBehaviour? SelectAndUpdate()
    {
        Prepare();
        return SelectAndRun();
    }

    private AIBehaviour? SelectAndRun()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.BehaviourUpdate()) continue;
            if (b != CurrentBehaviour)
            {
                CurrentBehaviour = b;
                b.StartBehaviour();
                for (int j = 0; j < behaviours.Count; j++)
                    if (j != i) behaviours[j].StopBehaviour();
            }
            return b;
        }
        return null;
    }
}

/// <summary>The brain that ran last in a runtime, so each brain learns which one follows it.</summary>
internal sealed class BrainOrder
{
    public AIBehaviourSelector? Last;

    public static BrainOrder For(Voidwing.Platform.Runtime runtime) => runtime.Services.GetOrAdd(static _ => new BrainOrder());
}
