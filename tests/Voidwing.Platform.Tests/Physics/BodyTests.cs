/*
 * Drives rigid bodies through the physics world and checks their motion against textbook
 * mechanics: forces, torques, inertia, drag, gravity, kinematic motion, and which body a collider
 * belongs to. A test builds objects through PhysicsFixture, sets velocities or pushes, runs a
 * number of fixed steps and compares the result with a value worked out by hand. A push must be
 * given before the step that is to use it. World gravity is off at the start, so tests that need
 * it set it themselves.
 */
using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>Pushes its body with a constant force in every FixedUpdate, as a thruster would.</summary>
    private sealed class Thruster : Component
    {
        public Vector3 Force;
        /// <summary>
        /// A plain force lasts one step, so it has to be added again in each FixedUpdate. The
        /// object must carry a RigidBody, or the lookup yields null and this throws.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<RigidBody>()!.AddForce(Force);
    }

    [Fact]
    public void Constant_force_gives_v_equals_F_over_m_times_t_and_drag_caps_it()
    {
        using var f = new PhysicsFixture();
        var free = f.Sphere(Vector3.Zero, body: true, mass: 4f).AttachedRigidBody!;
        // Placed 100 units away so that the two bodies cannot touch and disturb each other's
        // speed.
        var damped = f.Sphere(new Vector3(0, 100, 0), body: true, mass: 4f).AttachedRigidBody!;
        damped.Drag = 0.5f;
        free.SceneObject.AddComponent<Thruster>(t => t.Force = new Vector3(20, 0, 0));
        damped.SceneObject.AddComponent<Thruster>(t => t.Force = new Vector3(20, 0, 0));

        f.Steps(100); // 2 seconds
        Assert.Equal(20f / 4f * 2f, free.Velocity.X, 3);
        // Semi-implicit Euler: x = sum of v over the steps = a dt^2 n(n+1)/2.
        Assert.Equal(5f * 0.02f * 0.02f * 100 * 101 / 2, free.Transform.Position.X, 2);
        // With drag 0.5 the speed after 2 seconds is about 10 * (1 - 1/e) = 6.3, well under 80
        // percent of the free body's 10.
        Assert.True(damped.Velocity.X < free.Velocity.X * 0.8f, $"drag left {damped.Velocity.X}");

        // Another 30 seconds is fifteen time constants at drag 0.5, enough for the remaining gap
        // to the limit of 10 to vanish at two decimals.
        f.Steps(1500);
        Assert.Equal(5f / 0.5f, damped.Velocity.X, 2); // terminal speed a / drag
    }

    /// <summary>
    /// Speeds expected from a push of 10 on 2 kg over one step of 0.02 s: Force uses mass and step
    /// (0.1), Acceleration the step alone (0.2), Impulse the mass alone (5), VelocityChange neither
    /// (10).
    /// </summary>
    public static TheoryData<ForceMode, float> ModeCases => new()
    {
        { ForceMode.Force, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ModeCases))]
    public void Force_modes_scale_by_mass_and_step_as_named(ForceMode mode, float expectedSpeed)
    {
        using var f = new PhysicsFixture();
        var b = f.Sphere(Vector3.Zero, body: true, mass: 2f).AttachedRigidBody!;
        b.AddForce(new Vector3(0, 0, 10), mode);
        f.Steps(1);
        Assert.Equal(expectedSpeed, b.Velocity.Z, 4);
        f.Steps(1);
        Assert.Equal(expectedSpeed, b.Velocity.Z, 4); // forces last one step only
    }

    [Fact]
    public void Torque_spins_about_the_axis_and_point_velocity_follows_the_spin()
    {
        using var f = new PhysicsFixture();
        var b = f.Sphere(Vector3.Zero, 1f, body: true, mass: 5f).AttachedRigidBody!;
        // With angular drag the spin would fade, and the half second below would turn the body by
        // less than one radian.
        b.AngularDrag = 0;
        // Solid sphere: I = 2/5 m r^2 = 2.
        Assert.Equal(new Vector3(2f), b.InertiaTensor);
        // An impulse changes the spin at once, before a step runs: 4 / 2 = 2 rad/s.
        b.AddTorque(new Vector3(0, 4, 0), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 2, 0), b.AngularVelocity);
        // Spin cross offset: (0, 2, 0) x (1, 0, 0) = (0, 0, -2).
        Assert.Equal(new Vector3(0, 0, -2), b.GetPointVelocity(new Vector3(1, 0, 0)));

        f.Steps(25); // 0.5 s at 2 rad/s = 1 radian about +Y
        var right = b.Transform.Right;
        Assert.Equal(MathF.Cos(1f), right.X, 2);
        Assert.Equal(-MathF.Sin(1f), right.Z, 2);

        b.AngularVelocity = Vector3.Zero;
        b.AddRelativeTorque(new Vector3(4, 0, 0), ForceMode.Impulse); // local X is now turned 1 rad about Y
        // The torque follows the turned local X axis, so the new spin is 4 / 2 = 2 along right,
        // not along world X.
        Assert.True(Vector3.Distance(right * 2f, b.AngularVelocity) < 1e-3f);
    }

    [Fact]
    public void Off_centre_push_moves_and_turns_a_box_by_its_inertia()
    {
        using var f = new PhysicsFixture();
        var b = f.Box(Vector3.Zero, new Vector3(2, 2, 2), body: true, mass: 6f).AttachedRigidBody!;
        Assert.Equal(new Vector3(4f), b.InertiaTensor); // m (h^2 + d^2) / 12
        // The push acts one unit to the right of the centre, so it gives both a straight speed of
        // -12 / 6 = -2 and a spin from the lever arm.
        b.AddForceAtPosition(new Vector3(0, 0, -12), new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 0, -2), b.Velocity);
        Assert.Equal(new Vector3(0, 3, 0), b.AngularVelocity); // r x J = (0, 12, 0), / 4
    }

    [Fact]
    public void Inertia_comes_from_child_colliders_by_the_parallel_axis_rule()
    {
        using var f = new PhysicsFixture();
        var ship = f.Object("ship", Vector3.Zero);
        var body = ship.AddComponent<RigidBody>(b => b.Mass = 2f);
        foreach (var x in new[] { -3f, 3f })
        {
            var pod = ship.CreateChild("pod");
            pod.Transform.LocalPosition = new Vector3(x, 0, 0);
            pod.AddComponent<SphereCollider>(s => s.Radius = 1f);
        }
        // Each pod: 1 kg, 0.4 about its centre, plus 1 * 3^2 about the Y and Z axes.
        var i = body.InertiaTensor;
        // Both pods lie on the X axis, so their distance adds nothing there: 2 * 0.4 = 0.8. About
        // Y and Z the sum is 2 * (0.4 + 9) = 18.8.
        Assert.Equal(0.8f, i.X, 4);
        Assert.Equal(18.8f, i.Y, 4);
        Assert.Equal(18.8f, i.Z, 4);
        Assert.All(ship.GetComponentsInChildren<Collider>(), c => Assert.Same(body, c.AttachedRigidBody));
    }

    [Fact]
    public void Gravity_is_off_until_set_and_respects_use_gravity()
    {
        using var f = new PhysicsFixture();
        var a = f.Sphere(Vector3.Zero, body: true).AttachedRigidBody!;
        var b = f.Sphere(new Vector3(5, 0, 0), body: true).AttachedRigidBody!;
        b.UseGravity = false;
        f.Steps(10);
        Assert.Equal(Vector3.Zero, a.Velocity);
        f.World.Gravity = new Vector3(0, -10, 0);
        // Fifty steps make one second, so the falling body reaches -10 while the one that opted
        // out stays at rest.
        f.Steps(50);
        Assert.Equal(-10f, a.Velocity.Y, 3);
        Assert.Equal(Vector3.Zero, b.Velocity);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var f = new PhysicsFixture();
        var b = f.Sphere(Vector3.Zero, body: true).AttachedRigidBody!;
        b.Velocity = new Vector3(1, 0, 0);
        f.Steps(1);
        b.Transform.Position = new Vector3(100, 0, 0);
        f.Steps(1);
        // The step starts from the new place and adds 1 * 0.02. A body that kept its own stale
        // position would have jumped back near the origin.
        Assert.Equal(100.02f, b.Transform.Position.X, 4);
        Assert.Equal(1f, b.Velocity.X);
    }

    [Fact]
    public void Bodies_keep_moving_their_own_objects_after_others_leave_the_world()
    {
        // A body leaving the world hands its place in the list to the last one: the transform the step moves
        // for that place must be the newcomer's, not the leaver's.
        using var f = new PhysicsFixture();
        // The bodies sit 10 apart in Y and move along X, so they never meet and their positions
        // depend on speed and steps alone.
        var bodies = Enumerable.Range(0, 6).Select(i => f.Sphere(new Vector3(0, i * 10f, 0), body: true, name: "b" + i).AttachedRigidBody!).ToList();
        for (int i = 0; i < bodies.Count; i++) bodies[i].Velocity = new Vector3(i + 1, 0, 0);
        f.Steps(1);
        // If places follow creation order, b5 takes over place 1 and then b4 takes over place 0,
        // so two different newcomers are put to the test.
        foreach (int gone in new[] { 1, 0 }) bodies[gone].SceneObject.SetActive(false);
        f.Steps(50);
        for (int i = 0; i < bodies.Count; i++)
        {
            // Bodies still active have run 1 + 50 steps, the hidden ones just the first.
            float x = bodies[i].SceneObject.ActiveInHierarchy ? 51 * PhysicsFixture.Dt * (i + 1) : PhysicsFixture.Dt * (i + 1);
            var at = bodies[i].Transform.Position;
            Assert.True(Vector3.Distance(new Vector3(x, i * 10f, 0), at) < 1e-3f, $"b{i} at {at}");
        }
    }

    [Fact]
    public void Kinematic_body_ignores_impulses_and_contacts_but_pushes_with_its_motion()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box(Vector3.Zero, new Vector3(1, 4, 4), body: true, mass: 1f).AttachedRigidBody!;
        wall.IsKinematic = true;
        var ball = f.Sphere(new Vector3(3, 0, 0), 0.5f, body: true).AttachedRigidBody!;

        wall.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        wall.AddTorque(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        // Setting a velocity does not move a kinematic body; the position check below relies on
        // that.
        wall.Velocity = new Vector3(5, 0, 0);
        f.Steps(5);
        Assert.Equal(Vector3.Zero, wall.Transform.Position);
        Assert.Equal(Vector3.Zero, wall.AngularVelocity);

        // Driven by MovePosition at 5 m/s it reaches the ball and carries it along, never slowing down.
        for (int i = 1; i <= 40; i++)
        {
            // The target must be renewed before each step. The wall's face meets the ball when its
            // centre reaches x = 2, at i = 20, which leaves twenty steps of pushing.
            wall.MovePosition(new Vector3(0.1f * i, 0, 0));
            f.Steps(1);
            Assert.Equal(0.1f * i, wall.Transform.Position.X, 4);
        }
        Assert.Equal(5f, wall.Velocity.X, 3);
        Assert.True(ball.Velocity.X >= 4.9f, $"ball at {ball.Velocity.X}");
        // Half the wall's thickness plus the ball's radius, less 0.05 of tolerated overlap.
        Assert.True(ball.Transform.Position.X - wall.Transform.Position.X >= 0.5f + 0.5f - 0.05f);
    }

    [Fact]
    public void Colliders_follow_the_nearest_enabled_body_whatever_the_order_they_wake_in()
    {
        using var f = new PhysicsFixture();
        var ship = f.Object("ship", Vector3.Zero);
        var hull = ship.AddComponent<BoxCollider>(); // static until a body appears
        Assert.Null(hull.AttachedRigidBody);
        var turret = ship.CreateChild("turret");
        var gun = turret.AddComponent<SphereCollider>();
        var shipBody = ship.AddComponent<RigidBody>();
        Assert.Same(shipBody, hull.AttachedRigidBody);
        Assert.Same(shipBody, gun.AttachedRigidBody);

        // The body on the gun's own object is nearer than the ship's, so it takes the collider
        // over. Disabling it hands the collider back.
        var turretBody = turret.AddComponent<RigidBody>();
        Assert.Same(turretBody, gun.AttachedRigidBody);
        turretBody.Enabled = false;
        Assert.Same(shipBody, gun.AttachedRigidBody);
        f.Runtime.Destroy(shipBody);
        Assert.Null(hull.AttachedRigidBody);
        // The turret's body is still disabled, so destroying the ship's body leaves the gun with
        // none.
        Assert.Null(gun.AttachedRigidBody);
    }

    [Fact]
    public void Non_finite_inputs_are_refused_and_the_body_stays_finite()
    {
        using var f = new PhysicsFixture();
        var b = f.Sphere(Vector3.Zero, body: true).AttachedRigidBody!;
        b.Velocity = new Vector3(float.NaN, 0, 0);
        b.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        b.AddForce(new Vector3(float.NaN, 1, 1), ForceMode.Impulse);
        b.AddTorque(new Vector3(float.NaN, 1, 1));
        b.MovePosition(new Vector3(float.NaN, 0, 0));
        // A default quaternion is all zeros, which is no rotation and cannot be normalized.
        b.MoveRotation(default);
        f.Steps(2);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        Assert.Equal(Quaternion.Identity, b.Transform.Rotation);
        // A zero mass throws, whereas the bad values above are dropped without an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = 0);
    }
}
