using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Input;

namespace Voidwing.Game.Controls;

/// <summary>
/// One key or button the player can rebind: which named action it feeds (and on which side of a
/// key pair), its default, and where its choice is stored.
/// </summary>
public sealed record BindingSlot(string Id, string Group, string Action, string MapAction, bool Negative, InputButton Default)
{
    public string PrefKey => "Binding." + Id;
}

/// <summary>A named set of bindings the player can pick as a starting point.</summary>
public sealed record BindingPreset(string Name, IReadOnlyDictionary<string, InputButton> Buttons);

/// <summary>
/// The keyboard, mouse and gamepad buttons of the fighter and the camera that the player may rebind,
/// as input bindings on a component (so the controls menu lists them with every other binding of the
/// scene). The player's choices live in the preference store, one integer per binding, and are laid
/// over the default input map whenever it is built, so flight reads them like any other source.
/// </summary>
public class ControlBindings : Component
{
    public const string FlightGroup = "Flight Controls";
    public const string CameraGroup = "Camera Controls";

    public static readonly IReadOnlyList<BindingSlot> Slots =
    [
        new("PitchForward", FlightGroup, "Pitch forward", DefaultInputMap.Vertical1, false, InputButton.Of(Key.W)),
        new("PitchBack", FlightGroup, "Pitch back", DefaultInputMap.Vertical1, true, InputButton.Of(Key.S)),
        new("YawLeft", FlightGroup, "Yaw left", DefaultInputMap.Horizontal1, true, InputButton.Of(Key.A)),
        new("YawRight", FlightGroup, "Yaw right", DefaultInputMap.Horizontal1, false, InputButton.Of(Key.D)),
        new("RollLeft", FlightGroup, "Roll left", DefaultInputMap.Horizontal2, true, InputButton.Of(Key.Q)),
        new("RollRight", FlightGroup, "Roll right", DefaultInputMap.Horizontal2, false, InputButton.Of(Key.E)),
        new("ThrottleUp", FlightGroup, "Throttle up", DefaultInputMap.Acceleration, false, InputButton.Of(Key.R)),
        new("ThrottleDown", FlightGroup, "Throttle down", DefaultInputMap.Acceleration, true, InputButton.Of(Key.F)),
        new("Boost", FlightGroup, "Boost", DefaultInputMap.Boost, false, InputButton.Of(Key.Tab)),
        new("StrafeLeft", FlightGroup, "Strafe left", DefaultInputMap.StrafeHorizontal, true, InputButton.Of(Key.J)),
        new("StrafeRight", FlightGroup, "Strafe right", DefaultInputMap.StrafeHorizontal, false, InputButton.Of(Key.L)),
        new("StrafeUp", FlightGroup, "Strafe up", DefaultInputMap.StrafeVertical, false, InputButton.Of(Key.I)),
        new("StrafeDown", FlightGroup, "Strafe down", DefaultInputMap.StrafeVertical, true, InputButton.Of(Key.K)),
        new("FireGuns", FlightGroup, "Fire guns", DefaultInputMap.FirePrimary, false, InputButton.Of(MouseButton.Left)),
        new("FireGunsAlt", FlightGroup, "Fire guns (second)", DefaultInputMap.FirePrimary, false, InputButton.Of(Key.Space)),
        new("FireMissile", FlightGroup, "Fire missile", DefaultInputMap.FireSecondary, false, InputButton.Of(MouseButton.Right)),
        new("FireMissileAlt", FlightGroup, "Fire missile (second)", DefaultInputMap.FireSecondary, false, InputButton.Of(Key.M)),
        new("NextTarget", FlightGroup, "Next target", DefaultInputMap.NextTarget, false, InputButton.Of(Key.T)),
        new("CockpitView", CameraGroup, "Cockpit view", DefaultInputMap.CameraViewInterior, false, InputButton.Of(Key.Alpha1)),
        new("ChaseView", CameraGroup, "Chase view", DefaultInputMap.CameraViewChase, false, InputButton.Of(Key.Alpha2)),
        new("NextView", CameraGroup, "Next view", DefaultInputMap.CameraViewCycle, false, InputButton.Of(Key.V)),
        new("PreviousView", CameraGroup, "Previous view", DefaultInputMap.CameraViewCycle, true, InputButton.Of(Key.B)),
        new("FreeLook", CameraGroup, "Free look", DefaultInputMap.FreeLookMode, false, InputButton.Of(Key.C)),
    ];

