using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Controls;
using Voidwing.Game.Hud;
using Voidwing.Game.Progression;
using Voidwing.Game.UI;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;

namespace Voidwing.Game.Scenes;

/// <summary>
/// "Mission_Dogfight": the player's fighter against waves of enemy squadrons. The mission being
/// played (or, started straight from the command line, the first dogfight in the content) says
/// where: its environment (asteroids, wreckage, nebula, light), its waves and its objective.
/// Clearing every wave wins, losing the ship loses; either way the game goes back to the hub
/// through the loading screen.
/// </summary>
public static class DogfightScene
{
    public const string Name = "Mission_Dogfight";
    public const int BuildIndex = 10;

    /// <summary>Where the player's ship starts: short of the origin the waves close on, facing it.</summary>
    public static readonly Vector3 PlayerStart = new(0, 0, 350);

    /// <summary>
    /// The player's ship is the hero of the fight: it takes this factor more hull than its stock
    /// value, so a mission is a contest the player usually wins, not a coin toss against a swarm.
    /// </summary>
    public const float PlayerHullFactor = 3.5f;

    public static void Register(SceneManager scenes)
    {
        if (!scenes.Exists(Name)) scenes.Register(new SceneDefinition(Name, BuildIndex, Build));
    }

    private static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var combat = CombatContent.For(runtime);
        var manager = MissionScenes.LiveManager(scene);
        // The mission chosen on the map, else the one --mission names, else the content's first dogfight.
        var mission = MissionScenes.Resolve(scene, Name)
            ?? throw new InvalidOperationException($"The content has no mission for the scene '{Name}'.");
        // A manager made just now is not the live one until it wakes: tell it here, so the hub shows this mission's outcome.
        manager.CurrentMission ??= mission;
        var plan = mission.plan;
        var hud = MissionScenes.BuildStage(scene, plan);

        GiveStockStats(manager);
        var items = CombatSetup.CreatePlayerItems(scene);
        var spawner = CombatSetup.SpawnPlayer(scene, items, PlayerStart, MathX.LookRotation(-PlayerStart, Vector3.UnitY));
        spawner.onLoadoutVehicleSpawned += vehicle => FitPlayer(scene, vehicle);

        // Rocks and wreckage around the arena's edge, thin in the middle: cover to weave through
        // without turning every chase into a collision course.
        float clearing = 0;
        if (plan.environment.asteroids is { } rocks)
        {
            CombatSetup.AddAsteroidField(scene, Vector3.Zero, rocks.Radius, rocks.Spacing);
            clearing = MathF.Max(clearing, rocks.Clearing);
        }
        if (plan.environment.debris is { } debris)
        {
            CombatSetup.AddDebrisField(scene, Vector3.Zero, debris.Radius, debris.Spacing);
            clearing = MathF.Max(clearing, debris.Clearing);
        }
        if (clearing > 0) scene.Create("Arena Clearing").AddComponent<DogfightArenaClearing>(c => c.radius = clearing);

        var pilot = combat.EnemyPilot(o =>
        {
            FighterBrain.AddTo(o);
            TuneBrain(o);
            PilotDifficulty.AddTo(o, plan.difficulty);
        });
        var waves = CombatSetup.AddEnemyWaves(scene, LoadingScreenScene.BuildIndex, hud.SceneObject, pilot, plan);
        CapitalEncounters.AddFor(scene, plan, waves);
        var fleet = plan.LargestWaveByClass().Select(p => (p.Key, p.Value)).ToArray();
        CombatPools.Prewarm(runtime, fleet);
        CombatPools.PrewarmPlayerGuns(runtime);

