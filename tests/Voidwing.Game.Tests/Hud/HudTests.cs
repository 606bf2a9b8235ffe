/*
 * Stages small flights and checks what the HUD then shows, along with the distance texts and the
 * screen projection behind it. The HUD tests start from Setup, place ships, advance time with Step
 * and read components out of hud.hudComponents. Time moves only through Step, so a check made
 * without one demands an immediate effect, and a check after one allows a frame for it. The
 * distance texts live in static state that outlasts a runtime, so tests that create a lookup also
 * destroy it.
 */
using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Game.Hud;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Hud;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Tests.Hud;

[Collection("HUDDistanceLookup")]
public class HudTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Seats a player at the origin and switches to the interior view, with a frame stepped on
    /// either side of the switch. The ships a test needs are added afterwards, so they arrive while
    /// the HUD is already running.
    /// </summary>
    private static (Runtime Rt, Fighters.Ship Player, VehicleCamera Rig, HUDManager Hud) Setup(TestRuntime t)
    {
        var rt = t.Runtime;
        var (player, rig, hud) = HudRig.PlayerWithHud(rt);
        rt.Step(Frame);
        rig.SetView(VehicleCameraView.Interior);
        rt.Step(Frame);
        return (rt, player, rig, hud);
    }

    [Fact]
    public void A_target_ahead_is_boxed_near_the_screen_centre_with_its_distance_and_one_behind_is_not()
    {
        using var t = new TestRuntime();
        var (rt, player, _, hud) = Setup(t);
        Assert.True(hud.Activated);
        // The camera looks along negative Z, so this ship is in front of the player and the next
        // one is behind.
        var ahead = Fighters.Create(rt, "Ahead", new Vector3(0, 0.8f, -350), Fighters.Red);
        var behind = Fighters.Create(rt, "Behind", new Vector3(0, 0, 400), Fighters.Red);
        ahead.Pilot.EnterVehicle(ahead.Vehicle);
        behind.Pilot.EnterVehicle(behind.Vehicle);
        rt.Step(Frame);
        rt.Step(Frame);

        var boxes = hud.hudComponents.OfType<HUDTargetBoxes>().Single();
        var box = boxes.BoxFor(ahead.Vehicle.GetComponent<Trackable>()!);
        Assert.NotNull(box);
        Assert.Null(boxes.BoxFor(behind.Vehicle.GetComponent<Trackable>()!));
        var centre = rt.Input.ScreenSize / 2;
        Assert.True(Vector2.Distance(box!.rect.Rect.Center, centre) < 20f, $"box at {box.rect.Rect.Center}");
        // The 350 metre distance is cut to tenths of a kilometre, not rounded, which gives 0.3.
        Assert.Equal("0.3 KM", box.distance.Value);
        Assert.True(box.rect.SceneObject.ActiveInHierarchy);

        // The selected target (the nearest hostile) gets a lead marker; a still target is led where it is.
        Assert.Same(ahead.Vehicle.GetComponent<Trackable>(), player.Weapons.SelectedTarget);
        Assert.True(boxes.LeadIndicator!.SceneObject.ActiveSelf);
        Assert.True(Vector2.Distance(boxes.LeadIndicator.Rect.Center, box.rect.Rect.Center) < 2f);

        // Turning around swaps which one is boxed.
        player.Vehicle.Transform.Rotation = Platform.Maths.MathX.AngleAxis(180, Vector3.UnitY);
        // The half turn puts the ship at positive Z in front, and one frame must be enough both to
        // drop the old box and to make the new one.
        rt.Step(Frame);
        Assert.Null(boxes.BoxFor(ahead.Vehicle.GetComponent<Trackable>()!));
        Assert.NotNull(boxes.BoxFor(behind.Vehicle.GetComponent<Trackable>()!));
    }

    // The boxes read the fleet's shared table of ship state: a target set somewhere else, wrecked or
    // put under another object between frames is shown as its own objects say the next frame.
    [Theory]
    [InlineData("moved left", "0.4 KM")]
    [InlineData("moved behind", null)]
    [InlineData("wrecked", null)]
    [InlineData("carried", "0.5 KM")]
    public void A_target_changed_between_frames_is_boxed_where_it_now_is(string change, string? distance)
    {
        // Worked distances from the origin: moved left gives the root of 200² + 350², about 403 m,
        // so 0.4 KM. A null distance means that no box is expected at all.
        using var t = new TestRuntime();
        var (rt, _, _, hud) = Setup(t);
        // The distance texts are shared by every runtime: the ones a HUD starts with, whatever ran before.
        var lookup = rt.Create("Lookup").AddComponent<HUDDistanceLookup>();
        var ahead = Fighters.Create(rt, "Ahead", new Vector3(0, 0.8f, -350), Fighters.Red);
        ahead.Pilot.EnterVehicle(ahead.Vehicle);
        rt.Step(Frame);
        rt.Step(Frame);
        var boxes = hud.hudComponents.OfType<HUDTargetBoxes>().Single();
        var target = ahead.Vehicle.GetComponent<Trackable>()!;
        // The box must exist before the change, or the cases that expect none would pass without
        // testing anything.
        Assert.NotNull(boxes.BoxFor(target));

        switch (change)
        {
            case "moved left": ahead.Vehicle.Transform.Position = new Vector3(-200, 0.8f, -350); break;
            case "moved behind": ahead.Vehicle.Transform.Position = new Vector3(0, 0, 400); break;
            case "wrecked": ahead.Vehicle.DestroyVehicle(); break;
            case "carried":
                var carrier = rt.Create("Carrier");
                carrier.Transform.Position = new Vector3(0, 0, -150);
                // Keeping the world position leaves the ship at -350, which is 200 beyond the
                // carrier. Moving the carrier to -300 then takes the ship to -500, hence 0.5 KM,
                // although the ship's own local position was not touched.
                ahead.Vehicle.Transform.SetParent(carrier.Transform, worldPositionStays: true);
                carrier.Transform.Position = new Vector3(0, 0, -300);
                break;
        }
        rt.Step(Frame);

        var box = boxes.BoxFor(target);
        // A missing box yields null here, so this one line covers both the boxed and the unboxed
        // cases.
        Assert.Equal(distance, box?.distance.Value);
        // Destroyed before the early return below, so that the shared lookup is removed in the
        // unboxed cases too.
        rt.DestroyImmediate(lookup.SceneObject);
        if (box == null) return;
        // The expected point is projected through the HUD's own camera from the target's current
        // position, so a box still drawn from last frame's place fails.
        var expected = HudProjection.TryWorldToScreen(hud.hudComponents[0].HUDCamera!, target.Position, out var at) ? at : default;
        Assert.True(Vector2.Distance(box.rect.Rect.Center, expected) < 2f, $"box at {box.rect.Rect.Center}, target at {expected}");
    }

    [Fact]
    public void The_radar_shows_each_living_ship_around_the_player_where_it_is_and_on_which_side()
    {
        using var t = new TestRuntime();
        var (rt, _, _, hud) = Setup(t);
        var foe = Fighters.Create(rt, "Foe", new Vector3(0, 0, -300), Fighters.Red);
        var friend = Fighters.Create(rt, "Friend", new Vector3(300, 0, 0), Fighters.Blue);
        // The wreck is hostile and within range and lives for one frame, so its absence from the
        // radar can only come from its destruction.
        var wreck = Fighters.Create(rt, "Wreck", new Vector3(-300, 0, 0), Fighters.Red);
        foreach (var ship in new[] { foe, friend, wreck }) ship.Pilot.EnterVehicle(ship.Vehicle);
        rt.Step(Frame);
        wreck.Vehicle.DestroyVehicle();
        rt.Step(Frame);
        var radar = hud.hudComponents.OfType<HUDRadar>().Single();
        // On a square-root scale of the range (1,200): 300 ahead is halfway up, one at the range on the rim.
        static float Tenths(float v) => MathF.Round(v, 1) + 0f; // no "-0.0" for a hair left of centre
        // Only the first ShownCount blips are read, and the texts are sorted so that the order in
        // which the radar lists ships does not matter. The player's own ship must not appear among
        // them.
        string Shown() => string.Join(" ", radar.Blips.Take(radar.ShownCount)
            .Select(b => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(b.hostile ? "foe" : "friend")}({Tenths(b.position.X):0.0},{Tenths(b.position.Y):0.0})")).Order());
        Assert.Equal("foe(0.0,0.5) friend(0.5,0.0)", Shown());

        // At 1200 behind, the full range gives a root of 1, and behind is negative Y, so the blip
        // sits at the bottom of the rim.
        foe.Vehicle.Transform.Position = new Vector3(0, 0, 1200);
        rt.Step(Frame);
        Assert.Equal("foe(0.0,-1.0) friend(0.5,0.0)", Shown());
    }

    [Fact]
    public void The_hit_marker_counts_the_players_own_hits_on_hostile_ships_from_the_moment_they_are_on_the_radar()
    {
        using var t = new TestRuntime();
        var (rt, player, _, hud) = Setup(t);
        var reticle = hud.hudComponents.OfType<HUDReticle>().Single();
        // Gives a ship something to hit and seats its pilot. The hull child is made before
        // VehicleHealth is added, whereas the ship status test adds them the other way round and
        // calls Refresh.
        Damageable Hull(Fighters.Ship ship)
        {
            var hull = ship.Vehicle.SceneObject.CreateChild("Hull").AddComponent<Damageable>();
            ship.Vehicle.SceneObject.AddComponent<VehicleHealth>();
            ship.Pilot.EnterVehicle(ship.Vehicle);
            return hull;
        }
        var wingman = Hull(Fighters.Create(rt, "Wingman", new Vector3(50, 0, 0), Fighters.Blue));
        var raider = Fighters.Create(rt, "Raider", new Vector3(0, 0, -300), Fighters.Red);
        var raiderHull = Hull(raider);
        var own = player.Vehicle.SceneObject;

        // Hit before any frame has looked at it.
        raiderHull.Damage(1, default, DamageSourceType.EnergyProjectile, own);
        Assert.Equal(1, reticle.HitCount);
        wingman.Damage(1, default, DamageSourceType.EnergyProjectile, own);
        // Neither the player's hit on a friend nor a hostile ship damaged by a source other than
        // the player may raise the count.
        raiderHull.Damage(1, default, DamageSourceType.EnergyProjectile, raider.Vehicle.SceneObject);
        Assert.Equal(1, reticle.HitCount);
        rt.Step(Frame);
        Assert.True(reticle.HitMarkerShown);
        // The same pair of hits is repeated once a frame has run. A total of exactly 2 shows that
        // the raider's hits are still counted, and counted once each, and that the wingman's are
        // still ignored.
        raiderHull.Damage(1, default, DamageSourceType.EnergyProjectile, own);
        wingman.Damage(1, default, DamageSourceType.EnergyProjectile, own);
        Assert.Equal(2, reticle.HitCount);
    }

    [Fact]
    public void Views_without_settings_hide_a_component_and_switching_back_shows_it_again()
    {
        using var t = new TestRuntime();
        var (rt, _, rig, hud) = Setup(t);
        var status = hud.hudComponents.OfType<HUDShipStatus>().Single();
        // With its exterior entry gone the component has no settings for that view, and SetView
        // alone must hide it, with no frame in between.
        status.cameraViewSettings.RemoveAll(s => s.cameraView == VehicleCameraView.Exterior);
        rig.SetView(VehicleCameraView.Exterior);
        Assert.False(status.Activated);
        rig.SetView(VehicleCameraView.Interior);
        Assert.True(status.Activated);

        // While the HUD is off, returning to a view that does have settings must not bring the
        // component back; only ActivateHUD may do so.
        hud.DeactivateHUD();
        rig.SetView(VehicleCameraView.Exterior);
        rig.SetView(VehicleCameraView.Interior);
        Assert.False(status.Activated);
        hud.ActivateHUD();
        Assert.True(status.Activated);
        rt.Step(Frame);
    }

    [Fact]
    public void Ship_status_shows_hull_shield_and_speed()
    {
        using var t = new TestRuntime();
        var (rt, player, _, hud) = Setup(t);
        player.Vehicle.SceneObject.AddComponent<Voidwing.Vehicles.Health.VehicleHealth>();
        var hull = player.Vehicle.SceneObject.CreateChild("Hull").AddComponent<Voidwing.Vehicles.Health.Damageable>(d => { d.healthCapacity = 200; d.startingHealth = 50; });
        // The hull was added after VehicleHealth, so the health component is refreshed to take it
        // in.
        player.Vehicle.GetComponent<Voidwing.Vehicles.Health.VehicleHealth>()!.Refresh();
        player.Body.Velocity = new Vector3(0, 0, -42);
        rt.Step(Frame);
        var status = hud.hudComponents.OfType<HUDShipStatus>().Single();
        // A health of 50 out of 200 fills a quarter of the bar. The ship has been given no shield,
        // and its bar must then read empty.
        Assert.Equal(0.25f, status.HullBar!.FillAmount, 3);
        Assert.Equal(0f, status.ShieldBar!.FillAmount);
        Assert.Equal("42", status.SpeedText!.Value);
        Assert.Equal(0.25f, hull.HealthFraction, 3);
    }

    // Each way a ship can join or leave the count of hostiles, applied once the count has settled.
    public static TheoryData<string, int> CountChanges => new()
    {
        { "destroyed", 1 },
        { "restored after destruction", 2 },
        { "pilot leaves", 1 },
        { "seated pilot changes sides", 1 },
        { "object switched off", 1 },
        { "new hostile arrives", 3 },
        { "player changes sides", 0 },
    };

    /// <summary>
    /// Starts from a settled count of two hostiles, applies one change and allows a single frame
    /// for the counter to catch up.
    /// </summary>
    [Theory]
    [MemberData(nameof(CountChanges))]
    public void The_enemy_count_follows_every_change_of_who_is_hostile(string change, int expected)
    {
        using var t = new TestRuntime();
        var (rt, player, _, hud) = Setup(t);
        var counter = hud.hudComponents.OfType<HUDWaveCounter>().Single();
        var a = Fighters.Create(rt, "A", new Vector3(0, 0, -300), Fighters.Red);
        var b = Fighters.Create(rt, "B", new Vector3(50, 0, -300), Fighters.Red);
        a.Pilot.EnterVehicle(a.Vehicle);
        b.Pilot.EnterVehicle(b.Vehicle);
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Equal(2, counter.EnemiesLeft);

        switch (change)
        {
            case "destroyed": a.Vehicle.DestroyVehicle(); break;
            case "restored after destruction":
                a.Vehicle.DestroyVehicle();
                // This step lets the count fall to 1 first. Without it, destroying and restoring
                // within one frame would end at 2 even if the counter had noticed neither.
                rt.Step(Frame);
                Assert.Equal(1, counter.EnemiesLeft);
                a.Vehicle.Restore();
                break;
            case "pilot leaves": a.Pilot.ExitVehicle(); break;
            // The team changes while the pilot stays seated, so no ship is entered or left that
            // could prompt a recount.
            case "seated pilot changes sides": a.Pilot.team = Fighters.Blue; break;
            case "object switched off": a.Vehicle.SceneObject.SetActive(false); break;
            case "new hostile arrives":
                var c = Fighters.Create(rt, "C", new Vector3(-50, 0, -300), Fighters.Red);
                c.Pilot.EnterVehicle(c.Vehicle);
                break;
            // Flying for Red, the player has nobody left to fight.
            case "player changes sides": player.Pilot.team = Fighters.Red; break;
        }
        rt.Step(Frame);
        Assert.Equal(expected, counter.EnemiesLeft);
        // With nobody to fight the counter is hidden, keeping its last text.
        Assert.Equal(expected > 0, counter.EnemiesText!.SceneObject.ActiveSelf);
        // The text is compared only while the counter is visible, because at zero it still holds
        // an earlier number.
        if (expected > 0) Assert.Equal("ENEMIES " + expected, counter.EnemiesText.Value);
    }

    [Fact]
    public void Player_leaving_the_ship_switches_the_hud_off()
    {
        using var t = new TestRuntime();
        var (_, player, _, hud) = Setup(t);
        // Leaving the seat must switch off the HUD and each of its components at once, as no frame
        // is stepped before the checks.
        player.Pilot.ExitVehicle();
        Assert.False(hud.Activated);
        Assert.All(hud.hudComponents, c => Assert.False(c.Activated));
    }

    /// <summary>
    /// Distances below 200 read in whole metres and those from 200 up in tenths of a kilometre.
    /// Digits are cut, not rounded, so 199.9 gives 199 M and 999 gives 0.9 KM. Negative distances
    /// and those from 10000 up have no entry and give OutOfRange.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 M")]
    [InlineData(199.9f, "199 M")]
    [InlineData(200f, "0.2 KM")]
    [InlineData(999f, "0.9 KM")]
    [InlineData(1000f, "1.0 KM")]
    [InlineData(1300f, "1.2 KM")]
    [InlineData(9999f, "9.9 KM")]
    [InlineData(10000f, "OutOfRange")]
    [InlineData(-5f, "OutOfRange")]
    public void Distances_read_from_the_tables(float metres, string text)
    {
        using var t = new TestRuntime();
        t.Runtime.Create("Lookup").AddComponent<HUDDistanceLookup>();
        Assert.Equal(text, HUDDistanceLookup.Lookup(metres));
        // The same string object must come back each time, so texts are taken from the table and
        // not formatted anew per call.
        Assert.Same(HUDDistanceLookup.Lookup(metres), HUDDistanceLookup.Lookup(metres));
        // Steps of a tenth from 0.0 to 9.9 make 100 entries.
        Assert.Equal(100, HUDDistanceLookup.s_DistanceLookupKilometres.Count);
        t.Runtime.DestroyImmediate(HUDDistanceLookup.Instance!.SceneObject);
    }

    [Fact]
    public void Below_a_kilometre_of_range_only_metre_distances_are_known()
    {
        using var t = new TestRuntime();
        // With 900 metres of range there are no kilometre entries. A distance of 150 still reads
        // from the metre table, but 250 lies past the 200 metre switch and finds nothing, even
        // though it is within the range.
        var lookup = t.Runtime.Create("Lookup").AddComponent<HUDDistanceLookup>(l => l.maxRangeInMetres = 900);
        Assert.Equal("150 M", HUDDistanceLookup.Lookup(150));
        Assert.Equal("OutOfRange", HUDDistanceLookup.Lookup(250));
        t.Runtime.DestroyImmediate(lookup.SceneObject);
    }

    /// <summary>
    /// Compares a projector captured once with the per-call projection, for a camera that stays
    /// still throughout.
    /// </summary>
    [Fact]
    public void A_projector_taken_once_places_points_exactly_where_the_camera_does()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var o = rt.Create("Eye");
        // The tilt mixes all three axes, so a mistake in any of them shows up. The components are
        // not of unit length as written, hence the Normalize.
        o.Transform.SetPositionAndRotation(new Vector3(12, -3, 40), Quaternion.Normalize(new Quaternion(0.1f, 0.3f, -0.05f, 1)));
        var cam = o.AddComponent<Voidwing.Platform.Rendering.Camera>(c => { c.FieldOfView = 70; c.NearClipPlane = 0.3f; c.FarClipPlane = 5000; });
        var projector = new HudProjection.Projector(cam);
        var f = o.Transform.Forward;
        // Ahead, off to the side, behind, right at the near plane, and on the camera itself.
        var points = new[] { o.Transform.Position + f * 300, o.Transform.Position + f * 50 + o.Transform.Right * 400,
            o.Transform.Position - f * 80, o.Transform.Position + f * 0.3f, o.Transform.Position, new Vector3(-900, 200, -1500) };
        foreach (var p in points)
        {
            bool expected = HudProjection.TryWorldToScreen(cam, p, out var want);
            Assert.Equal(expected, projector.TryWorldToScreen(p, out var got));
            // The match is exact, with no tolerance, and covers the output of points that fail to
            // project as well, so both routes must do their arithmetic alike.
            Assert.Equal(want, got);
        }
    }
}

/// <summary>
/// Test classes join by this name. The distance tables are static and shared by all runtimes, so a
/// test that replaces or destroys them must not overlap with another that reads a HUD's distances.
/// The class itself only carries the attribute.
/// </summary>
[CollectionDefinition("HUDDistanceLookup", DisableParallelization = true)]
public sealed class HudDistanceLookupCollection { }
