using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles.AI;
using static Voidwing.Game.Tests.Capital.Frigates;

namespace Voidwing.Game.Tests.Capital;

public class CapitalShipCombatTests
{
    private const float Frame = 1f / 60f;

    private static float Heading(Frigate f, Vector3 point) => MathX.Angle(f.Vehicle.Transform.Forward, point - f.Vehicle.Transform.Position);

    private static (Frigate Frigate, CapitalShipCombatBehaviour Behaviour, AIBehaviourSelector Selector) Fly(Voidwing.Platform.Runtime rt, Frigate f, Action<CapitalShipCombatBehaviour>? configure = null)
    {
        var behaviour = f.Pilot.SceneObject.AddComponent<CapitalShipCombatBehaviour>(configure);
        var selector = f.Pilot.SceneObject.AddComponent<AIBehaviourSelector>(s => s.behaviours.Add(behaviour));
        f.Pilot.EnterVehicle(f.Vehicle);
        return (f, behaviour, selector);
    }

    [Theory]
    // distance, yaw error toward the steer point (degrees), throttle
    [InlineData(1200f, 0f, 1f)]
    [InlineData(750f, 45f, 1f)]
    [InlineData(300f, 90f, 0.5f)]
    [InlineData(60f, 90f, 0.25f)]
    public void Heads_in_from_afar_blends_in_between_and_flies_side_on_up_close(float distance, float yawError, float throttle)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var target = Target(rt, new Vector3(0, 0, -distance));
        var (f, behaviour, _) = Fly(rt, Create(rt, Vector3.Zero, Quaternion.Identity));

        rt.Step(Frame);

