using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Controls;
using Voidwing.Game.Tutorial;
using Voidwing.Game.UI;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Pooling;

namespace Voidwing.Game.Scenes;

/// <summary>
/// The first flight of a new player ("Tutorial"): a briefing that explains the controls with time
/// stopped, a short fight against two slow training fighters, a debriefing, and then the cinematic
/// ("Tutorial_Cinematic") that leads to the loading screen and on to the hub.
/// </summary>
public static class TutorialScenes
{
    public const string TutorialName = TutorialRestarter.TutorialScene;
    public const int TutorialBuildIndex = 2;
    public const string CinematicName = TutorialRestarter.CinematicScene;
    public const int CinematicBuildIndex = 3;

    public static readonly Vector3 PlayerStart = new(0, 0, 260);

    /// <summary>The training fighters: few, far apart in their aim, and slow to pull the trigger.</summary>
    public const int TrainingFighters = 2;
    /// <summary>The enemy class the drill's targets fly: slower and softer than the player's fighter, so a first-time pilot can stay behind one.</summary>
    public const string TrainingEnemy = "trainee";

    /// <summary>Seconds between the player's ship breaking up and the tutorial starting over.</summary>
    public const float RestartDelay = 2.5f;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (!scenes.Exists(TutorialName)) scenes.Register(new SceneDefinition(TutorialName, TutorialBuildIndex, BuildTutorial));
        if (!scenes.Exists(CinematicName)) scenes.Register(new SceneDefinition(CinematicName, CinematicBuildIndex, BuildCinematic));
    }

    /// <summary>The loading screen's tip line, under its progress text.</summary>
    public static QuickTipSystem AddTipLine(SceneObject screen)
    {
        var text = UiKit.Label(UiKit.Place(screen, "Tip", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(900, 30)),
            "", 18, TextAnchor.MiddleCenter, Theme.TextDim);
        var tips = Content.GameAssets.For(screen.Runtime).Tutorial.LoadingTips;
        return text.SceneObject.AddComponent<QuickTipSystem>(q =>
        {
            q.tipText = text;
            q.tipsArray = [.. tips];
        });
    }

    // ---- "Tutorial" -----------------------------------------------------------------------------

    private static void BuildTutorial(Scene scene)
    {
        var texts = Content.GameAssets.For(scene.Runtime).Tutorial;
        GameFlow.AddManager(scene);
        BuildSpace(scene);

        var items = CombatSetup.CreatePlayerItems(scene);
        var spawner = CombatSetup.SpawnPlayer(scene, items, PlayerStart, MathX.LookRotation(-PlayerStart, Vector3.UnitY));
        spawner.onLoadoutVehicleSpawned += FitPlayer;
        CombatSetup.AddAsteroidField(scene, Vector3.Zero, radius: 1200f, spacing: 460f);
        scene.Create("Arena Clearing").AddComponent<DogfightArenaClearing>(c => c.radius = 420f);

        // Above the flight HUD (sorted up to 12), so its reticle and arrows never cross the briefing or
        // the skip question; below the pause menu.
        var canvas = scene.CreateCanvas("Tutorial Canvas", sortOrder: 20).SceneObject;
        var dialogue = BuildDialogueBox(scene, canvas);
        var counter = UiKit.Label(UiKit.Place(canvas, "Targets Left", new Vector2(0.5f, 0.06f), Vector2.Zero, new Vector2(500, 36)),
            "", 24, TextAnchor.MiddleCenter, Theme.Warning, bold: true);
        counter.SceneObject.AddComponent<Hud.HudKeepClear>();
        counter.SceneObject.SetActive(false);
        // Made after the counter, so the question's shade covers it.
        var question = BuildQuestionDialog(canvas);

        var flow = scene.Create("Tutorial");
        var restarter = flow.AddComponent<TutorialRestarter>();
        var keeper = flow.AddComponent<TutorialGameFlowLink>(k => k.restarter = restarter);
        // Created after the game-flow manager, so the frozen briefing wins over its "Gameplay" entry.
        var manager = flow.AddComponent<TutorialStateManager>(m =>
        {
            m.startingTutorialState = TutorialState.Explain;
            m.tutorialStates.Add(new TutorialStateInstance { tutorialState = TutorialState.Explain, freezeTimeOnEntry = true });
            m.tutorialStates.Add(new TutorialStateInstance
            {
                tutorialState = TutorialState.Gameplay,
                restrictEntryStates = true,
                allowedEntryStates = [TutorialState.Explain],
            });
            m.tutorialStates.Add(new TutorialStateInstance
            {
                tutorialState = TutorialState.Completed,
                freezeTimeOnEntry = true,
                restrictEntryStates = true,
                allowedEntryStates = [TutorialState.Gameplay],
            });
        });

        var drill = flow.AddComponent<TutorialDrill>(d =>
        {
            d.fighters = TrainingFighters;
            d.pilotPrefab = CombatContent.For(scene.Runtime).EnemyPilot(o =>
            {
                FighterBrain.AddTo(o);
                DogfightScene.TuneBrain(o);
                EaseBrain(o);
            });
            d.shipPrefab = CombatContent.For(scene.Runtime).EnemyShip(TrainingEnemy);
            d.counterText = counter;
        });

        var briefing = flow.CreateChild("Briefing").AddComponent<DialogueTrigger>(t =>
        {
            t.dialogueManager = dialogue;
            t.dialogue = new Dialogue { name = texts.Instructor, sentences = [.. texts.Briefing] };
        });
        var debrief = flow.CreateChild("Debriefing").AddComponent<DialogueTrigger>(t =>
        {
            t.dialogueManager = dialogue;
            t.dialogue = new Dialogue { name = texts.Instructor, sentences = [.. texts.Debrief] };
        });

        var explain = flow.CreateChild("Step Explain").AddComponent<TutorialStep>(s => s.loadOnStart = true);
        var fight = flow.CreateChild("Step Fight").AddComponent<TutorialStep>();
        var wrapUp = flow.CreateChild("Step Completed").AddComponent<TutorialStep>();

        // The step chain, as the scene's events: briefing, fight, debriefing, cinematic.
        explain.onStepEntered.AddListener(briefing.TriggerDialogue);
        briefing.onDialogueCompleted.AddListener(explain.OnStepCompleted);
        explain.onStepCompleted.AddListener(fight.OnStepEntered);
        fight.onStepEntered.AddListener(() => manager.EnterTutorialState(TutorialState.Gameplay));
        manager.onEnteredTutorialState.AddListener(state =>
        {
            if (state == TutorialState.Gameplay) drill.Begin();
        });
        drill.onCleared.AddListener(fight.OnStepCompleted);
        fight.onStepCompleted.AddListener(wrapUp.OnStepEntered);
        wrapUp.onStepEntered.AddListener(() => manager.EnterTutorialState(TutorialState.Completed));
        wrapUp.onStepEntered.AddListener(debrief.TriggerDialogue);
        debrief.onDialogueCompleted.AddListener(wrapUp.OnStepCompleted);
        wrapUp.onStepCompleted.AddListener(restarter.CompletedTutorial);

        // Escape pauses here as in any flight; the briefing and the debriefing stay frozen after it.
        var pause = OptionsWindow.Create(scene);
        MissionMusic.AddTo(scene);
        pause.Closed += () =>
        {
            if (manager.CurrentTutorialState != TutorialState.Gameplay) scene.Runtime.Time.TimeScale = 0f;
        };

        var skip = UiKit.Place(canvas, "Skip Tutorial", new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(190, 44));
        skip.SceneObject.AddComponent<Hud.HudKeepClear>();
        UiKit.Button(skip, "SKIP TUTORIAL", () =>
        {
            // In front of everything on the canvas, the skip button itself included, under its shade.
            question.SceneObject.Transform.SetAsLastSibling();
            question.Show();
            question.OnYesEvent += () =>
            {
                restarter.SkipTutorial();
                scene.Runtime.Time.TimeScale = 1f; // the briefing froze time
                // Straight on: the closing cinematic says "Training complete", which a skip is not.
                scene.Runtime.Scenes.Load(TutorialRestarter.LoadingScene);
            };
        }, 18);
        _ = keeper;
    }

    private static void BuildSpace(Scene scene)
    {
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.5f, -0.75f)), Vector3.UnitY);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.93f, 0.82f); l.Intensity = 1.25f; });
        scene.Create("Space").AddComponent<DogfightSpace>(a =>
        {
            a.ambientColor = new Color(0.2f, 0.22f, 0.3f);
            a.cellSize = DogfightScene.BroadphaseCellSize;
        });
    }

    /// <summary>Training fighters shoot seldom and from close in, so a new pilot can learn to turn with them.</summary>
    private static void EaseBrain(SceneObject brain)
    {
        var attack = brain.GetComponent<SpaceshipAttackBehaviour>();
        if (attack == null) return;
        attack.maxFiringDistance = 450f;
        attack.minPrimaryFiringPause = 1.5f;
        attack.maxPrimaryFiringPause = 3f;
        attack.minPrimaryFiringPeriod = 0.4f;
        attack.maxPrimaryFiringPeriod = 0.8f;
    }

    private static void FitPlayer(Vehicle vehicle)
    {
        var scene = vehicle.SceneObject.Scene;
        var host = PilotRegistry.For(scene.Runtime).PlayerPilot?.SceneObject ?? scene.Create("Player Controls");
        var rig = PlayerControls.SetUp(vehicle, host, mouseSteering: true);
        host.AddComponent<FrozenCameraHold>(h => h.vehicleCamera = rig.Camera);
        DogfightScene.Toughen(vehicle);
        if (GameBootstrap.OptionsFor(vehicle.Runtime).Autoplay) DogfightScene.TuneBrain(Autopilot.Attach(vehicle, CombatContent.For(vehicle.Runtime).PlayerTeam).SceneObject);
    }

    private static DialogueManager BuildDialogueBox(Scene scene, SceneObject canvas)
    {
        var box = UiKit.Place(canvas, "Dialogue Box", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(820, 200));
        UiKit.Panel(box, Theme.Panel, Theme.Border);
        var portrait = UiKit.Place(box.SceneObject, "Portrait", new Vector2(0f, 0f), new Vector2(18, 18), new Vector2(96, 96));
        var avatar = UiKit.Fill(portrait, Color.White);
        var name = UiKit.Label(UiKit.Place(box.SceneObject, "Speaker", new Vector2(0f, 0f), new Vector2(24, 12), new Vector2(500, 32)),
            "", 22, TextAnchor.MiddleLeft, Theme.Accent, bold: true);
        var text = UiKit.Label(UiKit.Span(box.SceneObject, "Sentence", Vector2.Zero, Vector2.One, new Vector2(24, 50), new Vector2(-24, -62)),
            "", 20, TextAnchor.UpperLeft, Theme.Text);
                UiKit.Label(UiKit.Place(box.SceneObject, "Prompt", new Vector2(0f, 1f), new Vector2(24, -18), new Vector2(420, 28)),
            "Space, Enter or click to continue", 16, TextAnchor.MiddleLeft, Theme.TextDim);
        var manager = box.SceneObject.AddComponent<DialogueManager>(d =>
        {
            d.dialogueBox = box.SceneObject;
            d.avatar = avatar;
            d.nameText = name;
            d.dialogueText = text;
        });
        var next = UiKit.Place(box.SceneObject, "Continue", new Vector2(1f, 1f), new Vector2(-18, -14), new Vector2(150, 40));
        UiKit.Button(next, "CONTINUE", manager.DisplayNextSencence, 18);
        scene.Create("Dialogue Keys").AddComponent<DialogueKeys>(k => k.dialogueManager = manager);
        box.SceneObject.SetActive(false);
        return manager;
    }

    private static QuestionDialog BuildQuestionDialog(SceneObject canvas)
    {
        var shade = UiKit.Stretch(canvas, "Skip Question");
        UiKit.Fill(shade, Theme.Backdrop, raycast: true);
        var panel = UiKit.Place(shade.SceneObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 210));
        UiKit.Panel(panel, Theme.Panel, Theme.Border);
        UiKit.Label(UiKit.Place(panel.SceneObject, "Title", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(480, 40), new Vector2(0.5f, 0f)),
            "Skip the tutorial?", 28, TextAnchor.MiddleCenter, Theme.Accent, bold: true);
        UiKit.Label(UiKit.Place(panel.SceneObject, "Message", new Vector2(0.5f, 0f), new Vector2(0, 66), new Vector2(480, 50), new Vector2(0.5f, 0f)),
            "You will go straight to the hangar. The tutorial will not be offered again.", 18, TextAnchor.MiddleCenter, Theme.TextDim)
            .Wrap = true;
        var dialog = shade.SceneObject.AddComponent<QuestionDialog>();
        UiKit.Button(UiKit.Place(panel.SceneObject, "Yes", new Vector2(0.5f, 1f), new Vector2(-90, -22), new Vector2(150, 44), new Vector2(0.5f, 1f)),
            "YES", dialog.OnYesButtonClick);
        UiKit.Button(UiKit.Place(panel.SceneObject, "No", new Vector2(0.5f, 1f), new Vector2(90, -22), new Vector2(150, 44), new Vector2(0.5f, 1f)),
            "NO", dialog.OnNoButtonClick);
        shade.SceneObject.SetActive(false);
        return dialog;
    }

    // ---- "Tutorial_Cinematic" -------------------------------------------------------------------

    private static void BuildCinematic(Scene scene)
    {
        var texts = Content.GameAssets.For(scene.Runtime).Tutorial;
        BuildSpace(scene);
        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.FarClipPlane = 20000f; });

        int index = scene.Runtime.Prefs.GetInt(Voidwing.Vehicles.Loadout.PlayerItemManager.SelectedVehicleIndexKey, 0);
        var combat = CombatContent.For(scene.Runtime);
        var spec = combat.PlayerShips[Math.Clamp(index, 0, combat.PlayerShips.Count - 1)];
        var shipModel = combat.Model(spec);
        var ship = scene.Create("Ship");
        ship.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = shipModel.Hull;
            r.SharedMaterial = combat.HullMaterial;
        });
        foreach (var nozzle in shipModel.Nozzles)
        {
            var glow = ship.CreateChild("Engine Glow");
            glow.Transform.LocalPosition = nozzle;
            glow.AddComponent<Billboard>(b => { b.Color = new Color(spec.BoltColor.R, spec.BoltColor.G, spec.BoltColor.B, 0.9f); b.Size = shipModel.Radius * 0.5f; });
        }
        CombatSetup.AddAsteroidField(scene, new Vector3(0, 0, -600), radius: 900f, spacing: 380f);

        var canvas = scene.CreateCanvas("Cinematic Canvas", sortOrder: 10).SceneObject;
        var caption = UiKit.Label(UiKit.Place(canvas, "Caption", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(1000, 50)),
            texts.CinematicCaption, 30, TextAnchor.MiddleCenter, Theme.Text, bold: true);
        UiKit.Label(UiKit.Place(canvas, "Prompt", new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(600, 30)),
            texts.CinematicPrompt, 18, TextAnchor.MiddleCenter, Theme.TextDim);

        var director = scene.Create("Cinematic");
        var restarter = director.AddComponent<TutorialRestarter>();
        director.AddComponent<TutorialCinematic>(c =>
        {
            c.cameraTransform = camera.Transform;
            c.ship = ship.Transform;
            c.shipLength = shipModel.Length;
            c.caption = caption;
            c.restarter = restarter;
        });
    }
}

