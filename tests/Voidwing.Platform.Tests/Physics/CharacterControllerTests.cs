/*
 * Moves an upright character through a small world by direct Move calls and checks where it ends
 * up and what it reports. The constructor lays a floor, Character places a controller standing
 * just above it, and Walk repeats a Move that joins a level part with a downward one. The tests
 * then read the position, IsGrounded and CollisionFlags, which describe the latest Move. Obstacles
 * stand at known places, so the stopping points can be worked out from the character's radius of
 * 0.5.
 */
using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Xunit;

namespace Voidwing.Platform.Tests.Physics;

public sealed class CharacterControllerTests : IDisposable
{
    private const float Dt = 0.02f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so obstacles added by one case
    /// never reach another.
    /// </summary>
    private readonly PhysicsFixture _f = new();

    public CharacterControllerTests()
    {
        // Floor with its top at y = 0.
        _f.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), name: "floor");
    }

    public void Dispose() => _f.Dispose();

    // Radius 0.5, height 2: standing on the floor the object sits at y = 1 (plus the skin).
    private CharacterController Character(Vector3 foot)
    {
        // Half the height is 1; the extra 0.02 starts the character just clear of the floor
        // instead of touching it.
        var o = _f.Object("character", foot + new Vector3(0, 1.02f, 0));
        return o.AddComponent<CharacterController>();
    }

    // Walks at 5 units per second with a small downward push, as a grounded character does.
    private static void Walk(CharacterController c, Vector3 direction, int steps)
    {
        // Normalizing keeps a diagonal walk at the same speed. The direction must not be zero,
        // since that would give NaN.
        var d = Vector3.Normalize(direction);
        for (int i = 0; i < steps; i++) c.Move((d * 5f + new Vector3(0, -10f, 0)) * Dt);
    }

    /// <summary>
    /// Half the height below the object's position. The small gap kept above the floor is included,
    /// which is why checks allow up to 0.05.
    /// </summary>
    private static float FootY(CharacterController c) => c.Transform.Position.Y - 1f;

    [Fact]
    public void Walks_along_a_floor_and_stays_grounded()
    {
        var c = Character(Vector3.Zero);
        for (int i = 0; i < 50; i++)
        {
            c.Move((new Vector3(0, 0, -5f) + new Vector3(0, -10f, 0)) * Dt);
            Assert.True(c.IsGrounded, $"not grounded at step {i}");
            // Exact equality, so a false side contact from gliding over the floor would fail here
            // too.
            Assert.Equal(CollisionFlags.Below, c.CollisionFlags);
        }
        Assert.Equal(-5f, c.Transform.Position.Z, 2);
        Assert.InRange(FootY(c), 0f, 0.05f);
    }

    [Fact]
    public void Stops_at_a_wall_and_slides_along_it_at_an_angle()
    {
        _f.Box(new Vector3(3, 1, 0), new Vector3(1, 2, 40), name: "wall");
        var c = Character(Vector3.Zero);

        Walk(c, Vector3.UnitX, 40);
        // The wall's near face is at 3 - 0.5 = 2.5, and the centre must stop one radius before it,
        // with a gap of at most 0.05.
        Assert.InRange(c.Transform.Position.X, 2.5f - 0.5f - 0.05f, 2.5f - 0.5f);
        Assert.True((c.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(c.IsGrounded);

        // Pressed against the wall at 45 degrees it keeps the sideways part of the walk.
        float x = c.Transform.Position.X;
        Walk(c, new Vector3(1, 0, 1), 20);
        Assert.Equal(x, c.Transform.Position.X, 2);
        // Twenty steps of 0.1 make 2 units, of which cos 45 degrees, about 0.707, runs along the
        // wall: 1.41.
        Assert.InRange(c.Transform.Position.Z, 20 * 5f * Dt * 0.7f - 0.05f, 20 * 5f * Dt * 0.72f);
        Assert.True((c.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    public void Climbs_a_step_only_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        // The step's front face is at x = 2 and its top at stepHeight.
        _f.Box(new Vector3(5, stepHeight / 2, 0), new Vector3(6, stepHeight, 20), name: "step");
        var c = Character(Vector3.Zero);
        Assert.Equal(0.3f, c.StepOffset);

        Walk(c, Vector3.UnitX, 60);
        if (climbs)
        {
            Assert.True(c.Transform.Position.X > 3f, $"stopped at {c.Transform.Position.X}");
            Assert.InRange(FootY(c), stepHeight, stepHeight + 0.05f);
            Assert.True(c.IsGrounded);
        }
        else
        {
            // Blocked one radius short of the front face: 2 - 0.5 = 1.5.
            Assert.InRange(c.Transform.Position.X, 1.4f, 1.501f);
            Assert.InRange(FootY(c), 0f, 0.05f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    [InlineData(75f, false)]
    public void Walks_up_slopes_within_the_limit_only(float degrees, bool climbs)
    {
        // A long ramp rising along +X from the floor at x = 2.
        float rad = degrees * MathX.Deg2Rad;
        float length = 20f;
        var up = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
        var normal = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0);
        // From the ramp's foot, half its length up the slope and then half its thickness below the
        // surface, so that the top face passes through (2, 0, 0).
        var center = new Vector3(2, 0, 0) + up * (length / 2) - normal * 0.5f;
        _f.Box(center, new Vector3(length, 1, 10), rotation: MathX.AngleAxis(degrees, Vector3.UnitZ), name: "ramp");
        var c = Character(Vector3.Zero);

        Walk(c, Vector3.UnitX, 100);
        if (climbs)
        {
            Assert.True(FootY(c) > 2f, $"only reached {FootY(c)}");
            Assert.True(c.IsGrounded);
        }
        else
        {
            // Step climbing must not carry the character up a steep slope bit by bit: the foot may
            // rise little more than one step offset of 0.3.
            Assert.True(FootY(c) < 0.35f, $"climbed to {FootY(c)}");
            Assert.True(c.Transform.Position.X < 2f, $"went to x = {c.Transform.Position.X}");
        }
    }

    [Fact]
    public void Falls_under_gravity_and_lands()
    {
        var c = Character(new Vector3(0, 5, 0));
        float vy = 0;
        int airborne = 0;
        for (int i = 0; i < 100; i++)
        {
            // On the ground a small downward speed keeps contact with the floor; in the air
            // gravity adds up. IsGrounded here is the answer of the previous Move.
            vy = c.IsGrounded ? -1f : vy - 9.81f * Dt;
            c.Move(new Vector3(0, vy, 0) * Dt);
            if (!c.IsGrounded) airborne++;
        }
        Assert.InRange(airborne, 45, 55); // about sqrt(2 * 5 / 9.81) = 1.01 s
        Assert.True(c.IsGrounded);
        Assert.InRange(FootY(c), 0f, 0.05f);
        // Velocity reports the motion achieved, not the one asked for: the last Move asked for -1
        // and the floor held it at 0.
        Assert.Equal(0f, c.Velocity.Y, 3);
    }

    [Fact]
    public void Reports_hits_and_its_velocity()
    {
        var crate = _f.Box(new Vector3(2, 0.5f, 0), Vector3.One, body: true, name: "crate");
        var c = Character(Vector3.Zero);
        var hit = new List<string>();
        // The suffix records whether the hit carried a rigid body, so the crate can be told from
        // the static floor.
        c.ColliderHit += h => hit.Add(h.Collider.Name + (h.RigidBody != null ? "+body" : ""));

        _f.Runtime.Step(Dt);
        c.Move(new Vector3(0.1f, -0.2f, 0));
        Assert.Contains("floor", hit);
        Assert.Equal(0.1f / Dt, c.Velocity.X, 2);

        // Twenty steps cover 2 units, enough to reach the crate, whose near face is at x = 1.5.
        Walk(c, Vector3.UnitX, 20);
        Assert.Contains("crate+body", hit);
        Assert.Same(crate.AttachedRigidBody, crate.GetComponent<RigidBody>());
    }

    [Fact]
    public void Is_pushed_out_of_a_collider_that_overlaps_it()
    {
        var c = Character(Vector3.Zero);
        _f.Box(new Vector3(0.8f, 1, 0), new Vector3(1, 2, 2), name: "crusher");
        c.Move(new Vector3(0, -0.1f, 0));
        // The crusher begins at x = 0.3 and the character reaches 0.5, so the overlap of 0.2 is
        // undone along -X although the Move asked for no sideways motion.
        Assert.InRange(c.Transform.Position.X, -0.201f, -0.199f);
        Assert.True((c.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void A_sphere_swept_from_beside_a_box_edge_meets_the_edge()
    {
        // Starts inside the box grown by the radius but clear of the box itself, off its top edge.
        _f.Box(new Vector3(5, 0.3f, 0), new Vector3(6, 0.6f, 20), name: "ledge");
        Assert.True(_f.World.SphereCast(new Vector3(1.5f, 0.82f, 0), 0.5f, Vector3.UnitX, out var hit, 0.2f));
        // The centre is 0.22 above the edge, so contact comes when it is sqrt(0.25 - 0.0484) =
        // 0.449 before it: 0.5 - 0.449 = 0.051.
        Assert.Equal(0.051f, hit.Distance, 3);
        Assert.Equal(new Vector3(2, 0.6f, 0), hit.Point, new Vector3Comparer(1e-3f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance does not fit into hash buckets, so one shared hash keeps
        /// this consistent with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Is_itself_a_collider_that_rays_hit()
    {
        var c = Character(Vector3.Zero);
        _f.Runtime.Step(Dt);
        Assert.True(_f.World.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 10f));
        Assert.Same(c, hit.Collider);
        // At y = 1 the ray meets the upright side, one radius before the axis.
        Assert.Equal(-0.5f, hit.Point.X, 2);
    }
}
