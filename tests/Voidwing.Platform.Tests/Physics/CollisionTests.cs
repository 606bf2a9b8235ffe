/*
 * Lets bodies of various shapes meet in the physics world and checks both their motion afterwards
 * and the collision reports their listeners hear. Objects are made through PhysicsFixture, given
 * velocities or gravity, and stepped. ReportLog then supplies counts of Enter, Stay and Exit
 * events, looked up by the other object's name, along with the last normal, relative velocity and
 * contact count. Expected results come from conserved momentum, known resting heights and a
 * brute-force overlap search. Names given to objects are therefore part of the checks, and
 * renaming one breaks its lookups.
 */
using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;

namespace Voidwing.Platform.Tests.Physics;

public class CollisionTests
{
    /// <summary>
    /// Combining by maximum bounce and minimum friction lets this material prevail over a default
    /// one, so setting it on one sphere of a pair is enough. The instance is shared between tests
    /// and must not be changed by them.
    /// </summary>
    private static readonly PhysicsMaterial Elastic = new() { Bounciness = 1f, Friction = 0f, BounceCombine = CombineMode.Maximum, FrictionCombine = CombineMode.Minimum };

    [Fact]
    public void Two_spheres_collide_and_separate_with_momentum_conserved()
    {
        using var f = new PhysicsFixture();
        var a = f.Sphere(new Vector3(-3, 0, 0), 0.5f, body: true, mass: 1f, name: "a");
        var b = f.Sphere(new Vector3(3, 0.3f, 0), 0.5f, body: true, mass: 3f, name: "b"); // glancing, off-centre
        a.Material = Elastic;
        var ra = a.AttachedRigidBody!;
        var rb = b.AttachedRigidBody!;
        ra.Velocity = new Vector3(6, 0, 0);
        rb.Velocity = new Vector3(-2, 0, 0);
        // Along X this is 6 * 1 - 2 * 3 = 0, so after the bounce the two must fly apart in
        // opposite directions.
        var p0 = ra.Velocity * ra.Mass + rb.Velocity * rb.Mass;
        // 0.5 * (1 * 36 + 3 * 4) = 24. It is compared to one decimal, looser than momentum.
        float e0 = 0.5f * (ra.Mass * ra.Velocity.LengthSquared() + rb.Mass * rb.Velocity.LengthSquared());
        var log = a.SceneObject.AddComponent<ReportLog>();

        f.Steps(100);

        var p1 = ra.Velocity * ra.Mass + rb.Velocity * rb.Mass;
        Assert.True(Vector3.Distance(p0, p1) < 1e-3f, $"momentum {p0} -> {p1}");
        float e1 = 0.5f * (ra.Mass * ra.Velocity.LengthSquared() + rb.Mass * rb.Velocity.LengthSquared());
        Assert.Equal(e0, e1, 1); // fully elastic
        Assert.True(ra.Velocity.X < 0 && rb.Velocity.X > 0, $"{ra.Velocity} {rb.Velocity}");
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 5f);
        // A single Enter and a single Exit show that the spheres met once and did not stick or
        // touch again.
        Assert.Equal(1, log.Count("Enter:b"));
        Assert.Equal(1, log.Count("Exit:b"));
        // On contact the centres are 1 apart with 0.3 of that in Y, so the normal's X is about
        // -sqrt(1 - 0.09) = -0.95.
        Assert.True(log.LastNormal.X < -0.8f, $"normal {log.LastNormal} should point from b towards a");
        // The closing speed before the bounce, 6 - (-2) = 8. A value read after the impulse would
        // have the opposite sign.
        Assert.Equal(8f, log.LastRelativeVelocity.X, 1);
    }

    [Fact]
    public void Head_on_equal_spheres_exchange_velocities_and_inelastic_ones_move_together()
    {
        using var f = new PhysicsFixture();
        var a = f.Sphere(new Vector3(-2, 0, 0), 0.5f, body: true);
        var b = f.Sphere(new Vector3(0, 0, 0), 0.5f, body: true);
        a.Material = Elastic;
        a.AttachedRigidBody!.Velocity = new Vector3(4, 0, 0);
        // The second pair keeps the default material and sits 10 units away in Z, so the two
        // experiments run in one world without meeting.
        var c = f.Sphere(new Vector3(-2, 0, 10), 0.5f, body: true);
        var d = f.Sphere(new Vector3(0, 0, 10), 0.5f, body: true);
        c.AttachedRigidBody!.Velocity = new Vector3(4, 0, 0);

        f.Steps(50);

        // Equal masses in an elastic hit swap velocities, 4 and 0 becoming 0 and 4. Without bounce
        // they share the momentum, 4 / 2 = 2 each.
        Assert.Equal(0f, a.AttachedRigidBody.Velocity.X, 2);
        Assert.Equal(4f, b.AttachedRigidBody!.Velocity.X, 2);
        Assert.Equal(2f, c.AttachedRigidBody.Velocity.X, 2);
        Assert.Equal(2f, d.AttachedRigidBody!.Velocity.X, 2);
    }

    public static TheoryData<string> RestingShapes => new() { "sphere", "box", "tilted-box", "capsule-flat", "capsule-up" };

    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void Bodies_land_on_a_static_box_and_rest_without_sinking(string shape)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = new Vector3(0, -9.81f, 0);
        f.Box(new Vector3(0, -1, 0), new Vector3(20, 2, 20), name: "ground"); // top at y = 0
        // An unknown name falls through to the upright capsule, so a new entry in RestingShapes
        // needs its own arm here.
        Collider c = shape switch
        {
            "sphere" => f.Sphere(new Vector3(0, 3, 0), 0.5f, body: true),
            "box" => f.Box(new Vector3(0, 3, 0), new Vector3(1, 1, 1), body: true),
            "tilted-box" => f.Box(new Vector3(0, 3, 0), new Vector3(1, 1, 1), body: true, rotation: MathX.Euler(20, 30, 10)),
            "capsule-flat" => f.Capsule(new Vector3(0, 3, 0), 0.5f, 3f, CapsuleDirection.X, body: true),
            _ => f.Capsule(new Vector3(0, 3, 0), 0.5f, 3f, CapsuleDirection.Y, body: true),
        };
        var log = c.SceneObject.AddComponent<ReportLog>();

        // Five seconds, of which the fall takes less than one, leaving the rest for settling.
        f.Steps(250);

        // The world bounds give the lowest point whatever the shape or the way it came to lie, so
        // one check serves all cases.
        var bounds = c.Bounds;
        Assert.True(bounds.Min.Y > -0.03f && bounds.Min.Y < 0.05f, $"{shape} rests with its bottom at {bounds.Min.Y}");
        Assert.True(c.AttachedRigidBody!.Velocity.Length() < 0.05f, $"{shape} still moving at {c.AttachedRigidBody.Velocity}");
        // One Enter and no Exit: a contact that flickered, or a body that hopped on landing, would
        // be counted again.
        Assert.Equal(1, log.Count("Enter:ground"));
        Assert.Equal(0, log.Count("Exit:ground"));
        Assert.True(log.Count("Stay:ground") > 100);
        Assert.True(log.LastNormal.Y > 0.9f, $"normal {log.LastNormal}");
        // A flat shape held by a single point would tip, so it needs at least two contact points.
        if (shape is "box" or "capsule-flat") Assert.True(log.LastContactCount >= 2, $"{shape} had {log.LastContactCount} contact points");
    }

    [Fact]
    public void A_stack_of_boxes_settles()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = new Vector3(0, -9.81f, 0);
        f.Box(new Vector3(0, -1, 0), new Vector3(20, 2, 20));
        // Boxes start 1.01 apart, with gaps of 0.01 that close as the stack settles, so box i
        // should rest with its centre at 0.5 + i.
        var boxes = Enumerable.Range(0, 4).Select(i => f.Box(new Vector3(0, 0.5f + i * 1.01f, 0), Vector3.One, body: true)).ToList();
        f.Steps(300);
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Transform.Position;
            Assert.True(MathF.Abs(p.Y - (0.5f + i)) < 0.06f, $"box {i} at {p}");
            Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"box {i} drifted to {p}");
        }
    }

    [Fact]
    public void A_packed_crowd_in_open_space_keeps_its_momentum()
    {
        // Every body touches up to six others, and boxes press whole faces on boxes (four points) beside
        // spheres (one): the solver must apply every contact's impulse to both sides, or the crowd's
        // momentum drifts.
        using var f = new PhysicsFixture();
        // The fixed seed gives the same crowd on each run, so a failure can be repeated.
        var rng = new Random(5);
        var bodies = new List<RigidBody>();
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                for (int z = 0; z < 4; z++)
                {
                    // Spacing of 0.99 between shapes one unit wide makes straight neighbours
                    // overlap by 0.01, so contacts exist from the first step.
                    var at = new Vector3(x, y, z) * 0.99f;
                    // Spheres weigh 2 and boxes 1 or 2, so an impulse applied without regard to
                    // mass would show up in the total.
                    Collider c = (x + y + z) % 3 == 0 ? f.Sphere(at, 0.5f, body: true, mass: 2f) : f.Box(at, Vector3.One, body: true, mass: 1f + (x + z) % 2);
                    var b = c.AttachedRigidBody!;
                    b.Velocity = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 4f;
                    b.AngularVelocity = new Vector3((float)rng.NextDouble(), 0, (float)rng.NextDouble());
                    bodies.Add(b);
                }
        var start = bodies.Select(b => b.Velocity).ToList();
        // The sum of mass times velocity. Gravity is off and nothing static is present, so
        // contacts can only pass momentum between bodies and the total must hold.
        Vector3 Momentum() => bodies.Aggregate(Vector3.Zero, (p, b) => p + b.Velocity * b.Mass);
        var before = Momentum();

        f.Steps(10);

        Assert.All(bodies, (b, i) => Assert.NotEqual(start[i], b.Velocity)); // every body was in contact
        var after = Momentum();
        Assert.True(Vector3.Distance(before, after) < 1e-3f, $"momentum {before} -> {after}");
    }

    public static TheoryData<string, string> MovingPairs => new()
    {
        { "box", "box" }, { "box", "sphere" }, { "capsule", "box" }, { "capsule", "capsule" }, { "capsule", "sphere" }, { "box", "rotated-box" },
    };

    [Theory]
    [MemberData(nameof(MovingPairs))]
    public void Every_shape_pair_stops_a_body_fired_at_another(string mover, string target)
    {
        using var f = new PhysicsFixture();
        // Shapes share a half-width of 0.5 across the line of flight, apart from the rotated box.
        // The capsule lies along Z and so is struck on its side.
        Collider Make(string kind, Vector3 at, bool body) => kind switch
        {
            "box" => f.Box(at, Vector3.One, body: body),
            "rotated-box" => f.Box(at, Vector3.One, body: body, rotation: MathX.Euler(0, 45, 45)),
            "sphere" => f.Sphere(at, 0.5f, body: body),
            _ => f.Capsule(at, 0.5f, 2f, CapsuleDirection.Z, body: body),
        };
        var a = Make(mover, new Vector3(-4, 0, 0), true);
        var b = Make(target, Vector3.Zero, true);
        a.AttachedRigidBody!.Velocity = new Vector3(5, 0, 0);

        // The gap of about 3 units takes 0.6 s at speed 5, so the second half of the run shows the
        // motion after the hit.
        f.Steps(60);

        var va = a.AttachedRigidBody.Velocity;
        var vb = b.AttachedRigidBody!.Velocity;
        // Equal masses, no bounce: the target takes momentum, the mover is not ahead of it, nothing passed through.
        Assert.True(vb.X > 1.5f, $"{mover}->{target}: target {vb}");
        Assert.True(va.X <= vb.X + 0.05f, $"{mover}->{target}: mover {va}, target {vb}");
        Assert.True(a.Transform.Position.X < b.Transform.Position.X);
        // With equal masses the velocities themselves must still add up to the 5 put in.
        Assert.Equal(5f, (va + vb).X, 1);
    }

    [Fact]
    public void Layer_collision_matrix_lets_chosen_layers_pass_through_each_other()
    {
        using var f = new PhysicsFixture();
        f.World.SetLayerCollision(4, 6, false);
        // Set as (4, 6) and read as (6, 4): the rule holds for the pair in either order. Layer 4
        // must still collide with itself.
        Assert.False(f.World.GetLayerCollision(6, 4));
        Assert.True(f.World.GetLayerCollision(4, 4));
        var ghost = f.Sphere(new Vector3(-3, 0, 0), 0.5f, body: true, layer: 4);
        f.Sphere(Vector3.Zero, 1f, layer: 6);
        // The control case: the same ball and speed against an obstacle on its own layer, showing
        // that layer 4 has not simply lost its collisions.
        var blocked = f.Sphere(new Vector3(-3, 0, 5), 0.5f, body: true, layer: 4);
        f.Sphere(new Vector3(0, 0, 5), 1f, layer: 4);
        ghost.AttachedRigidBody!.Velocity = blocked.AttachedRigidBody!.Velocity = new Vector3(5, 0, 0);

        f.Steps(50);

        // One second at speed 5 takes the ghost from -3 to 2, while the blocked ball touches its
        // obstacle at -(1 + 0.5) = -1.5.
        Assert.True(ghost.Transform.Position.X > 1.5f);
        Assert.True(blocked.Transform.Position.X < -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.SetLayerCollision(32, 0, true));
    }

    [Fact]
    public void Ignored_collider_pair_passes_through()
    {
        using var f = new PhysicsFixture();
        var shot = f.Sphere(new Vector3(-3, 0, 0), 0.2f, body: true);
        var shooter = f.Box(Vector3.Zero, Vector3.One);
        // Both colliders are on the same layer, so only this call for the pair lets the shot
        // through. The ignore rule must be set before they touch.
        f.World.IgnoreCollision(shot, shooter);
        shot.AttachedRigidBody!.Velocity = new Vector3(10, 0, 0);
        f.Steps(30);
        // An unhindered shot covers 10 * 0.6 = 6 units, from -3 to 3.
        Assert.True(shot.Transform.Position.X > 2f);
    }

    [Theory]
    // Scenery leaving the world hands its place in the list to the ball's collider.
    [InlineData("scenery leaves")]
    // The ball's collider joined as scenery and its body came after.
    [InlineData("body comes later")]
    public void A_ball_hits_a_wall_whatever_changed_in_the_world_since_it_joined(string change)
    {
        // The pair tests tell scenery from bodies by what the world keeps beside each collider: a ball taken
        // for scenery would pass through the wall unheard.
        using var f = new PhysicsFixture();
        var leaver = f.Box(new Vector3(0, 40, 0), Vector3.One, name: "leaver");
        f.Box(new Vector3(3, 0, 0), new Vector3(1, 6, 6), name: "wall");
        var ball = f.Sphere(new Vector3(-3, 0, 0), 0.5f, body: change != "body comes later", name: "ball");
        var log = ball.SceneObject.AddComponent<ReportLog>();
        // A step before the change makes the world take in the ball in its first state, so that
        // the change has to update what was already stored.
        f.Steps(1);
        if (change == "scenery leaves") leaver.SceneObject.SetActive(false);
        else ball.SceneObject.AddComponent<RigidBody>();
        ball.AttachedRigidBody!.Velocity = new Vector3(8, 0, 0);
        f.Steps(60);
        Assert.Equal(1, log.Count("Enter:wall"));
        // The wall's near face is at 2.5. A ball that went through would be far beyond it after
        // 1.2 s at speed 8.
        Assert.True(ball.Transform.Position.X < 2.5f, $"ball at {ball.Transform.Position.X}");
    }

    [Fact]
    public void Listener_on_the_body_hears_collisions_of_its_child_colliders()
    {
        using var f = new PhysicsFixture();
        var ship = f.Object("ship", new Vector3(-3, 0, 0));
        var body = ship.AddComponent<RigidBody>();
        var log = ship.AddComponent<ReportLog>();
        var nose = ship.CreateChild("nose");
        nose.AddComponent<SphereCollider>();
        f.Box(Vector3.Zero, Vector3.One, name: "rock");
        body.Velocity = new Vector3(4, 0, 0);
        f.Steps(40);
        // The collider that touched is on the child, while the listener sits beside the body on
        // the parent and must still be told.
        Assert.Equal(1, log.Count("Enter:rock"));
    }

    [Theory]
    [InlineData("collider's object")]
    [InlineData("body's object")]
    public void A_listener_added_during_a_resting_contact_hears_it_stay_and_end(string where)
    {
        // Reports are skipped for objects with nobody listening (or only to entering): one that gains a
        // listener mid-contact must be heard from the next step on.
        using var f = new PhysicsFixture();
        f.World.Gravity = new Vector3(0, -9.81f, 0);
        f.Box(new Vector3(0, -1, 0), new Vector3(20, 2, 20), name: "ground");
        var ship = f.Object("ship", new Vector3(0, 0.5f, 0));
        var body = ship.AddComponent<RigidBody>();
        var hull = ship.CreateChild("hull");
        hull.AddComponent<SphereCollider>();
        var enterOnly = ship.AddComponent<EnterCounter>();
        // Twenty steps let the contact form and its Enter pass before the new listener joins,
        // which therefore has to learn of it through Stay.
        f.Steps(20);
        Assert.Equal(1, enterOnly.Entered);

        var log = (where == "body's object" ? ship : hull).AddComponent<ReportLog>();
        f.Steps(5);
        // One Stay for each of the five steps, with none missed right after joining.
        Assert.Equal(5, log.Count("Stay:ground"));

        // At 20 units per second the ship rises about 0.4 per step, so it leaves the ground at
        // once and the contact ends once.
        body.Velocity = new Vector3(0, 20, 0);
        f.Steps(5);
        Assert.Equal(1, log.Count("Exit:ground"));
    }

    /// <summary>
    /// Implements only the Enter callback and leaves the interface's defaults for the others,
    /// making it a listener with no interest in Stay or Exit.
    /// </summary>
    private sealed class EnterCounter : Voidwing.Platform.Scenes.Component, ICollisionListener
    {
        public int Entered;
        public void OnCollisionEnter(Collision collision) => Entered++;
    }

    [Fact]
    public void A_crowd_of_mixed_balls_on_a_wide_floor_reports_every_overlapping_pair_once()
    {
        // Balls of several sizes straddle cell borders and share cells in every arrangement, and the floor is
        // too wide to file in cells: each overlapping pair must be found, and found once (a second find would
        // be heard as a Stay in the same step).
        using var f = new PhysicsFixture();
        var rng = new Random(7);
        var centres = new List<Vector3>();
        var radii = new List<float>();
        var logs = new List<ReportLog>();
        const float floorTop = -4.5f;
        while (centres.Count < 150)
        {
            // Y runs from -5 to 3, so some balls begin partly sunk into the floor, whose top is at
            // -4.5.
            var c = new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 5, rng.NextSingle() * 8 - 4);
            float r = 0.2f + rng.NextSingle();
            // Near-touching placements are thrown away, since rounding could make the engine and
            // the check below disagree about them.
            bool borderline = MathF.Abs(c.Y - r - floorTop) < 0.01f;
            for (int k = 0; k < centres.Count && !borderline; k++)
                borderline = MathF.Abs(Vector3.Distance(c, centres[k]) - r - radii[k]) < 0.01f;
            if (borderline) continue;
            // The name carries the index the ball is about to get in centres, which the expected
            // events rely on. Rejected candidates never reach this line, so the numbering has no
            // gaps.
            var ball = f.Sphere(c, r, body: true, name: "s" + centres.Count);
            logs.Add(ball.SceneObject.AddComponent<ReportLog>());
            centres.Add(c);
            radii.Add(r);
        }
        f.Box(new Vector3(0, floorTop - 0.5f, 0), new Vector3(60, 1, 60), name: "floor");

        // One step only: more would push the balls apart and add Stay and Exit events.
        f.Steps(1);

        int pairs = 0;
        for (int i = 0; i < centres.Count; i++)
        {
            var expected = new List<string>();
            // Centres stay above -5 and the slab reaches down to -5.5, so a ball whose bottom is
            // below the floor's top surely overlaps it.
            if (centres[i].Y - radii[i] < floorTop) expected.Add("Enter:floor");
            for (int k = 0; k < centres.Count; k++)
                if (k != i && Vector3.Distance(centres[i], centres[k]) < radii[i] + radii[k]) expected.Add("Enter:s" + k);
            pairs += expected.Count;
            // Sorted because the order of reports does not matter here. Comparing whole lists, not
            // sets, makes a repeated Enter or a stray Stay fail.
            Assert.Equal(expected.Order(StringComparer.Ordinal), logs[i].Events.Order(StringComparer.Ordinal));
        }
        // Two overlapping balls count twice here, once from either side, and a floor contact once.
        Assert.True(pairs > 100, $"only {pairs} overlaps: the crowd should be dense enough to share cells");
    }
}