/// <summary>
/// Ties the tutorial to the game-flow manager: a new run starts in "Gameplay" even after a restart,
/// a lost ship restarts the tutorial after a short pause, and the restart request reloads it.
/// </summary>
public sealed class TutorialGameFlowLink : Component
{
    public TutorialRestarter? restarter;
    private GameStateManager? _manager;
    private PilotRegistry? _registry;
    private readonly Action _requestRestart;

    public TutorialGameFlowLink() => _requestRestart = RequestRestart;

    protected override void Awake()
    {
        _manager = GameStateManager.Instance;
        if (_manager == null) return;
        // Awake runs before any Start of the scene: the briefing's frozen time comes after this.
        if (_manager.CurrentGameState != GameState.Gameplay) _manager.EnterGameStateImmediately(GameState.Gameplay);
        _manager.onEnteredGameState.AddListener(OnEnteredGameState);
        _registry = PilotRegistry.For(Runtime);
        _registry.OnPlayerPilotDied += OnPlayerDied;
    }

    protected override void OnDestroy()
    {
        _manager?.onEnteredGameState.RemoveListener(OnEnteredGameState);
        if (_registry != null) _registry.OnPlayerPilotDied -= OnPlayerDied;
        _manager = null;
        _registry = null;
    }

    private void OnPlayerDied() => Invoke(_requestRestart, TutorialScenes.RestartDelay);

