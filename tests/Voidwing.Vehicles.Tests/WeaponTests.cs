/*
 * Runs the weapon code in a simulated runtime and checks what comes out: shots and their hits, the
 * list of flying shots, launchers and the object pool, lead points, target locks, aim assist,
 * gimbals and triggers. Every test but the lead-point one builds its own TestRuntime, adds
 * components to scene objects, moves time on with Step or StepSeconds and then reads the result,
 * so no state passes from one test to another. Tests that need exact hit distances install a
 * SlabScanner before launching, while the comparison of the flying pass uses real colliders and
 * the physics scanner. Most expected numbers follow from speed times stepped time, so speeds,
 * lifetimes and step lengths have to be changed together.
 */
using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Pooling;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Vehicles.Tests;

public class WeaponTests
{
    /// <summary>
    /// Sits on the same object as the Projectile and keeps what that shot reports, so a test can
    /// read it after the shot is spent.
    /// </summary>
    private sealed class HitRecorder : Component, IProjectileHitHandler, IDamageStatTarget
    {
        public readonly List<WeaponHit> Hits = new();
        /// <summary>
        /// Starts at -1 so that a shot that was never given a damage stat can be told from one that
        /// was.
        /// </summary>
        public float DamageStat = -1;
        public void OnProjectileHit(Projectile projectile, in WeaponHit hit) => Hits.Add(hit);
        public void SetDamageStat(float damage) => DamageStat = damage;
    }

    /// <summary>
    /// The two-second lifetime is relied on by the tests below: it sets how far a shot gets, when
    /// an unspent one expires and how many a launcher keeps in flight. Each call makes a new
    /// Template, so shots from separate calls do not share a pooled template.
    /// </summary>
    private static Template ShotTemplate(float speed, float radius = 0) => new("Shot", scene =>
    {
        var o = scene.Create("Shot");
        o.AddComponent<Projectile>(p => { p.speed = speed; p.radius = radius; p.maxLifetime = 2; });
        o.AddComponent<HitRecorder>();
        return o;
    });

    [Theory]
    [InlineData(20000f, 0f)]   // 400 units per physics step through a 0.1-unit slab
    [InlineData(20000f, 2f)]
    [InlineData(50f, 0f)]
    public void Projectiles_hit_a_thin_target_however_fast_they_fly(float speed, float radius)
    {
        // The slab stands 100 units ahead. The slowest case needs its whole life to get there, 50
        // units a second for 2 seconds, so a lower speed or a shorter lifetime would let the shot
        // expire first.
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var scanner = new SlabScanner();
        HitScanning.SetScanner(rt, scanner);
        var target = rt.Create("Target");
        scanner.Slabs.Add((target, -100f, 10f));

        var shot = ShotTemplate(speed, radius).Instantiate(rt.Scenes.Active);
        var projectile = shot.GetComponent<Projectile>()!;
        projectile.Launch(Vector3.Zero, MathX.Forward, Vector3.Zero, senderRoot: null);
        // Runs past the two-second lifetime, so a shot that missed would have expired by now. An
        // inactive shot alone therefore proves nothing, and the single recorded hit is what shows
        // that it struck.
        rt.StepSeconds(2.5f);

        var hits = shot.GetComponent<HitRecorder>()!.Hits;
        Assert.Single(hits);
        Assert.Same(target, hits[0].HitObject);
        Assert.Equal(-100f, hits[0].Point.Z, 3);
        Assert.False(shot.ActiveSelf); // spent and back in its pool
    }

    [Fact]
    public void A_shot_passes_through_its_own_ship()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var scanner = new SlabScanner();
        HitScanning.SetScanner(rt, scanner);
        var own = rt.Create("Own");
        var other = rt.Create("Other");
        // The own ship lies across the path at 5 units, well before the other at 300, so it would
        // be the first hit if the sender root given to Launch were not ignored.
        scanner.Slabs.Add((own, -5f, 10f));
        scanner.Slabs.Add((other, -300f, 10f));

