/*
 * Runs small scenes through Runtime.Step and checks which callbacks components receive, in what
 * order and in which frame. Private components record their calls in lists; a test builds objects,
 * steps the runtime, changes something between frames or from inside an Update, and compares the
 * list with the expected sequence. Beyond the callback order it covers sleeping, routines, scene
 * loading, persistent objects and searches by type. The expected sequences depend on creation
 * order and on the exact time passed to Step, so changing either changes the results.
 */
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Timing;

namespace Voidwing.Platform.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Keeps its own list of calls. Awake also notes Setting, which shows whether a value was
    /// assigned before or after the component woke.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Setting = "unset";
        protected internal override void Awake() => Calls.Add("Awake:" + Setting);
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_settings_precede_creation()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // The delegate runs before Awake, so the log begins with "Awake:set"; assigning the field
        // after AddComponent returned would be too late here.
        var rec = rt.Create("a").AddComponent<Recorder>(r => r.Setting = "set");
        rt.Step(0.016f);
        rt.Step(0.016f);
        // Destroying a whole object is deferred: it still gets Update and LateUpdate in the next
        // Step, and only then OnDisable and OnDestroy.
        rt.Destroy(rec.SceneObject);
        rt.Step(0.016f);
        Assert.Equal(new[] { "Awake:set", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, rec.Calls);
        Assert.True(rec.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Objects_built_in_a_batch_wake_after_the_whole_tree_exists()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        Recorder? child = null;
        Recorder? parentSeenChild = null;
        // Awake is held back until the delegate has returned. That is why the child sees "late",
        // although the value is assigned after AddComponent.
        rt.Lifecycle.Batch(() =>
        {
            var p = rt.Create("parent");
            p.AddComponent<Recorder>();
            child = p.CreateChild("child").AddComponent<Recorder>();
            child.Setting = "late";
            parentSeenChild = p.GetComponentInChildren<Recorder>();
        });
        Assert.Equal("Awake:late", child!.Calls[0]);
        Assert.NotNull(parentSeenChild);
    }

    [Fact]
    public void Inactive_parent_hides_children_and_reactivation_enables_them_again()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var parent = rt.Create("p");
        var rec = parent.CreateChild("c").AddComponent<Recorder>();
        rt.Step(0.016f);
        // The child loses ActiveInHierarchy but keeps its own ActiveSelf, and so it comes back
        // when the parent does.
        parent.SetActive(false);
        Assert.False(rec.SceneObject.ActiveInHierarchy);
        Assert.True(rec.SceneObject.ActiveSelf);
        rt.Step(0.016f);
        parent.SetActive(true);
        rt.Step(0.016f);
        // The frame spent inactive leaves no entry. Reactivation brings OnEnable again but neither
        // Awake nor Start, which run once per component.
        Assert.Equal(new[] { "Awake:unset", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate" }, rec.Calls);
    }

    // "p" holds "c"; both log their components' OnDisable and their own deactivation notice.
    public static TheoryData<string, string[]> Deactivations => new()
    {
        { "switch p off", ["p.OnDisable", "p off", "c.OnDisable", "c off"] },
        { "switch c off", ["c.OnDisable", "c off"] },
        { "switch c off under p already off", ["p.OnDisable", "p off", "c.OnDisable", "c off", "|"] },
        { "switch p off and on again", ["p.OnDisable", "p off", "c.OnDisable", "c off", "p.OnEnable", "c.OnEnable"] },
        { "destroy p", ["c.OnDisable", "p.OnDisable"] },
    };

    /// <summary>
    /// An object's notice comes after its own components' OnDisable and before its children are
    /// handled, so the parent is finished first. Destruction runs the other way, child before
    /// parent, and raises no notice. Switching off a child that is already inactive through its
    /// parent adds nothing after the "|".
    /// </summary>
    [Theory]
    [MemberData(nameof(Deactivations))]
    public void Deactivated_follows_the_components_OnDisable_of_each_object_going_inactive_but_not_a_destroyed_one(string change, string[] expected)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var log = new List<string>();
        var p = rt.Create("p");
        var c = p.CreateChild("c");
        foreach (var o in new[] { p, c })
        {
            o.AddComponent<Logged>(l => l.Log = log);
            o.Deactivated += x => log.Add(x.Name + " off");
        }
        // One frame gets Start out of the way, and clearing the log leaves the change below as the
        // only source of entries.
        rt.Step(0.016f);
        log.Clear();
        switch (change)
        {
            case "switch p off": p.SetActive(false); break;
            case "switch c off": c.SetActive(false); break;
            case "switch c off under p already off":
                p.SetActive(false);
                log.Add("|");
                c.SetActive(false);
                break;
            case "switch p off and on again":
                p.SetActive(false);
                p.SetActive(true);
                break;
            default: rt.DestroyImmediate(p); break;
        }
        // The change is made between frames, so nothing is lost here; the filter keeps frame
        // callbacks out of the comparison.
        log.RemoveAll(e => e.EndsWith(".Update") || e.EndsWith(".Fixed"));
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Component_on_object_created_inactive_wakes_on_first_activation()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var o = rt.Create("o");
        o.SetActive(false);
        var rec = o.AddComponent<Recorder>();
        rt.Step(0.016f);
        Assert.Empty(rec.Calls);
        o.SetActive(true);
        // Activation runs Awake and OnEnable at once, inside SetActive. Start is absent because it
        // waits for the next Step.
        Assert.Equal(new[] { "Awake:unset", "OnEnable" }, rec.Calls);
    }

    /// <summary>
    /// Notes the time at the start of its routine, after a wait of one second and after one more
    /// frame, so the number of marks tells how far the routine got.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<float> Marks = new();
        public Routine? R;
        protected internal override void Start() => R = StartRoutine(Body());
        private IEnumerator<Wait> Body()
        {
            Marks.Add(Time.Time);
            yield return Wait.Seconds(1f);
            Marks.Add(Time.Time);
            yield return Wait.NextFrame;
            Marks.Add(Time.Time);
        }
    }

    [Fact]
    public void Routine_waits_in_scaled_time_and_frozen_time_does_not_count()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var w = rt.Create("w").AddComponent<Waiter>();
        rt.Step(0.25f);             // starts at 0.25
        // With a scale of zero the five seconds stepped below add nothing to the routine's wait,
        // which leaves the single mark from its start.
        rt.Time.TimeScale = 0;
        rt.StepSeconds(5f, 0.25f);  // frozen: no progress
        Assert.Single(w.Marks);
        rt.Time.TimeScale = 1;
        // Four steps of 0.25 complete the second that began at 0.25, so the second mark reads
        // 1.25.
        rt.StepSeconds(1f, 0.25f);
        Assert.Equal(2, w.Marks.Count);
        Assert.Equal(1.25f, w.Marks[1], 3);
        // One more frame satisfies Wait.NextFrame; the body then runs to its end, and the routine
        // stops reporting itself as running.
        rt.Step(0.25f);
        Assert.Equal(3, w.Marks.Count);
        Assert.False(w.R!.IsRunning);
    }

    [Fact]
    public void Routine_stops_when_its_object_becomes_inactive()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var w = rt.Create("w").AddComponent<Waiter>();
        rt.Step(0.1f);
        // Deactivation ends the routine for good: the two seconds stepped below exceed its
        // one-second wait, yet no second mark appears.
        w.SceneObject.SetActive(false);
        rt.StepSeconds(2f, 0.1f);
        Assert.Single(w.Marks);
        Assert.False(w.R!.IsRunning);
    }

    [Fact]
    public void Scene_load_destroys_old_objects_but_keeps_persistent_ones()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var unloaded = new List<string>();
        rt.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        // The delegate fills the scene when it is loaded, and the number before it is the index
        // that Load(1) uses below to pick "Two".
        rt.Scenes.Register(new SceneDefinition("One", 0, s => s.Create("in-one").Tag = "Player"));
        rt.Scenes.Register(new SceneDefinition("Two", 1, s => s.Create("in-two")));
        rt.Scenes.LoadImmediately("One");
        var keeper = rt.Create("keeper");
        rt.Scenes.DontDestroyOnLoad(keeper);
        // The reference is taken before the load so that the old object can still be asked
        // afterwards whether it was destroyed.
        var inOne = rt.Scenes.FindWithTag("Player")!;
        // Load only requests the change; the Step that follows carries it out.
        rt.Scenes.Load(1);
        rt.Step(0.016f);
        Assert.Equal("Two", rt.Scenes.Active.Name);
        Assert.True(inOne.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Contains("One", unloaded);
        Assert.NotNull(rt.Scenes.FindByName("in-two"));
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // The last argument supplies the loading progress step by step, here three values, so the
        // load spans several frames.
        rt.Scenes.Register(new SceneDefinition("Slow", 3, s => s.Create("x"), () => new[] { 0.25f, 0.5f, 1f }));
        var op = rt.Scenes.LoadAsync("Slow")!;
        // This must be set before the first Step, or the scene could become active as soon as its
        // loading work is done.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Six frames are more than the three progress values need, so the load is certainly
        // waiting for permission at the end, with progress held at 0.9.
        for (int i = 0; i < 6; i++) { rt.Step(0.016f); seen.Add(op.Progress); }
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.True(seen[0] < seen[1]);
        op.AllowSceneActivation = true;
        rt.Step(0.016f);
        Assert.True(op.IsDone);
        Assert.Equal("Slow", rt.Scenes.Active.Name);
    }

    /// <summary>
    /// Writes to a list shared by several components, with the object's name in front, so one list
    /// shows the order between objects. OnUpdate lets a test act in the middle of an Update pass.
    /// </summary>
    private sealed class Logged : Component
    {
        /// <summary>
        /// Must be assigned in the AddComponent delegate, because OnEnable already writes to it
        /// while the component is being added.
        /// </summary>
        public List<string> Log = null!;
        public Action? OnUpdate;
        protected internal override void OnEnable() => Log.Add(Name + ".OnEnable");
        protected internal override void Start() => Log.Add(Name + ".Start");
        protected internal override void Update()
        {
            Log.Add(Name + ".Update");
            OnUpdate?.Invoke();
        }
        protected internal override void FixedUpdate() => Log.Add(Name + ".Fixed");
        protected internal override void OnDisable() => Log.Add(Name + ".OnDisable");
        /// <summary>
        /// Gives the tests access to the Sleeping state that the component inherits.
        /// </summary>
        public bool Napping
        {
            get => Sleeping;
            set => Sleeping = value;
        }
    }

    // "a" acts during its Update on "b" and "c", which woke after it; the frame after shows what stuck.
    public static TheoryData<string, string[]> MidPassChanges => new()
    {
        { "deactivate b", ["a.Update", "b.OnDisable", "c.Update", "|", "a.Update", "c.Update"] },
        { "deactivate and reactivate b", ["a.Update", "b.OnDisable", "b.OnEnable", "b.Update", "c.Update", "|", "a.Update", "b.Update", "c.Update"] },
        { "deactivate b's parent", ["a.Update", "b.OnDisable", "c.Update", "|", "a.Update", "c.Update"] },
        { "enable c", ["a.Update", "c.OnEnable", "b.Update", "|", "c.Start", "a.Update", "b.Update", "c.Update"] },
        { "destroy b", ["a.Update", "b.OnDisable", "c.Update", "|", "a.Update", "c.Update"] },
        { "add d", ["a.Update", "d.OnEnable", "b.Update", "c.Update", "|", "d.Start", "a.Update", "b.Update", "c.Update", "d.Update"] },
    };

    /// <summary>
    /// A pass visits components in creation order, and "a" acts first. A component switched off
    /// before its turn is skipped in that same pass. One that is enabled or added gets OnEnable at
    /// once, but its Start and first Update wait for the next frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(MidPassChanges))]
    public void Changes_made_during_a_pass_apply_to_components_the_pass_has_not_reached(string change, string[] expected)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        rt.Time.FixedDeltaTime = 1f; // no fixed steps in these frames
        var log = new List<string>();
        // Passing a parent makes a child of it; otherwise the object becomes a root. Either way
        // its place in the pass follows the order of the Make calls.
        Logged Make(string name, SceneObject? parent = null) =>
            (parent?.CreateChild(name) ?? rt.Create(name)).AddComponent<Logged>(l => l.Log = log);
        var a = Make("a");
        var holder = rt.Create("holder");
        var b = Make("b", holder);
        var c = Make("c");
        // Disabling c before the first frame means it has not had Start yet, which is why
        // "c.Start" appears after it is enabled.
        if (change == "enable c") c.Enabled = false;
        rt.Step(0.016f);
        // Destroying the component b brings OnDisable immediately, unlike destroying a whole
        // object, which waits for the end of the frame.
        a.OnUpdate = change switch
        {
            "deactivate b" => () => b.SceneObject.SetActive(false),
            "deactivate and reactivate b" => () => { b.SceneObject.SetActive(false); b.SceneObject.SetActive(true); },
            "deactivate b's parent" => () => holder.SetActive(false),
            "enable c" => () => c.Enabled = true,
            "destroy b" => () => rt.Destroy(b),
            _ => () => Make("d"),
        };
        log.Clear();
        rt.Step(0.016f);
        // Without this the action would repeat in the second frame, and "add d" would create
        // another object.
        a.OnUpdate = null;
        log.Add("|");
        rt.Step(0.016f);
        Assert.Equal(expected, log);
    }

    // Before the logged frames: setup; during the first one "a" (or "c") acts in its Update; "|" then the frame after.
    public static TheoryData<string, string[]> SleepCases => new()
    {
        { "a sleeps itself", ["a.Update", "b.Update", "c.Update", "|", "b.Update", "c.Update"] },
        { "a wakes c", ["a.Update", "b.Update", "c.Update", "|", "a.Update", "b.Update", "c.Update"] },
        { "c wakes a", ["b.Update", "c.Update", "|", "a.Update", "b.Update", "c.Update"] },
        { "a puts c to sleep", ["a.Update", "b.Update", "|", "a.Update", "b.Update"] },
        { "b disabled asleep", ["a.Update", "b.OnDisable", "b.OnEnable", "b.Update", "c.Update", "|", "a.Update", "b.Update", "c.Update"] },
        { "b's object pooled asleep", ["a.Update", "b.OnDisable", "b.OnEnable", "b.Update", "c.Update", "|", "a.Update", "b.Update", "c.Update"] },
        { "b destroyed asleep", ["a.Update", "b.OnDisable", "c.Update", "|", "a.Update", "c.Update"] },
        { "b asleep before start", ["a.Start", "b.Start", "c.Start", "a.Update", "c.Update", "|", "a.Update", "c.Update"] },
    };

    /// <summary>
    /// Waking takes effect in the same pass if the component's turn is still to come: "a" can wake
    /// "c" for this frame, but "c" can wake "a" only for the next. Sleep holds back Update without
    /// any OnDisable or OnEnable.
    /// </summary>
    [Theory]
    [MemberData(nameof(SleepCases))]
    public void Sleeping_components_skip_frames_until_woken_and_wake_whole_after_a_disable(string change, string[] expected)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        rt.Time.FixedDeltaTime = 1f; // no fixed steps in these frames
        var log = new List<string>();
        Logged Make(string name) => rt.Create(name).AddComponent<Logged>(l => l.Log = log);
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        // Skipping the first frame leaves Start pending for all three, so it shows up in the
        // logged frame. A sleeping component still gets its Start, only its Update is left out.
        if (change == "b asleep before start") b.Napping = true;
        else rt.Step(0.016f);
        if (change == "c wakes a") a.Napping = true;
        if (change == "a wakes c") c.Napping = true;
        if (change.StartsWith("b ") && change != "b asleep before start") b.Napping = true;
        // Disabling and enabling clears the sleep: b runs again in the same pass and in the frame
        // after, although nothing set Napping back to false.
        a.OnUpdate = change switch
        {
            "a sleeps itself" => () => a.Napping = true,
            "a wakes c" => () => c.Napping = false,
            "a puts c to sleep" => () => c.Napping = true,
            "b disabled asleep" => () => { b.Enabled = false; b.Enabled = true; },
            "b's object pooled asleep" => () => { b.SceneObject.SetActive(false); b.SceneObject.SetActive(true); },
            "b destroyed asleep" => () => rt.Destroy(b),
            _ => null,
        };
        if (change == "c wakes a") c.OnUpdate = () => a.Napping = false;
        log.Clear();
        rt.Step(0.016f);
        // The actions are dropped so that the second frame shows only what the first one left
        // behind.
        a.OnUpdate = c.OnUpdate = null;
        log.Add("|");
        rt.Step(0.016f);
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// Records the number of each frame in which its Update ran. The test sets Frame before every
    /// Step, so gaps in Ran are the frames slept through.
    /// </summary>
    private sealed class Timed : Component
    {
        public readonly List<int> Ran = new();
        public int Frame;
        public Action<Timed>? OnUpdate;
        protected internal override void Update()
        {
            Ran.Add(Frame);
            OnUpdate?.Invoke(this);
            // Cleared after the call so that an action runs once. An action assigned from inside
            // the call would be wiped here, so new ones have to be set between frames.
            OnUpdate = null;
        }
        public void Nap(float seconds) => SleepFor(seconds);
        public bool Napping
        {
            get => Sleeping;
            set => Sleeping = value;
        }
    }

    // Frames of a quarter second; the component acts in its Update of frame 1, the test after frame 1.
    public static TheoryData<string, int[]> TimedSleepCases => new()
    {
        { "half a second", [1, 3, 4, 5] },
        { "a new sleep drops the booked wake", [1, 4, 5] },
        { "woken by hand, then asleep untimed", [1, 2] },
        { "disabled and enabled", [1, 2, 3, 4, 5] },
        { "destroyed", [1] },
        { "no time", [1, 2, 3, 4, 5] },
    };

    /// <summary>
    /// Frame n ends its step at n times 0.25 seconds. A sleep of 0.5 begun in frame 1 lasts until
    /// 0.75, so frame 2 is skipped and frame 3 runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimedSleepCases))]
    public void A_timed_sleep_skips_frames_until_its_time_and_only_its_latest_booking_wakes_it(string change, int[] expected)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        rt.Time.FixedDeltaTime = 1f;
        var c = rt.Create("c").AddComponent<Timed>();
        // In the first case the wake booked for 0.5 would fall in frame 2, but the later sleep of
        // 0.75 replaces it and moves the wake to 1.0, frame 4. A sleep of zero skips no frame.
        c.OnUpdate = change switch
        {
            "a new sleep drops the booked wake" => x => { x.Nap(0.25f); x.Nap(0.75f); },
            "no time" => x => x.Nap(0),
            _ => x => x.Nap(0.5f),
        };
        for (c.Frame = 1; c.Frame <= 5; c.Frame++)
        {
            rt.Step(0.25f);
            // The sleep is booked inside the Update of frame 1, so changes made from outside come
            // right after that frame, while the booking is still pending.
            if (c.Frame != 1) continue;
            switch (change)
            {
                case "woken by hand, then asleep untimed":
                    // Waking by hand lets frame 2 run, where the component sleeps again without a
                    // time. Nothing follows, since the old booking is void.
                    c.Napping = false;
                    c.OnUpdate = x => x.Napping = true; // the wake booked for frame 3 must not end this sleep
                    break;
                case "disabled and enabled":
                    // Switching off and on ends the sleep early, so frame 2 already runs and no
                    // frame is missing.
                    c.Enabled = false;
                    c.Enabled = true;
                    break;
                case "destroyed":
                    rt.Destroy(c);
                    break;
            }
        }
        Assert.Equal(expected, c.Ran);
    }

    /// <summary>
    /// Throws from the one callback whose name matches Throws, and logs each call before it does,
    /// so a failing callback still appears in the list.
    /// </summary>
    private sealed class Faulty : Component
    {
        public string Throws = "";
        public List<string> Log = null!;
        private void Run(string callback)
        {
            Log.Add(Name + "." + callback);
            if (callback == Throws) throw new InvalidOperationException("broken");
        }
        protected internal override void Update() => Run("Update");
        protected internal override void LateUpdate() => Run("LateUpdate");
        protected internal override void FixedUpdate() => Run("FixedUpdate");
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    public void A_callback_that_throws_is_logged_by_name_and_the_pass_goes_on(string callback)
    {
        using var t = new TestRuntime();
        // The test drives a Runtime of its own and reads that runtime's log; t only supplies the
        // data directory.
        var rt = new Runtime(new RuntimeOptions { DataDirectory = t.DataDirectory, Seed = 1 });
        // The fixed step equals the frame time below, so exactly one FixedUpdate pass runs.
        rt.Time.FixedDeltaTime = 0.02f;
        var log = new List<string>();
        rt.Create("a").AddComponent<Faulty>(f => { f.Log = log; f.Throws = callback; });
        rt.Create("b").AddComponent<Faulty>(f => f.Log = log);
        rt.Step(0.02f);
        // The list is the same whichever callback fails: "b" still gets its turn in that pass, and
        // the later passes run for both objects.
        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log);
        var error = Assert.Single(rt.Log.Entries, e => e.Level == Diagnostics.LogLevel.Error);
        // The message names the callback, the object, the component type and the exception, which
        // is enough to find the source without a stack trace.
        Assert.Equal($"{callback} of a (Faulty) failed: InvalidOperationException: broken", error.Message);
    }

    [Fact]
    public void Pooled_objects_switched_on_and_off_keep_their_place_in_the_frame_order()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var log = new List<string>();
        var parts = new List<Logged>();
        for (int i = 0; i < 5; i++) parts.Add(rt.Create("p" + i).AddComponent<Logged>(l => l.Log = log));
        rt.Step(0.02f);
        // Two objects are switched off and the one between them is destroyed, so the lists have to
        // close a gap while others are inactive.
        parts[1].SceneObject.SetActive(false);
        parts[3].SceneObject.SetActive(false);
        rt.Destroy(parts[2].SceneObject);
        rt.Step(0.02f); // the destroyed one leaves the lists at the end of this frame
        // They are switched on in reverse order, 3 before 1, so a list that simply appended on
        // activation would give a different order below.
        parts[3].SceneObject.SetActive(true);
        parts[1].SceneObject.SetActive(true);
        log.Clear();
        rt.Step(0.02f);
        Assert.Equal(new[] { "p0.Fixed", "p1.Fixed", "p3.Fixed", "p4.Fixed", "p0.Update", "p1.Update", "p3.Update", "p4.Update" }, log);
    }

    private sealed class Mark : Component { }

    [Fact]
    public void Scene_searches_see_each_object_once_whatever_its_depth()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = rt.Create("ship");
        var mount = ship.CreateChild("mount");
        var gun = mount.CreateChild("gun");
        var loose = rt.Create("loose");
        // One Mark per object makes the search result a list of objects, where a duplicate or a
        // missing one is easy to see.
        foreach (var o in new[] { ship, mount, gun, loose }) o.AddComponent<Mark>();
        // Both moves change depth after creation: loose goes from root to the deepest level, and
        // mount, with gun beneath it, becomes a root.
        loose.Transform.SetParent(gun.Transform);
        mount.Transform.SetParent(null);

        var found = new List<Mark>();
        rt.Scenes.FindAll(found);
        Assert.Equal(new[] { "ship", "mount", "gun", "loose" }, found.Select(m => m.Name));
        Assert.Equal(new[] { "ship", "mount" }, rt.Scenes.Active.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Objects_kept_across_loads_keep_their_children_and_what_is_put_under_them()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        rt.Scenes.Register(new SceneDefinition("One", 0, s => s.Create("in-one")));
        rt.Scenes.Register(new SceneDefinition("Two", 1, s => s.Create("in-two")));
        rt.Scenes.LoadImmediately("One");
        var keeper = rt.Create("keeper");
        // Two levels of children show that being kept applies to the whole subtree, not just to
        // direct children.
        var deep = keeper.CreateChild("child").CreateChild("deep");
        rt.Scenes.DontDestroyOnLoad(keeper);
        var adopted = rt.Create("adopted");
        // Parenting under a persistent object moves the child out of the active scene, so it
        // survives the load without a DontDestroyOnLoad call of its own.
        adopted.Transform.SetParent(keeper.Transform);
        var leaving = rt.Create("leaving");
        leaving.Transform.SetParent(keeper.Transform);
        // The way back works too: under an object of scene "One" it belongs to that scene again
        // and is destroyed with it.
        leaving.Transform.SetParent(rt.Scenes.FindByName("in-one")!.Transform);

        rt.Scenes.Load(1);
        rt.Step(0.016f);
        Assert.False(deep.IsDestroyed);
        Assert.False(adopted.IsDestroyed);
        Assert.Equal(rt.Scenes.Persistent, adopted.Scene);
        Assert.True(leaving.IsDestroyed);
        // Only the new scene's own object is a root here; the kept objects belong to the
        // Persistent scene.
        Assert.Equal(new[] { "in-two" }, rt.Scenes.Active.RootObjects.Select(o => o.Name));
    }

    /// <summary>
    /// An interface, a base class and a derived class, so that searches can be made by each kind of
    /// type.
    /// </summary>
    private interface IMarked { }
    private class Base : Component, IMarked { }
    private sealed class Derived : Base { }

    /// <summary>
    /// Compares two ways of searching, AllActive and FindAll, and repeats the comparison after
    /// objects are switched, destroyed and added. If a lookup by type is not kept up to date, the
    /// two results drift apart.
    /// </summary>
    [Fact]
    public void Search_by_type_finds_what_the_scene_walk_finds()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var root = rt.Create("root");
        root.AddComponent<Base>();
        root.CreateChild("child").AddComponent<Derived>();
        var pooled = rt.Create("pooled");
        pooled.AddComponent<Base>();
        var gone = rt.Create("gone").AddComponent<Derived>();
        var asleep = rt.Create("asleep");
        asleep.SetActive(false);
        asleep.AddComponent<Base>(); // never woken

        // Copies what AllActive yields into a list, so that it can be counted and compared.
        List<T> Indexed<T>() where T : class
        {
            var found = new List<T>();
            foreach (var x in rt.Scenes.AllActive<T>()) found.Add(x);
            return found;
        }
        // The sets ignore order and find a missing or extra component; comparing the counts as
        // well finds one that is returned twice.
        void Same<T>() where T : class
        {
            var walked = new List<T>();
            rt.Scenes.FindAll(walked);
            var indexed = Indexed<T>();
            Assert.Equal(walked.ToHashSet(), indexed.ToHashSet());
            Assert.Equal(walked.Count, indexed.Count);
        }
        Same<Base>();
        // Searching again before the next Step covers the moment when one component is inactive
        // and another is destroyed but has not yet left the lists.
        pooled.SetActive(false);
        rt.Destroy(gone);
        Same<Base>();
        Same<IMarked>();
        rt.Step(0.016f); // the destroyed one leaves the lists
        pooled.SetActive(true);
        // This object's component wakes for the first time here, after searches for its type have
        // already been made.
        asleep.SetActive(true);
        var late = root.AddComponent<Mark>(); // a type first seen after the searches above
        Same<Component>();
        Same<Derived>();
        // Same would also pass if both searches missed the new component, so its presence is
        // checked directly.
        Assert.Contains(late, Indexed<Component>());
    }
}
