using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Vehicles.Tests;

/// <summary>The framework on the platform's own physics: rigid-body ships, physics hit scanning, collision damage.</summary>
public class RigidBodyShipTests
{
    /// <summary>A ship as the game builds one: a rigid body and a collider on the root, no stand-in body.</summary>
    private static (Vehicle Ship, RigidBody Body) Ship(Runtime rt, string name, Vector3 position, Action<SceneObject>? extra = null)
    {
        return rt.Lifecycle.Batch(() =>
        {
            var o = rt.Create(name);
            o.Transform.Position = position;
            var v = o.AddComponent<Vehicle>(x => x.identifier = name);
            var body = o.AddComponent<RigidBody>();
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 4));
            extra?.Invoke(o);
            return (v, body);
        });
    }

    private sealed class Turner : Component
    {
        public Vector3 target;
        public PIDController3D pid = new(new Vector3(0.08f), Vector3.Zero, new Vector3(0.03f));
        public VehicleEngines engines = null!;

        protected override void FixedUpdate()
        {
            Steering.TurnToward(Transform, target, new Vector3(360), pid);
            engines.SetSteeringInputs(pid.ControlValues);
        }
    }

    private sealed class HitRecorder : Component, IProjectileHitHandler
    {
        public readonly List<WeaponHit> Hits = new();
        public void OnProjectileHit(Projectile projectile, in WeaponHit hit) => Hits.Add(hit);
    }

    [Fact]
    public void Vehicle_finds_its_rigid_body_and_engines_push_it_forward_to_the_speed_limit_and_no_further()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // Turned to face world +X, so a wrong local-to-world conversion shows up as a wrong direction.
        var (ship, body) = Ship(rt, "Ship", Vector3.Zero);
        ship.Transform.Rotation = MathX.Euler(0, -90, 0);
        body.Mass = 2;
        var engines = ship.SceneObject.AddComponent<VehicleEngines>(e =>
        {
            e.defaultMovementForces = new Vector3(200, 200, 200); // 100 units/s² on this mass
            e.maxMovementSpeeds = new Vector3(20, 20, 150);
        });
        Assert.Same(body, Assert.IsType<RigidBodyVehicleBody>(ship.Body).RigidBody);
        var forward = ship.Transform.Forward;

        engines.SetMovementInputs(new Vector3(0, 0, 1));
        float fastest = 0;
        for (int i = 0; i < 300; i++) // 5 s
        {
            rt.Step(1f / 60);
            fastest = MathF.Max(fastest, body.Velocity.Length());
        }

        Assert.InRange(body.Velocity.Length(), 148f, 152f);
        // Never more than one physics step of acceleration (100 × 0.02) over the limit.
        Assert.True(fastest <= 152.01f, $"reached {fastest}");
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), forward) > 0.999f, $"flies {body.Velocity}, nose {forward}");
        Assert.True(ship.Transform.Position.X > 400, "the body moved the ship along its nose (world +X)");

        // Sideways the limit is lower, and the combined push keeps each axis to its own.
        engines.SetMovementInputs(new Vector3(1, 0, 1));
        rt.StepSeconds(3f);
        var local = Steering.LocalToMovement(ship.Transform.InverseTransformDirection(body.Velocity));
        Assert.InRange(local.X, 19f, 22.01f);
        Assert.InRange(local.Z, 148f, 152.01f);
    }

    [Fact]
    public void Looked_up_parts_follow_what_the_object_gains_and_loses()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // Engines on an object with nothing to push yet (a missile's are), then a body arrives.
        var loose = rt.Create("loose");
        var engines = loose.AddComponent<VehicleEngines>();
        engines.SetMovementInputs(new Vector3(0, 0, 1));
        rt.StepSeconds(0.1f);
        var body = loose.AddComponent<RigidBody>();
        rt.StepSeconds(0.1f);
        Assert.True(body.Velocity.Length() > 0.1f, "the engines push the body added after they first looked");

        // A ship's health asked for before and after it is replaced.
        var (ship, _) = Ship(rt, "Ship", Vector3.Zero, o => o.AddComponent<VehicleHealth>());
        var first = ship.Health;
        Assert.NotNull(first);
        rt.Destroy(first);
        rt.Step(1f / 60);
        Assert.Null(ship.Health);
        var second = ship.SceneObject.AddComponent<VehicleHealth>();
        Assert.Same(second, ship.Health);

        // A ship's body: a stand-in body goes, and the rigid body under it is found; then that goes too.
        // The ship's velocity is always its body's of the moment (asked first, before the body itself).
        var (other, rigid) = Ship(rt, "Other", Vector3.Zero);
        rigid.Velocity = new Vector3(0, 0, 7);
        Assert.Equal(rigid.Velocity, other.Velocity);
        var standIn = other.SceneObject.AddComponent<SimpleBody>();
        standIn.Velocity = new Vector3(3, 0, 0);
        other.Body = standIn;
        Assert.Equal(standIn.Velocity, other.Velocity);
        Assert.Same(standIn, other.Body);
        rt.Destroy(standIn);
        rt.Step(1f / 60);
        Assert.Equal(rigid.Velocity, other.Velocity);
        Assert.Same(rigid, Assert.IsType<RigidBodyVehicleBody>(other.Body).RigidBody);
        rt.Destroy(rigid);
        rt.Step(1f / 60);
        Assert.Equal(Vector3.Zero, other.Velocity);
        Assert.Null(other.Body);
    }

    // Engines that have pushed one body, then the ship's body changes under them.
    [Theory]
    [InlineData("stand-in set")]      // a body component takes over from the rigid body
    [InlineData("stand-in removed")]  // and goes again, leaving the rigid body
    [InlineData("rigid body replaced")]
    [InlineData("made kinematic")]
    public void Engines_push_whichever_body_the_ship_has_now(string change)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var (ship, rigid) = Ship(rt, "Ship", Vector3.Zero);
        var engines = ship.SceneObject.AddComponent<VehicleEngines>();
        engines.SetMovementInputs(new Vector3(0, 0, 1));
        engines.SetSteeringInputs(new Vector3(0, 1, 0));
        rt.StepSeconds(0.1f);
        Assert.True(rigid.Velocity.Length() > 0.1f);

        SimpleBody? standIn = null;
        RigidBody? pushed = rigid;
        switch (change)
        {
            case "stand-in set":
            case "stand-in removed":
                standIn = ship.SceneObject.AddComponent<SimpleBody>();
                ship.Body = standIn;
                rt.StepSeconds(0.1f);
                Assert.True(standIn.Velocity.Length() > 0.1f, "the stand-in is pushed");
                pushed = null;
                if (change == "stand-in removed")
                {
                    rt.Destroy(standIn);
                    rt.Step(1f / 60);
                    pushed = rigid;
                }
                break;
            case "rigid body replaced":
                rt.Destroy(rigid);
                rt.Step(1f / 60);
                pushed = ship.SceneObject.AddComponent<RigidBody>();
                break;
            case "made kinematic":
                rigid.IsKinematic = true;
                pushed = null;
                break;
        }
        var speedBefore = rigid.Velocity;
        var spinBefore = rigid.AngularVelocity;
        rt.StepSeconds(0.1f);
        if (pushed != null)
        {
            Assert.True(pushed.Velocity.Length() > (pushed == rigid ? speedBefore.Length() + 0.1f : 0.1f), $"{change}: flies at {pushed.Velocity}");
            Assert.True(pushed.AngularVelocity.Length() > 0.01f, $"{change}: turns at {pushed.AngularVelocity}");
        }
        else
        {
            // Only drag (none on a kinematic body) moves the rigid body now.
            Assert.True(rigid.Velocity.Length() <= speedBefore.Length(), $"{change}: the rigid body was pushed to {rigid.Velocity}");
            Assert.True(rigid.AngularVelocity.Length() <= spinBefore.Length(), $"{change}: the rigid body was turned to {rigid.AngularVelocity}");
        }
    }

    public static TheoryData<Vector3, string> SteeringCases => new()
    {
        { new Vector3(0, 1, 0), "yaw right" },
        { new Vector3(0, -1, 0), "yaw left" },
        { new Vector3(1, 0, 0), "pitch nose down" },
        { new Vector3(0, 0, 1), "roll left" },
    };

    [Theory]
    [MemberData(nameof(SteeringCases))]
    public void Steering_torque_turns_a_rigid_body_ship_the_documented_way(Vector3 steering, string expected)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var (ship, body) = Ship(rt, "Ship", Vector3.Zero);
        body.AngularDrag = 3;
        var engines = ship.SceneObject.AddComponent<VehicleEngines>();
        engines.SetSteeringInputs(steering);
        rt.StepSeconds(0.3f);

        var tr = ship.Transform;
        bool ok = expected switch
        {
            "yaw right" => tr.Forward.X > 0.05f && MathF.Abs(tr.Forward.Y) < 0.01f,
            "yaw left" => tr.Forward.X < -0.05f && MathF.Abs(tr.Forward.Y) < 0.01f,
            "pitch nose down" => tr.Forward.Y < -0.05f && MathF.Abs(tr.Forward.X) < 0.01f,
            // Counter-clockwise seen from behind: the right wing rises, the nose stays put.
            _ => tr.Right.Y > 0.05f && Vector3.Dot(tr.Forward, -Vector3.UnitZ) > 0.999f,
        };
        Assert.True(ok, $"{expected}: forward {tr.Forward}, right {tr.Right}");
        Assert.Equal(Vector3.Zero, body.Velocity); // steering alone does not push the ship anywhere
    }

    [Theory]
    [InlineData(100f, 0f, 0f)]     // to the right
    [InlineData(-50f, 80f, 0f)]    // up and to the left
    [InlineData(10f, 0f, 100f)]    // almost straight behind
    public void Pid_turn_toward_brings_a_rigid_body_ship_onto_its_target(float x, float y, float z)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var (ship, body) = Ship(rt, "Ship", Vector3.Zero);
        body.AngularDrag = 2;
        var engines = ship.SceneObject.AddComponent<VehicleEngines>(e => e.defaultSteeringForces = new Vector3(4, 4, 4));
        var target = new Vector3(x, y, z);
        ship.SceneObject.AddComponent<Turner>(tr => { tr.target = target; tr.engines = engines; });

        rt.StepSeconds(8f);

        Assert.True(Build.AngleTo(ship.Transform, target) < 3f, $"still {Build.AngleTo(ship.Transform, target)} degrees off");
        Assert.True(MathF.Abs(Vector3.Dot(ship.Transform.Right, Vector3.UnitY)) < 0.1f, "ends level about its nose");
        Assert.True(body.AngularVelocity.Length() < 0.05f, $"still turning at {body.AngularVelocity.Length()} rad/s");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_fast_shot_hits_a_thin_real_collider_passing_its_own_ship_and_trigger_volumes(float radius)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // No scanner set: the runtime's physics world answers the sweeps.
        var shot = new Template("Shot", scene =>
        {
            var o = scene.Create("Shot");
            o.AddComponent<Projectile>(p => { p.speed = 5000; p.radius = radius; p.maxLifetime = 1; });
            o.AddComponent<HitRecorder>();
            return o;
        });
        // The gun sits inside the hull's collider, with a wing of the same ship in the line of fire.
        var (ship, _) = Ship(rt, "Shooter", Vector3.Zero, o =>
        {
            var wing = o.CreateChild("Wing");
            wing.Transform.LocalPosition = new Vector3(0, 0, -4);
            wing.AddComponent<BoxCollider>(c => c.Size = new Vector3(6, 0.2f, 1));
        });
        var launcher = ship.SceneObject.AddComponent<ProjectileLauncher>(l => { l.projectilePrefab = shot; l.fireRate = 1; });
        var sensor = rt.Create("Sensor");
        sensor.Transform.Position = new Vector3(0, 0, -50);
        sensor.AddComponent<SphereCollider>(c => { c.Radius = 10; c.IsTrigger = true; });
        // 100 units per physics step against a plate 0.1 thick, 230 units ahead.
        var plate = rt.Create("Plate");
        plate.Transform.Position = new Vector3(0, 0, -230);
        plate.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 10, 0.1f));

        rt.Step(1f / 60);
        launcher.Fire();
        rt.StepSeconds(1.5f);

        var pooled = rt.Scenes.FindByName("Shot")!;
        var hit = Assert.Single(pooled.GetComponent<HitRecorder>()!.Hits);
        Assert.Same(plate, hit.HitObject);
        Assert.Equal(-230f + 0.05f, hit.Point.Z, 2); // on the plate's face, for a ray and a sphere alike
        Assert.False(pooled.ActiveSelf);
    }

    [Fact]
    public void The_physics_scanner_stops_at_triggers_only_when_asked_and_a_set_scanner_takes_over()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var sensor = rt.Create("Sensor");
        sensor.Transform.Position = new Vector3(0, 0, -20);
        sensor.AddComponent<SphereCollider>(c => { c.Radius = 2; c.IsTrigger = true; });
        var scanner = HitScanning.GetScanner(rt);
        Assert.Same(HitScanning.GetPhysicsScanner(rt), scanner);

        Assert.False(scanner.Cast(Vector3.Zero, -Vector3.UnitZ, 0, 100, null, out _));
        HitScanning.GetPhysicsScanner(rt).HitTriggers = true;
        Assert.True(scanner.Cast(Vector3.Zero, -Vector3.UnitZ, 0, 100, null, out var hit));
        Assert.Same(sensor, hit.HitObject);
        Assert.Equal(18f, hit.Distance, 3);

        var slabs = new SlabScanner();
        HitScanning.SetScanner(rt, slabs);
        Assert.Same(slabs, HitScanning.GetScanner(rt));
        HitScanning.SetScanner(rt, null);
        Assert.Same(scanner, HitScanning.GetScanner(rt));
    }

    [Fact]
    public void Two_ships_colliding_damage_both_hulls_by_their_relative_speed_once()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        Damageable Hull(SceneObject o) => o.AddComponent<Damageable>(d => { d.healthCapacity = d.startingHealth = 1000; d.collisionDamageFactor = 2; });
        (Vehicle, RigidBody, Damageable) Rammer(string name, float x)
        {
            Damageable hull = null!;
            var (v, b) = rt.Lifecycle.Batch(() =>
            {
                var o = rt.Create(name);
                o.Transform.Position = new Vector3(x, 0, 0);
                var vehicle = o.AddComponent<Vehicle>();
                var body = o.AddComponent<RigidBody>();
                o.AddComponent<SphereCollider>(c => c.Radius = 1);
                hull = Hull(o);
                o.AddComponent<VehicleHealth>();
                o.AddComponent<CollisionDamage>();
                return (vehicle, body);
            });
            return (v, b, hull);
        }
        var (_, bodyA, hullA) = Rammer("A", -5);
        var (_, bodyB, hullB) = Rammer("B", 5);
        bodyA.Velocity = new Vector3(6, 0, 0);
        bodyB.Velocity = new Vector3(-9, 0, 0);
        var sources = new List<DamageSourceType>();
        hullA.OnDamaged += (_, _, source, _) => sources.Add(source);

        rt.StepSeconds(1.5f);

        // One contact point between two spheres: 15 units/s × factor 2 each.
        Assert.Equal(1000 - 30, hullA.CurrentHealth, 1);
        Assert.Equal(1000 - 30, hullB.CurrentHealth, 1);
        Assert.Equal(new[] { DamageSourceType.Collision }, sources);

        // The plastic impact leaves them drifting on together, touching every step; then one scrapes
        // off sideways along the other. Neither the resting nor the sliding contact deals more.
        rt.StepSeconds(0.5f);
        bodyA.Velocity = bodyB.Velocity + new Vector3(0, 0, -10);
        rt.StepSeconds(0.5f);
        Assert.Equal(1000 - 30, hullA.CurrentHealth, 1);
        Assert.Equal(1000 - 30, hullB.CurrentHealth, 1);
    }
}