    private void RequestRestart() => GameStateManager.Instance?.EnterGameState(GameState.Restart);

    private void OnEnteredGameState(GameState state)
    {
        if (state == GameState.Restart) restarter?.RestartMission();
    }
}

/// <summary>
/// The chase camera follows its ship in physics steps, which stop while the briefing freezes time:
/// hold it on its view marker then, or the briefing is watched from inside the hull.
/// </summary>
public sealed class FrozenCameraHold : Component
{
    public Voidwing.Game.Controls.VehicleCamera? vehicleCamera;

    protected override void LateUpdate()
    {
        if (Time.TimeScale > 0f || vehicleCamera == null || vehicleCamera.IsDestroyed) return;
        var target = vehicleCamera.SelectedCameraViewTarget;
        if (target == null) return;
        vehicleCamera.Transform.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
    }
}

/// <summary>Pages the dialogue box with Space or Enter while it is open (not while the game is paused over it).</summary>
public sealed class DialogueKeys : Component
{
    public DialogueManager? dialogueManager;
    private OptionsWindow? _pause;

    protected override void Update()
    {
        if (dialogueManager == null || !dialogueManager.IsOpen) return;
        _pause ??= Runtime.Scenes.FindFirst<OptionsWindow>();
        if (_pause != null && _pause.IsOpen) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
            dialogueManager.DisplayNextSencence();
    }
}

