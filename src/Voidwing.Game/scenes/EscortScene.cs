using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Progression;
using Voidwing.Game.UI;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Scenes;

/// <summary>
/// "Mission_Escort": a friendly convoy flies its route while groups of raiders warp in around it and
/// go for it; the player and two wingmen in formation defend it. The convoy arriving wins, losing it
/// or the player's ship loses. Convoy, route and waves come from the mission's content.
/// </summary>
public static class EscortScene
{
    public const string Name = "Mission_Escort";
    public const int BuildIndex = 12;

    public static readonly Vector3 ConvoyStart = Vector3.Zero;
    public static readonly Vector3 RouteHeading = -Vector3.UnitZ;
    /// <summary>The player starts beside and a little behind the convoy's lead.</summary>
    public static readonly Vector3 PlayerStart = new(60, 20, 120);
    /// <summary>Distance from the convoy at which each wave warps in.</summary>
    public const float WaveRadius = 650f;
    /// <summary>AI defenders engage raiders within this distance of the convoy and otherwise keep station.</summary>
    public const float WingmanEngageDistance = 700f;

    public static void Register(SceneManager scenes)
    {
        if (!scenes.Exists(Name)) scenes.Register(new SceneDefinition(Name, BuildIndex, Build));
    }

    private static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var combat = CombatContent.For(runtime);
        var manager = MissionScenes.LiveManager(scene);
        var mission = MissionScenes.Resolve(scene, Name);
        var convoy = mission?.convoy ?? DefaultConvoy();
        var plan = mission?.plan ?? new MissionPlan();
        var hud = MissionScenes.BuildStage(scene, MissionScenes.Objective(plan, "ESCORT", "Keep the convoy alive until it reaches the jump point"));

        var route = convoy.Route(ConvoyStart, RouteHeading);
        var escort = scene.Create("Escort Controller").AddComponent<EscortController>(e => e.mustArrive = Math.Max(1, convoy.mustArrive));
        SpawnConvoy(scene, convoy, route, escort);

        var pilot = combat.EnemyPilot(o =>
        {
            FighterBrain.AddTo(o);
            DogfightScene.TuneBrain(o);
            TuneRaider(o);
        });
        var waves = CombatSetup.AddWaveGroups(scene, LoadingScreenScene.BuildIndex, hud.SceneObject, [pilot], plan, Vector3.Zero, WaveRadius);
        waves.winWhenAllDestroyed = false;
        waves.SceneObject.AddComponent<FollowConvoy>(f => f.escort = escort);
        escort.waves = waves;
        var guardPoint = scene.Create("Convoy Guard Point");
        guardPoint.AddComponent<FollowConvoy>(f => f.escort = escort);
        CombatPools.Prewarm(runtime, plan.LargestWaveByClass().Select(p => (p.Key, p.Value)).ToArray());

        BuildConvoyBar(hud, escort);
        var middle = route[route.Count / 2];
        if (plan.environment.debris is { } debris)
            MissionScenes.AddDebris(scene, (int)(debris.Radius / debris.Spacing) * 8, middle, debris.Radius, convoy.seed);
        if (plan.environment.asteroids is { } rocks)
        {
            // The rocks stand off the route: a field around its middle, cleared along the convoy's way.
            CombatSetup.AddAsteroidField(scene, middle, rocks.Radius, rocks.Spacing);
            scene.Create("Route Clearing").AddComponent<RouteClearing>(c =>
            {
                c.route.AddRange(route);
                c.radius = 220f;
            });
        }
        MissionScenes.AddBackgroundFleet(scene, convoy.backgroundFleet, route[^1], 3200f, convoy.seed);

        DogfightScene.GiveStockStats(manager);
        var items = CombatSetup.CreatePlayerItems(scene);
        var spawner = CombatSetup.SpawnPlayer(scene, items, PlayerStart, MathX.LookRotation(RouteHeading, Vector3.UnitY));
        spawner.onLoadoutVehicleSpawned += vehicle =>
        {
            escort.escorts.Add(vehicle);
            DogfightScene.FitPlayer(scene, vehicle, v => AttachEscortAutopilot(v, escort, guardPoint.Transform));
            SpawnWingmen(scene, convoy, vehicle, guardPoint.Transform, escort);
        };
        CombatPools.PrewarmPlayerGuns(runtime);

