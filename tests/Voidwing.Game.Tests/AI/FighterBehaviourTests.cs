/*
 * Flies AI fighters in a stepped runtime and checks how they attack, evade, switch between the two
 * and hold formation. A test creates ships, adds behaviours to the pilot's scene object and passes
 * them to Fly, whose selector moves on to a later behaviour when an earlier one cannot run. Prey
 * ships get a pilot but no behaviour, so the tests place them. Forward is -Z, and an unrotated
 * ship at the origin faces that way.
 */
using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles.AI;
using static Voidwing.Game.Tests.AI.Fighters;

namespace Voidwing.Game.Tests.AI;

public class FighterBehaviourTests
{
    /// <summary>
    /// The bearings cover turns to both sides and a target almost behind. From 170 degrees to under
    /// 10 in four seconds takes an average turn of more than 40 degrees a second.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(170f)]
    [InlineData(-120f)]
    public void Attacking_fighter_turns_onto_its_target_within_four_seconds(float bearing)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var hunter = Create(rt, "Hunter", Vector3.Zero, Red);
        // Rotating the point straight ahead keeps the distance at 800 and puts the target the
        // given number of degrees off the nose.
        var targetPos = Vector3.Transform(new Vector3(0, 0, -800), MathX.AngleAxis(bearing, Vector3.UnitY));
        var prey = Create(rt, "Prey", targetPos, Blue);
        prey.Pilot.EnterVehicle(prey.Vehicle);
        var attack = hunter.Pilot.SceneObject.AddComponent<SpaceshipAttackBehaviour>();
        Fly(hunter, attack);

        rt.StepSeconds(4f);