/// <summary>
/// The tutorial's fight: a handful of enemy fighters warp in when it begins; once every one of them
/// is down, <see cref="onCleared"/> is raised (once).
/// </summary>
public sealed class TutorialDrill : Component
{
    public const float SpawnDistance = 900f;
    public const float Spacing = 60f;

    public int fighters = 2;
    public Template? pilotPrefab;
    public Template? shipPrefab;
    public Text? counterText;
    public readonly UiEvent onCleared = new();

    private readonly List<Pilot> _pilots = new();
    private string[] _counterLines = [];
    private int _shownLeft = -1;

    public bool Running { get; private set; }
    public bool Cleared { get; private set; }
    public IReadOnlyList<Pilot> Pilots => _pilots;

    public void Begin()
    {
        if (Running || Cleared || pilotPrefab == null || shipPrefab == null) return;
        _counterLines = new string[fighters + 1];
        for (int i = 0; i <= fighters; i++) _counterLines[i] = i == 1 ? "1 training target left" : $"{i} training targets left";
        var centre = new Vector3(0, 40, -SpawnDistance);
        var facing = MathX.LookRotation(-Vector3.Normalize(centre), Vector3.UnitY);
        for (int i = 0; i < fighters; i++)
        {
            var pilot = pilotPrefab.Instantiate(SceneObject.Scene, Vector3.Zero, Quaternion.Identity).GetComponent<Pilot>();
            var ship = ObjectPool.For(Runtime).Get(shipPrefab, centre + Vector3.UnitX * ((i - (fighters - 1) * 0.5f) * Spacing), facing).GetComponent<Vehicle>();
            if (pilot == null || ship == null) continue;
            ship.Restore();
            pilot.EnterVehicle(ship);
            _pilots.Add(pilot);
        }
        Running = true;
        counterText?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!Running) return;
        int left = 0;
        for (int i = 0; i < _pilots.Count; i++)
            if (!_pilots[i].IsDead) left++;
        if (left != _shownLeft && counterText != null)
        {
            counterText.Value = _counterLines[Math.Min(left, _counterLines.Length - 1)];
            _shownLeft = left;
        }
        if (left > 0) return;
        Running = false;
        Cleared = true;
        counterText?.SceneObject.SetActive(false);
        onCleared.Invoke();
    }
}

