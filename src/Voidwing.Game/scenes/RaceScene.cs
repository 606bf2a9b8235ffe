/*
 * Registers the race scene and builds it from the resolved mission, or from default settings when
 * there is none. The course is laid out once, and that one list places the gates, the rocks, the
 * debris and the background fleet. The timer is made first, then the controller that holds it,
 * then the gates, which join the controller's list in flying order; the markers read the same
 * controller. The player's ship arrives through a spawner event, and only then does it get its
 * racing autopilot and lose the combat read-outs.
 */
using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Progression;
using Voidwing.Game.UI;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;

namespace Voidwing.Game.Scenes;

/// <summary>
/// "Mission_Race": a course of warp gates flown in order against the clock. The course, the rocks
/// along it and the clock come from the mission's content; the race controller decides the outcome
/// and the game goes back to the hub through the loading screen.
/// </summary>
public static class RaceScene
{
    public const string Name = "Mission_Race";
    public const int BuildIndex = 11;

    /// <summary>Where the player's ship starts, and the way the course first heads.</summary>
    public static readonly Vector3 PlayerStart = Vector3.Zero;
    /// <summary>
    /// Used both to lay out the course and to turn the ship at the start, so the player faces the
    /// way the course sets off.
    /// </summary>
    public static readonly Vector3 StartHeading = -Vector3.UnitZ;