        Assert.Same(prey.Vehicle.GetComponent<Voidwing.Vehicles.Targets.Trackable>(), hunter.Weapons.SelectedTarget);
        Assert.True(AngleTo(hunter.Vehicle.Transform, prey.Vehicle.Transform.Position) < 10f,
            $"still {AngleTo(hunter.Vehicle.Transform, prey.Vehicle.Transform.Position):0.0} degrees off");
        // The hunter started at the origin, so targetPos also gives the direction to the target,
        // and the dot product is the speed along that line.
        Assert.True(Vector3.Dot(hunter.Body.Velocity, Vector3.Normalize(targetPos)) > 10f, "it should be closing in");
    }

    [Fact]
    public void Guns_wait_out_a_pause_then_alternate_bursts_and_pauses_while_the_target_is_in_the_cone()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var hunter = Create(rt, "Hunter", Vector3.Zero, Red);
        var prey = Create(rt, "Prey", new Vector3(400, 0, 0), Blue);
        prey.Pilot.EnterVehicle(prey.Vehicle);
        var attack = hunter.Pilot.SceneObject.AddComponent<SpaceshipAttackBehaviour>();
        Fly(hunter, attack);

        var switches = new List<(float Time, bool Firing)>();
        bool last = false;
        float entered = 0;
        for (int i = 0; i < 60 * 12; i++)
        {
            // The step comes before the ships are placed, so the behaviour reacts to each
            // placement one frame later.
            rt.Step(1f / 60f);
            // Off to the side for half a second, then held dead ahead so the cone never changes.
            hunter.Body.Velocity = Vector3.Zero;
            var t0 = hunter.Vehicle.Transform;
            // Both positions are 400 units away, within firing range, so only the angle keeps the
            // guns silent at first. Using the hunter's current axes keeps the prey in place
            // relative to the nose as the hunter turns.
            prey.Vehicle.Transform.Position = t0.Position + (i < 30 ? t0.Right : t0.Forward) * 400f;
            if (i == 30) entered = rt.Time.Time;
            if (hunter.Gun.Triggering != last)
            {
                last = hunter.Gun.Triggering;
                switches.Add((rt.Time.Time, last));
            }
        }

        // Even the longest pauses and bursts allow four switches: 2 + 3 + 2 + 3 = 10 seconds, out
        // of the 11.5 left once the prey is ahead.
        Assert.True(switches.Count >= 4, $"only {switches.Count} switches");
        Assert.True(switches[0].Firing);
        // Measured from the moment the prey came into the cone, so the first burst also has to
        // wait out a full pause. The limits fit a pause of 0.5 to 2 seconds, with some slack
        // because switches are seen only once a frame.
        Assert.InRange(switches[0].Time - entered, 0.48f, 2.05f);
        // The state entered at the earlier switch tells whether the interval was a burst, 1 to 3
        // seconds, or a pause. The last interval is cut off by the end of the run and is not
        // checked.
        for (int i = 1; i < switches.Count; i++)
        {
            float length = switches[i].Time - switches[i - 1].Time;
            if (switches[i - 1].Firing) Assert.InRange(length, 0.98f, 3.05f);
            else Assert.InRange(length, 0.48f, 2.05f);
        }
    }

    /// <summary>
    /// One row lies just inside both limits, one is too wide only in angle, and one is too far only
    /// in range: 599 fires while 600 does not.
    /// </summary>
    [Theory]
    [InlineData(14f, 599f, true)]
    [InlineData(15.2f, 400f, false)]
    [InlineData(5f, 600f, false)]
    public void Firing_cone_is_open_below_the_angle_and_range(float degrees, float distance, bool fires)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var hunter = Create(rt, "Hunter", Vector3.Zero, Red);
        var prey = Create(rt, "Prey", Vector3.Transform(new Vector3(0, 0, -distance), MathX.AngleAxis(degrees, Vector3.UnitY)), Blue);
        prey.Pilot.EnterVehicle(prey.Vehicle);
        // Equal limits fix the pause at 0.1 seconds, so the half second simulated below is long
        // enough for a burst to start. A usual pause could outlast it and make an open cone look
        // closed.
        var attack = hunter.Pilot.SceneObject.AddComponent<SpaceshipAttackBehaviour>(a => a.maxPrimaryFiringPause = a.minPrimaryFiringPause = 0.1f);
        Fly(hunter, attack);
        bool fired = false;
        for (int i = 0; i < 30; i++)
        {
            rt.Step(1f / 60f);
            // The attack steers towards the prey, so without this reset the hunter would turn and
            // the tested angle would shrink.
            hunter.Vehicle.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            hunter.Body.Velocity = hunter.Body.AngularVelocity = Vector3.Zero;
            prey.Vehicle.Transform.Position = Vector3.Transform(new Vector3(0, 0, -distance), MathX.AngleAxis(degrees, Vector3.UnitY));
            // Gathers over all the frames, because the guns are silent during the first pause.
            fired |= hunter.Gun.Triggering;
        }
        Assert.Equal(fires, fired);
    }

    [Fact]
    public void Combat_starts_evading_then_attacks_and_breaks_off_inside_the_engage_distance()
    {
        using var t = new TestRuntime(seed: 7);
        var rt = t.Runtime;
        var hunter = Create(rt, "Hunter", Vector3.Zero, Red);
        var prey = Create(rt, "Prey", new Vector3(0, 0, -3000), Blue);
        prey.Pilot.EnterVehicle(prey.Vehicle);
        var host = hunter.Pilot.SceneObject;
        var attack = host.AddComponent<SpaceshipAttackBehaviour>();
        var evade = host.AddComponent<SpaceshipEvadeBehaviour>();
        // Combat runs attack and evade itself, so it alone is given to Fly.
        var combat = host.AddComponent<SpaceshipCombatBehaviour>(c => { c.attackBehaviour = attack; c.evadeBehaviour = evade; });
        Fly(hunter, combat);

        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        Assert.Equal(CombatState.Evading, combat.CombatState);
        Assert.InRange(combat.currentCombatBehaviourPeriod, 5f, 10f);
        Assert.Equal(BehaviourState.Started, evade.BehaviourState);
        // Start and period are copied now because the switch to attacking replaces the period,
        // which is read again below.
        float evadeStart = combat.combatBehaviourStartTime;
        float evadePeriod = combat.currentCombatBehaviourPeriod;

        // The limit of 12 seconds exceeds the longest evasion, 10 seconds.
        Assert.True(rt.StepUntil(() => combat.CombatState == CombatState.Attacking, 60 * 12));
        // The extra 0.05 seconds allows three frames for the switch to be noticed.
        Assert.InRange(rt.Time.Time - evadeStart, evadePeriod, evadePeriod + 0.05f);
        Assert.InRange(combat.currentCombatBehaviourPeriod, 10f, 20f);

        // Closing to 99 units ends the attack at once, whatever is left of it.
        prey.Vehicle.Transform.Position = hunter.Vehicle.Transform.Position + hunter.Vehicle.Transform.Forward * 99f;
        rt.Step(1f / 60f);
        Assert.Equal(CombatState.Evading, combat.CombatState);
        Assert.False(hunter.Gun.Triggering);
    }

    [Fact]
    public void Combat_without_a_target_passes_control_to_the_next_behaviour()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var loner = Create(rt, "Loner", Vector3.Zero, Red);
        var host = loner.Pilot.SceneObject;
        var attack = host.AddComponent<SpaceshipAttackBehaviour>();
        var evade = host.AddComponent<SpaceshipEvadeBehaviour>();
        var combat = host.AddComponent<SpaceshipCombatBehaviour>(c => { c.attackBehaviour = attack; c.evadeBehaviour = evade; });
        // A second evade behaviour, separate from the one combat holds, so the check below can
        // tell by identity which of them is running.
        var patrol = host.AddComponent<SpaceshipEvadeBehaviour>();
        var selector = Fly(loner, combat, patrol);
        rt.StepSeconds(0.5f);
        Assert.Same(patrol, selector.CurrentBehaviour);
        // The throttle shows that patrol really drives the ship and is not merely selected.
        Assert.True(loner.Engines.MovementInputs.Z > 0.99f);
    }

    [Fact]
    public void Far_from_the_origin_an_evading_fighter_heads_home_whatever_its_random_turn()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Create(rt, "Far", new Vector3(3000, 0, 0), Red);
        // The prey lies between the ship and the origin, so heading home means flying towards it.
        var prey = Create(rt, "Prey", new Vector3(2000, 0, 0), Blue);
        prey.Pilot.EnterVehicle(prey.Vehicle);
        var evade = ship.Pilot.SceneObject.AddComponent<SpaceshipEvadeBehaviour>();
        Fly(ship, evade);
        rt.Step(1f / 60f);
        // Repeated because a single random turn could point home by chance.
        for (int i = 0; i < 5; i++)
        {
            evade.UpdateEvadeDirection();
            Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), evade.evadeDirection) < 1e-4f);
        }
        // The weave stays a unit direction near the heading.
        var w = evade.Weave(evade.evadeDirection, 1f, 5f);
        Assert.Equal(1f, w.Length(), 3);
        Assert.True(MathX.Angle(w, evade.evadeDirection) < 80f);
    }

    [Fact]
    public void Formation_aims_halfway_to_the_leaders_heading_at_half_the_turn_distance()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var leader = Create(rt, "Leader", Vector3.Zero, Red);
        var wing = Create(rt, "Wing", new Vector3(20, 0, 25), Red);
        // The wing sits 25 units behind its station at (20, 0, 0), which is the half turn distance
        // of the test's name.
        var formation = wing.Pilot.SceneObject.AddComponent<SpaceshipFormationBehaviour>(f =>
        {
            f.formationTarget = leader.Vehicle.SceneObject;
            f.formationOffset = new Vector3(20, 0, 0);
        });
        Fly(wing, formation);
        // Called without stepping the runtime, so the ships are still where they were created and
        // the numbers are exact. The aim lies 500 ahead of the station, which fits halfway to a
        // point 1000 ahead.
        var aim = formation.AimPoint(out var station);
        Assert.True(Vector3.Distance(new Vector3(20, 0, 0), station) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(20, 0, -500), aim) < 1e-2f);
    }

    [Fact]
    public void Formation_keeps_station_on_a_moving_leader()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var leader = Create(rt, "Leader", Vector3.Zero, Red);
        leader.Vehicle.SceneObject.AddComponent<Drift>(d => d.velocity = new Vector3(0, 0, -20));
        // Starts far from its station and turned 120 degrees away, so it has to turn and catch up
        // before it can hold formation.
        var wing = Create(rt, "Wing", new Vector3(150, 40, 120), Red, MathX.AngleAxis(120, Vector3.UnitY));
        // 30 units to the leader's right and 20 behind, since +Z points backwards.
        var offset = new Vector3(30, 0, 20);
        var formation = wing.Pilot.SceneObject.AddComponent<SpaceshipFormationBehaviour>(f =>
        {
            f.formationTarget = leader.Vehicle.SceneObject;
            f.formationOffset = offset;
        });
        Fly(wing, formation);

        // Time to catch up. The leader covers about 400 units meanwhile, and only the two seconds
        // after that are measured.
        rt.StepSeconds(20f);
        float worst = 0;
        for (int i = 0; i < 120; i++)
        {
            rt.Step(1f / 60f);
            // Taken from the leader's position after the step, so both ships are compared in the
            // same frame. Keeping the worst distance catches a wing that swings past its station.
            var station = leader.Vehicle.Transform.TransformPoint(offset);
            worst = MathF.Max(worst, Vector3.Distance(station, wing.Vehicle.Transform.Position));
        }
        Assert.True(worst < 10f, $"drifted {worst:0.0} units off station");
        Assert.True(MathX.Angle(wing.Vehicle.Transform.Forward, leader.Vehicle.Transform.Forward) < 15f);
    }
}
