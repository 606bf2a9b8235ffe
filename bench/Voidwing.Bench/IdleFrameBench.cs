/*
 * Measures time, heap bytes and gen 0 collections for frames of a scene whose work only repeats
 * itself. Run builds the scene, steps it until warm, snapshots the counters, measures 5000 steps
 * and then checks that the counters moved as expected before printing. The small component classes
 * supply the load through different callbacks: Update, LateUpdate, FixedUpdate, routines and
 * delayed calls. Spinner, Waiter and Heartbeat write to one shared Counters object, which must be
 * handed to them when they are added, since their callbacks use it unchecked.
 */
using System.Diagnostics;
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Timing;

namespace Voidwing.Bench;

/// <summary>
/// The cost of a frame in which nothing new happens: a hub-sized scene of 1,000 objects ticking,
/// routines waiting, a repeating delayed call and a few looping spatial sounds. The frame loop
/// should allocate nothing here, or the collector will hitch a game that is just sitting there.
/// </summary>
public sealed class IdleFrameBench : IBenchmark
{
    private const int Objects = 1000;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 5000;
    private const float Dt = 1f / 60f;

    public string Name => "idle";
    public string Description => "1,000 idle scene objects with routines and sounds: heap bytes and microseconds per frame";

    public void Run(string[] args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "voidwing-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rt = new Runtime(new RuntimeOptions { DataDirectory = dataDir, Seed = 7 });
            var counters = Build(rt);

            for (int i = 0; i < WarmUpFrames; i++) rt.Step(Dt);
            // The check after the loop compares against these values, so work done during warm-up
            // cannot pass for work done in the measured frames.
            long ticksBefore = counters.RoutineTicks, updatesBefore = counters.Updates, heartbeatsBefore = counters.Heartbeats;

            // Clears away garbage from the build and warm-up, which could otherwise set off a
            // collection inside the measured loop and be counted there.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            int gen0 = GC.CollectionCount(0);
            // Holds the starting reading until the loop ends, then the difference. It covers this
            // thread's allocations only.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < MeasuredFrames; i++) rt.Step(Dt);
            var elapsed = Stopwatch.GetElapsedTime(start);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            gen0 = GC.CollectionCount(0) - gen0;

            // The work really ran: every updater every frame, routines and the delayed call on schedule.
            if (counters.Updates - updatesBefore != (long)MeasuredFrames * counters.Updaters
                || counters.RoutineTicks == ticksBefore || counters.Heartbeats == heartbeatsBefore
                || !counters.Music!.isPlaying)
                throw new InvalidOperationException("The idle scene stopped doing its work; the figures would mean nothing.");

            Console.WriteLine($"objects {Objects}, updaters {rt.Lifecycle.UpdaterCount}, routines {rt.Routines.Count}, sources {rt.Audio.SourceCount}");
            Console.WriteLine($"frames {MeasuredFrames}: {elapsed.TotalMicroseconds / MeasuredFrames:0.0} us/frame, " +
                              $"{(double)bytes / MeasuredFrames:0.##} bytes/frame ({bytes} bytes in all), gen0 collections {gen0}");
        }
        finally
        {
            // This method never creates the directory itself. If it is absent, the
            // DirectoryNotFoundException is an IOException and is swallowed here too.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class Counters
    {
        /// <summary>
        /// Raised by Spinner.Update, Waiter.Patrol and Heartbeat.Beat, in that order of fields.
        /// </summary>
        public long Updates, RoutineTicks, Heartbeats;
        public int Updaters;
        public AudioSource? Music;
    }

    private static Counters Build(Runtime rt)
    {
        var counters = new Counters();
        var hum = ClipSynth.Tone("hum", 110, 2f, Waveform.Triangle, sampleRate: 22050);
        rt.Lifecycle.Batch(() =>
        {
            rt.Create("camera").AddComponent<AudioListener>();
            // Objects 0, 5, 10 and so on become roots, and each takes the next four as children: 1
            // to 4 hang under 0. That makes 200 roots and 800 children.
            SceneObject? parent = null;
            for (int i = 0; i < Objects; i++)
            {
                // Every fifth object hangs under the one before, as ship parts do.
                var o = i % 5 != 0 && parent != null ? parent.CreateChild("part" + i) : rt.Create("object" + i);
                if (i % 5 == 0) parent = o;
                // A grid 40 wide and 25 high, with a slight step in depth: object 47 gets (7, 1,
                // 0.047). The position is local, so children are offset from their root.
                o.Transform.LocalPosition = new Vector3(i % 40, i / 40 % 25, i / 1000f);
                o.AddComponent<Marker>();
                o.AddComponent<Marker>();
                // Over 1000 objects the remainders give 250 Spinners, 100 Bobbers, 50 Drifters, 10
                // Waiters and 4 spatial sources.
                if (i % 4 == 0) o.AddComponent<Spinner>(s => s.Counters = counters);
                if (i % 10 == 1) o.AddComponent<Bobber>();
                if (i % 20 == 2) o.AddComponent<Drifter>();
                if (i % 100 == 3) o.AddComponent<Waiter>(w => w.Counters = counters);
                if (i % 250 == 4)
                    o.AddComponent<AudioSource>(a => { a.clip = hum; a.loop = true; a.spatialBlend = 1f; a.maxDistance = 60f; });
            }
            rt.Create("heart").AddComponent<Heartbeat>(h => h.Counters = counters);
            counters.Music = rt.Create("music").AddComponent<AudioSource>(a => { a.clip = hum; a.loop = true; a.volume = 0.4f; });
        });
        // Read after the batch, when the components have been added. Run expects Updates to grow
        // by this number each frame, so a new component here that overrides Update must raise
        // Updates as well, or Run throws.
        counters.Updaters = rt.Lifecycle.UpdaterCount;
        return counters;
    }

    /// <summary>
    /// Overrides no callback, so it adds to the number of components in the scene without doing any
    /// work of its own.
    /// </summary>
    private sealed class Marker : Component { }

    private sealed class Spinner : Component
    {
        public Counters Counters = null!;
        protected override void Update()
        {
            Transform.Rotate(new Vector3(0, 30f * Time.DeltaTime, 0));
            Counters.Updates++;
        }
    }

    private sealed class Bobber : Component
    {
        private float _phase;
        /// <summary>
        /// Uses LateUpdate and raises no counter, so the check in Run does not cover it.
        /// </summary>
        protected override void LateUpdate()
        {
            _phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, p.Y + MathF.Sin(_phase) * 0.001f, p.Z);
        }
    }

