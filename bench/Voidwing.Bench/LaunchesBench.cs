using Voidwing.Game.Combat.Ships;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Bench;

/// <summary>
/// The launch path of one frame of the triggers-held fight, replayed on that frame held still: as many
/// guns as fire in a frame of it (one in twenty, spread over the fleet) each launch a pooled shot, with
/// its muzzle flash and sound, then every shot is switched off as a hit or an expiry does. Between
/// passes, untimed, the flashes are put away and the shot sounds stopped. The bytes a pass are the
/// flashes' booked wakes, which a frame held still never reaches (a running frame drops them as they fall due). "--cold" fills the caches before each pass, as the rest of
/// a frame leaves them: the figure a frame sees.
/// </summary>
public sealed class LaunchesBench : IBenchmark
{
    public string Name => "launches";
    public string Description => "one frame of the 1000-fighter fight held still: a frame's worth of gun shots launched from the pools and switched off again (fighters as argument, --passes N, --cold): cpu us per pass";

    public void Run(string[] args) => StillFrame.Run("launches", args, Measure);

    private static void Measure(StillFrame frame)
    {
        var rt = frame.Runtime;
        var guns = new List<ProjectileLauncher>();
        int seen = 0;
        foreach (var l in rt.Scenes.AllActive<ProjectileLauncher>())
            if (l.triggerIndex == 0 && l.maxAmmo < 0 && seen++ % 20 == 0) guns.Add(l);
        var shots = new List<Projectile>(guns.Count * 2);
        Action<Projectile> caught = shots.Add;
        foreach (var g in guns) g.OnProjectileLaunched += caught;
        var flashes = new List<EffectLifetime>();
        var firing = guns.ToHashSet();
        var sounds = new List<AudioSource>();
        foreach (var w in rt.Scenes.AllActive<WeaponEffects>())
            if (w.launcher != null && firing.Contains(w.launcher) && w.GetComponent<AudioSource>() is { } a) sounds.Add(a);

        void PutFlashesAway()
        {
            // Flashes made by the passes join the pool's instances; all are looked at, off the clock. The
            // shot sounds are stopped too: held still, the mixer never gets to end them.
            flashes.Clear();
            foreach (var e in rt.Scenes.AllActive<EffectLifetime>()) flashes.Add(e);
            foreach (var e in flashes) e.SceneObject.SetActive(false);
            foreach (var s in sounds) s.Stop();
        }
        void Launch()
        {
            foreach (var g in guns) g.Fire();
        }
        void SwitchOff()
        {
            foreach (var s in shots) s.SceneObject.SetActive(false);
            shots.Clear();
        }

        Console.WriteLine($"{frame.Fighters} fighters, {guns.Count} guns firing a pass; {frame.Passes} passes, median and best cpu us");
        StillFrame.Header();
        int warm = frame.Passes / 4 + 1;
        for (int i = 0; i < warm; i++)
        {
            Launch();
            SwitchOff();
            PutFlashesAway();
        }
        using var trace = AllocationTrace.StartIfAsked();
        var launch = new double[frame.Passes];
        var off = new double[frame.Passes];
        long bytes = 0;
        int launched = 0;
        for (int i = 0; i < frame.Passes; i++)
        {
            frame.Chill();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var c0 = CpuTime.Thread();
            Launch();
            var c1 = CpuTime.Thread();
            launched += shots.Count;
            SwitchOff();
            var c2 = CpuTime.Thread();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            launch[i] = (c1 - c0).TotalMicroseconds;
            off[i] = (c2 - c1).TotalMicroseconds;
            PutFlashesAway();
        }
        trace?.Report();
        Array.Sort(launch);
        Array.Sort(off);
        Console.WriteLine($"{"launch",-10} {launch[frame.Passes / 2],10:0.0} {launch[0],9:0.0} {bytes / (double)frame.Passes,8:0}");
        Console.WriteLine($"{"switch off",-10} {off[frame.Passes / 2],10:0.0} {off[0],9:0.0}");
        Console.WriteLine($"({launched / frame.Passes} shots a pass)");
    }
}