/// <summary>
/// The closing shot: the camera sweeps past the player's ship as it cruises, with a caption. It
/// ends by itself after <see cref="duration"/> real seconds, or at once on any key or click.
/// </summary>
public sealed class TutorialCinematic : Component
{
    public Transform? cameraTransform;
    public Transform? ship;
    public float shipLength = 10f;
    public Text? caption;
    public TutorialRestarter? restarter;
    public float duration = 6f;
    public float shipSpeed = 40f;

    private float _elapsed;
    private bool _finished;

    public bool Finished => _finished;

    protected override void Awake()
    {
        // The tutorial may have frozen time; the rest of the game runs at normal speed.
        Time.TimeScale = 1f;
        Place(0f);
    }

    protected override void Update()
    {
        if (_finished) return;
        _elapsed += Time.UnscaledDeltaTime;
        Place(Math.Clamp(_elapsed / duration, 0f, 1f));
        if (caption != null) caption.Color = caption.Color with { A = Math.Clamp(_elapsed / 1.2f, 0f, 1f) };
        var input = Runtime.Input;
        bool skipped = _elapsed > 0.25f && (input.AnyKeyDown || input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right));
        if (_elapsed >= duration || skipped) Finish();
    }

    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        restarter?.CompletedCinematic();
    }

    /// <summary>The shot at <paramref name="t"/> (0..1): from ahead and below on one side to behind and above on the other.</summary>
    private void Place(float t)
    {
        if (ship == null || cameraTransform == null) return;
        ship.Position = new Vector3(0, 0, -shipSpeed * _elapsed);
        ship.Rotation = MathX.AngleAxis(MathF.Sin(_elapsed * 0.8f) * 8f, Vector3.UnitZ);
        float eased = t * t * (3f - 2f * t);
        float r = MathF.Max(shipLength, 4f);
        var offset = Vector3.Lerp(new Vector3(-1.6f * r, -0.3f * r, -3.5f * r), new Vector3(1.4f * r, 0.6f * r, 3.2f * r), eased);
        cameraTransform.Position = ship.Position + offset;
        cameraTransform.LookAt(ship.Position, Vector3.UnitY);
    }
}
