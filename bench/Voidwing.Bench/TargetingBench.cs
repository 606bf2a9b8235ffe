using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Bench;

/// <summary>
/// The guns' aim and the missile racks' locks of one frame of the triggers-held fight, replayed many
/// times on that frame held still: before each pass every ship is marked moved, as a physics step leaves
/// them, so the guns' and racks' world poses are worked out anew and the ship table is taken again, as in
/// the real frame (the "table" row is that alone: the aim's and the locks' rows include it).
/// </summary>
public sealed class TargetingBench : IBenchmark
{
    public string Name => "targeting";
    public string Description => "one frame of the 1000-fighter fight held still: every gun's aim, every rack's lock (fighters as argument, --passes N, --cold): cpu us per frame's worth";

    public void Run(string[] args) => StillFrame.Run("targeting", args, Measure);

    private static void Measure(StillFrame frame)
    {
        var rt = frame.Runtime;
        var aims = new List<AimAssist>();
        foreach (var a in rt.Scenes.AllActive<AimAssist>()) aims.Add(a);
        var lockers = new List<TargetLocker>();
        foreach (var l in rt.Scenes.AllActive<TargetLocker>()) lockers.Add(l);
        var roots = aims.Select(a => a.Transform.Root).Concat(lockers.Select(l => l.Transform.Root)).Distinct().ToList();
        int assisting = 0, locking = 0;
        var table = ShipTable.For(rt);
        void Moved()
        {
            foreach (var t in roots) t.Position = t.Position;
            table.Retake();
            _ = table.Count;
        }
        void Aim()
        {
            Moved();
            foreach (var a in aims)
            {
                a.UpdateAim();
                if (a.Assisting) assisting++;
            }
        }
        void Lock()
        {
            Moved();
            foreach (var l in lockers)
            {
                l.UpdateLock();
                if (l.LockState != LockState.NoLock) locking++;
            }
        }
        Console.WriteLine($"{frame.Fighters} fighters, {aims.Count} guns ({aims.Count(a => a.CurrentTarget == null)} without a target), {lockers.Count} racks ({lockers.Count(l => l.Target == null)} without); {frame.Passes} passes, median and best cpu us");
        StillFrame.Header();
        frame.Row("table", Moved);
        frame.Row("aim", Aim);
        frame.Row("lock", Lock);
        Console.WriteLine($"(assisting {assisting / frame.PassesRun}, locking or locked {locking / frame.PassesRun} a pass)");
    }
}