    public static readonly IReadOnlyList<BindingPreset> Presets =
    [
        new("Default", Slots.ToDictionary(s => s.Id, s => s.Default)),
        // The right hand steers on the keyboard; the mouse stays free for the guns.
        new("Right-hand keys", new Dictionary<string, InputButton>
        {
            ["PitchForward"] = InputButton.Of(Key.I), ["PitchBack"] = InputButton.Of(Key.K),
            ["YawLeft"] = InputButton.Of(Key.J), ["YawRight"] = InputButton.Of(Key.L),
            ["RollLeft"] = InputButton.Of(Key.U), ["RollRight"] = InputButton.Of(Key.O),
            ["ThrottleUp"] = InputButton.Of(Key.Y), ["ThrottleDown"] = InputButton.Of(Key.H),
            ["Boost"] = InputButton.Of(Key.RightShift),
            ["StrafeLeft"] = InputButton.Of(Key.Comma), ["StrafeRight"] = InputButton.Of(Key.Slash),
            ["StrafeUp"] = InputButton.Of(Key.P), ["StrafeDown"] = InputButton.Of(Key.Semicolon),
            ["FireGuns"] = InputButton.Of(MouseButton.Left), ["FireGunsAlt"] = InputButton.Of(Key.Enter),
            ["FireMissile"] = InputButton.Of(MouseButton.Right), ["FireMissileAlt"] = InputButton.Of(Key.Backspace),
            ["NextTarget"] = InputButton.Of(Key.Period),
            ["CockpitView"] = InputButton.Of(Key.Alpha1), ["ChaseView"] = InputButton.Of(Key.Alpha2),
            ["NextView"] = InputButton.Of(Key.Alpha8), ["PreviousView"] = InputButton.Of(Key.Alpha7),
            ["FreeLook"] = InputButton.Of(Key.Apostrophe),
        }),
    ];

    // One field per slot, in slot order: the controls menu finds bindings by looking at fields.
    public InputBinding pitchForward = null!, pitchBack = null!, yawLeft = null!, yawRight = null!, rollLeft = null!, rollRight = null!;
    public InputBinding throttleUp = null!, throttleDown = null!, boost = null!;
    public InputBinding strafeLeft = null!, strafeRight = null!, strafeUp = null!, strafeDown = null!;
    public InputBinding fireGuns = null!, fireGunsAlt = null!, fireMissile = null!, fireMissileAlt = null!, nextTarget = null!;
    public InputBinding cockpitView = null!, chaseView = null!, nextView = null!, previousView = null!, freeLook = null!;

    private readonly Dictionary<InputBinding, BindingSlot> _slotOf = new(ReferenceEqualityComparer.Instance);

    protected override void Awake()
    {
        var buttons = Load(Runtime.Prefs);
        var made = new InputBinding[Slots.Count];
        for (int i = 0; i < Slots.Count; i++)
        {
            made[i] = ToBinding(Slots[i], buttons[Slots[i].Id]);
            _slotOf[made[i]] = Slots[i];
        }
        (pitchForward, pitchBack, yawLeft, yawRight, rollLeft, rollRight) = (made[0], made[1], made[2], made[3], made[4], made[5]);
        (throttleUp, throttleDown, boost) = (made[6], made[7], made[8]);
        (strafeLeft, strafeRight, strafeUp, strafeDown) = (made[9], made[10], made[11], made[12]);
        (fireGuns, fireGunsAlt, fireMissile, fireMissileAlt, nextTarget) = (made[13], made[14], made[15], made[16], made[17]);
        (cockpitView, chaseView, nextView, previousView, freeLook) = (made[18], made[19], made[20], made[21], made[22]);
    }

    /// <summary>Whether <paramref name="binding"/> is one this component can rebind and store.</summary>
    public bool Owns(InputBinding binding) => _slotOf.ContainsKey(binding);

    /// <summary>
    /// Binds <paramref name="binding"/> to <paramref name="button"/>, stores it and rebuilds the input
    /// map. A binding that held that button already takes the old one in exchange, so no button
    /// ends up doing two things and none is lost. Returns the binding that swapped, if any.
    /// </summary>
    public InputBinding? Rebind(InputBinding binding, InputButton button)
    {
        if (!_slotOf.TryGetValue(binding, out var slot) || button.IsNone) return null;
        var old = ButtonOf(binding);
        if (old == button) return null;
        InputBinding? swapped = null;
        foreach (var (other, _) in _slotOf)
            if (!ReferenceEquals(other, binding) && ButtonOf(other) == button) { swapped = other; break; }
        Set(binding, button);
        if (swapped != null) Set(swapped, old);
        Save();
        return swapped;
    }

