using System.Numerics;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Content;
using Voidwing.Game.Controls;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Loadout;

namespace Voidwing.Game.Scenes;

/// <summary>
/// "HangarDeck": the hangar on foot. The pilot walks the deck in first person among loose crates and
/// the owned ships on their pads, and boards the selected ship to go to the galaxy map in the hub.
/// </summary>
public static class HangarDeckScene
{
    public const string Name = "HangarDeck";
    public const int BuildIndex = 5;
    public const float PadSpacing = 14f;
    public const float PadZ = -16f;
    /// <summary>How near the selected ship's pad the pilot must stand to board.</summary>
    public const float BoardingRange = 9f;

    public static void Register(SceneManager scenes)
    {
        if (!scenes.Exists(Name)) scenes.Register(new SceneDefinition(Name, BuildIndex, Build));
    }

    private static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var sun = scene.Create("Deck Light");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.3f, -0.8f, -0.5f)), Vector3.UnitY);
        sun.AddComponent<Light>(l => { l.Color = new Color(0.95f, 0.97f, 1f); l.Intensity = 1.1f; });

        var deckMaterial = new Material(Color.FromBytes(58, 66, 82)) { Name = "Deck" };
        var wallMaterial = new Material(Color.FromBytes(36, 44, 60)) { Name = "Deck Wall" };
        var crateMaterial = new Material(Color.FromBytes(170, 120, 60)) { Name = "Crate" };
        var padMaterial = new Material(Color.FromBytes(40, 90, 150)) { Name = "Pad" };
        var selectedPadMaterial = new Material(Color.FromBytes(60, 200, 120)) { Name = "Selected Pad" };

        Block(scene, "Deck", new Vector3(0, -0.5f, -6), new Vector3(70, 1, 44), deckMaterial);
        Block(scene, "Wall North", new Vector3(0, 4, -28.5f), new Vector3(70, 10, 1), wallMaterial);
        Block(scene, "Wall South", new Vector3(0, 4, 16.5f), new Vector3(70, 10, 1), wallMaterial);
        Block(scene, "Wall West", new Vector3(-35.5f, 4, -6), new Vector3(1, 10, 44), wallMaterial);
        Block(scene, "Wall East", new Vector3(35.5f, 4, -6), new Vector3(1, 10, 44), wallMaterial);

        // Loose crates: they slide when walked into.
        var rng = new Rng(17);
        for (int i = 0; i < 8; i++)
        {
            var at = new Vector3(-12 + i * 3.4f, 0.5f, 4 + rng.Range(-2f, 2f));
            var crate = Block(scene, "Crate " + i, at, Vector3.One, crateMaterial);
            crate.AddComponent<RigidBody>(b => b.Mass = 8f);
        }

        // The owned ships on their pads; the selected one's pad is lit.
        var content = GameAssets.For(rt);
        var combat = CombatContent.For(rt);
        int selected = Math.Max(0, rt.Prefs.GetInt(PlayerItemManager.SelectedVehicleIndexKey, 0));
        var owned = new List<(int Index, Voidwing.Game.Shop.Ship Ship)>();
        for (int i = 0; i < content.Ships.Count; i++)
            if (content.Ships[i].isBought || i == selected) owned.Add((i, content.Ships[i]));
        var deck = scene.Create("Hangar Deck").AddComponent<HangarDeck>();
        for (int k = 0; k < owned.Count; k++)
        {
            var (index, ship) = owned[k];
            float x = (k - (owned.Count - 1) * 0.5f) * PadSpacing;
            var padAt = new Vector3(x, 0.05f, PadZ);
            Block(scene, "Pad " + ship.id, padAt, new Vector3(10, 0.1f, 10), index == selected ? selectedPadMaterial : padMaterial, collider: false);
            var model = combat.Model(content.CombatModel(ship.id));
            var o = scene.Create("Ship " + ship.id);
            float scale = 6f / MathF.Max(1f, model.Length);
            o.Transform.Position = padAt + new Vector3(0, 2f, 0);
            o.Transform.LocalScale = new Vector3(scale);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.85f, 0, 0);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = model.Hull; r.SharedMaterial = combat.HullMaterial; });
            o.AddComponent<BoxCollider>(b => b.Size = new Vector3(model.Radius * 1.6f, model.Radius * 0.8f, model.Length));
            deck.ships.Add(new HangarDeck.ShipOnDeck(ship.shipName, index == selected, o.Transform));
        }

        // The pilot, facing the ships, with the deck camera at eye height.
        var pilot = FirstPersonCharacter.Create(scene.Create("Pilot"), new Vector3(0, 0, 8));
        var eyes = pilot.Transform.Find("Eyes")!.SceneObject;
        eyes.Tag = Camera.MainCameraTag;
        eyes.AddComponent<Camera>(c => c.FieldOfView = 70f);
        deck.pilot = pilot;
        deck.eyes = eyes.Transform;

        var canvas = scene.CreateCanvas("Deck Canvas");
        canvas.SceneObject.AddComponent<FitCanvas>();
        UiKit.Label(UiKit.Place(canvas.SceneObject, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)), "+", 28, TextAnchor.MiddleCenter, Theme.Text, bold: true);
        deck.prompt = UiKit.Label(UiKit.Place(canvas.SceneObject, "Prompt", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900, 40)), "", 22, TextAnchor.MiddleCenter, Theme.Accent, bold: true);
        UiKit.Label(UiKit.Span(canvas.SceneObject, "Controls", new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -44), new Vector2(-20, -12)),
            "WASD / left stick walk    mouse / right stick look    Shift / stick press run    Space / A jump    E / X board    Escape / B back to the hangar",
            15, TextAnchor.MiddleLeft, Theme.TextDim);
    }

    private static SceneObject Block(Scene scene, string name, Vector3 at, Vector3 size, Material material, bool collider = true)
    {
        var o = scene.Create(name);
        o.Transform.Position = at;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Primitives.Box(size); r.SharedMaterial = material; });
        if (collider) o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }
}

