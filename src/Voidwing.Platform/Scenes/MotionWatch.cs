using Voidwing.Platform.Physics;

namespace Voidwing.Platform.Scenes;

/// <summary>
/// One flag per slot, raised when a watched root transform is placed (moved or turned) or a watched
/// body's velocity is set by code, so that a table of those values read once can tell which of its rows
/// a write has overtaken without reading the objects again; and a version, moved when a watched root is
/// put under a parent or a watched body is destroyed, after which the table's idea of which object to
/// read no longer holds. Velocities a physics step works out are not flagged: a table stamps the step
/// count (<see cref="PhysicsWorld.StepsTaken"/>) for those. There is one per runtime, for the one table
/// that numbers the slots.
/// </summary>
public sealed class MotionWatch
{
    private bool[] _raised = new bool[256];

    /// <summary>Moves on when a watched root is put under a parent or a watched body is destroyed.</summary>
    public int Version { get; private set; }

    private MotionWatch() { }

    public static MotionWatch For(Runtime runtime) => runtime.PoseClock.Watch ??= new MotionWatch();

    /// <summary>Raises <paramref name="slot"/> whenever <paramref name="root"/> is placed; a transform watches one slot.</summary>
    public void Watch(Transform root, int slot)
    {
        Reserve(slot);
        // Written only on a change: a table taking its rows again leaves the objects' lines clean.
        if (root.WatchSlot != slot + 1) root.WatchSlot = slot + 1;
    }

    /// <summary>Raises <paramref name="slot"/> whenever code sets <paramref name="body"/>'s velocity or destroys it.</summary>
    public void Watch(RigidBody body, int slot)
    {
        Reserve(slot);
        if (body.WatchSlot != slot + 1) body.WatchSlot = slot + 1;
    }

    /// <summary>The slot <paramref name="root"/> raises, or -1.</summary>
    public static int SlotOf(Transform root) => root.WatchSlot - 1;

    public bool IsRaised(int slot) => _raised[slot];

    public void Lower(int slot) => _raised[slot] = false;

    /// <summary>Lowers the flags of slots 0 to <paramref name="count"/> - 1.</summary>
    public void LowerAll(int count)
    {
        Reserve(count);
        Array.Clear(_raised, 0, count);
    }

    // Slots only grow: a transform or body left watching an old slot number raises a flag nobody trusts
    // any more, or one whose row is then read again for nothing, never one outside the array.
    internal void Raise(int slotPlusOne) => _raised[slotPlusOne - 1] = true;

    internal void Restructured() => Version++;

    private void Reserve(int slot)
    {
        if (slot < _raised.Length) return;
        Array.Resize(ref _raised, Math.Max(slot + 1, _raised.Length * 2));
    }
}