    /// <summary>Sets every binding from <paramref name="preset"/>, stores them and rebuilds the input map.</summary>
    public void ApplyPreset(BindingPreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        foreach (var (binding, slot) in _slotOf)
            Set(binding, preset.Buttons.TryGetValue(slot.Id, out var b) ? b : slot.Default);
        Save();
    }

    /// <summary>Every binding back to its default.</summary>
    public void ResetToDefaults() => ApplyPreset(Presets[0]);

    /// <summary>The preset the current bindings match, or null when they are the player's own mix.</summary>
    public BindingPreset? CurrentPreset()
    {
        foreach (var p in Presets)
        {
            bool all = true;
            foreach (var (binding, slot) in _slotOf)
                if (ButtonOf(binding) != (p.Buttons.TryGetValue(slot.Id, out var b) ? b : slot.Default)) { all = false; break; }
            if (all) return p;
        }
        return null;
    }

    private void Save()
    {
        var prefs = Runtime.Prefs;
        foreach (var (binding, slot) in _slotOf)
        {
            var b = ButtonOf(binding);
            if (b == slot.Default) prefs.DeleteKey(slot.PrefKey);
            else prefs.SetInt(slot.PrefKey, b.Encode());
        }
        prefs.Save();
        // Flight reads the map, not these fields: rebuild it when a flight has already built one.
        if (InputRemapping.For(Runtime).GetPlayer(0).Actions.Count > 0) DefaultInputMap.Apply(Runtime);
    }

    /// <summary>The stored button of every slot; a missing or unreadable value is the slot's default.</summary>
    public static Dictionary<string, InputButton> Load(Platform.Storage.PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var result = new Dictionary<string, InputButton>(StringComparer.Ordinal);
        foreach (var slot in Slots)
        {
            var b = slot.Default;
            if (prefs.HasKey(slot.PrefKey) && InputButton.TryDecode(prefs.GetInt(slot.PrefKey), out var stored)) b = stored;
            result[slot.Id] = b;
        }
        return result;
    }

    /// <summary>
    /// Lays the stored bindings over <paramref name="player"/>'s map: each rebindable action loses the
    /// sources that read its default buttons and gains the player's buttons in their place. Sources
    /// the player cannot rebind (arrow keys, sticks, triggers) stay as they are.
    /// </summary>
    public static void ApplyStored(Runtime runtime, InputPlayer player)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(player);
        var buttons = Load(runtime.Prefs);
        foreach (var group in Slots.GroupBy(s => s.MapAction))
        {
            if (!player.Actions.TryGetValue(group.Key, out var action)) continue;
            foreach (var slot in group) action.RemoveSourcesUsing(slot.Default);
            var positives = group.Where(s => !s.Negative).ToList();
            var negatives = group.Where(s => s.Negative).ToList();
            for (int i = 0; i < Math.Max(positives.Count, negatives.Count); i++)
            {
                var pos = i < positives.Count ? buttons[positives[i].Id] : default;
                var neg = i < negatives.Count ? buttons[negatives[i].Id] : default;
                action.Add(InputSource.Buttons(pos, neg));
            }
        }
    }

    private static InputButton ButtonOf(InputBinding b) => b.source switch
    {
        InputBindingSource.Key => InputButton.Of(b.key),
        InputBindingSource.MouseButton => InputButton.Of(b.mouseButton),
        InputBindingSource.GamepadButton => InputButton.Of(b.gamepadButton),
        _ => default,
    };

    private static void Set(InputBinding binding, InputButton button)
    {
        switch (button.Kind)
        {
            case InputButtonKind.Key: binding.source = InputBindingSource.Key; binding.key = (Key)button.Code; break;
            case InputButtonKind.Mouse: binding.source = InputBindingSource.MouseButton; binding.mouseButton = (MouseButton)button.Code; break;
            case InputButtonKind.Pad: binding.source = InputBindingSource.GamepadButton; binding.gamepadButton = (GamepadButton)button.Code; break;
        }
    }

    private static InputBinding ToBinding(BindingSlot slot, InputButton button)
    {
        var b = new InputBinding(slot.Group, slot.Action, Key.None);
        Set(b, button);
        return b;
    }
}