        OptionsWindow.Create(scene);
        MissionMusic.AddTo(scene);
        scene.Create("Outcome Report").AddComponent<DogfightOutcomeReport>();
    }

    /// <summary>
    /// A mission started straight from the command line has no stats from the hub: the player flies
    /// with the stock Viper's damage and accuracy instead of the bare guns.
    /// </summary>
    internal static void GiveStockStats(GameStateManager manager)
    {
        if (manager.damage > 0 || manager.accuracy > 0 || manager.speed > 0 || manager.shield > 0) return;
        manager.damage = StockDamage;
        manager.accuracy = StockAccuracy;
    }

    /// <summary>Damage stat of a player without hub stats: the second gun variant.</summary>
    public const float StockDamage = 20f;
    /// <summary>Accuracy stat (the aim-assist cone, degrees) of a player without hub stats.</summary>
    public const float StockAccuracy = 8f;

    /// <summary>
    /// Broadphase cell edge for this arena. The fighters' obstacle sweeps reach several hundred units
    /// ahead; on the default cells (about twice a ship) each sweep walks hundreds of them, and the
    /// avoidance grows faster than the number of ships. Cells of this size keep a sweep to a few dozen.
    /// </summary>
    public const float BroadphaseCellSize = 120f;

    internal static void BuildSpace(Scene scene, MissionEnvironment environment)
    {
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.5f, -0.75f)), Vector3.UnitY);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.93f, 0.82f); l.Intensity = 1.25f; });
        scene.Create("Space").AddComponent<DogfightSpace>(a =>
        {
            a.ambientColor = environment.ambient;
            a.nebulaTints.AddRange(environment.nebula);
            a.cellSize = BroadphaseCellSize;
        });
    }

    /// <summary>
    /// Gives the freshly spawned ship to the player (or, with --autoplay, to <paramref name="autopilot"/>,
    /// the dogfighting brain when none is given) with its camera and HUD.
    /// </summary>
    internal static PlayerRig FitPlayer(Scene scene, Vehicle vehicle, Action<Vehicle>? autopilot = null)
    {
        var options = GameBootstrap.OptionsFor(scene.Runtime);
        var host = PilotRegistry.For(scene.Runtime).PlayerPilot?.SceneObject ?? scene.Create("Player Controls");
        FrameChaseView(vehicle);
        // A capital ship goes round rocks only wide and slowly: the player's gets the room an enemy one gets.
        if (vehicle.SceneObject.GetComponentInChildren<TargetingGimbal>(includeInactive: true) != null)
            scene.Create("Capital Clearing").AddComponent<DogfightArenaClearing>(c => c.radius = CapitalEncounters.CapitalClearingRadius);
        var rig = PlayerControls.SetUp(vehicle, host, mouseSteering: true);
        AddCursor(rig);
        var objective = rig.Hud.hudComponents.OfType<HUDObjectiveMarker>().FirstOrDefault();
        if (objective != null && scene.Runtime.Scenes.FindFirst<DogfightArenaClearing>(includeInactive: true) is { } arena)
        {
            // The fight is in the clearing; past its rim the rocks begin, so the way back shows a
            // few seconds of flight before the rim.
            objective.objectivePosition = arena.Transform.Position;
            objective.showBeyond = arena.radius * 0.65f;
        }
        TargetHologram.AddTo(rig.Hud);
        Toughen(vehicle);
        CombatPools.PrewarmShip(vehicle.SceneObject);
        if (options.Autoplay)
        {
            if (autopilot != null) autopilot(vehicle);
            else if (vehicle.SceneObject.GetComponentInChildren<TargetingGimbal>(includeInactive: true) != null)
                Autopilot.Attach(vehicle, CombatContent.For(scene.Runtime).PlayerTeam, CapitalShips.AddBrain);
            else TuneBrain(Autopilot.Attach(vehicle, CombatContent.For(scene.Runtime).PlayerTeam).SceneObject);
        }
        return rig;
    }

    /// <summary>Distance from its target at which a fighter breaks off its attack run.</summary>
    public const float BreakOffDistance = 200f;

    /// <summary>
    /// The fighters' tempo for this belt. Two fighters close at twice their top speed: with the stock
    /// break-off distance head-on passes end in rams, and with the stock long evasions and firing
    /// pauses a pass is over before the guns open up, so fights turn into jousts at two kilometres.
    /// Here they break off earlier, turn back sooner and open fire as soon as the target is in the cone.
    /// </summary>
    public static void TuneBrain(SceneObject brain)
    {
        var combat = brain.GetComponent<SpaceshipCombatBehaviour>();
        if (combat != null)
        {
            combat.minEngageDistance = BreakOffDistance;
            combat.minEvadeTime = 1.5f;
            combat.maxEvadeTime = 3.5f;
        }
        var avoid = brain.GetComponent<ObstacleAvoidanceBehaviour>();
        if (avoid != null)
        {
            // Looks further ahead and gives a wider berth: a head-on pass closes at 350 units a second.
            avoid.zeroRiskTimeToImpact = 4f;
            avoid.fullRiskTimeToImpact = 1.5f;
            avoid.obstacleAvoidanceMargin = 80f;
        }
        var attack = brain.GetComponent<SpaceshipAttackBehaviour>();
        if (attack != null)
        {
            attack.maxFiringDistance = 800f;
            attack.minPrimaryFiringPause = 0.15f;
            attack.maxPrimaryFiringPause = 0.6f;
            attack.minPrimaryFiringPeriod = 1.5f;
            attack.maxPrimaryFiringPeriod = 3f;
        }
    }

    /// <summary>
    /// Pulls the chase view back and up: from the stock marker the fighter fills most of the screen
    /// and hides what it shoots at. From here it takes about a quarter of the width, low enough under the
    /// aim that a target just below the reticle is not hidden behind it.
    /// </summary>
    private static void FrameChaseView(Vehicle vehicle)
    {
        var targets = vehicle.SceneObject.GetComponentsInChildren<Voidwing.Vehicles.Cameras.CameraViewTarget>(true);
        var model = vehicle.GetComponentInChildren<MeshRenderer>()?.Mesh?.Bounds;
        float length = model is { } b ? MathF.Max(b.Size.Z, 1f) : 8f;
        float width = model is { } w ? MathF.Max(w.Size.X, 1f) : 8f;
        foreach (var t in targets)
        {
            if (t.CameraView != Voidwing.Vehicles.Cameras.VehicleCameraView.Exterior) continue;
            // A capital ship is seen from above and behind its stern, so its deck and turrets show
            // and the fight ahead of it is not hidden behind its hull.
            t.Transform.LocalPosition = length >= CapitalShips.MinRadius * 2
                ? new Vector3(0, length * 0.3f, length * 1.5f)
                : new Vector3(0, width * 0.7f, length * 0.5f + width * 2.6f);
        }
    }

    /// <summary>Gives the player's ship <see cref="PlayerHullFactor"/> times its hull.</summary>
    internal static void Toughen(Vehicle vehicle)
    {
        if (vehicle.Health?.Get(HealthType.Hull) is { } hull) ScaleHull(hull, PlayerHullFactor);
    }

    /// <summary>Multiplies a hull's capacity by <paramref name="factor"/> and fills it to the new capacity.</summary>
    internal static void ScaleHull(Damageable hull, float factor)
    {
        hull.HealthCapacity *= factor;
        hull.StartingHealth = hull.HealthCapacity;
        hull.SetHealth(hull.HealthCapacity);
    }

    private static void AddCursor(PlayerRig rig)
    {
        var boxes = rig.Hud.SceneObject.GetComponentInChildren<HUDTargetBoxes>(includeInactive: true);
        if (boxes == null) return;
        var runtime = rig.Hud.Runtime;
        runtime.Lifecycle.Batch(() =>
        {
            var cursor = runtime.Create("HUD Cursor");
            var mark = cursor.CreateChild("Mark");
            mark.AddComponent<Billboard>(b => { b.Color = new Color(0.6f, 0.95f, 1f, 0.9f); b.Size = 0.02f; });
            cursor.AddComponent<HUDCursor>(c =>
            {
                c.parentHUDComponent = boxes;
                c.cursorRectTransform = mark.Transform;
            });
        });
    }

    internal static void BuildObjectiveCard(Scene scene, SceneObject canvas, MissionPlan plan)
    {
        var card = UiKit.Place(canvas, "Objective", new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(520, 110));
        var group = card.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0; g.BlocksRaycasts = false; });
        UiKit.Panel(card, Theme.Panel, Theme.Border);
        var title = UiKit.Label(UiKit.Place(card.SceneObject, "Title", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(480, 40), new Vector2(0.5f, 0f)),
            "", 30, TextAnchor.MiddleCenter, Theme.Accent, bold: true);
        var message = UiKit.Label(UiKit.Place(card.SceneObject, "Message", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(480, 32), new Vector2(0.5f, 0f)),
            "", 20, TextAnchor.MiddleCenter, Theme.Text);
        var objective = card.SceneObject.AddComponent<Objective>(o =>
        {
            o.canvasGroup = group;
            o.objectiveTitle = title;
            o.objectiveMessage = message;
            o.objTitle = plan.objectiveTitle;
            o.objContent = plan.objectiveText;
        });
        scene.Create("Objective Manager").AddComponent<ObjectiveManager>(m =>
        {
            m.objective = objective;
            m.fadeDelay = 0.5f;
            m.fadeInTimer = 0.5f;
            m.visibleTimer = 4f;
            m.fadeOutTimer = 0.8f;
        });
    }
}