        var shot = ShotTemplate(5000).Instantiate(rt.Scenes.Active);
        shot.GetComponent<Projectile>()!.Launch(Vector3.Zero, MathX.Forward, Vector3.Zero, own);
        // At 5000 units a second this covers 2500 units, far beyond both slabs.
        rt.StepSeconds(0.5f);
        Assert.Same(other, Assert.Single(shot.GetComponent<HitRecorder>()!.Hits).HitObject);
    }

    [Fact]
    public void The_shots_in_flight_are_listed_from_launch_until_they_hit_expire_or_are_destroyed()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var scanner = new SlabScanner();
        HitScanning.SetScanner(rt, scanner);
        scanner.Slabs.Add((rt.Create("Wall"), -100f, 10f));
        var shooter = rt.Create("Shooter");
        var flying = FlyingShots.For(rt);
        Projectile Fire(Vector3 at, float speed = 1000)
        {
            var p = ShotTemplate(speed).Instantiate(rt.Scenes.Active).GetComponent<Projectile>()!;
            p.Launch(at, MathX.Forward, Vector3.Zero, shooter);
            return p;
        }
        // Each record sits beside its shot and tells where it is, how it moves and whose it is.
        void AssertRecordsMatch()
        {
            // Transforms may lag behind the shots in flight, so the poses are written first.
            // Without this the position check below could compare a record with an old transform.
            flying.WritePoses();
            var records = flying.Records;
            Assert.Equal(flying.Shots.Count, records.Length);
            for (int i = 0; i < records.Length; i++)
            {
                // Shots and Records are parallel lists: index i has to mean the same shot in both,
                // also after removals have changed the list.
                var shot = flying.Shots[i];
                Assert.Equal(shot.Transform.Position, records[i].Position);
                Assert.Equal(shot.Velocity, records[i].Velocity);
                Assert.Same(shot.SenderRoot, records[i].SenderRoot);
            }
        }

        var hitter = Fire(Vector3.Zero);                  // reaches the wall in 0.1 s
        var expiring = Fire(new Vector3(50, 0, 0), 10);  // flies past the wall's edge, spent after 2 s
        var destroyed = Fire(new Vector3(-50, 0, 0), 10);
        var relaunched = Fire(new Vector3(80, 0, 0), 10);
        // Launching a shot that is already flying must restart it in place. The count stays at 4
        // rather than 5, and its record has to show the new sender root, null instead of the
        // shooter.
        relaunched.Launch(new Vector3(80, 0, 0), MathX.Forward, Vector3.Zero, senderRoot: null);
        Assert.Equal(4, flying.Shots.Count);
        AssertRecordsMatch();

        rt.StepSeconds(0.5f);
        Assert.DoesNotContain(hitter, flying.Shots);
        // Takes a shot off the list by destruction while it still has life left: only about 0.5 of
        // its 2 seconds have passed.
        rt.Destroy(destroyed.SceneObject);
        // Changes the course of a shot in mid-flight, so that the next record check fails if
        // records keep the velocity from launch.
        expiring.Velocity = new Vector3(0, 5, -5);
        rt.StepSeconds(0.1f);
        // Sorted by X because the order of the list is not part of what is tested. Neither shot
        // moves along X, so 50 always comes before 80.
        Assert.Equal([expiring, relaunched], flying.Shots.OrderBy(p => p.Transform.Position.X));
        AssertRecordsMatch();
        // Brings the total to 2.6 seconds, past the lifetime of both remaining shots.
        rt.StepSeconds(2f);
        Assert.Empty(flying.Shots);

        // A spent shot taken from its pool again is listed again.
        hitter.SceneObject.SetActive(true);
        hitter.Launch(Vector3.Zero, MathX.Forward, Vector3.Zero, senderRoot: null);
        Assert.Same(hitter, Assert.Single(flying.Shots));
        AssertRecordsMatch();
    }

    // Asks the physics scanner shot by shot, as any scanner but the physics one itself is asked.
    private sealed class OneByOne(IHitScanner inner) : IHitScanner
    {
        /// <summary>
        /// Passes the arguments and the result through unchanged, so when two fights differ the
        /// cause is when and in what order the shots are asked, not the query itself.
        /// </summary>
        public bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, SceneObject? ignoreRoot, out WeaponHit hit) =>
            inner.Cast(origin, direction, radius, maxDistance, ignoreRoot, out hit);
    }

    /// <summary>
    /// Lets a test run its own code in the middle of the step, at the moment a shot reports its
    /// hit.
    /// </summary>
    private sealed class HitHandler : Component, IProjectileHitHandler
    {
        public Action<Projectile, WeaponHit>? OnHit;
        public void OnProjectileHit(Projectile projectile, in WeaponHit hit) => OnHit?.Invoke(projectile, hit);
    }

    [Fact]
    public void The_flying_pass_hits_what_shots_asking_one_by_one_hit_while_each_hit_changes_the_world()
    {
        // Plays one whole fight and returns its log of hits. It is static and builds its own
        // runtime, so the two runs share nothing and may differ only by the scanner.
        static List<string> Fight(bool oneByOne)
        {
            using var t = new TestRuntime();
            var rt = t.Runtime;
            if (oneByOne) HitScanning.SetScanner(rt, new OneByOne(HitScanning.GetPhysicsScanner(rt)));
            // One fixed seed feeds both the setup and the changes made during hits. Both runs
            // therefore draw the same numbers as long as their hits agree, and the first hit that
            // differs also shifts what follows, which shows up in the log.
            var rng = new Random(9);
            float R() => (float)(rng.NextDouble() * 2 - 1);
            var rocks = new List<SphereCollider>();
            for (int i = 0; i < 150; i++)
            {
                var o = rt.Create("rock" + i);
                o.Transform.Position = new Vector3(R(), R(), R()) * 40f;
                rocks.Add(o.AddComponent<SphereCollider>(c => c.Radius = 0.5f + (float)rng.NextDouble() * 2f));
            }
            var ships = new List<SceneObject>();
            for (int i = 0; i < 20; i++)
            {
                var o = rt.Create("ship" + i);
                o.Transform.Position = new Vector3(R(), R(), R()) * 40f;
                o.AddComponent<CapsuleCollider>(c => { c.Radius = 1f; c.Height = 5f; c.Direction = CapsuleDirection.Z; });
                ships.Add(o);
            }
            var flying = FlyingShots.For(rt);
            var log = new List<string>();
            // Rocks switched off by earlier hits, oldest first, waiting to be put back.
            var spare = new Queue<SphereCollider>();
            void Changed(Projectile shot, WeaponHit hit)
            {
                // The frame, the names and the full hit go into the text, and entries are added in
                // the order the hits happen, so a changed order counts as a difference too.
                log.Add($"{rt.Time.FrameCount} {shot.Name} {hit.HitObject.Name} {hit.Point} {hit.Normal} {hit.Distance}");
                // Finds the shot's place in the list, since the changes below are aimed at the
                // ones after it. If it is not listed, the index stays -1 and the entries used are
                // 0 and 1.
                int at = -1;
                for (int i = 0; i < flying.Shots.Count; i++)
                    if (flying.Shots[i] == shot) at = i;
                var records = flying.Records;
                // Both at + 1 and at + 2 must exist. With 10 records a shot at index 7 goes on, as
                // 9 is still valid, while one at index 8 stops here with its hit already logged.
                if (at + 2 >= records.Length) return;
                // The count includes the hit just logged, so the second, fourth and later even
                // hits change the world and the odd ones change other shots.
                if (log.Count % 2 == 0)
                {
                    // The world changes for the shots after this one in the same step: the rock hit breaks up,
                    // and one broken earlier comes back just ahead of the next shot.
                    if (!hit.HitObject.Name.StartsWith("rock")) return;
                    hit.HitObject.SetActive(false);
                    spare.Enqueue(hit.HitObject.GetComponent<SphereCollider>()!);
                    // Waits for two, so the rock put back is never the one just broken. After the
                    // first break the queue holds A and nothing returns; after the second it holds
                    // A and B, and A comes back.
                    if (spare.Count < 2) return;
                    var back = spare.Dequeue();
                    // Half a physics step ahead of the next shot lies on the path it is about to
                    // fly. At 150 units a second and 0.02 seconds a step that is 1.5 units, so a
                    // pass that worked out its hits before this change would miss the rock.
                    back.Transform.Position = records[at + 1].Position + records[at + 1].Velocity * rt.Time.FixedDeltaTime * 0.5f;
                    back.SceneObject.SetActive(true);
                    return;
                }
                // Or only later shots change: one is fired afresh at a rock from just off it, one turns round.
                var rock = rocks[rng.Next(rocks.Count)];
                // A rock that is switched off cannot be hit, so no shot is sent at it; the turn
                // below still happens.
                if (rock.SceneObject.ActiveSelf)
                {
                    var off = Vector3.Normalize(new Vector3(R(), R(), R()));
                    // Starts 1 unit off the surface and flies straight at the centre. Even the
                    // slowest shot covers 3 units in a step, and the widest, with radius 0.6,
                    // still starts clear of the rock.
                    flying.Shots[at + 1].Launch(rock.Transform.Position + off * (rock.Radius + 1f), -off, Vector3.Zero, senderRoot: null);
                }
                flying.Shots[at + 2].Velocity = -records[at + 2].Velocity;
            }
            for (int i = 0; i < 600; i++)
            {
                var o = rt.Create("shot" + i);
                o.AddComponent<HitHandler>(h => h.OnHit = Changed);
                // Mixes five speeds, 150 to 310, with three radii, 0, 0.3 and 0.6. As 5 and 3
                // share no factor, all 15 pairs occur, and thin rays and swept spheres are mixed
                // in the same list.
                var p = o.AddComponent<Projectile>(p => { p.speed = 150 + i % 5 * 40; p.radius = i % 3 * 0.3f; p.maxLifetime = 1.5f; });
                // Half leave from inside a ship, passing out through its hull.
                var ship = i % 2 == 0 ? ships[rng.Next(ships.Count)] : null;
                // The offset of up to 2 units along Z stays within the capsule, which is 5 long on
                // that axis. Passing the ship as sender root is what lets the shot out through the
                // hull.
                var from = ship != null ? ship.Transform.Position + new Vector3(0, 0, R() * 2f) : new Vector3(R(), R(), R()) * 50f;
                p.Launch(from, new Vector3(R(), R(), R()), Vector3.Zero, ship);
            }
            rt.StepSeconds(2f);
            return log;
        }

        var alone = Fight(oneByOne: true);
        // Two empty logs would be equal as well, so this makes sure that the comparison means
        // something.
        Assert.True(alone.Count > 100, "enough hits to compare");
        Assert.Equal(alone, Fight(oneByOne: false));
    }

    [Fact]
    public void A_shot_is_drawn_where_it_flies_and_one_switched_off_mid_flight_resumes_from_where_it_stopped()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // A scanner without slabs gives the shots nothing to hit, so only their lifetime or the
        // test itself can stop them.
        HitScanning.SetScanner(rt, new SlabScanner());
        var flying = FlyingShots.For(rt);
        Projectile Fire(float x)
        {
            var p = ShotTemplate(100).Instantiate(rt.Scenes.Active).GetComponent<Projectile>()!;
            p.Launch(new Vector3(x, 0, 0), MathX.Forward, Vector3.Zero, senderRoot: null);
            return p;
        }
        var seen = Fire(0);
        var paused = Fire(10);
        var behind = Fire(-10);
        // Launched again so that it flies towards positive Z, from 30 units in front of the
        // camera's place at the origin. It passes that place after 0.3 seconds and is 30 units
        // behind it when the first frame is drawn.
        behind.Launch(new Vector3(-10, 0, -30), -MathX.Forward, Vector3.Zero, senderRoot: null);

        // A drawn frame finds every flying shot's transform where the shot is, whichever way the camera looks.
        rt.StepSeconds(0.5f);
        Assert.Equal(-50f, seen.Position.Z, 0.01f);
        var camera = rt.Create("Camera").AddComponent<Platform.Rendering.Camera>();
        rt.StepSeconds(0.1f);
        // Position follows the flight, while the transform is only sure to match it for shots in
        // view once a frame has begun to draw. The transform checks therefore come after this
        // call.
        rt.Rendering.BeginDraw();
        Assert.Equal(seen.Position, seen.Transform.Position);
        Assert.Equal(-60f, seen.Transform.Position.Z, 0.01f);
        // No shot is drawn where it is not: one that flew past the camera leaves no stale copy in view,
        // and it is drawn where it went once the camera turns to it.
        void AssertNoneDrawnAstray()
        {
            foreach (var p in new[] { seen, paused, behind })
                if (camera.Frustum.Intersects(new Platform.Rendering.BoundingBox(p.Transform.Position, new Vector3(5))))
                    Assert.Equal(p.Position, p.Transform.Position);
        }
        AssertNoneDrawnAstray();
        rt.StepSeconds(0.3f);
        rt.Rendering.BeginDraw();
        Assert.True(behind.Position.Z > 20);
        AssertNoneDrawnAstray();
        camera.Transform.Rotation = MathX.AngleAxis(180, Vector3.UnitY);
        rt.Step(1f / 60);
        rt.Rendering.BeginDraw();
        Assert.Equal(behind.Position, behind.Transform.Position);
        AssertNoneDrawnAstray();
        camera.Transform.Rotation = Quaternion.Identity;

        // Off mid-flight: it stays put, keeps the life it has left, and flies on once it is on again.
        paused.SceneObject.SetActive(false);
        Assert.DoesNotContain(paused, flying.Shots);
        var stoppedAt = paused.Transform.Position;
        Assert.Equal(stoppedAt, paused.Position);
        // About 0.917 seconds have been stepped, or some 91.7 units. Shots move 2 units per
        // physics step, so the tolerance allows for a step that is not yet complete.
        Assert.Equal(-91f, stoppedAt.Z, 1.5f);
        rt.StepSeconds(1f);
        Assert.Equal(stoppedAt, paused.Transform.Position);
        paused.SceneObject.SetActive(true);
        Assert.Contains(paused, flying.Shots);
        rt.StepSeconds(0.8f);
        // The second spent switched off does not count. About 1.72 seconds of flight are used up
        // here, so the shot is still alive, and the 0.6 seconds that follow take it past 2.
        Assert.True(paused.Flying);
        Assert.Equal(stoppedAt.Z - 80f, paused.Position.Z, 2.5f);
        rt.StepSeconds(0.6f);
        Assert.False(paused.Flying);
        Assert.Equal(-200f, paused.Transform.Position.Z, 2.5f); // spent where its two seconds ran out
    }

    [Fact]
    public void Triggered_launcher_fires_at_its_rate_from_a_pool_that_reuses_spent_shots()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var template = ShotTemplate(1000);
        var ship = Build.Ship(rt);
        var launcher = ship.SceneObject.AddComponent<ProjectileLauncher>(l =>
        {
            l.projectilePrefab = template;
            l.fireRate = 10;
            l.isPlayerWeapon = true;
            l.damageStat = 37.5f;
        });
        var triggers = ship.SceneObject.AddComponent<TriggerManager>();
        var launched = new List<Projectile>();
        // Collects launches, not instances: a shot that is reused appears in this list once for
        // every time it was fired.
        launcher.OnProjectileLaunched += launched.Add;

        triggers.StartTriggeringAtIndex(0);
        rt.StepSeconds(5f);
        triggers.StopTriggeringAtIndex(0);
        int fired = launched.Count;
        rt.StepSeconds(1f);

        // Ten a second for 5 seconds gives 50, with one either way for where the first and last
        // shots fall in the steps.
        Assert.InRange(fired, 49, 51);
        // No launch may be added in the second after the trigger was released.
        Assert.Equal(fired, launched.Count);
        // Shots live 2 s, so about 20 are in flight at once; the rest are reused instances.
        Assert.InRange(ObjectPool.For(rt).CountOf(template), 20, 22);
        // The launcher's stat has to reach the handler on every shot, reused ones included; a shot
        // left out would still show -1.
        Assert.All(launched, p => Assert.Equal(37.5f, p.GetComponent<HitRecorder>()!.DamageStat));

        triggers.TriggerOnce(0);
        // No time is stepped in between, so the single shot must leave within the call itself.
        Assert.Equal(fired + 1, launched.Count);
    }

    [Fact]
    public void Shots_carry_the_velocity_of_the_ship_their_gun_is_on_at_the_time()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var a = Build.Ship(rt, "A");
        var b = Build.Ship(rt, "B", new Vector3(100, 0, 0));
        a.Body!.Velocity = new Vector3(0, 0, -10);
        b.Body!.Velocity = new Vector3(10, 0, 0);
        var gun = rt.Create("Gun");
        var template = ShotTemplate(100);
        ObjectPool.For(rt).Prewarm(template, 3); // nothing is made while firing: only the moves change the tree
        // At 1000 a second the gap between shots is 1 ms, much shorter than the 1/60 second
        // stepped before each Fire.
        var launcher = gun.AddComponent<ProjectileLauncher>(l => { l.projectilePrefab = template; l.fireRate = 1000; });
        var shots = new List<Projectile>();
        launcher.OnProjectileLaunched += shots.Add;

        // Loose, then mounted on one ship, then moved over to the other.
        foreach (var (ship, inherited) in new (Vehicle?, Vector3)[] { (null, Vector3.Zero), (a, a.Body.Velocity), (b, b.Body.Velocity) })
        {
            if (ship != null) gun.Transform.SetParent(ship.Transform, worldPositionStays: false);
            rt.Step(1f / 60);
            launcher.Fire();
            var shot = shots[^1];
            // Taking away the muzzle velocity, 100 along the gun's forward direction, leaves only
            // what the shot inherited.
            Assert.True(Vector3.Distance(inherited, shot.Velocity - gun.Transform.Forward * 100) < 1e-3f, $"on {ship?.Name ?? "nothing"}: {shot.Velocity}");
        }
    }

    [Fact]
    public void Pool_reuses_free_instances_grows_when_busy_and_drops_destroyed_ones()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var template = new Template("Thing", s => s.Create("Thing"));
        var pool = ObjectPool.For(rt);
        var a = pool.Get(template, Vector3.Zero, Quaternion.Identity);
        var b = pool.Get(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        ObjectPool.Return(a);
        var c = pool.Get(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(a, c);
        Assert.True(c.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), c.Transform.Position);

        ObjectPool.Return(b);
        // Destroyed while free in the pool, so the next Get must not hand it out. The count of 2
        // below is the first instance and the new one.
        rt.DestroyImmediate(b);
        var d = pool.Get(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(b, d);
        Assert.Equal(2, pool.CountOf(template));

        // Hidden with its parent it is still in use; switched off itself it is free, and leaves the parent when reused.
        var holder = rt.Create("Holder");
        d.Transform.SetParent(holder.Transform, false);
        holder.SetActive(false);
        // The pool has no free instance at this point, so this Get has to make a third. That one
        // stays in use, which leaves d as the only one the later calls can return.
        Assert.NotSame(d, pool.Get(template, Vector3.Zero, Quaternion.Identity));
        holder.SetActive(true);
        ObjectPool.Return(d);
        Assert.Same(d, pool.Get(template, Vector3.Zero, Quaternion.Identity));
        Assert.Null(d.Transform.Parent);
        Assert.True(d.ActiveInHierarchy);

        // Switched off while its parent is off too: nothing in the hierarchy changes, yet it is free.
        d.Transform.SetParent(holder.Transform, false);
        holder.SetActive(false);
        ObjectPool.Return(d);
        Assert.Same(d, pool.Get(template, Vector3.Zero, Quaternion.Identity));
        Assert.True(d.ActiveInHierarchy);
    }

    [Fact]
    public void Pool_forgets_the_templates_of_an_unloaded_scene_and_keeps_those_with_live_instances()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var pool = ObjectPool.For(rt);
        var kept = new Template("Kept", s => s.Create("Kept"));
        var survivor = pool.Get(kept, Vector3.Zero, Quaternion.Identity);
        rt.Scenes.DontDestroyOnLoad(survivor);
        rt.Scenes.Register(new SceneDefinition("Mission", 0, s =>
        {
            // Each mission builds its own squadron template, as the combat content does.
            var squadron = new Template("Squadron", x => x.Create("Fighter"));
            // The pool outlives the scenes, while these instances go with the mission that made
            // them. Five loads bring five templates, and loading the hub unloads the last, so only
            // the kept template may remain.
            pool.Prewarm(squadron, 4);
        }));
        for (int i = 0; i < 5; i++) rt.Scenes.LoadImmediately("Mission");
        rt.Scenes.Register(new SceneDefinition("Hub", 1, _ => { }));
        rt.Scenes.LoadImmediately("Hub");
        Assert.Equal(1, pool.TemplateCount);
        Assert.Equal(1, pool.CountOf(kept));
    }

    [Fact]
    public void Lead_point_meets_a_constant_velocity_target_at_the_same_time_as_the_shot()
    {
        var shooter = Vector3.Zero;
        var target = new Vector3(0, 0, -1000);
        var velocity = new Vector3(100, 20, 0);
        const float speed = 500;
        // Solves for the time when both arrive: the target stays 1000 away in depth and drifts at
        // about 102, which gives about 2.04 seconds and a lead point near (204, 41, -1000), some
        // 1021 units from the shooter.
        var lead = TargetLeader.ComputeLeadPosition(shooter, target, velocity, speed);
        float shotTime = Vector3.Distance(shooter, lead) / speed;
        float targetTime = Vector3.Distance(target, lead) / velocity.Length();
        Assert.Equal(shotTime, targetTime, 3);
        Assert.True(lead.X > 0);

        // A target that outruns the shot has no intercept: aim at it directly.
        var fleeing = TargetLeader.ComputeLeadPosition(shooter, target, new Vector3(0, 0, -900), speed);
        Assert.Equal(target, fleeing);
        // A still target is its own lead point.
        Assert.Equal(target, TargetLeader.ComputeLeadPosition(shooter, target, Vector3.Zero, speed));
    }

    [Fact]
    public void Locker_goes_from_no_lock_through_locking_to_locked_and_drops_out_of_the_cone()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Build.Ship(rt);
        var locker = ship.SceneObject.AddComponent<TargetLocker>(l => { l.lockingTime = 1f; l.lockingAngle = 10f; });
        var enemy = Build.Ship(rt, "Enemy", new Vector3(0, 0, -500));
        var trackable = enemy.SceneObject.AddComponent<Trackable>();
        var states = new List<LockState>();
        locker.OnLockStateChanged += states.Add;

        locker.SetTarget(trackable);
        rt.Step(1f / 60);
        Assert.Equal(LockState.Locking, locker.LockState);
        rt.StepSeconds(0.5f);
        Assert.Equal(LockState.Locking, locker.LockState);
        // About 1.12 seconds in total, just past the locking time of 1 second; the check before it
        // was made at about 0.52.
        rt.StepSeconds(0.6f);
        Assert.Equal(LockState.Locked, locker.LockState);

        enemy.Transform.Position = new Vector3(500, 0, -500); // 45 degrees off the nose
        rt.Step(1f / 60);
        Assert.Equal(LockState.NoLock, locker.LockState);
        // Each change is reported once and the NoLock state at the start is not reported. Leaving
        // the cone goes straight from Locked to NoLock.
        Assert.Equal(new[] { LockState.Locking, LockState.Locked, LockState.NoLock }, states);
    }

    [Fact]
    public void Aim_assist_bends_the_aim_only_inside_its_angle()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Build.Ship(rt);
        var gun = ship.SceneObject.CreateChild("Gun");
        var aim = gun.AddComponent<AimAssist>(a => a.aimAssistAngle = 5f);
        var enemy = Build.Ship(rt, "Enemy", new Vector3(30, 0, -1000)); // about 1.7 degrees off
        aim.target = enemy.SceneObject.AddComponent<Trackable>();
        rt.Step(1f / 60);
        Assert.True(aim.Assisting);
        Assert.True(Build.AngleTo(gun.Transform, enemy.Transform.Position) < 0.01f);

        enemy.Transform.Position = new Vector3(300, 0, -1000); // about 17 degrees off
        rt.Step(1f / 60);
        Assert.False(aim.Assisting);
        // Out of range the gun must also turn back to straight ahead, not keep the last assisted
        // direction.
        Assert.Equal(MathX.Forward.Z, gun.Transform.Forward.Z, 4);
    }

    [Fact]
    public void Aim_assist_leads_in_the_shooters_frame_so_a_drifting_ship_still_hits()
    {
        // Shots carry the ship's velocity: a ship sliding sideways must aim against its own drift,
        // or every bolt at a still target lands beside it.
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Build.Ship(rt);
        var body = ship.GetComponent<SimpleBody>()!;
        // Damping would slow the ship during the step, and the drift has to stay at 90 for the
        // numbers below.
        body.linearDamping = 0;
        var gun = ship.SceneObject.CreateChild("Gun");
        var aim = gun.AddComponent<AimAssist>(a => { a.aimAssistAngle = 10f; a.projectileSpeed = 900f; });
        var enemy = Build.Ship(rt, "Enemy", new Vector3(0, 0, -900), withBody: false);
        aim.target = enemy.SceneObject.AddComponent<Trackable>();
        rt.Step(1f / 60);
        body.Velocity = new Vector3(90, 0, 0);
        rt.Step(1f / 60);
        Assert.True(aim.Assisting);
        var shot = gun.Transform.Forward * 900f + body.Velocity;
        // The shot's real path is the gun's direction times its speed plus the ship's drift, and
        // it is this sum, not the barrel, that has to point at the enemy.
        Assert.True(MathX.Angle(shot, enemy.Transform.Position - gun.Transform.Position) < 0.3f);
        // Cancelling a drift of 90 with a speed of 900 takes a sideways part of -0.1, a turn of
        // about 5.7 degrees, which fits within the 10-degree assist angle.
        Assert.True(gun.Transform.Forward.X < -0.09f); // turned against the drift
    }

    [Fact]
    public void Gimbal_tracks_without_snapping_within_its_limits()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var baseObj = rt.Create("Turret");
        var yaw = baseObj.CreateChild("Yaw");
        var pitch = yaw.CreateChild("Pitch");
        var g = baseObj.AddComponent<Gimbal>(x =>
        {
            x.horizontalPivot = yaw.Transform;
            x.verticalPivot = pitch.Transform;
            x.trackingSpeed = 90;
            x.minVerticalAngle = -45;
        });
        var target = new Vector3(100, 0, 0); // 90 degrees to the right
        // A call turns by at most the tracking speed times the time given, here 90 times 0.5, and
        // returns the angle still left to the target.
        float first = g.TrackPosition(target, 0.5f);
        Assert.Equal(45f, first, 1);  // 45 degrees turned, 45 to go
        float second = g.TrackPosition(target, 0.5f);
        Assert.Equal(0f, second, 1);
        Assert.Equal(90f, g.HorizontalAngle, 1);

        // Straight up is beyond the 45-degree upward limit.
        float up = g.TrackPosition(new Vector3(0, 100, 0), 10f);
        Assert.Equal(-45f, g.VerticalAngle, 1);
        Assert.Equal(45f, up, 1);

        g.ResetGimbal(snap: true);
        Assert.Equal((0f, 0f), (g.HorizontalAngle, g.VerticalAngle));
    }

    [Fact]
    public void Held_triggers_are_told_apart_by_index_below_and_above_the_first_thirty_two()
    {
        using var t = new TestRuntime();
        var triggers = Build.Ship(t.Runtime).SceneObject.AddComponent<TriggerManager>();
        // Chosen around the edge of a 32-bit mask. C# takes an int shift count modulo 32, so with
        // a plain mask 32 would fall on 0, 33 on 1 and -1 on 31.
        int[] held = { 0, 1, 31, 32, 40 };
        foreach (int i in held) triggers.StartTriggeringAtIndex(i);
        // A negative index must be ignored without an error and must not mark any other trigger as
        // held.
        triggers.StartTriggeringAtIndex(-1);
        foreach (int i in new[] { -1, 2, 30, 33, 41, 1000 }) Assert.False(triggers.IsTriggering(i), $"index {i}");
        foreach (int i in held) Assert.True(triggers.IsTriggering(i), $"index {i}");
        triggers.StopTriggeringAtIndex(31);
        triggers.StopTriggeringAtIndex(40);
        // Stopping 31 and 40 must leave the others held, on both sides of 32; the expected values
        // follow the order of the held array.
        Assert.Equal(new[] { true, true, false, true, false }, held.Select(triggers.IsTriggering));
        triggers.StopTriggeringAll();
        Assert.DoesNotContain(held, triggers.IsTriggering);
    }
}