    private sealed class Drifter : Component
    {
        protected override void FixedUpdate() => Transform.Translate(new Vector3(0, 0, 0.0001f));
    }

    private sealed class Waiter : Component
    {
        public Counters Counters = null!;
        protected override void Start()
        {
            StartRoutine(Patrol());
            StartRoutine(Blink());
        }

        /// <summary>
        /// Counts once per quarter second plus a frame, which comes to about 300 ticks per Waiter
        /// in the 5000 measured frames. Run needs only one of them from the whole scene.
        /// </summary>
        private IEnumerator<Wait> Patrol()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                Counters.RoutineTicks++;
                yield return Wait.NextFrame;
            }
        }

        /// <summary>
        /// Raises no counter, so a stall in these waits would not show in Run's check.
        /// </summary>
        private IEnumerator<Wait> Blink()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.RealSeconds(0.1f);
                yield return Wait.NextFixedStep;
            }
        }
    }

    private sealed class Heartbeat : Component
    {
        public Counters Counters = null!;
        private Action? _beat;

        protected override void Start()
        {
            _beat = Beat; // one delegate for the whole run
            Invoke(_beat, 0.5f);
        }

        /// <summary>
        /// Each Invoke is one delayed call, so Beat must book the next one itself. Were it to stop,
        /// Heartbeats would stand still and Run would throw.
        /// </summary>
        private void Beat()
        {
            Counters.Heartbeats++;
            Invoke(_beat!, 0.5f);
        }
    }
}