/// <summary>
/// The runtime-wide settings of open space (no gravity, the ambient light, the broadphase cells) while
/// the mission lives; the previous ones come back when it is unloaded, so the hub is as it was.
/// </summary>
public sealed class DogfightSpace : Component
{
    public Color ambientColor = new(0.16f, 0.17f, 0.22f);
    public float cellSize;
    /// <summary>The sky's nebula tints while the mission lives; empty keeps the sky's own.</summary>
    public readonly List<Color> nebulaTints = new();
    private Color _ambient;
    private Color[] _nebula = [];
    private Vector3 _gravity;
    private float _cellSize;

    protected override void Awake()
    {
        _ambient = Runtime.Rendering.AmbientColor;
        _gravity = Runtime.Physics.Gravity;
        _cellSize = Runtime.Physics.CellSize;
        Runtime.Rendering.AmbientColor = ambientColor;
        if (nebulaTints.Count > 0)
        {
            _nebula = [.. Runtime.Rendering.NebulaTints];
            Runtime.Rendering.NebulaTints.Clear();
            Runtime.Rendering.NebulaTints.AddRange(nebulaTints);
        }
        Runtime.Physics.Gravity = Vector3.Zero;
        Runtime.Physics.CellSize = cellSize;
    }

    protected override void OnDestroy()
    {
        Runtime.Rendering.AmbientColor = _ambient;
        if (nebulaTints.Count > 0)
        {
            Runtime.Rendering.NebulaTints.Clear();
            Runtime.Rendering.NebulaTints.AddRange(_nebula);
        }
        Runtime.Physics.Gravity = _gravity;
        Runtime.Physics.CellSize = _cellSize;
    }
}