        Assert.Same(target.Vehicle.GetComponent<Voidwing.Vehicles.Targets.Trackable>(), f.Weapons.SelectedTarget);
        Assert.Equal(distance, behaviour.decisionInfo.distanceToTarget, 0.5f);
        var error = behaviour.shipPIDController.steeringPIDController.Error;
        Assert.Equal(yawError, MathF.Abs(error.Y), 0.5f);
        Assert.Equal(0f, error.X, 0.5f);
        Assert.Equal(throttle, f.Engines.MovementInputs.Z, 0.01f);
    }

    [Fact]
    public void Frigate_closes_on_its_target_turns_broadside_and_its_turrets_track_and_fire()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var targetPos = Vector3.Transform(new Vector3(0, 0, -1100), MathX.AngleAxis(40f, Vector3.UnitY));
        Target(rt, targetPos);
        // Turning lags behind the steer point, so the ship settles into an orbit somewhat outside the
        // broadside distance (about 610 units with the default 500, beyond the guns' 500-unit range):
        // a frigate that means to fire on a slow target keeps its broadside distance well inside its range.
        var (f, behaviour, _) = Fly(rt, Create(rt, Vector3.Zero, Quaternion.Identity), b => b.broadsideDistanceToTarget = 350f);

        // Closing in, nose on the target on the way.
        float headingOnApproach = 180f;
        Assert.True(rt.StepUntil(() =>
        {
            if (Vector3.Distance(f.Vehicle.Transform.Position, targetPos) < 900f)
                headingOnApproach = MathF.Min(headingOnApproach, Heading(f, targetPos));
            return Vector3.Distance(f.Vehicle.Transform.Position, targetPos) < 500f;
        }, 60 * 30, Frame), $"still {Vector3.Distance(f.Vehicle.Transform.Position, targetPos):0} away");
        Assert.True(headingOnApproach < 15f, $"approach {headingOnApproach:0.0} degrees off the target");

        // Broadside within fifteen seconds, held from then on, with every turret on the target and the guns working.
        rt.StepSeconds(15f, Frame);
        int firingFrames = 0, frames = 0;
        for (int i = 0; i < 60 * 10; i++, frames++)
        {
            rt.Step(Frame);
            float heading = Heading(f, targetPos);
            Assert.InRange(heading, 70f, 110f);
            Assert.True(Vector3.Distance(f.Vehicle.Transform.Position, targetPos) < 500f);
            foreach (var turret in f.Turrets) Assert.True(turret.AngleTo(targetPos) < 2f, $"turret {turret.AngleTo(targetPos):0.0} degrees off");
            if (f.Guns.TrueForAll(g => g.Triggering)) firingFrames++;
            Assert.True(f.Guns.TrueForAll(g => g.Triggering == behaviour.isFiringPrimary));
        }
        // Bursts of 1-3 s against pauses of 0.5-2 s: the guns fire for a good part of the time, but not all of it.
        Assert.InRange(firingFrames, frames / 5, frames - 30);
        // Level all the way: the vertical limit of the turn-toward keeps a capital ship from banking.
        Assert.True(MathF.Abs(f.Vehicle.Transform.Forward.Y) < 0.05f);
        // Slowing down as it gets close: below full throttle inside 500 units.
        float d = Vector3.Distance(f.Vehicle.Transform.Position, targetPos);
        Assert.Equal((d - 100f) / 400f, f.Engines.MovementInputs.Z, 0.02f);
    }

    public static TheoryData<int, int, float, float, bool> FiringCases => new()
    {
        // turrets, of them on the target, distance, quality, firing
        { 4, 3, 400f, 0.75f, true },
        { 4, 2, 400f, 0.5f, false },
        { 4, 4, 520f, 0f, false },
        { 0, 0, 499f, 1f, true },
        { 0, 0, 500f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(FiringCases))]
    public void Guns_fire_only_while_more_than_half_the_turrets_bear_within_range(int turrets, int bearing, float distance, float quality, bool firing)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var targetPos = new Vector3(distance, 0, 0);
        Target(rt, targetPos);
        var f = Create(rt, Vector3.Zero, Quaternion.Identity, turrets);
        for (int i = 0; i < turrets; i++)
        {
            // Turrets that must not bear are jammed facing ahead, a right angle off the target abeam.
            if (i >= bearing) f.Turrets[i].trackingSpeed = 0f;
            else f.Turrets[i].trackingSpeed = 10000f;
        }
        var (_, behaviour, _) = Fly(rt, f);
        f.Body.IsKinematic = true;

        rt.Step(Frame);
        rt.Step(Frame);

        Assert.Equal(quality, behaviour.GetPrimaryFiringSolutionQuality(), 0.001f);
        Assert.Equal(firing, behaviour.isFiringPrimary);
        var launcher = f.Vehicle.GetComponentInChildren<Voidwing.Vehicles.Weapons.ProjectileLauncher>()!;
        Assert.Equal(firing, launcher.Triggering);
        Assert.All(f.Guns, g => Assert.Equal(firing, g.Triggering));
    }

    [Fact]
    public void Bursts_and_pauses_alternate_within_their_ranges_and_hold_while_the_guns_cannot_bear()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var target = Target(rt, new Vector3(300, 0, 0));
        var (f, behaviour, _) = Fly(rt, Create(rt, Vector3.Zero, Quaternion.Identity, turrets: 0));
        f.Body.IsKinematic = true;

        var switches = new List<(float Time, bool Firing)>();
        bool last = false;
        for (int i = 0; i < 60 * 15; i++)
        {
            rt.Step(Frame);
            if (behaviour.isFiringPrimary != last)
            {
                last = behaviour.isFiringPrimary;
                switches.Add((rt.Time.Time, last));
            }
        }
        Assert.True(switches.Count >= 5, $"only {switches.Count} switches");
        Assert.True(switches[0].Firing);
        Assert.True(switches[0].Time < 0.05f, "the first good frame starts a burst at once");
        for (int i = 1; i < switches.Count; i++)
        {
            float length = switches[i].Time - switches[i - 1].Time;
            if (switches[i - 1].Firing) Assert.InRange(length, 0.98f, 3.05f);
            else Assert.InRange(length, 0.48f, 2.05f);
        }

        // Out of range the trigger is let go but the burst state stands still.
        bool state = behaviour.isFiringPrimary;
        float start = behaviour.primaryWeaponActionStartTime, period = behaviour.primaryWeaponActionPeriod;
        target.Vehicle.Transform.Position = new Vector3(900, 0, 0);
        rt.StepSeconds(5f, Frame);
        var launcher = f.Vehicle.GetComponentInChildren<Voidwing.Vehicles.Weapons.ProjectileLauncher>()!;
        Assert.False(launcher.Triggering);
        Assert.Equal(state, behaviour.isFiringPrimary);
        Assert.Equal(start, behaviour.primaryWeaponActionStartTime);
        Assert.Equal(period, behaviour.primaryWeaponActionPeriod);
    }

    [Fact]
    public void Without_a_target_it_lets_go_of_the_guns_and_leaves_the_ship_to_the_next_behaviour()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var target = Target(rt, new Vector3(0, 0, -300));
        var f = Create(rt, Vector3.Zero, Quaternion.Identity);
        var behaviour = f.Pilot.SceneObject.AddComponent<CapitalShipCombatBehaviour>();
        var fallback = f.Pilot.SceneObject.AddComponent<Coasting>();
        var selector = f.Pilot.SceneObject.AddComponent<AIBehaviourSelector>(s => s.behaviours.AddRange([behaviour, fallback]));
        f.Pilot.EnterVehicle(f.Vehicle);
        rt.StepSeconds(3f, Frame);
        Assert.Same(behaviour, selector.CurrentBehaviour);
        var launcher = f.Vehicle.GetComponentInChildren<Voidwing.Vehicles.Weapons.ProjectileLauncher>()!;
        Assert.True(launcher.Triggering || !behaviour.isFiringPrimary);

        rt.DestroyImmediate(target.Vehicle.SceneObject);
        rt.Step(Frame);

        Assert.Null(f.Weapons.SelectedTarget);
        Assert.Same(fallback, selector.CurrentBehaviour);
        Assert.False(behaviour.BehaviourUpdate());
        Assert.False(launcher.Triggering);
        Assert.All(f.Guns, g => Assert.False(g.Triggering));
    }

    /// <summary>Takes the ship whenever it is asked: the behaviour after the fight in a pilot's list.</summary>
    private sealed class Coasting : AIBehaviour { }
}
