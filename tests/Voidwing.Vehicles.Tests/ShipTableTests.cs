/*
 * Checks that rows read from a ShipTable agree with the live target objects, even when something
 * changed after the table was last read and no runtime step has run since. Each test builds its
 * own runtime and Fleet, so no case affects another. The first test reads every target, lets
 * Change alter one thing by name, then compares Read's answers with the targets' own properties.
 * The others cover remembered row numbers that have gone stale, and an AimAssist whose lead
 * depends on its own ship's current velocity.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Targets;
using Voidwing.Testing;

namespace Voidwing.Vehicles.Tests;

public class ShipTableTests
{
    // A few rigid-body ships with pilots, a turret below one of them, a beacon without a body and a
    // second target on one ship's object: each kind of row the table keeps.
    private sealed class Fleet
    {
        public readonly Runtime Rt;
        public readonly Team Us = new("Us"), Them = new("Them");
        /// <summary>
        /// Ships and Targets share indexes only for the first three entries: Targets[1] is the
        /// trackable on Ships[1], but Targets[3] is the turret. Change relies on this pairing for
        /// ship 1.
        /// </summary>
        public readonly List<Vehicle> Ships = new();
        public readonly List<Trackable> Targets = new();
        public readonly Trackable Turret, Beacon, Second;

        public Fleet(Runtime rt)
        {
            Rt = rt;
            Team.MakeHostile(Us, Them);
            for (int i = 0; i < 3; i++) AddShip(new Vector3(40 * i, 0, -100));
            // The turret's trackable sits on a child object, so its position and root come from
            // ship 0. Moving the ship must show in the turret's row although nothing on the turret
            // itself was touched.
            Turret = Ships[0].SceneObject.CreateChild("Turret").AddComponent<Trackable>(t => t.autoSelectable = false);
            Turret.Transform.LocalPosition = new Vector3(0, 3, 0);
            Targets.Add(Turret);
            Beacon = rt.Create("Beacon").AddComponent<Trackable>();
            Targets.Add(Beacon);
            // Ship 2's object now carries two trackables, so an object alone does not identify a
            // row.
            Second = Ships[2].SceneObject.AddComponent<Trackable>();
            Targets.Add(Second);
        }

        /// <summary>
        /// Name, velocity and team all come from Ships.Count before the new ship is added, so the
        /// order matters. Ships 0 and 2 join Them, ship 1 joins Us, and ship 1 flies at (1, 0, 2).
        /// Adding to Ships any earlier would shift all three.
        /// </summary>
        public Vehicle AddShip(Vector3 at)
        {
            var o = Rt.Create("Ship" + Ships.Count);
            o.Transform.Position = at;
            o.AddComponent<RigidBody>().Velocity = new Vector3(Ships.Count, 0, 2);
            var v = o.AddComponent<Vehicle>();
            var pilot = o.AddComponent<Pilot>(p => p.team = Ships.Count % 2 == 0 ? Them : Us);
            pilot.EnterVehicle(v);
            Targets.Add(o.AddComponent<Trackable>());
            Ships.Add(v);
            return v;
        }

        public RigidBody Body(int i) => Ships[i].GetComponent<RigidBody>()!;
    }

    public static TheoryData<string> Changes => new()
    {
        "teleport", "turn", "velocity", "impulse", "kinematic", "body destroyed", "destroyed", "restored",
        "pilot team", "pilot left", "trackable team", "turret's ship moved", "reparented", "disabled",
        "deactivated", "physics step", "new ship", "ship gone",
    };

    /// <summary>
    /// Makes one named change, mostly to ship 1, and leaves the reading to the caller. The names
    /// must match those in Changes, as an unknown one throws.
    /// </summary>
    private static void Change(Fleet f, string change)
    {
        var ship = f.Ships[1];
        switch (change)
        {
            case "teleport": ship.Transform.Position = new Vector3(5, 6, 7); break;
            case "turn": ship.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0); break;
            case "velocity": f.Body(1).Velocity = new Vector3(9, 9, 9); break;
            case "impulse": f.Body(1).AddForce(new Vector3(0, 50, 0), ForceMode.Impulse); break;
            case "kinematic": f.Body(1).IsKinematic = true; break;
            case "body destroyed": f.Rt.Destroy(f.Body(1)); break;
            case "destroyed": ship.DestroyVehicle(); break;
            case "restored":
                ship.DestroyVehicle();
                // Reading between the two calls lets the table see the destroyed state, so the
                // restoration has to be noticed as a change of its own.
                _ = Read(f, f.Targets[1]);
                ship.Restore();
                break;
            case "pilot team": ship.Occupant!.team = f.Them; break;
            case "pilot left": ship.Occupant!.ExitVehicle(); break;
            case "trackable team": f.Targets[1].Team = f.Us; break;
            case "turret's ship moved": f.Ships[0].Transform.Position += new Vector3(0, 0, 10); break;
            case "reparented": ship.Transform.SetParent(f.Ships[0].Transform); break;
            case "disabled": f.Targets[1].Enabled = false; break;
            case "deactivated": ship.SceneObject.SetActive(false); break;
            case "physics step": f.Rt.Physics.Simulate(1f / 60); break;
            case "new ship": f.AddShip(new Vector3(0, 0, 300)); break;
            case "ship gone": f.Rt.DestroyImmediate(ship.SceneObject); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Gathers a target's values through the table in the same order as the expected tuple. The
    /// hint of -1 means no row is remembered. A disabled target has no row, so the accessors then
    /// get -1 and must still answer correctly from the target passed beside it.
    /// </summary>
    private static (bool, Vector3, Quaternion, Vector3, Team?, SceneObject) Read(Fleet f, Trackable t)
    {
        var table = ShipTable.For(f.Rt);
        int hint = -1;
        int row = table.RowOf(t, ref hint);
        return (table.IsTrackable(row, t), table.Position(row, t), table.Rotation(row, t), table.Velocity(row, t),
            table.TeamOf(row, t), table.RootOf(row, t));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Rows_read_after_a_change_made_in_the_frame_give_what_the_targets_objects_give(string change)
    {
        using var tr = new TestRuntime();
        var f = new Fleet(tr.Runtime);
        f.Rt.Step(1f / 60);
        var table = ShipTable.For(f.Rt);
        // The table is taken (as the frame's first read does), then something changes before the next read.
        foreach (var t in f.Targets) _ = Read(f, t);
        Change(f, change);
        // Targets is walked afresh, so a ship added by the change is compared too, and so are
        // targets that were disabled or destroyed. The comparison is exact, with no tolerance.
        foreach (var t in f.Targets)
        {
            var expected = (t.IsTrackable, t.Position, t.Transform.Rotation, t.Velocity, t.Team, t.RootObject);
            Assert.Equal(expected, Read(f, t));
        }
        // The rows are the radar's targets in its order, each found by the row its target last had.
        var radar = RadarRegistry.For(f.Rt).Trackables;
        // The count is checked against the radar and not against Targets, which keeps entries the
        // radar has dropped.
        Assert.Equal(radar.Count, table.Count);
        for (int i = 0; i < radar.Count; i++)
        {
            int hint = i;
            Assert.Same(radar[i], table.TrackableAt(i));
            Assert.Equal(i, table.RowOf(radar[i], ref hint));
        }
    }

    [Fact]
    public void A_row_hint_that_now_points_at_another_target_is_not_taken()
    {
        using var tr = new TestRuntime();
        var f = new Fleet(tr.Runtime);
        var table = ShipTable.For(f.Rt);
        var first = f.Targets[0];
        int hint = -1;
        Assert.Equal(0, table.RowOf(first, ref hint));
        first.Enabled = false;                 // every later row moves up one
        var next = f.Targets[1];
        int stale = hint;
        // The hint is still 0, but row 0 now belongs to the next target. The lookup must notice
        // the mismatch, report -1 and clear the hint.
        Assert.Equal(-1, table.RowOf(first, ref hint));
        Assert.Equal(-1, hint);
        // The expected value is copied before the call can rewrite the variable. It is 0, the row
        // the next target moved up to from row 1.
        Assert.Equal(stale, table.RowOf(next, ref stale));
        Assert.Equal(next.Position, table.Position(stale, next));
    }

    public static TheoryData<string> ShooterChanges => new() { "none", "ship's velocity set", "no target of its own", "ship's vehicle gone" };

    [Theory]
    [MemberData(nameof(ShooterChanges))]
    public void A_gun_leads_from_its_ship_s_velocity_as_the_ship_gives_it_now(string change)
    {
        using var tr = new TestRuntime();
        var f = new Fleet(tr.Runtime);
        var ship = f.Ships[0];
        var target = f.Targets[1];
        // Without its own trackable the ship has no row, so its velocity has to be found some
        // other way.
        if (change == "no target of its own") f.Rt.Destroy(ship.GetComponent<Trackable>());
        var aim = ship.SceneObject.CreateChild("Gun").AddComponent<Weapons.AimAssist>(a =>
        {
            a.aimAssistAngle = 80f;
            a.projectileSpeed = 100f;
            a.target = target;
        });
        aim.Transform.LocalPosition = new Vector3(2, 0, 0);
        target.Transform.Position = new Vector3(30, 0, -400);
        ship.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0, 0);
        f.Rt.Step(1f / 60);
        // This first aim gives the gun a chance to remember its ship's state. The second follows
        // the change with no step between, so anything kept from here would be out of date.
        aim.UpdateAim();
        switch (change)
        {
            // The target's velocity relative to the ship goes from about (1, 0, 0) to about (1,
            // -20, 32), which moves the lead well away from the earlier one.
            case "ship's velocity set": f.Body(0).Velocity = new Vector3(0, 20, -30); break;
            case "ship's vehicle gone": f.Rt.Destroy(ship); break;
        }
        aim.UpdateAim();

        var from = aim.Transform.Position;
        var velocity = target.Velocity;
        // The lead is worked out in the ship's frame of motion. Once the vehicle counts as
        // destroyed, the target's velocity is used alone.
        if (!ship.IsDestroyed) velocity -= ship.Velocity;
        var lead = Weapons.TargetLeader.ComputeLeadPosition(from, target.Position, velocity, 100f);
        Assert.True(aim.Assisting);
        // A lead from a velocity a step out of date is degrees off; a float cosine's last bit is 0.02.
        float off = Platform.Maths.MathX.Angle(aim.Transform.Forward, lead - from);
        Assert.True(off < 0.05f, $"{off} degrees off the lead");
    }
}
