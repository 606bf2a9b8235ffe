using System.Collections.Concurrent;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Input;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Storage;
using Voidwing.Platform.Timing;
using Voidwing.Platform.UI;

namespace Voidwing.Platform;

public sealed class RuntimeOptions
{
    /// <summary>Where saves and preferences live. Required: tests pass a temporary folder.</summary>
    public string DataDirectory { get; init; } = "";
    public ulong Seed { get; init; } = 1;
    /// <summary>Tests set this so that a failing component callback fails the test instead of only being logged.</summary>
    public bool RethrowComponentExceptions { get; init; }
    /// <summary>File-system failures the storage meets on purpose (a full disk), for playtests and the crash harness.</summary>
    public StorageFaults? StorageFaults { get; init; }
}

/// <summary>
/// The frame loop and everything it drives. A test creates one, steps it with a chosen frame
/// duration and throws it away; the desktop program steps one from the window.
/// </summary>
public sealed class Runtime
{
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private float _fixedAccumulator;
    private DataDirectory? _data;
    private PreferenceStore? _prefs;
    private SaveData? _saveData;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        RethrowComponentExceptions = options.RethrowComponentExceptions;
        Log = new Log();
        Time = new GameTime();
        Random = new Rng(options.Seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(Time, Log);
        Timers = new TimerQueue(Time);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Cursor = new CursorState();
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        Events = new EventSystem(this);
        Rendering = new RenderRegistry();
        Services = new ServiceRegistry(this);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public RuntimeOptions Options { get; }
    public Log Log { get; }
    public GameTime Time { get; }
    public Rng Random { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public TimerQueue Timers { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public CursorState Cursor { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public EventSystem Events { get; }
    /// <summary>The active cameras, lights and renderers, for the drawing backend.</summary>
    public RenderRegistry Rendering { get; }
    /// <summary>The runtime's own services by type: whatever would otherwise be a static or a side table.</summary>
    public ServiceRegistry Services { get; }
    public int MainThreadId { get; }
    /// <summary>Orders transform changes, so a cached world pose can tell whether anything above it moved since.</summary>
    internal PoseClock PoseClock { get; } = new();

    // Storage opens on first use, so runtimes that never save touch no disk.
    /// <summary>The data folder of <see cref="RuntimeOptions.DataDirectory"/>, created if missing.</summary>
    public DataDirectory Data => _data ??= new DataDirectory(Options.DataDirectory);
    /// <summary>The player's integer settings.</summary>
    public PreferenceStore Prefs => _prefs ??= new PreferenceStore(this);
    /// <summary>Asynchronous storage of game records.</summary>
    public SaveData SaveData => _saveData ??= new SaveData(this);
    public Services.IMobileServices MobileServices { get => field ??= new Services.OfflineServices(this); set; }
    public bool RethrowComponentExceptions { get; set; }

    /// <summary>Set by a component to ask the host to close the program.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Queues work to run on the frame loop's thread at the end of the next frame (safe from any thread).</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>Creates an object in the active scene.</summary>
    public SceneObject Create(string name) => Scenes.Active.Create(name);

    public void Destroy(SceneObject? o)
    {
        if (o != null) Lifecycle.QueueDestroy(o);
    }

    public void Destroy(SceneObject? o, float delay)
    {
        if (o == null) return;
        if (delay <= 0) Lifecycle.QueueDestroy(o);
        else Timers.After(delay, () => Lifecycle.QueueDestroy(o));
    }

    public void DestroyImmediate(SceneObject? o)
    {
        if (o != null) Lifecycle.DestroyNow(o);
    }

    public void Destroy(Component? c)
    {
        if (c != null) Lifecycle.DestroyComponent(c);
    }

    /// <summary>
    /// Ends the game the way a scene change would: every object is destroyed (so components store
    /// what they keep on the way out), then preferences and pending saves are written to disk.
    /// </summary>
    /// <returns>False when the saves did not finish within <paramref name="timeout"/>, or some (or the preferences) could not be written (see <see cref="SaveData.Unsaved"/>).</returns>
    public bool Shutdown(TimeSpan timeout)
    {
        if (IsShutDown) return true;
        IsShutDown = true;
        Scenes.UnloadAll();
        DrainMainThreadQueue();
        bool prefsSaved = _prefs?.Save() ?? true;
        if (_saveData == null) return prefsSaved;
        bool finished = _saveData.WaitForPendingWrites(timeout);
        // The writes' completions note what failed; run them here, since no frame follows.
        DrainMainThreadQueue();
        if (finished && _saveData.Unsaved.Count > 0)
        {
            // One last try for what failed during play, in case the disk has room again.
            _saveData.RetryUnsaved();
            finished = _saveData.WaitForPendingWrites(timeout);
            DrainMainThreadQueue();
        }
        return prefsSaved && finished && _saveData.Unsaved.Count == 0;
    }

    /// <summary>The save library, when anything opened it (so that looking does not create one).</summary>
    public SaveData? OpenedSaveData => _saveData;

    public bool IsShutDown { get; private set; }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        Lifecycle.RunStarts();

        _fixedAccumulator += Time.DeltaTime;
        float fixedDt = Time.FixedDeltaTime;
        int guard = 0;
        while (_fixedAccumulator >= fixedDt && fixedDt > 0 && guard++ < 16)
        {
            Time.InFixedStep = true;
            Lifecycle.RunFixedUpdates();
            Physics.Step(fixedDt);
            Routines.TickFixed();
            Time.FixedTime += fixedDt;
            Time.InFixedStep = false;
            _fixedAccumulator -= fixedDt;
        }
        if (guard >= 16) _fixedAccumulator = 0;

        Events.Process();
        Lifecycle.RunUpdates();
        Routines.Tick();
        Timers.Tick(Log);
        Lifecycle.RunLateUpdates();
        Audio.Update();
        Lifecycle.ProcessDestroyQueue();
        DrainMainThreadQueue();
        Scenes.EndOfFrame();
        Input.EndFrame();
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    private void DrainMainThreadQueue()
    {
        // Only what was queued before this point runs now, so a callback that posts again cannot spin.
        int n = _mainThreadQueue.Count;
        for (int i = 0; i < n && _mainThreadQueue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e)
            {
                Log.Error($"Queued callback failed: {e.GetType().Name}: {e.Message}");
                if (RethrowComponentExceptions) throw;
            }
        }
    }
}
