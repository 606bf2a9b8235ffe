/*
 * Exercises the flows that tie vehicles to the rest of a battle: waves, the stored ship and
 * loadout, AI behaviours, targeting, aim assist and cameras. Each test starts its own TestRuntime,
 * builds its objects by hand and advances time only by stepping, so calls made between two steps
 * fall within one frame. Objects made of several cooperating components are mostly built inside
 * one Lifecycle.Batch. Small private helpers set up hostile teams, targets and a loadout screen,
 * and minimal components take the place of the mount, the AI behaviour and the camera rig.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Loadout;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Spawning;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Vehicles.Tests;

public class FlowTests
{
    /// <summary>
    /// Makes a template whose factory builds a bare Vehicle. The zero deactivation delay means a
    /// wreck is switched off without a wait, and the wave test needs that to get the same ships
    /// back in its second wave.
    /// </summary>
    private static Template ShipTemplate(string name) => new(name, s =>
    {
        var o = s.Create(name);
        o.AddComponent<Vehicle>(v => v.deactivateDelayOnDestroyed = 0);
        return o;
    });

    [Fact]
    public void Wave_group_reports_destroyed_once_after_everything_it_spawned_is_gone()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var template = ShipTemplate("Enemy");
        var group = rt.Lifecycle.Batch(() =>
        {
            var g = rt.Create("Wave").AddComponent<WaveGroup>();
            // The test never fills group.spawners itself: being children of the group is what puts
            // both spawners there.
            for (int i = 0; i < 2; i++)
                g.SceneObject.CreateChild("Spawner" + i).AddComponent<TemplateSpawner>(s => s.template = template);
            return g;
        });
        int reports = 0;
        group.OnDestroyed += _ => reports++;

        rt.StepSeconds(0.1f);
        Assert.False(group.Destroyed); // not spawned yet: no win before the fight

        group.StartSpawning();
        // Read straight after StartSpawning with no step between, so both spawners must have
        // spawned within that call; otherwise Spawned would still be null here.
        var spawned = group.spawners.Select(s => ((TemplateSpawner)s).Spawned!.GetComponent<Vehicle>()!).ToList();
        Assert.Equal(2, spawned.Count);
        spawned[0].DestroyVehicle();
        rt.StepSeconds(0.1f);
        Assert.False(group.Destroyed);
        spawned[1].DestroyVehicle();
        // Runs well past the moment of the last loss, so a group that reported again on later
        // frames would push the count above 1.
        rt.StepSeconds(0.5f);
        Assert.True(group.Destroyed);
        Assert.Equal(1, reports);

        // The wrecks were switched off, so a second wave reuses them, restored.
        group.StartSpawning();
        var again = group.spawners.Select(s => ((TemplateSpawner)s).Spawned!.GetComponent<Vehicle>()!).ToList();
        // The hash code is only a shared sort key. Either spawner may receive either wreck, so the
        // two lists have to hold the same instances, not the same order.
        Assert.Equal(spawned.OrderBy(v => v.GetHashCode()), again.OrderBy(v => v.GetHashCode()));
        Assert.All(again, v => Assert.False(v.Destroyed));
        Assert.False(group.Destroyed);
    }

    [Fact]
    public void An_empty_wave_group_counts_as_destroyed()
    {
        using var t = new TestRuntime();
        var g = t.Runtime.Create("Empty").AddComponent<WaveGroup>();
        // With no spawners there is nothing to wait for, so this holds at once, without
        // StartSpawning or a step. A group that has spawners stays undestroyed until they have
        // spawned and lost their ships.
        Assert.True(g.Destroyed);
    }

    /// <summary>
    /// The index is held between 0 and ships - 1. With three ships, 7 becomes 2 and -4 becomes 0;
    /// with no ships the upper end is -1, and that is returned as "nothing selected".
    /// </summary>
    [Theory]
    [InlineData(null, 3, 0)]  // nothing stored
    [InlineData(1, 3, 1)]
    [InlineData(7, 3, 2)]     // a ship sold or removed since: the last one
    [InlineData(-4, 3, 0)]
    [InlineData(2, 0, -1)]    // no ships at all
    public void Item_store_clamps_the_selected_index(int? stored, int ships, int expected)
    {
        using var t = new TestRuntime();
        var prefs = new MemoryPreferences();
        // A null case leaves the key unwritten, which is a different path from a stored 0 even
        // though both give index 0.
        if (stored is int s) prefs.SetInt(PlayerItemManager.SelectedVehicleIndexKey, s);
        var store = t.Runtime.Create("Store").AddComponent<PlayerItemManager>(m => m.preferences = prefs);
        for (int i = 0; i < ships; i++) store.vehicles.Add(ShipTemplate("Ship" + i));
        Assert.Equal(expected, store.GetSelectedVehicleIndex());
    }

    [Fact]
    public void Item_store_reads_and_writes_the_runtime_preference_store_by_default()
    {
        using var t = new TestRuntime();
        // The key is spelled out instead of taken from the constant, so renaming the stored key,
        // which would lose existing selections, fails here.
        t.Runtime.Prefs.SetInt("SelectedVehicleIndex", 1);
        var store = t.Runtime.Create("Store").AddComponent<PlayerItemManager>();
        for (int i = 0; i < 3; i++) store.vehicles.Add(ShipTemplate("Ship" + i));
        Assert.Equal(1, store.GetSelectedVehicleIndex());
        // Writing clamps as well as reading: 9 with three ships is stored as 2.
        store.SetSelectedVehicleIndex(9);
        Assert.Equal(2, t.Runtime.Prefs.GetInt("SelectedVehicleIndex"));
    }

    [Fact]
    public void Stored_loadout_entries_that_name_no_module_become_empty_mounts()
    {
        using var t = new TestRuntime();
        var store = t.Runtime.Create("Store").AddComponent<PlayerItemManager>();
        store.vehicles.Add(ShipTemplate("Ship"));
        store.modules.Add(new Template("Gun", s => s.Create("Gun")));
        // Entry 0 names the gun and is kept, 5 lies past the single module and becomes -1, and -1
        // is already empty. The fourth entry is cut off because only three mounts are asked for.
        store.SetModuleLoadout(0, new[] { 0, 5, -1, 0 });
        Assert.Equal(new[] { 0, -1, -1 }, store.GetModuleLoadout(0, mountCount: 3));
        Assert.True(t.Runtime.Log.Entries.Count > 0);
    }

    /// <summary>A minimal mount that accepts one module type, as the game's mount does.</summary>
    private sealed class TestMount : Component, IModuleMount
    {
        public int accepts;
        public readonly List<Module> modules = new();
        /// <summary>
        /// Index into modules, or -1 while nothing is mounted.
        /// </summary>
        public int mounted = -1;
        public string Label => Name;
        public int SortingIndex => 0;
        public int MountableModuleCount => modules.Count;
        public int MountedModuleIndex => mounted;

        /// <summary>
        /// A module of another type is turned away before anything about it changes. An accepted
        /// one is parented to the mount and switched off, so it stays out of sight until
        /// MountModule picks it; the prefab argument plays no part here.
        /// </summary>
        public bool AddMountableModule(Module m, Template? prefab, bool now)
        {
            if (m.ModuleTypeId != accepts) return false;
            m.SceneObject.Transform.SetParent(Transform, false);
            m.SceneObject.SetActive(false);
            modules.Add(m);
            if (now) MountModule(modules.Count - 1);
            return true;
        }

        /// <summary>
        /// The current module is taken off before the new index is checked, so an index out of
        /// range, such as -1, works as "mount nothing" and leaves mounted at -1.
        /// </summary>
        public void MountModule(int i)
        {
            if (mounted >= 0) { modules[mounted].Unmount(); modules[mounted].SceneObject.SetActive(false); mounted = -1; }
            if (i < 0 || i >= modules.Count) return;
            modules[i].SceneObject.SetActive(true);
            modules[i].MountOn(this);
            mounted = i;
        }

        public void ClearMountableModules()
        {
            // Unmount runs on every module in the list, including those that were never mounted.
            // The scene objects themselves are neither switched off nor destroyed by this loop.
            foreach (var m in modules) m.Unmount();
            modules.Clear();
            mounted = -1;
        }

        public Module? Module() => mounted >= 0 ? modules[mounted] : null;
    }

    /// <summary>
    /// Builds the store, display and manager on one object, with the given number of ships. Each
    /// ship has a gun mount for type 0 and a shield mount for type 2, in that child order, which is
    /// also the order of loadout entries. Callers take one step before they use the manager.
    /// </summary>
    private static (LoadoutManager manager, LoadoutDisplay display, PlayerItemManager store) LoadoutScreen(TestRuntime t, int ships)
    {
        var rt = t.Runtime;
        return rt.Lifecycle.Batch(() =>
        {
            var o = rt.Create("Loadout");
            var store = o.AddComponent<PlayerItemManager>();
            for (int i = 0; i < ships; i++)
            {
                // A for loop shares one variable among all its lambdas, and a template's factory
                // can run after the loop has ended. The copy gives each ship its own number; using
                // i directly could name them all after its final value.
                int n = i;
                store.vehicles.Add(new Template("Ship" + n, s =>
                {
                    var ship = s.Create("Ship" + n);
                    ship.AddComponent<Vehicle>();
                    ship.CreateChild("GunMount").AddComponent<TestMount>(m => m.accepts = 0);
                    ship.CreateChild("ShieldMount").AddComponent<TestMount>(m => m.accepts = 2);
                    return ship;
                }));
            }
            // The position in store.modules is what a loadout stores, and it differs from the
            // type: the shield is index 1 but type 2.
            store.modules.Add(new Template("Gun", s => s.Create("Gun").AddComponent<Module>(m => m.moduleTypeId = 0).SceneObject));
            store.modules.Add(new Template("Shield", s => s.Create("Shield").AddComponent<Module>(m => m.moduleTypeId = 2).SceneObject));
            var display = o.AddComponent<LoadoutDisplay>(d => d.itemManager = store);
            var manager = o.AddComponent<LoadoutManager>(m => { m.itemManager = store; m.loadoutDisplay = display; });
            return (manager, display, store);
        });
    }

    [Fact]
    public void Loadout_display_steps_wrap_at_both_ends_and_remember_the_previous_ship()
    {
        using var t = new TestRuntime();
        var (manager, display, store) = LoadoutScreen(t, 3);
        t.Runtime.Step(1f / 60);
        Assert.Equal(0, manager.DisplayIndex);

        manager.StepBack();
        // Stepping back from 0 wraps to the last of three ships, index 2, and the ship just left
        // becomes the previous index.
        Assert.Equal((2, 0), (manager.DisplayIndex, manager.PreviousDisplayIndex));
        manager.StepForward();
        Assert.Equal((0, 2), (manager.DisplayIndex, manager.PreviousDisplayIndex));
        // Three forward steps from 0 pass through 1 and 2 and return to 0, so ship 0 must be
        // switched on again and ship 1 off.
        manager.StepForward();
        manager.StepForward();
        manager.StepForward();
        Assert.Equal(0, manager.DisplayIndex);
        Assert.True(display.DisplayVehicles[0]!.SceneObject.ActiveSelf);
        Assert.False(display.DisplayVehicles[1]!.SceneObject.ActiveSelf);

        manager.StepBack();
        manager.SaveSelectedVehicle();
        Assert.Equal(2, store.GetSelectedVehicleIndex());
    }

    [Fact]
    public void Loadout_display_with_one_ship_does_not_step()
    {
        using var t = new TestRuntime();
        var (manager, _, _) = LoadoutScreen(t, 1);
        t.Runtime.Step(1f / 60);
        // With one ship a wrapped step would land on the same index, so the index alone could not
        // tell a step from no step. The event count can.
        int changes = 0;
        manager.OnDisplayChanged += (_, _) => changes++;
        manager.StepForward();
        manager.StepBack();
        Assert.Equal((0, 0, 0), (manager.DisplayIndex, manager.PreviousDisplayIndex, changes));
    }

    [Fact]
    public void Showing_a_ship_mounts_its_stored_modules_on_its_mounts()
    {
        using var t = new TestRuntime();
        var (manager, display, store) = LoadoutScreen(t, 2);
        // Entries go by mount and hold module indexes: -1 leaves the gun mount empty and 1 puts
        // the shield on the second mount.
        store.SetModuleLoadout(1, new[] { -1, 1 });
        t.Runtime.Step(1f / 60);
        manager.StepForward();

        var mounts = display.DisplayVehicles[1]!.SceneObject.GetComponentsInChildren<TestMount>();
        Assert.Null(mounts[0].Module());
        Assert.Equal("Shield", mounts[1].Module()!.SceneObject.Name);
        Assert.True(mounts[1].Module()!.IsMounted);

        // Showing it again rebuilds the mounts rather than stacking modules.
        manager.StepForward();
        // With two ships these steps go from 1 to 0 and back to 1, so the same ship is shown a
        // second time.
        manager.StepForward();
        Assert.Single(mounts[1].modules);
    }

    /// <summary>
    /// Returns whatever acts says, so a test decides which behaviour takes control. The count goes
    /// up only when the base class lets the update through, so a refused update leaves no trace in
    /// it.
    /// </summary>
    private sealed class ScriptedBehaviour : AIBehaviour
    {
        public bool acts;
        public int updates;

        public override bool BehaviourUpdate()
        {
            if (!base.BehaviourUpdate()) return false;
            updates++;
            return acts;
        }
    }

    [Fact]
    public void Selector_hands_control_to_the_first_behaviour_that_acts_and_stops_the_others()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Build.Ship(rt);
        var (pilot, avoid, attack) = rt.Lifecycle.Batch(() =>
        {
            var o = rt.Create("AI");
            var p = o.AddComponent<Pilot>();
            // The order of adding is the order of asking: this behaviour comes before the next
            // one, and control passes on only while its acts is false.
            var a = o.AddComponent<ScriptedBehaviour>();
            var b = o.AddComponent<ScriptedBehaviour>(x => x.acts = true);
            o.AddComponent<AIBehaviourSelector>();
            return (p, a, b);
        });
        var selector = pilot.GetComponent<AIBehaviourSelector>()!;
        pilot.EnterVehicle(ship);
        rt.Step(1f / 60);
        Assert.Same(attack, selector.CurrentBehaviour);
        Assert.Equal(BehaviourState.Started, attack.BehaviourState);
        Assert.Equal(BehaviourState.Stopped, avoid.BehaviourState);

        avoid.acts = true;
        int attackUpdates = attack.updates;
        rt.Step(1f / 60);
        Assert.Same(avoid, selector.CurrentBehaviour);
        Assert.Equal(BehaviourState.Stopped, attack.BehaviourState);
        Assert.Equal(attackUpdates, attack.updates); // not asked once an earlier behaviour acted

        // A dead pilot flies no more.
        ship.DestroyVehicle();
        // This behaviour still wants to act, so if its count stands still, the loss of the ship is
        // the reason.
        int avoidUpdates = avoid.updates;
        rt.Step(1f / 60);
        Assert.Equal(avoidUpdates, avoid.updates);
    }

    [Fact]
    public void Target_velocity_is_the_body_s_while_there_is_one_and_measured_from_the_motion_otherwise()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        const float dt = 1f / 50;
        var ship = Target(rt, "Ship", new Team("Them"), Vector3.Zero);
        var body = ship.GetComponent<SimpleBody>()!;
        var beacon = rt.Create("Beacon").AddComponent<Trackable>();
        body.IsKinematic = true;
        // The body reports 10 along -Z while the ship is moved along +X, so the result shows which
        // source Velocity came from.
        body.Velocity = new Vector3(0, 0, -10);
        // Both are moved by hand at 2 m a frame: the ship's own body speaks for it, the beacon has none.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ship.Transform.Position += new Vector3(2, 0, 0);
                beacon.Transform.Position += new Vector3(2, 0, 0);
                rt.Step(dt);
            }
        }
        Frames(3);
        Assert.Equal(new Vector3(0, 0, -10), ship.Velocity);
        // Two metres in 1/50 s is 100 m/s. A velocity measured from positions carries float
        // rounding, so it is compared by distance and not for equality.
        Assert.True(Vector3.Distance(new Vector3(2 / dt, 0, 0), beacon.Velocity) < 1e-2f, $"{beacon.Velocity}");

        rt.Destroy(body);
        Frames(1);
        _ = ship.Velocity; // the first look after the body went
        Frames(2);
        Assert.True(Vector3.Distance(new Vector3(2 / dt, 0, 0), ship.Velocity) < 1e-2f, $"{ship.Velocity}");

        // A new spell starts from rest and measures again, body or none.
        ship.SceneObject.SetActive(false);
        ship.SceneObject.SetActive(true);
        // Read before any step, when there is no motion to measure yet; two frames later the value
        // is back at 100 m/s.
        Assert.Equal(Vector3.Zero, ship.Velocity);
        Frames(2);
        Assert.True(Vector3.Distance(new Vector3(2 / dt, 0, 0), ship.Velocity) < 1e-2f, $"{ship.Velocity}");
    }

    [Fact]
    public void Target_selector_picks_the_nearest_hostile_and_cycles_with_wrap()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var (ship, us, them) = HostileSides(rt);
        var selector = ManualSelector(ship, us);
        // Our own ship becomes a target too, so the selector has to pass over it when it cycles.
        ship.SceneObject.AddComponent<Trackable>(x => x.team = us);
        Trackable Add(string name, Team team, float z) => Target(rt, name, team, new Vector3(0, 0, z));
        var far = Add("Far", them, -900);
        var friend = Add("Friend", us, -10);
        var near = Add("Near", them, -100);

        // The friend at 10 is closer than this target at 100, but only hostile teams count.
        Assert.Same(near, selector.SelectNearest());
        Assert.Same(far, selector.CycleNext());   // wraps past the friend and ourselves
        Assert.Same(near, selector.CycleNext());
        Assert.False(selector.CanSelect(friend));

        near.Vehicle!.DestroyVehicle();
        // From here a step may choose by itself: the destroyed selection has to give way to the
        // one hostile left without any call from the test.
        selector.autoSelect = true;
        rt.Step(1f / 60);
        Assert.Same(far, selector.SelectedTarget);
    }

    [Fact]
    public void Selections_later_in_a_frame_see_targets_destroyed_restored_moved_or_turned_since_the_first()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var (ship, us, them) = HostileSides(rt);
        var selector = ManualSelector(ship, us);
        Trackable Add(string name, Team team, Vector3 at) => Target(rt, name, team, at);
        var far = Add("Far", them, new Vector3(0, 0, -900));
        var friend = Add("Friend", us, new Vector3(0, 0, -10));
        // Set off to the side at a distance of about 316. That is nearer than the 900 of the far
        // target, which lies straight ahead, so the nearest and the frontmost choice differ.
        var near = Add("Near", them, new Vector3(300, 0, -100));
        rt.Step(1f / 60);

        // No step between the selections: all of them fall in one frame.
        Assert.Same(near, selector.SelectNearest());
        Assert.Same(far, selector.SelectInFront());
        near.Vehicle!.DestroyVehicle();
        Assert.Same(far, selector.SelectNearest());
        near.Vehicle.Restore();
        Assert.Same(near, selector.SelectNearest());
        // At 50 this target now beats the one at about 316; the friend at 10 wins only once it
        // changes team below.
        far.Transform.Position = new Vector3(0, 0, -50);
        Assert.Same(far, selector.SelectNearest());
        friend.Team = them;
        Assert.Same(friend, selector.SelectNearest());
        friend.autoSelectable = false;
        Assert.Same(far, selector.SelectNearest());
        selector.maxSelectionDistance = 5f;
        // Every target is further away than 5, and the result has to be null instead of the
        // previous selection.
        Assert.Null(selector.SelectNearest());
    }

    [Fact]
    public void Aim_assist_follows_the_selection_through_changes_a_swapped_selector_and_lost_weapons()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var (ship, us, them) = HostileSides(rt);
        TargetSelector Selector() => ManualSelector(ship, us);
        var selector = Selector();
        var weapons = ship.SceneObject.AddComponent<VehicleWeapons>(w => w.targetSelector = selector);
        // The gun is given no selector. Being a child of the ship, it has to reach the selection
        // through the ship's VehicleWeapons.
        var aim = ship.SceneObject.CreateChild("Gun").AddComponent<AimAssist>();
        Trackable Add(string name, float z) => Target(rt, name, them, new Vector3(0, 0, z));
        var a = Add("A", -100);
        var b = Add("B", -200);

        selector.Select(a);
        Assert.Same(a, aim.CurrentTarget);   // chosen before the gun first looked
        // No step separates these changes, so CurrentTarget must follow the selection at once and
        // not on the next frame.
        selector.Select(b);
        Assert.Same(b, aim.CurrentTarget);
        selector.Select(null);
        Assert.Null(aim.CurrentTarget);
        selector.Select(a);
        var other = Selector();
        other.Select(b);
        weapons.targetSelector = other;
        Assert.Same(b, aim.CurrentTarget);
        selector.Select(null);                // the old selector no longer speaks for the gun
        Assert.Same(b, aim.CurrentTarget);
        aim.target = a;
        Assert.Same(a, aim.CurrentTarget);    // a target set on the gun comes first
        aim.target = null;
        // The current selector still holds a target and the gun's own is cleared, so a null after
        // this can only come from losing the weapons.
        rt.Destroy(weapons);
        rt.Step(1f / 60);
        Assert.Null(aim.CurrentTarget);
    }

    // Our ship and two hostile sides: the setup of the target selection tests.
    private static (Vehicle Ship, Team Us, Team Them) HostileSides(Runtime rt)
    {
        var us = new Team("Us");
        var them = new Team("Them");
        Team.MakeHostile(us, them);
        return (Build.Ship(rt), us, them);
    }

    /// <summary>
    /// Automatic selection is off so that steps never pick a target behind a test's back; a test
    /// that wants it switches it on.
    /// </summary>
    private static TargetSelector ManualSelector(Vehicle ship, Team team) =>
        ship.SceneObject.AddComponent<TargetSelector>(s => { s.team = team; s.autoSelect = false; });

    /// <summary>
    /// Puts the Trackable on a complete ship, so tests can destroy and restore the target through
    /// its Vehicle.
    /// </summary>
    private static Trackable Target(Runtime rt, string name, Team team, Vector3 at) =>
        Build.Ship(rt, name, at).SceneObject.AddComponent<Trackable>(x => x.team = team);

    /// <summary>
    /// Adds nothing to CameraController, so the test sees the base class's own behaviour.
    /// </summary>
    private sealed class FighterCam : CameraController { }

    private sealed class FakeRig : Component, IVehicleCamera
    {
        /// <summary>
        /// The last view asked for. Null means SetView was never called, which is how the test sees
        /// that a vehicle was refused.
        /// </summary>
        public VehicleCameraView? Requested;
        public bool HasCameraViewTarget => Requested != null;
        public CameraViewTarget? SelectedCameraViewTarget => null;
        public void SetView(VehicleCameraView view) => Requested = view;
    }

    [Fact]
    public void Camera_controller_accepts_only_compatible_vehicle_classes()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var fighter = new VehicleClass("Fighter");
        var rig = rt.Create("Rig").AddComponent<FakeRig>();
        var cam = rig.SceneObject.AddComponent<FighterCam>(c =>
        {
            c.specifyCompatibleVehicleClasses = true;
            c.compatibleVehicleClasses.Add(fighter);
            c.startingView = VehicleCameraView.Interior;
        });
        cam.SetCamera(rig);
        var capital = Build.Ship(rt, "Capital");
        capital.vehicleClass = new VehicleClass("Capital");
        // Asking for the controller to start does not override the class check: it stays neither
        // initialized nor active, and the rig is asked for nothing.
        cam.SetVehicle(capital, startController: true);
        Assert.False(cam.Initialized || cam.Active);
        Assert.Null(rig.Requested);

        var ship = Build.Ship(rt, "Fighter");
        ship.vehicleClass = fighter;
        // The same controller must still take a matching ship after refusing one, and pass its
        // starting view on to the rig.
        cam.SetVehicle(ship, startController: true);
        Assert.True(cam.Initialized && cam.Active);
        Assert.Equal(VehicleCameraView.Interior, rig.Requested);
    }
}