/// <summary>Clears the rocks out of a sphere around the origin, where the waves meet the player.</summary>
public sealed class DogfightArenaClearing : Component
{
    public float radius = 350f;

    // The field places its rocks when it first runs; by the first frame's update they are all there.
    protected override void Update()
    {
        Enabled = false;
        var fields = new List<MassObjectSpawner>();
        Runtime.Scenes.FindAll(fields);
        foreach (var field in fields) Clear(field.Created);
    }

    private void Clear(List<SceneObject> rocks)
    {
        for (int i = rocks.Count - 1; i >= 0; i--)
        {
            var rock = rocks[i];
            if (rock.IsDestroyed || rock.Transform.Position.LengthSquared() >= radius * radius) continue;
            Runtime.DestroyImmediate(rock);
            rocks.RemoveAt(i);
        }
    }
}

/// <summary>
/// For unattended runs (--headless --autoplay): prints how the mission ended and how long it took in
/// game time, as one line on standard output, and asks the host to quit.
/// </summary>
public sealed class DogfightOutcomeReport : Component
{
    public TextWriter? output;
    private GameStateManager? _manager;

    protected override void Start()
    {
        var options = GameBootstrap.OptionsFor(Runtime);
        if (!options.Autoplay || !options.Headless) return;
        _manager = GameStateManager.Instance;
        _manager?.onEnteredGameState.AddListener(OnEnteredState);
    }

    protected override void OnDestroy()
    {
        _manager?.onEnteredGameState.RemoveListener(OnEnteredState);
        _manager = null;
    }

    private void OnEnteredState(GameState state)
    {
        if (state != GameState.MissionWon && state != GameState.MissionLost) return;
        // The win is requested every frame until the scene changes: report the first entry only.
        _manager?.onEnteredGameState.RemoveListener(OnEnteredState);
        _manager = null;
        (output ?? Console.Out).WriteLine(FormatLine(state, Runtime.Time.TimeAsDouble));
        Runtime.Quit();
    }

    public static string FormatLine(GameState state, double seconds) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"outcome: {state} after {seconds:0.0} s");
}
