/*
 * Checks the physics world's rays, sphere sweeps, nearest casts, look-ahead casts, overlaps and
 * batch marks. Small scenes are compared with distances worked out by hand; crowded random ones
 * with a test of every collider through its own shape, or with another query that must agree. Each
 * test builds its own PhysicsFixture, so no state passes between tests. Tests that move, add or
 * remove colliders step or sync the world before querying where the change needs it. Random scenes
 * use fixed seeds, so one added or reordered draw changes everything generated after it.
 */
using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_through_a_row_returns_every_hit_nearest_first_with_surface_points()
    {
        using var f = new PhysicsFixture();
        // Created out of order so that sorting, not creation order, decides the result.
        f.Box(new Vector3(0, 0, -30), new Vector3(2, 2, 2), name: "box30");
        f.Sphere(new Vector3(0, 0, -10), 1f, name: "sphere10");
        f.Capsule(new Vector3(0, 0, -20), 0.5f, 3f, CapsuleDirection.X, body: true, name: "capsule20");
        // Sits 5 units above the ray with a radius of 1, so it must not be listed although its
        // depth lies within range.
        f.Sphere(new Vector3(0, 5, -15), 1f, name: "off-line");
        var hits = new List<RaycastHit>();

        int n = f.World.RaycastAll(Vector3.Zero, -Vector3.UnitZ, 100f, LayerMask.All, hits);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "sphere10", "capsule20", "box30" }, hits.Select(h => h.Collider.Name));
        // Each distance is the centre's depth less the half-thickness along the ray: 10 - 1, 20 -
        // 0.5 for the capsule lying across it, and 30 - 1.
        Assert.Equal(new[] { 9f, 19.5f, 29f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.All(hits, h => Assert.True(Vector3.Distance(h.Normal, Vector3.UnitZ) < 1e-4f));
        Assert.Equal(new Vector3(0, 0, -29), hits[2].Point);
        // Only the capsule was placed with a body, so its hit carries one and the sphere's has
        // null.
        Assert.NotNull(hits[1].RigidBody);
        Assert.Null(hits[0].RigidBody);

        Assert.True(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out var first, 100f));
        Assert.Equal("sphere10", first.Collider.Name);
        // With a range of 25 the box face at 29 falls out and two hits remain. The list still
        // holds the earlier three, and the count must not include them.
        Assert.Equal(2, f.World.RaycastAll(Vector3.Zero, -Vector3.UnitZ, 25f, LayerMask.All, hits));
    }

    [Fact]
    public void Ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var f = new PhysicsFixture();
        // The ray starts at this sphere's centre and crosses its surface at 2, yet the crossing
        // from inside must not count. The first hit is then the box, whose face is at 9.5.
        f.Sphere(Vector3.Zero, 2f, name: "hull");
        f.Box(new Vector3(10, 0, 0), Vector3.One, name: "target");
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("target", hit.Collider.Name);
    }

    [Fact]
    public void Sphere_sweep_finds_what_a_thin_ray_misses_and_reports_first_touch()
    {
        using var f = new PhysicsFixture();
        // Spans x from 0.3 to 1.3, so a ray along x = 0 passes it by, while a sweep of radius 0.5
        // overlaps it by 0.2 sideways.
        f.Sphere(new Vector3(0.8f, 0, -10), 0.5f, name: "beside");
        f.Box(new Vector3(0, -0.9f, -20), new Vector3(2, 1, 2), name: "below"); // top face at y = -0.4
        var hits = new List<RaycastHit>();

        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, 50f));
        int n = f.World.SphereCastAll(Vector3.Zero, 0.5f, -Vector3.UnitZ, 50f, LayerMask.All, hits);

        Assert.Equal(2, n);
        Assert.Equal("beside", hits[0].Collider.Name);
        // Centres 1.0 apart at first touch: dz = sqrt(1 - 0.8^2) = 0.6 before the sphere's centre.
        Assert.Equal(10f - 0.6f, hits[0].Distance, 3);
        // The reported point lies on the struck sphere's surface, one radius from its centre, and
        // not at the sweep's own centre.
        Assert.Equal(0.5f, Vector3.Distance(hits[0].Point, new Vector3(0.8f, 0, -10)), 3);
        Assert.Equal("below", hits[1].Collider.Name);
        // The sweep meets the box's upper front edge. The centre is 0.4 above that edge and 0.3
        // before it at first touch, so the normal is (0, 0.8, 0.6), which leans up instead of
        // straight back.
        Assert.True(hits[1].Normal.Y > 0.5f, $"normal {hits[1].Normal}");

        Assert.True(f.World.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitZ, out var first, 50f));
        Assert.Equal("beside", first.Collider.Name);
    }

    [Fact]
    public void Sweep_against_a_box_edge_uses_the_rounded_corner()
    {
        using var f = new PhysicsFixture();
        f.Box(new Vector3(0, 0, -10), new Vector3(2, 2, 2));
        // Passing diagonally past the edge at x = 1, y = 1: the flat grown box would report z = -8.5.
        Assert.True(f.World.SphereCast(new Vector3(1.3f, 1.3f, 0), 0.5f, -Vector3.UnitZ, out var hit));
        // The path runs 0.3 outside the edge on both x and y, so it passes the edge at 0.3 *
        // sqrt(2), about 0.424, which is less than the radius of 0.5.
        float gap = 0.3f * MathF.Sqrt(2);
        // The front face is at depth 9. The sweep touches its corner sqrt(0.25 - 0.18), about
        // 0.265, before that, which gives a distance of about 8.735.
        float expected = 9f - MathF.Sqrt(0.25f - gap * gap);
        Assert.Equal(expected, hit.Distance, 3);
        // At 0.4 on both axes the gap is about 0.566, more than the radius, so the sweep must
        // miss. A box merely grown by 0.5 on each side would still be hit here.
        Assert.False(f.World.SphereCast(new Vector3(1.4f, 1.4f, 0), 0.5f, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Sweep_starting_in_overlap_hits_at_distance_zero()
    {
        using var f = new PhysicsFixture();
        // The centres are 0.6 apart and the radii add up to 1, so the two spheres overlap before
        // the sweep moves.
        f.Sphere(new Vector3(0.6f, 0, 0), 0.5f);
        Assert.True(f.World.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(0f, hit.Distance);
        // The point is the place on the struck sphere nearest the start: 0.6 - 0.5 = 0.1 along x.
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0, 0), hit.Point) < 1e-5f);
    }

    /// <summary>
    /// Each row gives a layer mask, a trigger choice and the names that may be found. The names
    /// must be written nearest first, because the ray and the sweep are compared in order. In the
    /// row with ~LayerMask.Of(0), the mask lets layers 3 and 5 through and the trigger choice then
    /// drops the one on layer 3. An empty mask finds nothing.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string[]> MaskCases => new()
    {
        { LayerMask.All, QueryTriggerInteraction.Collide, new[] { "l0", "l3trigger", "l5" } },
        { LayerMask.All, QueryTriggerInteraction.Ignore, new[] { "l0", "l5" } },
        { LayerMask.Of(5), QueryTriggerInteraction.Collide, new[] { "l5" } },
        { LayerMask.Of(0, 3), QueryTriggerInteraction.Collide, new[] { "l0", "l3trigger" } },
        { ~LayerMask.Of(0), QueryTriggerInteraction.Ignore, new[] { "l5" } },
        { 0, QueryTriggerInteraction.Collide, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Layer_masks_and_trigger_choice_filter_every_query(int mask, QueryTriggerInteraction triggers, string[] expected)
    {
        using var f = new PhysicsFixture();
        f.Sphere(new Vector3(0, 0, -5), 0.5f, layer: 0, name: "l0");
        // This is the only trigger, and it sits on a layer of its own, so the rows can drop it
        // either by mask or by trigger choice.
        f.Sphere(new Vector3(0, 0, -10), 0.5f, layer: 3, name: "l3trigger").IsTrigger = true;
        f.Sphere(new Vector3(0, 0, -15), 0.5f, layer: 5, name: "l5");
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();

        f.World.RaycastAll(Vector3.Zero, -Vector3.UnitZ, 100f, mask, hits, triggers);
        Assert.Equal(expected, hits.Select(h => h.Collider.Name));

        // Shifted 0.7 sideways, the path is outside each sphere's radius of 0.5 but within the
        // summed 1.0, so hits here come from the sweep's thickness. The list is reused, so the
        // query must replace what the ray left in it.
        f.World.SphereCastAll(new Vector3(0.7f, 0, 0), 0.5f, -Vector3.UnitZ, 100f, mask, hits, triggers);
        Assert.Equal(expected, hits.Select(h => h.Collider.Name));

        // Reaches z from -4 to -16, which takes in all three spheres. An overlap has no
        // nearest-first order, so both sides are sorted by name.
        f.World.OverlapSphere(new Vector3(0, 0, -10), 6f, overlaps, mask, triggers);
        Assert.Equal(expected.Order(), overlaps.Select(c => c.Name).Order());

        // The yes-or-no form must agree with the listing, including the empty mask, where the
        // answer is false.
        Assert.Equal(expected.Length > 0, f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, mask, triggers));
    }

    [Fact]
    public void Overlap_sphere_reports_touching_and_enclosing_shapes_only()
    {
        using var f = new PhysicsFixture();
        // The nearest point lies at exactly the query radius of 2, so this pins down that touching
        // counts as overlapping.
        f.Box(new Vector3(3, 0, 0), new Vector3(2, 2, 2), name: "touching");   // nearest point x = 2
        f.Sphere(new Vector3(0, 3.1f, 0), 1f, name: "just-out");               // gap of 0.1
        // Lies wholly within the query sphere, so the two surfaces never cross. It must be found
        // all the same.
        f.Capsule(Vector3.Zero, 0.2f, 1f, name: "inside");
        var found = new List<Collider>();
        f.World.OverlapSphere(Vector3.Zero, 2f, found);
        Assert.Equal(new[] { "inside", "touching" }, found.Select(c => c.Name).Order());
        // From this point the bottom of "just-out" at y = 2.1 is 0.1 away and the others are much
        // farther. A radius of 0.15 reaches it and 0.05 does not.
        Assert.True(f.World.CheckSphere(new Vector3(0, 2, 0), 0.15f));
        Assert.False(f.World.CheckSphere(new Vector3(0, 2, 0), 0.05f));
    }

    [Fact]
    public void Queries_see_objects_moved_created_and_disabled_by_code()
    {
        using var f = new PhysicsFixture();
        var s = f.Sphere(new Vector3(0, 0, -10), 1f, name: "mover");
        f.Steps(1);
        Assert.True(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ));

        // The sphere leaves the ray's path, so the miss after the step shows that nothing of it
        // was left filed at the old place.
        s.Transform.Position = new Vector3(50, 0, -10);
        f.Steps(1);
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ));

        // Within one frame: a new collider is seen at once; a moved one after SyncTransforms.
        var late = f.Sphere(new Vector3(0, 0, -20), 1f, name: "late");
        Assert.True(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Equal("late", hit.Collider.Name);
        s.Transform.Position = new Vector3(0, 0, -5);
        f.World.SyncTransforms();
        Assert.True(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Equal("mover", hit.Collider.Name);

        // Two ways out of the world are covered, a disabled component and a deactivated object.
        // Both must take effect at once, with neither a step nor a sync before the ray.
        s.Enabled = false;
        late.SceneObject.SetActive(false);
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ));
    }

    /// <summary>
    /// Compares the world's queries with a plain loop over all colliders, which knows nothing of
    /// the grid. A collider lost or listed twice by the grid shows up as a difference in names, so
    /// names must stay unique.
    /// </summary>
    [Fact]
    public void Grid_pruned_queries_match_a_test_of_every_collider()
    {
        using var f = new PhysicsFixture();
        var rng = new Random(7);
        var all = new List<Collider>();
        // Draws a value between -1 and 1; callers scale it to the half-width of the field they
        // fill.
        float R() => (float)(rng.NextDouble() * 2 - 1);
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector3(R(), R(), R()) * 60f;
            // The capsule direction uses i / 3 % 3, so i = 2, 5 and 8 give 0, 1 and 2; i % 3 would
            // be 2 for every capsule. The fixed 1 in the box's quaternion keeps its length at 1 or
            // more, so normalizing it cannot divide by zero.
            all.Add((i % 3) switch
            {
                0 => f.Sphere(p, 0.3f + (float)rng.NextDouble() * 2f, name: "s" + i),
                1 => f.Box(p, new Vector3(1 + R(), 1.5f, 0.5f) * 2f, rotation: Quaternion.Normalize(new Quaternion(R(), R(), R(), 1)), name: "b" + i),
                _ => f.Capsule(p, 0.5f, 3f, (CapsuleDirection)(i / 3 % 3), name: "c" + i),
            });
        }
        all.Add(f.Box(Vector3.Zero, new Vector3(200, 1, 200), name: "deck")); // much larger than a cell
        f.Steps(1);
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();

        for (int q = 0; q < 120; q++)
        {
            // The origins range wider than the colliders, 80 against 60 on each axis, so some
            // casts come in from outside the crowd.
            var origin = new Vector3(R(), R(), R()) * 80f;
            var dir = Vector3.Normalize(new Vector3(R(), R(), R()));
            // Thin rays, and sweeps thinner and fatter than a broadphase cell.
            float radius = (q % 4) switch { 0 => 0f, 1 => 1.5f, 2 => 6f, _ => 14f };

            var expected = new List<(string, float)>();
            foreach (var c in all)
            {
                // The exact comparison with zero works because the radius comes straight from the
                // literals above and is not calculated.
                if (radius == 0)
                {
                    if (c.Raycast(origin, dir, out var h, 150f)) expected.Add((c.Name, h.Distance));
                }
                else if (c.Shape.SphereCast(origin, radius, dir, 150f, out float t, out _, out _)) expected.Add((c.Name, t));
            }
            if (radius == 0) f.World.RaycastAll(origin, dir, 150f, LayerMask.All, hits);
            else f.World.SphereCastAll(origin, radius, dir, 150f, LayerMask.All, hits);
            // Fat sweeps start inside several colliders at once, all at distance 0: ties go by name.
            Assert.Equal(expected.OrderBy(e => e.Item2).ThenBy(e => e.Item1, StringComparer.Ordinal).Select(e => e.Item1),
                hits.OrderBy(h => h.Distance).ThenBy(h => h.Collider.Name, StringComparer.Ordinal).Select(h => h.Collider.Name));
            // The comparison above sorts both lists, so it cannot notice a wrong order. The order
            // the query itself returned is checked here.
            Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance), "nearest first");

            var center = new Vector3(R(), R(), R()) * 60f;
            f.World.OverlapSphere(center, 8f, overlaps);
            // A collider belongs in the result when its closest point lies within the query
            // radius. Both sides use 8, and must be changed together.
            var inside = all.Where(c => Vector3.Distance(c.ClosestPoint(center), center) <= 8f).Select(c => c.Name).Order();
            Assert.Equal(inside, overlaps.Select(c => c.Name).Order());
        }
    }

    // Sixty ships of a hull and a wing each (the wing a child of the hull) among loose rocks on two layers, some
    // of them sensor volumes; returns the hulls.
    private static List<Transform> ShipsAndRocks(PhysicsFixture f, Random rng)
    {
        // Draws from the caller's generator, so the crowd depends on its seed and on what was
        // drawn before the call.
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var roots = new List<Transform>();
        for (int i = 0; i < 60; i++)
        {
            var p = new Vector3(R(), R(), R()) * 40f;
            var hull = f.Capsule(p, 1f, 6f, CapsuleDirection.Z, name: "hull" + i).Transform;
            // The wing is placed in world space and keeps that place when parented; without
            // worldPositionStays the hull's position could be added a second time. It spans x from
            // 0.5 to 3.5 beside the hull's centre and so overlaps the hull, which has a radius of
            // 1.
            f.Box(p + new Vector3(2, 0, 0), new Vector3(3, 0.3f, 2), name: "wing" + i).Transform.SetParent(hull, worldPositionStays: true);
            roots.Add(hull);
        }
        for (int i = 0; i < 150; i++)
        {
            // Odd rocks go to layer 1. Hulls and wings stay on layer 0, so a query masked to layer
            // 1 sees rocks but no ships.
            var c = f.Sphere(new Vector3(R(), R(), R()) * 50f, 0.5f + (float)rng.NextDouble() * 3f, layer: i % 2, name: "rock" + i);
            // Makes sensors of 22 of the 150 rocks. Since 7 is odd, they fall on both layers, and
            // the mask and trigger filters are tested in combination.
            c.IsTrigger = i % 7 == 0;
        }
        return roots;
    }

    /// <summary>
    /// Uses the full listing as the reference for CastNearest: take away the hits on the ignored
    /// ship, and the first one left must be the cast's answer. If none is left, the cast must
    /// report nothing.
    /// </summary>
    [Fact]
    public void Nearest_cast_is_the_first_listed_hit_off_the_ignored_hierarchy()
    {
        using var f = new PhysicsFixture();
        var rng = new Random(12);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var roots = ShipsAndRocks(f, rng);
        // Stands at x = 200, clear of the crowd. It is on layer 1, so casts masked to that layer
        // can still meet the tie.
        for (int i = 0; i < 3; i++) f.Sphere(new Vector3(200 + i, 0, 0), 1f, layer: 1, name: "cluster" + i);
        f.Steps(1);
        var hits = new List<RaycastHit>();

        for (int q = 0; q < 400; q++)
        {
            // Half the casts leave from inside a ship, ignoring it, as a shot leaves its gun.
            var ship = q % 2 == 0 ? roots[rng.Next(roots.Count)].SceneObject : null;
            var origin = ship != null ? ship.Transform.Position + new Vector3(R(), R(), R()) : new Vector3(R(), R(), R()) * 60f;
            var dir = Vector3.Normalize(new Vector3(R(), R(), R()));
            // The remainders by 2, 3, 4, 5, 6 and 10 vary the ship, radius, mask, length, triggers
            // and tie case at different rates, so that they meet in many combinations.
            float radius = (q % 3) switch { 0 => 0f, 1 => 0.4f, _ => 2.5f };
            // Some fat sweeps start among three touching rocks: all hit at distance 0, a tie to break as the listing does.
            if (q % 10 == 9) (origin, radius, ship) = (new Vector3(200, 0, 0), 2.5f, null);
            float length = q % 5 == 0 ? 12f : 120f;
            int mask = q % 4 == 3 ? LayerMask.Of(1) : LayerMask.All;
            var triggers = q % 6 < 3 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;

            if (radius == 0) f.World.RaycastAll(origin, dir, length, mask, hits, triggers);
            else f.World.SphereCastAll(origin, radius, dir, length, mask, hits, triggers);
            // The ships are roots, so comparing a collider's root leaves out the wing along with
            // the hull. With no ship, nothing is removed.
            var expected = hits.Where(h => ship == null || h.Collider.Transform.Root.SceneObject != ship).Take(1).ToList();

            bool found = f.World.CastNearest(origin, radius, dir, length, mask, triggers, ship, out var hit);
            Assert.Equal(expected.Count == 1, found);
            if (!found) continue;
            Assert.Same(expected[0].Collider, hit.Collider);
            // These are exact comparisons without a tolerance, so the nearest cast has to arrive
            // at the same floats as the listing and not merely at close ones.
            Assert.Equal(expected[0].Distance, hit.Distance);
            Assert.Equal(expected[0].Point, hit.Point);
            Assert.Equal(expected[0].Normal, hit.Normal);
        }
    }

    /// <summary>
    /// Passing a hierarchy to SphereCastAll must give the same result as removing that hierarchy's
    /// hits afterwards. The order among equal distances counts too, so the sort must not be swayed
    /// by the hits that are skipped.
    /// </summary>
    [Fact]
    public void Sweep_listing_that_skips_a_hierarchy_is_the_full_listing_without_it()
    {
        using var f = new PhysicsFixture();
        var rng = new Random(5);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var roots = ShipsAndRocks(f, rng);
        // Ties the sort may turn around: a ship sweeping towards two rocks of the same shape in the same place
        // (met at one distance beyond its own hull, met at 0), and one sitting among rocks it overlaps.
        var twinsShip = f.Sphere(new Vector3(300, 0, 0), 1f, name: "twins ship").Transform;
        // Swept from the ship with radius 1, each twin is met at 10 - 1 - 1 = 8, while the ship's
        // own sphere is met at 0.
        f.Sphere(new Vector3(300, 0, -10), 1f, name: "twin a");
        f.Sphere(new Vector3(300, 0, -10), 1f, name: "twin b");
        var crowdedShip = f.Sphere(new Vector3(-300, 0, 0), 1f, name: "crowded ship").Transform;
        // The centres lie about 0.5, 1.1 and 2.1 from the ship's. A sweep of radius 2 overlaps
        // each of them at the start, so all tie at distance 0 with the ship itself.
        for (int i = 0; i < 3; i++) f.Sphere(new Vector3(-300 + i, 0.5f, 0), 1f, name: "touching" + i);
        f.Steps(1);
        var expected = new List<RaycastHit>();
        var hits = new List<RaycastHit>();

        for (int q = 0; q < 300; q++)
        {
            var ship = roots[rng.Next(roots.Count)];
            var origin = ship.Position + new Vector3(R(), R(), R());
            var dir = Vector3.Normalize(new Vector3(R(), R(), R()));
            float radius = q % 2 == 0 ? 0.5f : 6f;
            // Replaces the random choice only after all its draws were made, so the special cases
            // do not shift the random sequence for later rounds.
            if (q % 10 == 8) (ship, origin, dir, radius) = (twinsShip, twinsShip.Position, -Vector3.UnitZ, 1f);
            if (q % 10 == 9) (ship, origin, radius) = (crowdedShip, crowdedShip.Position, 2f);
            int mask = q % 4 == 3 ? LayerMask.Of(1) : LayerMask.All;
            var triggers = q % 6 < 3 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;

            f.World.SphereCastAll(origin, radius, dir, 100f, mask, expected, triggers);
            // RemoveAll keeps the order of what remains, so the reference still carries the full
            // listing's order among ties.
            expected.RemoveAll(h => h.Collider.Transform.Root == ship);
            f.World.SphereCastAll(origin, radius, dir, 100f, mask, hits, triggers, ship);

            // Compared in the order returned, with no sorting by name, since the order among ties
            // is what is being tested.
            Assert.Equal(expected.Select(h => h.Collider), hits.Select(h => h.Collider));
            Assert.Equal(expected.Select(h => (h.Distance, h.Point, h.Normal)), hits.Select(h => (h.Distance, h.Point, h.Normal)));
        }
    }

    /// <summary>
    /// SphereCastAhead also takes a body. That argument must not change the result: whatever body
    /// is given, the hits and their order must equal the listing that skips the ship's hierarchy.
    /// </summary>
    [Fact]
    public void Look_ahead_past_the_own_body_is_the_listing_that_skips_the_ship()
    {
        using var f = new PhysicsFixture();
        var rng = new Random(8);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var roots = ShipsAndRocks(f, rng);
        // Each hull carries the body its wing moves with; the first also carries a part with a body of its own,
        // which the ship's hierarchy leaves out though the ship's body does not.
        foreach (var r in roots) r.SceneObject.AddComponent<RigidBody>(b => b.IsKinematic = true);
        // Gets its body before it is parented, so it belongs to the first ship's hierarchy but
        // moves with a body other than the hull's.
        var turret = f.Sphere(roots[0].Position + new Vector3(0, 1.5f, 0), 1f, body: true, name: "turret");
        turret.Transform.SetParent(roots[0], worldPositionStays: true);
        // A ship looking at two rocks of one shape in one place: hits at one distance, in the listing's order.
        var twinsShip = f.Sphere(new Vector3(300, 0, 0), 1f, body: true, name: "twins ship").Transform;
        f.Sphere(new Vector3(300, 0, -10), 1f, name: "twin a");
        f.Sphere(new Vector3(300, 0, -10), 1f, name: "twin b");
        f.Steps(1);
        var expected = new List<RaycastHit>();
        var hits = new List<RaycastHit>();

        for (int q = 0; q < 300; q++)
        {
            // Every fifth query takes the first ship, as it alone carries the turret; left to
            // chance, 1 in 60 would.
            var ship = q % 5 == 0 ? roots[0] : roots[rng.Next(roots.Count)];
            var body = ship.SceneObject.GetComponent<RigidBody>();
            var origin = ship.Position + new Vector3(R(), R(), R());
            var dir = Vector3.Normalize(new Vector3(R(), R(), R()));
            float radius = (q % 3) switch { 0 => 0.5f, 1 => 6f, _ => 0f };
            if (q % 10 == 9) (ship, body, origin, dir, radius) = (twinsShip, twinsShip.SceneObject.GetComponent<RigidBody>(), twinsShip.Position, -Vector3.UnitZ, 1f);
            // Bodies off the ship's hierarchy (another ship's, the part's), or none: nothing may be lost for it.
            if (q % 7 == 6) body = q % 2 == 0 ? turret.AttachedRigidBody : roots[(q + 1) % roots.Count].SceneObject.GetComponent<RigidBody>();
            // Must come after the swap above, as both can apply: q = 76 leaves 6 by 7 and 10 by
            // 11, and ends up with no body.
            if (q % 11 == 10) body = null;
            int mask = q % 4 == 3 ? LayerMask.Of(1) : LayerMask.All;
            var triggers = q % 6 < 3 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;

            // This listing is the reference here. The sweep listing test checks it in turn against
            // the full listing.
            f.World.SphereCastAll(origin, radius, dir, 100f, mask, expected, triggers, ship);
            f.World.SphereCastAhead(origin, radius, dir, 100f, mask, hits, triggers, ship, body);

            Assert.Equal(expected.Select(h => h.Collider), hits.Select(h => h.Collider));
            Assert.Equal(expected.Select(h => (h.Distance, h.Point, h.Normal)), hits.Select(h => (h.Distance, h.Point, h.Normal)));
        }
    }

    [Fact]
    public void Look_ahead_down_a_long_row_of_filled_cells_finds_every_rock_in_order()
    {
        // The look takes its cells a few at a time: a row of forty filled cells runs through many such turns.
        using var f = new PhysicsFixture();
        // Set before anything is placed. With this size each rock of the row, centred at 3i + 1.5
        // with a radius of 0.5, fits inside a cell of its own.
        f.World.CellSize = 3f;
        var row = new List<Collider>();
        for (int i = 0; i < 40; i++) row.Add(f.Sphere(new Vector3(i * 3f + 1.5f, 1.5f, 1.5f), 0.5f, name: "row" + i));
        // Rocks far off, so that the walk is cheaper than testing every collider.
        for (int i = 0; i < 300; i++) f.Sphere(new Vector3(i % 20, i / 20, 0) * 3f + new Vector3(0, 0, 600), 0.5f, name: "far" + i);
        var ship = f.Sphere(new Vector3(-4, 1.5f, 1.5f), 1f, body: true, name: "ship");
        f.Steps(1);
        // Read after the step, so the sweep starts from wherever the step left the ship's body.
        var origin = ship.Transform.Position;
        var expected = new List<RaycastHit>();
        var hits = new List<RaycastHit>();
        // The last rock is centred at x = 118.5, a little over 120 from the ship, so a length of
        // 130 takes in the whole row.
        f.World.SphereCastAll(origin, 0.5f, Vector3.UnitX, 130f, LayerMask.All, expected, QueryTriggerInteraction.Ignore, ship.Transform);
        f.World.SphereCastAhead(origin, 0.5f, Vector3.UnitX, 130f, LayerMask.All, hits, QueryTriggerInteraction.Ignore, ship.Transform, ship.AttachedRigidBody);
        // The reference is checked against the row as well; otherwise two listings that lacked the
        // same rock would still agree.
        Assert.Equal(row, expected.Select(h => h.Collider));
        Assert.Equal(row, hits.Select(h => h.Collider));
    }

    /// <summary>
    /// The promise runs one way. A sweep marked clear must find nothing, but one left unmarked may
    /// also find nothing, and that is not a failure.
    /// </summary>
    [Fact]
    public void Sweeps_marked_clear_in_a_batch_are_those_a_nearest_cast_finds_nothing_for()
    {
        using var f = new PhysicsFixture();
        var rng = new Random(31);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var roots = ShipsAndRocks(f, rng);
        f.Box(new Vector3(0, -30, 0), new Vector3(400, 1, 400), name: "deck"); // far larger than a cell
        f.Steps(1);
        var sweeps = new SweepQuery[3000];
        for (int q = 0; q < sweeps.Length; q++)
        {
            // Shots leaving their guns inside a hull, flying among the rocks and just above the deck; short steps
            // and a few longer than a cell, thin and fat, some starting on a cell border.
            var origin = (q % 3) switch
            {
                0 => roots[rng.Next(roots.Count)].Position + new Vector3(R(), R(), R()) * 2f,
                1 => new Vector3(R(), R(), R()) * 55f,
                _ => new Vector3(R() * 100f, -29.5f + R(), R() * 100f),
            };
            // Moves the start to a multiple of 8 on x; 13, for example, becomes 16.
            if (q % 7 == 0) origin.X = MathF.Round(origin.X / 8f) * 8f;
            var dir = Vector3.Normalize(new Vector3(R(), R(), R()));
            float length = q % 11 == 0 ? 30f : (float)rng.NextDouble() * 6f;
            sweeps[q] = new SweepQuery { Origin = origin, Direction = dir, Length = length, Radius = (q % 4) switch { 0 => 0f, 1 => 0.05f, 2 => 0.5f, _ => 2f } };
        }
        // Arguments the query turns down or cannot place: nothing to find, or left to it.
        sweeps[0].Direction = Vector3.Zero;
        sweeps[1].Direction *= 3f;
        sweeps[2].Origin = new Vector3(float.NaN, 0, 0);
        sweeps[3].Length = -1f;
        sweeps[4].Radius = float.NaN;
        var clear = new bool[sweeps.Length];
        f.World.MarkClearSweeps(sweeps, clear);

        var hits = new List<RaycastHit>();
        int hitting = 0;
        for (int q = 0; q < sweeps.Length; q++)
        {
            var s = sweeps[q];
            // Every layer, triggers too, nothing left out: the widest question a cast can ask.
            bool found = f.World.CastNearest(s.Origin, s.Radius, s.Direction, s.Length, LayerMask.All, QueryTriggerInteraction.Collide, null, out _);
            // Counted before unmarked sweeps are skipped, so the total covers the whole batch.
            if (found) hitting++;
            if (!clear[q]) continue;
            Assert.False(found, $"sweep {q} marked clear");
            // NaN >= 0 is false, so the sweep with the NaN radius is listed with radius 0 instead.
            Assert.Equal(0, f.World.SphereCastAll(s.Origin, s.Radius >= 0 ? s.Radius : 0, s.Direction, s.Length, LayerMask.All, hits, QueryTriggerInteraction.Collide));
        }
        // Without this, a batch that marked nothing would pass the loop above untested. More than
        // 1000 of the 3000 sweeps have to be marked.
        Assert.True(clear.Count(c => c) > sweeps.Length / 3, "the sweeps in open space are marked clear");
        Assert.True(hitting > 100, "the field is crowded enough to test");
    }

    /// <summary>
    /// MarkClearSweeps returns a stamp, and ClearMarksHold tells whether the marks made with it may
    /// still be relied on. Queries must leave the stamp valid; changes to colliders and steps must
    /// end it.
    /// </summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a query", true)]
    [InlineData("a collider switched off", false)]
    [InlineData("a collider switched on", false)]
    [InlineData("a shape grown", false)]
    [InlineData("bounds read after a move", false)]
    [InlineData("a step", false)]
    public void Batch_marks_hold_until_the_world_under_them_changes(string change, bool hold)
    {
        using var f = new PhysicsFixture();
        var rng = new Random(3);
        ShipsAndRocks(f, rng);
        var rock = f.Sphere(new Vector3(0, 80, 0), 1f, name: "lone rock");
        var spare = f.Sphere(new Vector3(0, -80, 0), 1f, name: "spare");
        // Switched off before the step and the marking, so that switching it on later is a change
        // to the world.
        spare.SceneObject.SetActive(false);
        f.Steps(1);
        // Reaches up to y = 77 + 1 + 0.5 = 78.5, half a unit short of the lone rock's underside at
        // 79, so it starts out clear.
        var sweeps = new[] { new SweepQuery { Origin = new Vector3(0, 77, 0), Direction = Vector3.UnitY, Length = 1f, Radius = 0.5f } };
        var clear = new bool[1];
        long stamp = f.World.MarkClearSweeps(sweeps, clear);
        Assert.True(clear[0]);
        // "nothing" has no case and goes straight to the check.
        switch (change)
        {
            case "a query": f.World.Raycast(new Vector3(0, 70, 0), Vector3.UnitY, 20f); break;
            case "a collider switched off": rock.SceneObject.SetActive(false); break;
            // The spare lies at y = -80, far from the sweep, and still ends the marks: they hold
            // for the world as a whole, not for the space around a sweep.
            case "a collider switched on": spare.SceneObject.SetActive(true); break;
            // Brings the rock's underside down to 77.5, into the sweep's path, so the old mark
            // would now be wrong.
            case "a shape grown": rock.Radius = 2.5f; break;
            case "bounds read after a move":
                rock.Transform.Position = new Vector3(0, 79, 0);
                // The value is thrown away; the read itself matters, as it is the only thing after
                // the move that can let the world learn of it, with no step or sync.
                _ = rock.Bounds;
                break;
            case "a step": f.Steps(1); break;
        }
        Assert.Equal(hold, f.World.ClearMarksHold(stamp));
    }

    [Fact]
    public void Colliders_beyond_the_grids_reach_at_both_ends_are_told_apart()
    {
        // Past the last cell on an axis everything is filed in that cell; the last cells at the two ends
        // are different cells, with different colliders.
        using var f = new PhysicsFixture();
        // With cells this small, a collider at 3e6 lies three million cells out, past the last
        // cell on the axis.
        f.World.CellSize = 1f;
        for (int i = 0; i < 20; i++) f.Sphere(new Vector3(i * 3f, 0, 0), 0.5f, name: "rock" + i);
        var far = f.Sphere(new Vector3(3e6f, 0, 0), 0.5f, name: "far");
        var farBack = f.Sphere(new Vector3(-3e6f, 0, 0), 0.5f, name: "far back");
        f.Steps(1);
        // Then the far one joins the other end's last cell, leaving its own cell empty: both ends are found
        // in that one cell, and nothing where the far one was.
        var was = far.Transform.Position;
        for (int round = 0; round < 2; round++)
        {
            foreach (var c in new[] { far, farBack })
            {
                // The offset is along z, where the values are small. Near 3e6 on x a float moves
                // in steps of 0.25, too coarse for such a distance. The cast touches after 0.9 -
                // 0.5 - 0.1 = 0.3, within its length of 0.5.
                var above = c.Transform.Position + new Vector3(0, 0, 0.9f);
                Assert.True(f.World.CastNearest(above, 0.1f, -Vector3.UnitZ, 0.5f, LayerMask.All, QueryTriggerInteraction.Ignore, null, out var hit), c.Name);
                Assert.Same(c, hit.Collider);
                Assert.Equal(new[] { c }, f.World.OverlapSphere(c.Transform.Position, 0.2f));
            }
            // Keeps 2 units between the centres, so the two spheres of radius 0.5 stay apart and
            // the small queries of the second round can tell them from each other inside the
            // shared cell.
            far.Transform.Position = farBack.Transform.Position + new Vector3(0, 0, 2f);
            f.Steps(1);
        }
        Assert.Empty(f.World.OverlapSphere(was, 2f));
    }

    [Fact]
    public void Short_sweeps_near_cell_borders_match_a_test_of_every_collider()
    {
        // Sweeps shorter than a cell look at one cell when they stay inside it and walk the cells otherwise;
        // starting on and beside the borders, both must find what a test of every collider finds.
        using var f = new PhysicsFixture();
        f.World.CellSize = 8f;
        var rng = new Random(21);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var all = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            // Fills three cells to each side of the middle, so most borders have colliders close
            // by.
            var p = new Vector3(R(), R(), R()) * 24f;
            all.Add((i % 3) switch
            {
                0 => f.Sphere(p, 0.3f + (float)rng.NextDouble() * 1.2f, name: "s" + i),
                1 => f.Box(p, new Vector3(1.5f + R(), 1f, 0.6f), rotation: Quaternion.Normalize(new Quaternion(R(), R(), R(), 1)), name: "b" + i),
                _ => f.Capsule(p, 0.4f, 2.5f, (CapsuleDirection)(i / 3 % 3), name: "c" + i),
            });
        }
        f.Steps(1);
        var hits = new List<RaycastHit>();
        for (int q = 0; q < 1500; q++)
        {
            var origin = new Vector3(R(), R(), R()) * 26f;
            // Half of them start within a few centimetres of a border, or on it.
            if (q % 2 == 0) origin = new Vector3(MathF.Round(origin.X / 8f) * 8f + R() * 0.05f * (q % 3), origin.Y, origin.Z);
            // Every seventh sweep runs straight along x, so it crosses the x borders squarely or
            // leaves directly from one.
            var dir = q % 7 == 0 ? Vector3.UnitX * MathF.Sign(R() + 0.01f) : Vector3.Normalize(new Vector3(R(), R(), R()));
            // Stays under 5, below the cell size of 8, which keeps these sweeps in the range the
            // test is about.
            float length = (float)rng.NextDouble() * 5f;
            float radius = (q % 4) switch { 0 => 0f, 1 => 0.2f, 2 => 1f, _ => 2.5f };

            var expected = new List<(string Name, float T)>();
            foreach (var c in all)
            {
                if (radius == 0)
                {
                    if (c.Raycast(origin, dir, out var h, length)) expected.Add((c.Name, h.Distance));
                }
                else if (c.Shape.SphereCast(origin, radius, dir, length, out float t, out _, out _)) expected.Add((c.Name, t));
            }
            if (radius == 0) f.World.RaycastAll(origin, dir, length, LayerMask.All, hits);
            else f.World.SphereCastAll(origin, radius, dir, length, LayerMask.All, hits);
            Assert.Equal(expected.OrderBy(e => e.T).ThenBy(e => e.Name, StringComparer.Ordinal).Select(e => e.Name),
                hits.OrderBy(h => h.Distance).ThenBy(h => h.Collider.Name, StringComparer.Ordinal).Select(h => h.Collider.Name));

            bool found = f.World.CastNearest(origin, radius, dir, length, LayerMask.All, QueryTriggerInteraction.Ignore, null, out var hit);
            Assert.Equal(hits.Count > 0, found);
            if (found)
            {
                // Compared with the listing and not with the sorted reference, because at equal
                // distances the nearest cast has to choose the collider the listing puts first.
                Assert.Same(hits[0].Collider, hit.Collider);
                Assert.Equal(hits[0].Distance, hit.Distance);
            }
        }
    }

    [Fact]
    public void Sweeps_find_a_collider_in_cells_that_were_empty_before_it_came()
    {
        using var f = new PhysicsFixture();
        // A crowd of small rocks, so that sweeps walk the grid's cells rather than test every collider.
        for (int i = 0; i < 300; i++) f.Sphere(new Vector3(i % 20, i / 20 % 5, i / 100) * 6f, 0.5f, name: "rock" + i);
        var mover = f.Sphere(new Vector3(0, 0, -40), 1f, name: "mover");
        f.Steps(1);
        var from = new Vector3(0, 300, 0);
        // The direction is passed at its full length, (0, -100, 0) for the first target, so this
        // also relies on the cast accepting a direction that is not of unit length. Each target
        // lies within the range of 400.
        bool Finds(Vector3 target, float radius) =>
            f.World.CastNearest(from, radius, target - from, 400f, LayerMask.All, QueryTriggerInteraction.Ignore, null, out var hit)
            && hit.Collider == mover;

        // The targets are above the lattice, whose top is at y = 24, so only the mover can fill
        // the cells there. The flag makes the world learn of the move through a step or through
        // SyncTransforms, and both must make those cells visible to sweeps.
        foreach (var (to, byStep) in new[] { (new Vector3(0, 200, 0), false), (new Vector3(30, 150, 0), true), (new Vector3(-20, 260, 10), false) })
        {
            mover.Transform.Position = to;
            if (byStep) f.Steps(1);
            else f.World.SyncTransforms();
            Assert.True(Finds(to, 0f), $"ray to {to}");
            Assert.True(Finds(to, 0.4f), $"sweep to {to}");
        }
    }

    [Fact]
    public void Colliders_moved_by_code_after_others_left_the_world_are_found_where_they_are()
    {
        // Leaving the world moves the last collider into the leaver's place; the transform the grid reads for
        // that place must move along, or the moved collider is filed by the leaver's pose.
        using var f = new PhysicsFixture();
        // ToList matters: the query creates spheres as it is enumerated, so going over it again
        // without a list would create a second set.
        var rocks = Enumerable.Range(0, 40).Select(i => f.Sphere(new Vector3(i * 3f, 0, 0), 0.5f, name: "rock" + i)).ToList();
        f.Steps(1);
        foreach (var gone in rocks.Where((_, i) => i % 3 == 1)) gone.SceneObject.SetActive(false);
        f.Steps(1);
        var staying = rocks.Where((_, i) => i % 3 != 1).ToList();
        // The rocks that stayed move up while the leavers keep their places at y = 0, so one filed
        // by another's pose is looked for 50 units away from where it is.
        foreach (var r in staying) r.Transform.Position += new Vector3(0, 50, 0);
        // Brings back rocks 1, 7, 13 and so on, while 4, 10 and the like stay away. The last check
        // then has moved, returned and absent rocks to tell apart.
        foreach (var back in rocks.Where((_, i) => i % 6 == 1)) back.SceneObject.SetActive(true);
        f.Steps(1);
        foreach (var r in rocks)
        {
            var at = r.Transform.Position;
            bool seen = r.SceneObject.ActiveInHierarchy;
            // An absent rock must not be hit at its place, and a present one must be the collider
            // hit. The rocks stand 3 apart with a radius of 0.5, so no neighbour can answer for
            // another.
            Assert.Equal(seen, f.World.Raycast(at + new Vector3(0, 0, 5), -Vector3.UnitZ, out var hit, 10f) && hit.Collider == r);
        }
        // Rock 0 was among those that moved up, so its old place must be empty.
        Assert.False(f.World.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, 10f), "nothing left where the first rock was");
    }

    [Fact]
    public void Scenery_at_rest_is_found_where_it_lies_while_others_leave_come_back_and_fly_past()
    {
        // Colliders that did not move are filed again from what the grid kept of them by their place in the
        // world's list. Leaving moves the last collider into the leaver's place: what the grid kept must
        // move along, or a rock at rest is filed by the leaver's bounds and cells.
        using var f = new PhysicsFixture();
        var rng = new Random(5);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        // The cast gives both shapes one type for the list. Even numbers are spheres and odd ones
        // capsules, which the cast back to SphereCollider further down relies on.
        var rocks = Enumerable.Range(0, 120).Select(i => (Collider)(i % 2 == 0
            ? f.Sphere(new Vector3(R(), R(), R()) * 30f, 0.4f + (float)rng.NextDouble(), name: "rock" + i)
            : f.Capsule(new Vector3(R(), R(), R()) * 30f, 0.5f, 2.5f, (CapsuleDirection)(i % 3), name: "rock" + i))).ToList();
        var flyer = f.Sphere(new Vector3(-40, 0, 0), 1f, body: true, name: "flyer");
        flyer.AttachedRigidBody!.Velocity = new Vector3(20, 3, 1);
        var overlaps = new List<Collider>();
        for (int round = 0; round < 6; round++)
        {
            f.Steps(3);
            // Flips a different seventh of the rocks each round: 0, 7, 14 and so on in round 0,
            // then 6, 13, 20 in round 1.
            foreach (var r in rocks.Where((_, i) => (i + round) % 7 == 0)) r.SceneObject.SetActive(!r.SceneObject.ActiveInHierarchy);
            // This is rock 30, an even number and so a sphere; with an odd number the cast would
            // throw.
            if (round == 3) ((SphereCollider)rocks[round * 10]).Radius = 4f; // grows where it lies
            f.Steps(1);
            var live = rocks.Append(flyer).Where(c => c.SceneObject.ActiveInHierarchy).ToList();
            for (int q = 0; q < 30; q++)
            {
                var center = new Vector3(R(), R(), R()) * 32f;
                f.World.OverlapSphere(center, 3f, overlaps);
                var inside = live.Where(c => Vector3.Distance(c.ClosestPoint(center), center) <= 3f).Select(c => c.Name).Order();
                Assert.Equal(inside, overlaps.Select(c => c.Name).Order());
            }
            // Random centres can miss a rock altogether, so each live one is also looked for at
            // its own centre. This only asks whether something is there; the comparison of names
            // above tells which collider it is.
            foreach (var r in live.Where(c => c != flyer))
            {
                var at = r.Transform.Position;
                Assert.True(f.World.CheckSphere(at, 0.05f), $"{r.Name} in round {round}");
            }
        }
    }

    [Fact]
    public void Queries_after_a_crowd_has_flown_across_many_cells_match_a_test_of_every_collider()
    {
        // Bodies crossing cell borders step after step are filed again from the cells they kept: a cell
        // filed wrongly would hide its collider from every query that looks there.
        using var f = new PhysicsFixture();
        var rng = new Random(11);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var all = new List<Collider>();
        for (int i = 0; i < 200; i++)
        {
            var p = new Vector3(R(), R(), R()) * 20f;
            Collider c = i % 4 == 3
                ? f.Box(p, new Vector3(1.6f, 0.8f, 2.4f), body: true, name: "b" + i)
                : f.Sphere(p, 0.3f + (float)rng.NextDouble() * 0.7f, body: true, name: "s" + i);
            // At up to 6 units a second on each axis, a body left to itself drifts up to 5.76
            // units over the 48 steps of 0.02 s. The crowd is not rebuilt between rounds, so a
            // filing mistake can carry over into later ones.
            c.AttachedRigidBody!.Velocity = new Vector3(R(), R(), R()) * 6f;
            c.AttachedRigidBody.AngularVelocity = new Vector3(R(), R(), R()) * 3f;
            all.Add(c);
        }
        var overlaps = new List<Collider>();
        for (int round = 0; round < 4; round++)
        {
            f.Steps(12);
            for (int q = 0; q < 40; q++)
            {
                var center = new Vector3(R(), R(), R()) * 24f;
                f.World.OverlapSphere(center, 2.5f, overlaps);
                // Calculated from the colliders as they stand after the steps, so a collider filed
                // under an old cell shows up as a missing name.
                var inside = all.Where(c => Vector3.Distance(c.ClosestPoint(center), center) <= 2.5f).Select(c => c.Name).Order();
                Assert.Equal(inside, overlaps.Select(c => c.Name).Order());
            }
        }
    }

    /// <summary>
    /// In each case the collider ends up under a root that carried none when the world last
    /// stepped. That root is then moved, and the ball must be found at the new place and gone from
    /// the old one.
    /// </summary>
    [Theory]
    [InlineData("put under a bare object")]
    [InlineData("its holder put under a bare object")]
    [InlineData("taken out of its holder")]
    public void A_collider_that_changed_hierarchy_is_found_where_its_new_root_moves_it(string change)
    {
        // The world tells that no collider moved from the placements of roots known to carry colliders: a
        // collider brought under another root must make that root known, or its moves go unseen.
        using var f = new PhysicsFixture();
        // These lie at z = 20, behind the start of both rays at z = 5, so they cannot be hit in
        // the ball's stead.
        for (int i = 0; i < 30; i++) f.Sphere(new Vector3(i * 4f, 0, 20), 0.5f, name: "rock" + i);
        var holder = f.Object("holder", new Vector3(0, 0, 0));
        var ballObject = f.Object("ball", new Vector3(0, 0, 0));
        ballObject.Transform.SetParent(holder.Transform);
        var ball = ballObject.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        var bare = f.Object("bare", new Vector3(0, 0, 0));
        // Lets the world take in the ball under its first root, so that what follows is a change
        // of hierarchy and not a first placement.
        f.Steps(1);
        Transform mover;
        switch (change)
        {
            case "put under a bare object": ball.Transform.SetParent(bare.Transform); mover = bare.Transform; break;
            case "its holder put under a bare object": holder.Transform.SetParent(bare.Transform); mover = bare.Transform; break;
            // With a null parent the ball becomes its own root, so moving it moves a root in this
            // case too.
            default: ball.Transform.SetParent(null); mover = ball.Transform; break;
        }
        // The new hierarchy gets a step of its own before the move, so the move has to be noticed
        // through the new root and not along with the change of parent.
        f.Steps(1);
        mover.Position = new Vector3(0, 40, 0);
        // A frame without a physics step: its first query alone looks whether anything moved.
        f.Runtime.Step(0f);
        Assert.True(f.World.Raycast(new Vector3(0, 40, 5), -Vector3.UnitZ, out var hit, 10f));
        Assert.Same(ball, hit.Collider);
        Assert.False(f.World.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, 10f), "nothing left where it was");
    }

    [Fact]
    public void A_step_sees_what_code_moved_or_reshaped_since_the_last_step()
    {
        using var f = new PhysicsFixture();
        var probe = f.Sphere(new Vector3(0, 0, 0), 0.5f, body: true, name: "probe");
        var rock = f.Sphere(new Vector3(20, 0, 0), 0.5f, name: "rock");
        var touches = probe.SceneObject.AddComponent<TouchLog>();
        f.Steps(2);
        Assert.Equal(0, touches.Enters);

        // The centres are now 0.8 apart with radii adding up to 1, so the next step has to report
        // a touch.
        rock.Transform.Position = new Vector3(0.8f, 0, 0); // a teleport of static scenery
        f.Steps(1);
        Assert.Equal(1, touches.Enters);

        rock.Transform.Position = new Vector3(3f, 0, 0);
        f.Steps(2);
        Assert.Equal(1, touches.Exits);
        // The rock's surface now reaches back to x = 0, where the probe was placed. The exit
        // before it makes this a new touch, which brings the running count to 2.
        rock.Radius = 3f; // grows into the probe without moving
        f.Steps(1);
        Assert.Equal(2, touches.Enters);
        Assert.True(f.World.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        // The ray comes down through the rock's centre line at x = 3 and meets its top at y = 3,
        // so 10 - 7 gives the new radius. Queries must see the grown shape as well as contacts.
        Assert.Equal(3f, 10f - hit.Distance, 3);
    }

    /// <summary>
    /// The counts run on and are never reset, so the test compares totals since the start and not
    /// touches per step.
    /// </summary>
    private sealed class TouchLog : Voidwing.Platform.Scenes.Component, ICollisionListener
    {
        public int Enters, Exits;
        public void OnCollisionEnter(Collision collision) => Enters++;
        public void OnCollisionExit(Collision collision) => Exits++;
    }
}