/// <summary>
/// The deck's rules: names the ship the pilot looks at, boards the selected one when near it, and goes
/// back to the hangar page on Escape. The mouse is captured for looking while on the deck.
/// </summary>
public sealed class HangarDeck : Component
{
    public readonly record struct ShipOnDeck(string Name, bool Selected, Transform Transform);

    public readonly List<ShipOnDeck> ships = new();
    public FirstPersonCharacterController? pilot;
    public Transform? eyes;
    public Text? prompt;

    public const string BoardPrompt = "press E or X to board";
    public const string NotSelectedNote = "not your selected ship: pick it in the hangar to fly it";

    /// <summary>Set once a boarding or a return asked for the hub.</summary>
    public bool Leaving { get; private set; }

    private int _settleFrames = 10;

    protected override void OnEnable() => Runtime.Cursor.LockState = CursorLockMode.Locked;

    protected override void OnDisable() => Runtime.Cursor.LockState = CursorLockMode.None;

    /// <summary>The ship in the pilot's line of sight, if any (within 40 m).</summary>
    public ShipOnDeck? LookedAt()
    {
        if (eyes == null) return null;
        var origin = eyes.Position;
        var dir = eyes.Forward;
        ShipOnDeck? best = null;
        float bestDistance = 40f;
        foreach (var s in ships)
        {
            var collider = s.Transform.SceneObject.GetComponent<Collider>();
            if (collider != null && collider.Raycast(origin, dir, out var hit, bestDistance))
            {
                bestDistance = hit.Distance;
                best = s;
            }
        }
        return best;
    }

    /// <summary>Whether the pilot stands near enough the selected ship to board it.</summary>
    public bool NearSelected()
    {
        if (pilot == null) return false;
        foreach (var s in ships)
            if (s.Selected)
            {
                var d = s.Transform.Position - pilot.Transform.Position;
                return new Vector2(d.X, d.Z).Length() <= HangarDeckScene.BoardingRange;
            }
        return false;
    }

    protected override void Update()
    {
        if (Leaving) return;
        // Capturing the mouse jumps the pointer to the window's middle; that jump is not a look.
        if (_settleFrames > 0 && pilot?.GetComponent<FirstPersonCharacterInput>() is { } look)
        {
            look.Enabled = --_settleFrames == 0;
            pilot.SetRotationInputs(0, 0);
        }
        var input = Runtime.Input;
        var pad = input.Gamepads[0];
        bool board = input.GetKeyDown(Key.E) || (pad.Connected && pad.GetButtonDown(GamepadButton.West));
        bool back = input.GetKeyDown(Key.Escape) || (pad.Connected && pad.GetButtonDown(GamepadButton.East));
        var looked = LookedAt();
        bool near = NearSelected();
        if (prompt != null)
        {
            prompt.Value = looked is { } s
                ? s.Selected ? (near ? $"{s.Name}: {BoardPrompt}" : $"{s.Name}: walk up to its pad to board") : $"{s.Name}: {NotSelectedNote}"
                : near ? $"Your ship is here: {BoardPrompt}" : "";
        }
        if (board && near) Board();
        else if (back) BackToHangar();
    }

    /// <summary>Into the selected ship and off to the galaxy map.</summary>
    public void Board()
    {
        Leaving = true;
        HubScene.OpenTabOnNextVisit(Runtime, HubScene.MissionsTab);
        Runtime.Scenes.Load(HubScene.Name);
    }

    public void BackToHangar()
    {
        Leaving = true;
        HubScene.OpenTabOnNextVisit(Runtime, HubScene.ShopTab);
        Runtime.Scenes.Load(HubScene.Name);
    }
}
