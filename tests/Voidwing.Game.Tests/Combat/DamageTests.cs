/*
 * Checks how damage travels from a DamageEmitter, through a DamageReceiver, to the Damageable it
 * serves. DamageWorld gives each test its own runtime and builds both ends: ships whose receiver
 * reports into a hit list, and emitters loaded with damage values per health type. Tests call the
 * emitter's ray or area method directly and then read the hit list or the health that is left.
 * Collisions are the exception: they need real physics steps and are observed at the health,
 * because they do not pass through the receiver's event. The final test uses only the runtime, to
 * follow a flash through its material's alpha.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Health;

namespace Voidwing.Game.Tests.Combat;

/// <summary>A runtime with helpers to build harmable targets: a collider with a receiver serving one health.</summary>
internal sealed class DamageWorld : IDisposable
{
    private readonly TestRuntime _test = new();

    /// <summary>
    /// With gravity off, a body moves only by the velocity a test gives it, so the positions passed
    /// to the helpers can be used directly as distances in the expected values.
    /// </summary>
    public DamageWorld() => Runtime.Physics.Gravity = Vector3.Zero;

    public Runtime Runtime => _test.Runtime;

    /// <summary>
    /// Hits is the live list that the receiver's event appends to, in order of arrival. A test that
    /// fires twice has to clear it between shots to count the second one alone.
    /// </summary>
    public sealed record Target(SceneObject Root, DamageReceiver Receiver, Damageable Health, List<(float Damage, Vector3 Point, DamageSourceType Type, SceneObject? Source)> Hits);

    /// <summary>A ship root with a rigid body, and a child collider with a receiver serving a health of <paramref name="type"/>.</summary>
    public Target Ship(string name, Vector3 position, HealthType type, float radius = 5f, bool body = true)
    {
        // These are filled inside the batch callback, which must have run by the time Batch
        // returns, because the receiver is subscribed to right after it.
        SceneObject root = null!;
        DamageReceiver receiver = null!;
        Damageable health = null!;
        Runtime.Lifecycle.Batch(() =>
        {
            root = Runtime.Create(name);
            root.Transform.Position = position;
            if (body) root.AddComponent<RigidBody>(b => b.UseGravity = false);
            health = root.CreateChild("Health").AddComponent<Damageable>(d => d.healthType = type);
            // The collider and the receiver share one child while the health sits on a sibling, so
            // the damageable reference is the only link between receiver and health.
            var part = root.CreateChild(type.Name);
            part.AddComponent<SphereCollider>(c => c.Radius = radius);
            receiver = part.AddComponent<DamageReceiver>(r => r.damageable = health);
        });
        var hits = new List<(float, Vector3, DamageSourceType, SceneObject?)>();
        receiver.onDamaged += (d, p, t, s) => hits.Add((d, p, t, s));
        return new Target(root, receiver, health, hits);
    }

    /// <summary>
    /// Entries are added in the order given and repeated types stay separate, which matters because
    /// area damage uses the first match only. The emitter's root is its own object, so ships count
    /// as foreign until a test sets another root.
    /// </summary>
    public DamageEmitter Emitter(Vector3 position, params (HealthType Type, float Value)[] values)
    {
        var o = Runtime.Create("Emitter");
        o.Transform.Position = position;
        var e = o.AddComponent<DamageEmitter>();
        foreach (var (t, v) in values) e.healthTypeDamageValues.Add(new HealthTypeDamageValue(t, v));
        e.SetRootTransform(o);
        return e;
    }

    public void Dispose() => _test.Dispose();
}

public class DamageTests
{
    /// <summary>
    /// The emitter keeps its default falloff here. The shield value of 5 is multiplied by 1 at
    /// distance 0, by 0.5 at 1000 (giving 2.5) and by 0 at 2000, and it stays at 0 beyond that
    /// instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(1000f, 2.5f)]
    [InlineData(2000f, 0f)]
    [InlineData(2500f, 0f)]
    public void RayHitDealsTheMatchingHealthTypesValueAlongTheFalloffCurve(float distance, float expected)
    {
        using var w = new DamageWorld();
        var shield = w.Ship("Target", new Vector3(0, 0, -distance), HealthType.Shield);
        var emitter = w.Emitter(Vector3.Zero, (HealthType.Hull, 10), (HealthType.Shield, 5));
        emitter.damageSourceType = DamageSourceType.EnergyProjectile;

        // No ray is cast: the hit point and the collider are handed over as a weapon's raycast
        // would deliver them, and the receiver is found from the collider.
        emitter.RaycastHitDamage(new Vector3(0, 0, -distance), shield.Receiver.Colliders[0]);

        // Exactly one hit is expected even in the zero-damage rows, so the receiver still
        // announces a hit that has faded out completely. The hull entry of 10 adds none, since
        // this receiver serves a shield.
        var hit = Assert.Single(shield.Hits);
        Assert.Equal(expected, hit.Damage, 4);
        Assert.Equal((DamageSourceType.EnergyProjectile, emitter.SceneObject), (hit.Type, hit.Source));
        // Zero damage never lowers health (and the framework ignores it); real damage reaches the health.
        Assert.Equal(100 - expected, shield.Health.CurrentHealth, 3);
    }

    [Fact]
    public void EveryMatchingEntryAppliesOnARayHitButOnlyTheFirstOnAreaDamage()
    {
        using var w = new DamageWorld();
        var hull = w.Ship("Target", new Vector3(0, 0, -10), HealthType.Hull, radius: 2);
        var emitter = w.Emitter(Vector3.Zero, (HealthType.Hull, 10), (HealthType.Shield, 99), (HealthType.Hull, 4));
        // A constant curve takes distance out of the result, so the expected numbers are the raw
        // entry values.
        emitter.damageFalloffCurve = Curve.Constant(1);

        emitter.RaycastHitDamage(new Vector3(0, 0, -8), hull.Receiver.Colliders[0]);
        Assert.Equal([10f, 4f], hull.Hits.Select(h => h.Damage));

        hull.Hits.Clear();
        // Only area damage needs a scanner to find its receivers, so the ray hit above worked
        // without one. The target's centre is 10 away, well inside the radius of 50.
        emitter.damageReceiverScanner = emitter.SceneObject.AddComponent<DamageReceiverScanner>(s => s.scannerRadius = 50);
        emitter.EmitDamage();
        var area = Assert.Single(hull.Hits);
        Assert.Equal(10f, area.Damage);
        Assert.Equal(new Vector3(0, 0, -8), area.Point); // the receiver's closest point to the blast
    }

    [Fact]
    public void AreaDamageFallsOffOverTheScannerRadiusAndSparesTheEmittersOwnShip()
    {
        using var w = new DamageWorld();
        // This ship sits at the very centre of the blast, so nothing but the shared root can spare
        // it.
        var own = w.Ship("Own", Vector3.Zero, HealthType.Hull, radius: 2);
        var other = w.Ship("Other", new Vector3(27, 0, 0), HealthType.Hull, radius: 2);
        var far = w.Ship("Far", new Vector3(300, 0, 0), HealthType.Hull, radius: 2);
        var blast = own.Root.CreateChild("Blast");
        var emitter = blast.AddComponent<DamageEmitter>(e =>
        {
            e.healthTypeDamageValues.Add(new HealthTypeDamageValue(HealthType.Hull, 40));
            e.rootTransform = own.Root;
        });
        emitter.damageReceiverScanner = blast.AddComponent<DamageReceiverScanner>(s => s.scannerRadius = 50);

        emitter.EmitDamage();

        Assert.Empty(own.Hits);
        Assert.Empty(far.Hits);
        // Falloff uses the closest point of the target, not its centre: 27 minus the radius 2 is
        // 25, half of the scanner radius 50, so 40 becomes 20. Measuring to the centre would give
        // 18.4.
        Assert.Equal(40 * (1 - 25f / 50), Assert.Single(other.Hits).Damage, 3);
    }

    [Fact]
    public void ARayHitOnItsOwnRootOrOnAColliderWithoutReceiverDoesNothing()
    {
        using var w = new DamageWorld();
        var own = w.Ship("Own", Vector3.Zero, HealthType.Hull);
        var emitter = w.Emitter(Vector3.Zero, (HealthType.Hull, 10));
        // Replaces the root set by the helper, so the emitter now belongs to the ship it is about
        // to hit.
        emitter.SetRootTransform(own.Root);
        emitter.RaycastHitDamage(Vector3.Zero, own.Receiver.Colliders[0]);
        // The rock has a collider but no receiver, so the call must return without throwing.
        var rock = w.Runtime.Create("Rock").AddComponent<SphereCollider>();
        emitter.RaycastHitDamage(Vector3.Zero, rock);
        Assert.Empty(own.Hits);
    }

    [Fact]
    public void PerSecondDamageIsScaledByTheFrameDuration()
    {
        using var w = new DamageWorld();
        var hull = w.Ship("Target", new Vector3(0, 0, -1), HealthType.Hull);
        var beam = w.Emitter(Vector3.Zero, (HealthType.Hull, 30));
        beam.damagePerSecond = true;
        beam.damageSourceType = DamageSourceType.EnergyBeam;
        beam.damageFalloffCurve = Curve.Constant(1);
        // The frame has to be stepped before the hit, because the damage is scaled by the current
        // frame's duration: 30 per second times 1/60 is 0.5.
        w.Runtime.Step(1f / 60);

        beam.RaycastHitDamage(new Vector3(0, 0, -1), hull.Receiver.Colliders[0]);

        Assert.Equal(0.5f, Assert.Single(hull.Hits).Damage, 5);
    }

    [Fact]
    public void TheReceiverTakesTheRigidBodysObjectAsRootEvenOverASceneSetting()
    {
        using var w = new DamageWorld();
        var elsewhere = w.Runtime.Create("Elsewhere");
        DamageReceiver receiver = null!, bodiless = null!;
        SceneObject ship = null!;
        w.Runtime.Lifecycle.Batch(() =>
        {
            ship = w.Runtime.Create("Ship");
            ship.AddComponent<RigidBody>();
            var hull = ship.CreateChild("Frame").CreateChild("Hull");
            hull.AddComponent<BoxCollider>();
            // This root is assigned while the component is being configured, and the receiver then
            // replaces it with the object that carries the rigid body, two levels up.
            receiver = hull.AddComponent<DamageReceiver>(r => r.rootTransform = elsewhere);
            bodiless = ship.CreateChild("Marker").AddComponent<DamageReceiver>();
        });
        Assert.Same(ship, receiver.RootTransform);
        Assert.Same(ship, bodiless.RootTransform); // no colliders: the topmost ancestor
        // Without colliders there is no surface to measure, so the receiver answers with its own
        // position whatever point is asked about.
        Assert.Equal(bodiless.Transform.Position, bodiless.GetClosestPoint(new Vector3(50, 0, 0)));
    }

    [Fact]
    public void DestroyedHealthSwitchesItsReceiversOffAndRestoreOnAndAMovedReceiverNoLongerListens()
    {
        using var w = new DamageWorld();
        var t = w.Ship("Ship", Vector3.Zero, HealthType.Shield);
        var events = new List<string>();
        t.Receiver.onActivated += () => events.Add("on");
        t.Receiver.onDeactivated += () => events.Add("off");
        var collider = t.Receiver.Colliders[0];

        // 500 is far more than the full health of 100. Health stops at 0, and its destruction
        // makes the receiver disable its collider.
        t.Receiver.Damage(500, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        Assert.True(t.Health.Destroyed);
        Assert.False(collider.Enabled);
        t.Health.Restore();
        Assert.True(collider.Enabled);
        Assert.Equal(["off", "on"], events);

        var spare = t.Root.CreateChild("Spare").AddComponent<Damageable>(d => d.healthType = HealthType.Shield);
        t.Receiver.SetDamageable(spare);
        // Hits the old health directly. Were the receiver still subscribed to it, its destruction
        // would switch the collider off again.
        t.Health.Damage(500, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        Assert.True(collider.Enabled);
        t.Receiver.Damage(30, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        Assert.Equal(70f, spare.CurrentHealth);
        Assert.Equal(0f, t.Health.CurrentHealth); // the old health heard nothing more
    }

    [Fact]
    public void ACollisionDamagesByRelativeSpeedAtEachContactAsCollisionWithNoSource()
    {
        using var w = new DamageWorld();
        var ship = w.Ship("Ship", Vector3.Zero, HealthType.Hull, radius: 1);
        // Expected damage is closing speed times factor, 10 * 2 = 20, and the range below leaves
        // room for the solver.
        ship.Health.collisionDamageFactor = 2;
        ship.Root.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -10);
        var wall = w.Runtime.Create("Wall");
        wall.Transform.Position = new Vector3(0, 0, -3);
        // The wall is centred at -3 and 1 thick, so its near face lies at -2.5. The sphere of
        // radius 1 reaches it after travelling 1.5, about 0.15 s into the half second simulated.
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 20, 1));

        // Collisions go from the receiver straight to the health's collision handler.
        var hits = new List<(float Damage, Vector3 Point, DamageSourceType Type, SceneObject? Source)>();
        ship.Health.OnDamaged += (d, p, t, s) => hits.Add((d, p, t, s));

        w.Runtime.StepSeconds(0.5f, 0.02f);

        Assert.NotEmpty(hits);
        var first = hits[0];
        Assert.Equal((DamageSourceType.Collision, (SceneObject?)null), (first.Type, first.Source));
        Assert.InRange(first.Damage, 18f, 22f);
        Assert.InRange(first.Point.Z, -2.6f, -2.4f);
    }

    [Fact]
    public void AFlashJumpsToFullAlphaAndFadesOverItsPeriodNeverAboveOne()
    {
        using var w = new DamageWorld();
        var shared = new Material(ShaderKind.Additive);
        shared.SetColor(Material.TintColorProperty, new Color(0.2f, 0.6f, 1f, 0.5f));
        var bubble = w.Runtime.Create("Bubble");
        var renderer = bubble.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        var flash = bubble.AddComponent<FlashController>(f => f.vfxRenderers.Add(renderer));
        // Reads the controller's own material at each call, so the one delegate follows the flash
        // through later frames.
        var tint = () => flash.vfxMaterials[0].GetColor(Material.TintColorProperty);
        Assert.Equal(0f, tint().A);
        Assert.Equal(0.5f, shared.GetColor(Material.TintColorProperty).A); // the shared asset is untouched

        w.Runtime.Step(0.01f);
        flash.Flash();
        w.Runtime.Step(0.05f);
        // Half of the fade has passed after 0.05 s. The alpha comes from the curve alone and is
        // not multiplied by the 0.5 of the shared tint; the colour channels stay as they were.
        Assert.Equal(0.5f, tint().A, 3);
        Assert.Equal(0.6f, tint().G, 3);
        w.Runtime.Step(0.06f);
        Assert.Equal((0f, false), (tint().A, flash.flashStarted));

        // The curve now asks for an alpha of 3, which must be cut to 1 before it reaches the
        // material.
        flash.alphaOverLifetimeCurve = Curve.Constant(3);
        flash.Flash();
        w.Runtime.Step(0.02f);
        Assert.Equal(1f, tint().A);
    }
}