    /// <summary>
    /// Does nothing when a scene of this name is already registered, so it can be called again.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        if (!scenes.Exists(Name)) scenes.Register(new SceneDefinition(Name, BuildIndex, Build));
    }

    private static void Build(Scene scene)
    {
        var combat = CombatContent.For(scene.Runtime);
        var manager = MissionScenes.LiveManager(scene);
        var mission = MissionScenes.Resolve(scene, Name);
        // A missing mission, or one without a course or plan, falls back to default objects, so
        // the steps below need no null checks for either.
        var course = mission?.course ?? new RaceCourse();
        var plan = mission?.plan ?? new MissionPlan();
        var hud = MissionScenes.BuildStage(scene, MissionScenes.Objective(plan, "RACE", "Fly through every gate before the clock runs out"));

        var layout = course.Layout(PlayerStart, StartHeading);
        // The timer comes before the controller, which takes it as a link along with the win and
        // lose states.
        var timer = BuildTimer(scene, hud.SceneObject, course.startTime);
        var race = scene.Create("Race Controller").AddComponent<RaceController>(r =>
        {
            r.winState = GameState.MissionWon;
            r.loseState = GameState.MissionLost;
            r.menuSceneIndex = LoadingScreenScene.BuildIndex;
            r.timer = timer;
            r.gateRadius = course.gateRadius;
        });
        BuildGates(scene, race, layout, course);
        AddObstacles(scene, layout, course);
        // The cast cuts the quotient before the multiplication: a radius of 1000 with a spacing of
        // 300 gives 3 * 6 = 18. The field is centred on the middle gate, index 3 of 7, so the
        // layout must hold at least one gate.
        if (plan.environment.debris is { } debris)
            MissionScenes.AddDebris(scene, (int)(debris.Radius / debris.Spacing) * 6, layout[layout.Count / 2].Position, debris.Radius, course.seed);
        BuildMarkers(hud, race);
        MissionScenes.AddBackgroundFleet(scene, course.backgroundFleet, layout[layout.Count / 2].Position, 3500f, course.seed);

        DogfightScene.GiveStockStats(manager);
        var items = CombatSetup.CreatePlayerItems(scene);
        var spawner = CombatSetup.SpawnPlayer(scene, items, PlayerStart, MathX.LookRotation(StartHeading, Vector3.UnitY));
        // Subscribed once SpawnPlayer has returned, so this relies on the vehicle being spawned
        // later than that. Fitting comes first, so the search for combat read-outs also covers
        // parts that fitting adds.
        spawner.onLoadoutVehicleSpawned += vehicle =>
        {
            DogfightScene.FitPlayer(scene, vehicle, v => Autopilot.AttachRacer(v, combat.PlayerTeam, race));
            HideFightHud(vehicle);
        };
        CombatPools.PrewarmPlayerGuns(scene.Runtime);

        OptionsWindow.Create(scene);
        scene.Create("Outcome Report").AddComponent<DogfightOutcomeReport>();
    }

    /// <summary>
    /// A course has nothing to shoot or lock: the fight HUD's enemy counter, its empty target hologram
    /// panel and its missile counter stay off in every view.
    /// </summary>
    internal static void HideFightHud(Vehicle vehicle)
    {
        // Inactive parts are included, or a read-out that is hidden at this moment could turn up
        // later.
        foreach (var part in vehicle.SceneObject.GetComponentsInChildren<Voidwing.Vehicles.Hud.HUDComponent>(includeInactive: true))
        {
            if (part is not (Hud.HUDWaveCounter or Hud.HUDHologram or Hud.HUDMissileLock)) continue;
            // Deactivate alone only deals with the present. Clearing the flag for each view keeps
            // the part off when the camera changes.
            foreach (var view in part.cameraViewSettings) view.showInView = false;
            part.Deactivate();
        }
    }

    private static RaceTimer BuildTimer(Scene scene, SceneObject canvas, float startTime)
    {
        var box = UiKit.Place(canvas, "Race Clock", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(180, 70), new Vector2(0.5f, 0f));
        UiKit.Panel(box, Theme.Panel, Theme.Border);
        box.SceneObject.AddComponent<Hud.HudKeepClear>(); // the gate arrow stays off the clock
        UiKit.Label(UiKit.Place(box.SceneObject, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(160, 16), new Vector2(0.5f, 0f)),
            "TIME", 13, TextAnchor.MiddleCenter, Theme.TextDim, bold: true);
        var text = UiKit.Label(UiKit.Place(box.SceneObject, "Time", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(160, 44), new Vector2(0.5f, 0f)),
            "", 38, TextAnchor.MiddleCenter, Theme.Warning, bold: true);
        var o = scene.Create("Race Timer");
        // The tag is the one RaceWarpGate defines for the timer, so the object must carry it even
        // though the controller already has a direct link.
        o.Tag = RaceWarpGate.TimerTag;
        return o.AddComponent<RaceTimer>(t =>
        {
            t.uiText = text;
            t.mainTimer = startTime;
        });
    }

    /// <summary>
    /// Places one gate per layout entry and adds it to the controller's list in the same order,
    /// which is the order they are flown in. The gates share one ring mesh.
    /// </summary>
    private static void BuildGates(Scene scene, RaceController race, List<GatePlacement> layout, RaceCourse course)
    {
        var ring = RingMesh(course.gateRadius);
        var root = scene.Create("Course");
        for (int i = 0; i < layout.Count; i++)
        {
            var g = layout[i];
            var gate = root.CreateChild("Gate " + (i + 1));
            // The ring lies in its local XY plane, so pointing the gate along Forward sets the
            // ring across the flight path.
            gate.Transform.SetPositionAndRotation(g.Position, MathX.LookRotation(g.Forward, Vector3.UnitY));
            var warp = gate.AddComponent<RaceWarpGate>(w =>
            {
                w.timeReward = course.timeReward;
                w.speedMultiplier = course.speedMultiplier;
                w.speedUpDuration = course.speedUpDuration;
            });
            // Each gate has its own material: the controller recolours the next, the ones ahead and the passed.
            gate.CreateChild("Ring").AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = ring;
                r.SharedMaterial = new Material(race.gateAheadColor, ShaderKind.Unlit, "Gate") { DoubleSided = true };
            });
            race.gates.Add(warp);
        }
    }

    /// <summary>A ring of blocks in the gate's plane, <paramref name="radius"/> to its inner edge.</summary>
    public static Mesh RingMesh(float radius)
    {
        const int segments = 28;
        // Eight percent of the radius but at least 2: a radius of 20 would give 1.6 and gets 2,
        // while 50 gives 4.
        float thickness = MathF.Max(2f, radius * 0.08f);
        // One segment's share of the circle through the blocks' centres, made 8 percent longer so
        // neighbours overlap instead of leaving gaps. For a radius of 50 that is about 12.6.
        float arc = MathF.Tau * (radius + thickness * 0.5f) / segments * 1.08f;
        var block = Primitives.Box(new Vector3(arc, thickness, thickness));
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var pos = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (radius + thickness * 0.5f);
            // The extra quarter turn lays each block's long side along the circle instead of
            // pointing outwards.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 2);
            b.Add(block, pos, rot, Vector3.One);
        }
        return b.Build("Gate Ring");
    }

    /// <summary>
    /// Rocks along each leg of the course, beside the racing line: close enough to make the line a
    /// narrow one, never inside the gates' reach.
    /// </summary>
    private static void AddObstacles(Scene scene, List<GatePlacement> layout, RaceCourse course)
    {
        if (course.obstacles <= 0) return;
        // Seeded from the course, so the same course gets the same rocks. Each draw depends on
        // those before it, so a new one in the loop shifts the rocks that follow.
        var rng = new System.Random(course.seed * 7919 + 1);
        var root = scene.Create("Course Rocks");
        var from = PlayerStart;
        // Smallest distance from the racing line: 110 for a gate radius of 50. Rocks then lie
        // between that and 180 units further out.
        float clear = course.gateRadius * 1.6f + 30f;
        foreach (var g in layout)
        {
            var leg = g.Position - from;
            var dir = Vector3.Normalize(leg);
            // Side and up span the plane across the leg, so an angle can pick any direction around
            // the line. This needs a leg with some length that does not run straight up or down.
            var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
            var up = Vector3.Cross(side, dir);
            // The fraction is a chance of one more rock: 2.3 gives two on each leg and a third on
            // about three legs in ten.
            int n = (int)course.obstacles + (rng.NextDouble() < course.obstacles % 1 ? 1 : 0);
            for (int i = 0; i < n; i++)
            {
                // Keeps to the stretch from 15 to 85 percent of the leg, away from the gates at
                // its ends.
                float along = 0.15f + (float)rng.NextDouble() * 0.7f;
                float angle = (float)rng.NextDouble() * MathF.Tau;
                float off = clear + (float)rng.NextDouble() * 180f;
                var p = from + leg * along + (side * MathF.Cos(angle) + up * MathF.Sin(angle)) * off;
                var rock = CombatContent.For(scene.Runtime).Asteroid.Instantiate(scene, p, Quaternion.CreateFromYawPitchRoll(angle, along * 3f, 0));
                float scale = 1f + (float)rng.NextDouble() * 1.5f;
                rock.Transform.LocalScale = new Vector3(scale);
                rock.Transform.SetParent(root.Transform, worldPositionStays: true);
            }
            // The next leg starts at this gate; the first one started at the player.
            from = g.Position;
        }
    }

    /// <summary>
    /// Creates the markers at the canvas origin and leaves placing them to RaceGateMarkers. The
    /// colours are read from the controller once, here, so a later change there does not reach
    /// them.
    /// </summary>
    private static void BuildMarkers(Canvas hud, RaceController race)
    {
        var canvas = hud.SceneObject;
        // The read-outs are placed by their centre on the gate's screen point (HudProjection.PlaceAt).
        var centre = new Vector2(0.5f, 0.5f);
        var next = UiKit.Place(canvas, "Next Gate Marker", Vector2.Zero, Vector2.Zero, new Vector2(64, 64), centre);
        next.SceneObject.AddComponent<Image>(i => { i.Color = race.nextGateColor.WithAlpha(0.08f); i.RaycastTarget = false; });
        next.SceneObject.AddComponent<Outline>(o => { o.EffectColor = race.nextGateColor; o.Thickness = 2; });
        var distance = UiKit.Label(UiKit.Place(next.SceneObject, "Distance", new Vector2(0.5f, 1f), new Vector2(0, 4), new Vector2(120, 20), new Vector2(0.5f, 0f)),
            "", 15, TextAnchor.MiddleCenter, race.nextGateColor, bold: true);
        var arrow = UiKit.Place(canvas, "Next Gate Arrow", Vector2.Zero, Vector2.Zero, new Vector2(48, 48), centre);
        var arrowText = UiKit.Label(arrow, "", 40, TextAnchor.MiddleCenter, race.nextGateColor, bold: true);
        var count = MissionScenes.Label(canvas, "Gate Count", new Vector2(0.5f, 0f), new Vector2(0, 116), new Vector2(240, 26), "", 20, Theme.Text);
        count.SceneObject.AddComponent<Hud.HudKeepClear>();
        canvas.AddComponent<RaceGateMarkers>(m =>
        {
            m.race = race;
            m.nextMarker = next;
            m.nextDistance = distance;
            m.arrow = arrow;
            m.arrowText = arrowText;
            m.gateCount = count;
            m.canvas = hud;
            // Two smaller frames for gates beyond the next one. Their images are transparent, so
            // only the outline shows.
            for (int i = 0; i < 2; i++)
            {
                var ahead = UiKit.Place(canvas, "Gate Ahead " + (i + 1), Vector2.Zero, Vector2.Zero, new Vector2(22, 22), centre);
                ahead.SceneObject.AddComponent<Image>(img => { img.Color = Color.Clear; img.RaycastTarget = false; });
                ahead.SceneObject.AddComponent<Outline>(o => { o.EffectColor = race.gateAheadColor; o.Thickness = 2; });
                m.aheadMarkers.Add(ahead);
            }
        });
    }
}