        OptionsWindow.Create(scene);
        scene.Create("Outcome Report").AddComponent<DogfightOutcomeReport>();
    }

    /// <summary>
    /// A raider's avoidance looks this many seconds ahead. With the dogfight's long look a slow convoy
    /// ship always fills the sweep of an attack run, so the raider swerves away long before it is in
    /// gun range and the convoy is never in danger; this short look lets it close to the break-off.
    /// </summary>
    public const float RaiderLookAhead = 1.4f;

    private static void TuneRaider(SceneObject brain)
    {
        if (brain.GetComponent<ObstacleAvoidanceBehaviour>() is not { } avoid) return;
        avoid.zeroRiskTimeToImpact = RaiderLookAhead;
        avoid.fullRiskTimeToImpact = RaiderLookAhead * 0.4f;
        avoid.obstacleAvoidanceMargin = 40f;
    }

    /// <summary>A single freighter on a short route: what an escort flies when its mission names no convoy.</summary>
    public static ConvoyPlan DefaultConvoy()
    {
        var plan = new ConvoyPlan();
        plan.ships.Add("bastion");
        return plan;
    }

    /// <summary>The class of ship <paramref name="id"/>: a hangar ship or an enemy class of the content.</summary>
    public static ShipSpec? FindShip(Runtime runtime, string id)
    {
        var content = Content.GameAssets.For(runtime);
        if (content.CombatModels.TryGetValue(id, out var spec)) return spec;
        return content.Enemies.TryGetValue(id, out spec) ? spec : null;
    }

    private static void SpawnConvoy(Scene scene, ConvoyPlan plan, List<Vector3> route, EscortController escort)
    {
        var heading = Vector3.Normalize(route[1] - route[0]);
        var side = Vector3.Normalize(Vector3.Cross(heading, Vector3.UnitY));
        for (int i = 0; i < plan.ships.Count; i++)
        {
            var spec = FindShip(scene.Runtime, plan.ships[i]);
            if (spec == null)
            {
                scene.Runtime.Log.Warning($"Escort: the convoy names no ship class '{plan.ships[i]}'; it is left out.");
                continue;
            }
            // Ships after the lead follow in a staggered line, each on the lead's route shifted aside.
            var offset = i == 0 ? Vector3.Zero : side * ((i % 2 == 1 ? 1 : -1) * 70f) - heading * (90f * ((i + 1) / 2));
            var ship = CombatContent.For(scene.Runtime).AlliedShip(spec).Instantiate(scene, route[0] + offset, MathX.LookRotation(heading, Vector3.UnitY));
            ship.Name = "Convoy " + (i + 1) + " " + spec.Name;
            var vehicle = ship.GetComponent<Vehicle>()!;
            var pilot = scene.Create("Convoy Pilot " + (i + 1)).AddComponent<Pilot>(p =>
            {
                p.team = CombatContent.For(scene.Runtime).PlayerTeam;
                p.label = "Convoy";
            });
            pilot.EnterVehicle(vehicle);
            ship.AddComponent<ConvoyRoute>(r =>
            {
                foreach (var p in route) r.waypoints.Add(p + offset);
                r.speed = plan.speed;
            });
            // Looked up on the hull itself: the ship's health list is gathered only once the scene is built.
            if (plan.hullFactor != 1f && ship.GetComponentsInChildren<Damageable>(includeInactive: true).FirstOrDefault(d => d.HealthType == HealthType.Hull) is { } hull)
                DogfightScene.ScaleHull(hull, plan.hullFactor);
            escort.convoy.Add(vehicle);
        }
    }

    private static void SpawnWingmen(Scene scene, ConvoyPlan plan, Vehicle leader, Transform guardPoint, EscortController escort)
    {
        var combat = CombatContent.For(scene.Runtime);
        var spec = FindShip(scene.Runtime, plan.wingmanShip) ?? combat.PlayerShips[0];
        for (int i = 0; i < plan.wingmen; i++)
        {
            // Stations beside and behind the player: the leader's frame has its nose along -z.
            var station = new Vector3((i % 2 == 0 ? 1 : -1) * 35f * (1 + i / 2), 0, 30f * (1 + i / 2));
            var start = leader.Transform.TransformPoint(station);
            var ship = combat.AlliedShip(spec).Instantiate(scene, start, leader.Transform.Rotation);
            ship.Name = "Wingman " + (i + 1);
            var vehicle = ship.GetComponent<Vehicle>()!;
            escort.escorts.Add(vehicle);
            if (ship.GetComponent<TargetSelector>() is { } selector) GuardConvoy(selector, guardPoint, escort);
            var pilotObject = scene.Create("Wingman Pilot " + (i + 1));
            var pilot = pilotObject.AddComponent<Pilot>(p =>
            {
                p.team = combat.PlayerTeam;
                p.label = "Wingman";
            });
            AddWingmanBrain(pilotObject, leader.SceneObject, station);
            pilot.EnterVehicle(vehicle);
        }
    }

    /// <summary>
    /// A wingman's brain: the fighter's, with keeping station on the leader between avoidance and the
    /// idle patrol, so it fights what comes near and otherwise flies in formation.
    /// </summary>
    public static AIBehaviourSelector AddWingmanBrain(SceneObject host, SceneObject leader, Vector3 station)
    {
        var selector = FighterBrain.AddTo(host);
        DogfightScene.TuneBrain(host);
        var formation = host.AddComponent<SpaceshipFormationBehaviour>(f =>
        {
            f.formationTarget = leader;
            f.formationOffset = station;
        });
        selector.behaviours.Insert(selector.behaviours.Count - 1, formation);
        return selector;
    }

    /// <summary>
    /// Where the autopilot keeps station on the convoy's lead: off to the side and above, far enough
    /// that its wingmen's stations stay clear of the freighters following the lead.
    /// </summary>
    public static readonly Vector3 AutopilotStation = new(160, 45, -40);

    /// <summary>
    /// The autopilot of an escort: fights raiders near the convoy and, with nothing to fight, keeps
    /// station beside the convoy's lead instead of wandering off.
    /// </summary>
    private static void AttachEscortAutopilot(Vehicle vehicle, EscortController escort, Transform guardPoint)
    {
        Autopilot.Attach(vehicle, CombatContent.For(vehicle.Runtime).PlayerTeam, host =>
        {
            var lead = escort.convoy.Count > 0 ? escort.convoy[0].SceneObject : vehicle.SceneObject;
            return AddWingmanBrain(host, lead, AutopilotStation);
        });
        if (vehicle.SceneObject.GetComponent<TargetSelector>() is { } selector) GuardConvoy(selector, guardPoint, escort);
    }

    /// <summary>
    /// A defender picks raiders by their distance from the convoy, not from itself, and lets go of one
    /// that runs beyond <see cref="WingmanEngageDistance"/> of it: chasing a raider out into the field
    /// leaves the ones on the convoy's hull unopposed. The escort sets it on those first.
    /// </summary>
    private static void GuardConvoy(TargetSelector selector, Transform guardPoint, EscortController escort)
    {
        escort.defenders.Add(selector);
        selector.referenceTransform = guardPoint;
        selector.maxSelectionDistance = WingmanEngageDistance;
    }

    private static void BuildConvoyBar(Canvas hud, EscortController escort)
    {
        var canvas = hud.SceneObject;
        var box = UiKit.Place(canvas, "Convoy Status", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(420, 58), new Vector2(0.5f, 0f));
        UiKit.Panel(box, Theme.Panel, Theme.Border);
        box.SceneObject.AddComponent<Hud.HudKeepClear>(); // edge arrows and target boxes stay off the bar
        var label = UiKit.Label(UiKit.Place(box.SceneObject, "Convoy Label", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(400, 22), new Vector2(0.5f, 0f)),
            "CONVOY", 16, TextAnchor.MiddleCenter, Theme.Text, bold: true);
        var barBox = UiKit.Place(box.SceneObject, "Convoy Bar", new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(392, 16), new Vector2(0.5f, 0f));
        UiKit.Panel(barBox, Theme.PanelLight);
        var fill = UiKit.Stretch(barBox.SceneObject, "Fill", 2);
        UiKit.Fill(fill, Theme.Good);
        var slider = barBox.SceneObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.Interactable = false;
            s.MinValue = 0;
            s.MaxValue = 1;
            s.Value = 1;
        });
        canvas.AddComponent<ConvoyHud>(c =>
        {
            c.escort = escort;
            c.bar = slider;
            c.label = label;
        });
    }
}

/// <summary>Clears the rocks out of a tube along a route, so the convoy's way is open.</summary>
public sealed class RouteClearing : Component
{
    public readonly List<Vector3> route = new();
    public float radius = 200f;

    // The field places its rocks when it first runs; by the first frame's update they are all there.
    protected override void Update()
    {
        Enabled = false;
        var fields = new List<MassObjectSpawner>();
        Runtime.Scenes.FindAll(fields);
        foreach (var field in fields)
        {
            var rocks = field.Created;
            for (int i = rocks.Count - 1; i >= 0; i--)
            {
                var rock = rocks[i];
                if (rock.IsDestroyed || !Near(rock.Transform.Position)) continue;
                Runtime.DestroyImmediate(rock);
                rocks.RemoveAt(i);
            }
        }
    }

    private bool Near(Vector3 p)
    {
        for (int i = 1; i < route.Count; i++)
        {
            var a = route[i - 1];
            var ab = route[i] - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            if (Vector3.DistanceSquared(a + ab * t, p) < radius * radius) return true;
        }
        return false;
    }
}
