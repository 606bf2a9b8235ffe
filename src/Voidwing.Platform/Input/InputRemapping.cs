using System.Numerics;

namespace Voidwing.Platform.Input;

public enum InputButtonKind
{
    None = 0,
    Key = 1,
    Mouse = 2,
    Pad = 3,
}

/// <summary>
/// One key, mouse button or gamepad button, as the player binds it to an action. Stored as one
/// integer (<see cref="Encode"/>): the kind times 1000 plus the button's number.
/// </summary>
public readonly record struct InputButton(InputButtonKind Kind, int Code)
{
    public static InputButton Of(Key key) => new(InputButtonKind.Key, (int)key);
    public static InputButton Of(MouseButton button) => new(InputButtonKind.Mouse, (int)button);
    public static InputButton Of(GamepadButton button) => new(InputButtonKind.Pad, (int)button);

    public bool IsNone => Kind == InputButtonKind.None;

    public int Encode() => (int)Kind * 1000 + Code;

    /// <summary>The button an encoded value names, or false when it names none this game knows.</summary>
    public static bool TryDecode(int value, out InputButton button)
    {
        button = new((InputButtonKind)(value / 1000), value % 1000);
        bool ok = button.Kind switch
        {
            InputButtonKind.Key => button.Code > (int)Key.None && button.Code < (int)Key.Count,
            InputButtonKind.Mouse => button.Code >= 0 && button.Code <= (int)MouseButton.Middle,
            InputButtonKind.Pad => button.Code >= 0 && button.Code < (int)GamepadButton.Count,
            _ => false,
        };
        if (!ok) button = default;
        return ok;
    }

    public bool Held(InputState input, InputPlayer? player) => Kind switch
    {
        InputButtonKind.Key => input.GetKey((Key)Code),
        InputButtonKind.Mouse => input.GetMouseButton((MouseButton)Code),
        InputButtonKind.Pad => AnyPad(input, player, held: true),
        _ => false,
    };

    public bool Down(InputState input, InputPlayer? player) => Kind switch
    {
        InputButtonKind.Key => input.GetKeyDown((Key)Code),
        InputButtonKind.Mouse => input.GetMouseButtonDown((MouseButton)Code),
        InputButtonKind.Pad => AnyPad(input, player, held: false),
        _ => false,
    };

    private bool AnyPad(InputState input, InputPlayer? player, bool held)
    {
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            if (player != null && !player.HasGamepad(i)) continue;
            var pad = input.Gamepads[i];
            if (!pad.Connected) continue;
            if (held ? pad.GetButton((GamepadButton)Code) : pad.GetButtonDown((GamepadButton)Code)) return true;
        }
        return false;
    }

    /// <summary>The first key, mouse button or gamepad button that went down this frame, if any.</summary>
    public static bool TryGetPressed(InputState input, out InputButton pressed)
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.GetKeyDown(k)) { pressed = Of(k); return true; }
        for (var b = MouseButton.Left; b <= MouseButton.Middle; b++)
            if (input.GetMouseButtonDown(b)) { pressed = Of(b); return true; }
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var pad = input.Gamepads[i];
            if (!pad.Connected) continue;
            for (var g = GamepadButton.South; g < GamepadButton.Count; g++)
                if (pad.GetButtonDown(g)) { pressed = Of(g); return true; }
        }
        pressed = default;
        return false;
    }
}

/// <summary>
/// One physical input feeding a named action: a key pair, a key, a mouse button or motion, a gamepad
/// axis or button, or a virtual axis published by an on-screen control. Sources read as -1..1.
/// </summary>
public abstract class InputSource
{
    /// <summary>The source's value this frame for <paramref name="player"/>.</summary>
    public abstract float Read(InputState input, InputPlayer player);

    /// <summary>+1 or -1 when a press between two frames was too short to be seen as held (a tapped key), else 0.</summary>
    public virtual int Tapped(InputState input) => 0;

    /// <summary>Whether this source reads <paramref name="button"/> (so a rebinding can take it out).</summary>
    public virtual bool Uses(InputButton button) => false;

    public static InputSource Keys(Key positive, Key negative = Key.None) => new KeySource(positive, negative);
    /// <summary>A bound pair of any kind of button: the first reads +1, the second -1.</summary>
    public static InputSource Buttons(InputButton positive, InputButton negative = default) => new ButtonPairSource(positive, negative);
    public static InputSource Mouse(MouseButton button) => new MouseButtonSource(button);
    /// <summary>Pointer motion: <paramref name="pixelsForFull"/> pixels per frame read as a full axis; y counts up the screen.</summary>
    public static InputSource MouseMotion(bool vertical, float pixelsForFull = 20f) => new MouseMotionSource(vertical, pixelsForFull);
    public static InputSource MouseWheel(float notchesForFull = 1f) => new MouseWheelSource(notchesForFull);
    /// <summary>A gamepad axis times <paramref name="scale"/> (-1 flips it), with a dead zone.</summary>
    public static InputSource Pad(GamepadAxis axis, float scale = 1f, float deadZone = 0.15f) => new PadAxisSource(axis, scale, deadZone);
    public static InputSource Pad(GamepadButton positive, GamepadButton? negative = null) => new PadButtonSource(positive, negative);
    public static InputSource Virtual(string axisName) => new VirtualSource(axisName);

    private sealed class KeySource(Key positive, Key negative) : InputSource
    {
        public override float Read(InputState input, InputPlayer player) =>
            (positive != Key.None && input.GetKey(positive) ? 1f : 0f) - (negative != Key.None && input.GetKey(negative) ? 1f : 0f);

        public override int Tapped(InputState input)
        {
            if (positive != Key.None && input.GetKeyDown(positive)) return 1;
            if (negative != Key.None && input.GetKeyDown(negative)) return -1;
            return 0;
        }

        public override bool Uses(InputButton b) =>
            b.Kind == InputButtonKind.Key && b.Code != (int)Key.None && (b.Code == (int)positive || b.Code == (int)negative);
    }

    private sealed class ButtonPairSource(InputButton positive, InputButton negative) : InputSource
    {
        public override float Read(InputState input, InputPlayer player) =>
            (positive.Held(input, player) ? 1f : 0f) - (negative.Held(input, player) ? 1f : 0f);

        public override int Tapped(InputState input)
        {
            if (positive.Down(input, null)) return 1;
            if (negative.Down(input, null)) return -1;
            return 0;
        }

        public override bool Uses(InputButton b) => !b.IsNone && (b == positive || b == negative);
    }

    private sealed class MouseButtonSource(MouseButton button) : InputSource
    {
        public override float Read(InputState input, InputPlayer player) => input.GetMouseButton(button) ? 1f : 0f;
        public override int Tapped(InputState input) => input.GetMouseButtonDown(button) ? 1 : 0;
        public override bool Uses(InputButton b) => b == InputButton.Of(button);
    }

    private sealed class MouseMotionSource(bool vertical, float pixels) : InputSource
    {
        public override float Read(InputState input, InputPlayer player)
        {
            if (pixels <= 0) return 0;
            var d = input.MouseDelta;
            return vertical ? -d.Y / pixels : d.X / pixels;
        }
    }

    private sealed class MouseWheelSource(float notches) : InputSource
    {
        public override float Read(InputState input, InputPlayer player) => notches > 0 ? input.MouseWheel / notches : 0;
    }

    private sealed class PadAxisSource(GamepadAxis axis, float scale, float deadZone) : InputSource
    {
        public override float Read(InputState input, InputPlayer player)
        {
            float best = 0;
            for (int i = 0; i < InputState.MaxGamepads; i++)
            {
                if (!player.HasGamepad(i)) continue;
                var pad = input.Gamepads[i];
                if (!pad.Connected) continue;
                float v = pad.GetAxis(axis);
                if (MathF.Abs(v) < deadZone) v = 0;
                if (MathF.Abs(v) > MathF.Abs(best)) best = v;
            }
            return best * scale;
        }
    }

    private sealed class PadButtonSource(GamepadButton positive, GamepadButton? negative) : InputSource
    {
        public override bool Uses(InputButton b) => b == InputButton.Of(positive) || (negative is { } n && b == InputButton.Of(n));

        public override float Read(InputState input, InputPlayer player)
        {
            float v = 0;
            for (int i = 0; i < InputState.MaxGamepads; i++)
            {
                if (!player.HasGamepad(i)) continue;
                var pad = input.Gamepads[i];
                if (!pad.Connected) continue;
                if (pad.GetButton(positive)) v = 1;
                else if (negative is { } n && pad.GetButton(n) && v == 0) v = -1;
            }
            return v;
        }
    }

    private sealed class VirtualSource(string name) : InputSource
    {
        public override float Read(InputState input, InputPlayer player) => player.Remapping.Virtual.GetAxis(name);
    }
}

/// <summary>A named action or axis ("Boost", "Horizontal1") and the sources that feed it; their values add up, clamped to -1..1.</summary>
public sealed class InputAction(string name)
{
    public string Name { get; } = name;
    public readonly List<InputSource> sources = new();

    public InputAction Add(InputSource source)
    {
        sources.Add(source);
        return this;
    }

    /// <summary>Takes out every source that reads <paramref name="button"/>.</summary>
    public void RemoveSourcesUsing(InputButton button) => sources.RemoveAll(s => s.Uses(button));

    // Per-player frame samples live in the player; the action only knows its sources.
    internal float Evaluate(InputState input, InputPlayer player, out int tapped)
    {
        float v = 0;
        tapped = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            v += sources[i].Read(input, player);
            if (tapped == 0) tapped = sources[i].Tapped(input);
        }
        return Math.Clamp(v, -1f, 1f);
    }
}

/// <summary>
/// The remapping layer's view of one player: axes and buttons by action name, and the gamepads given
/// to that player. An axis counts as a held button beyond half travel in either direction, so a
/// stick or a key pair can be "pressed" positively or negatively.
/// </summary>
public sealed class InputPlayer
{
    private const float PressThreshold = 0.5f;

    private readonly Dictionary<string, InputAction> _actions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ActionSample> _samples = new(StringComparer.Ordinal);
    private readonly bool[] _gamepads = new bool[InputState.MaxGamepads];

    private sealed class ActionSample
    {
        public long Frame = -1;
        public float Value;
        public float Previous;
        public int Tapped;
    }

    internal InputPlayer(InputRemapping remapping, int id)
    {
        Remapping = remapping;
        Id = id;
    }

    public InputRemapping Remapping { get; }
    public int Id { get; }

    /// <summary>Player 0 takes every connected gamepad unless gamepads are assigned explicitly.</summary>
    public bool UseAllGamepads { get; set; }

    public IReadOnlyDictionary<string, InputAction> Actions => _actions;

    /// <summary>The action of that name, created empty when it does not exist yet.</summary>
    public InputAction Map(string name)
    {
        if (!_actions.TryGetValue(name, out var a))
        {
            a = new InputAction(name);
            _actions[name] = a;
            _samples[name] = new ActionSample();
        }
        return a;
    }

    public void Unmap(string name)
    {
        _actions.Remove(name);
        _samples.Remove(name);
    }

    public void ClearMap()
    {
        _actions.Clear();
        _samples.Clear();
    }

    public void AssignGamepad(int index, bool assigned = true)
    {
        if ((uint)index < (uint)_gamepads.Length) _gamepads[index] = assigned;
    }

    public bool HasGamepad(int index) =>
        (uint)index < (uint)_gamepads.Length && (_gamepads[index] || UseAllGamepads);

    /// <summary>Connected gamepads assigned to this player.</summary>
    public int GamepadCount
    {
        get
        {
            int n = 0;
            var pads = Remapping.Input.Gamepads;
            for (int i = 0; i < pads.Length; i++)
                if (pads[i].Connected && HasGamepad(i)) n++;
            return n;
        }
    }

    public float GetAxis(string name) => Get(name)?.Value ?? 0f;

    public bool GetButton(string name) => (Get(name)?.Value ?? 0f) >= PressThreshold;

    /// <summary>Went beyond half travel in the positive direction this frame (a tapped key counts).</summary>
    public bool GetButtonDown(string name)
    {
        var s = Get(name);
        if (s == null) return false;
        return (s.Value >= PressThreshold && s.Previous < PressThreshold) || (s.Tapped > 0 && s.Value < PressThreshold && s.Previous < PressThreshold);
    }

    public bool GetButtonUp(string name)
    {
        var s = Get(name);
        return s != null && s.Value < PressThreshold && s.Previous >= PressThreshold;
    }

    /// <summary>Went beyond half travel in the negative direction this frame.</summary>
    public bool GetNegativeButtonDown(string name)
    {
        var s = Get(name);
        if (s == null) return false;
        return (s.Value <= -PressThreshold && s.Previous > -PressThreshold) || (s.Tapped < 0 && s.Value > -PressThreshold && s.Previous > -PressThreshold);
    }

    public bool GetNegativeButton(string name) => (Get(name)?.Value ?? 0f) <= -PressThreshold;

    private ActionSample? Get(string name)
    {
        if (!_samples.TryGetValue(name, out var s)) return null;
        Remapping.SampleFrame();
        return s;
    }

    // Every action is sampled once per frame, at the first question of the frame, so edges are
    // measured between consecutive frames whichever actions a caller happens to ask about.
    internal void SampleActions(InputState input, long frame, bool consecutive)
    {
        foreach (var (name, action) in _actions)
        {
            var s = _samples[name];
            float v = action.Evaluate(input, this, out int tapped);
            // A freshly mapped action starts released; after a gap in sampling no edge is invented.
            s.Previous = s.Frame < 0 ? 0f : consecutive ? s.Value : v;
            s.Value = v;
            s.Tapped = tapped;
            s.Frame = frame;
        }
    }
}

/// <summary>Axis values and buttons published by name by on-screen controls (touch sticks, slider, buttons).</summary>
public sealed class VirtualAxes
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void Clear(string name) => _axes.Remove(name);

    public bool Contains(string name) => _axes.ContainsKey(name);
}

/// <summary>
/// The input-remapping layer of a runtime: players by number, each with its own map of named
/// actions, and the virtual-axis registry shared by on-screen controls. Player 0 exists from the
/// start and owns every connected gamepad.
/// </summary>
public sealed class InputRemapping
{
    private readonly List<InputPlayer> _players = new();
    private long _sampledFrame = -1;
    private bool _sampling;

    private InputRemapping(Runtime runtime)
    {
        Runtime = runtime;
        _players.Add(new InputPlayer(this, 0) { UseAllGamepads = true });
    }

    public static InputRemapping For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(static r => new InputRemapping(r));
    }

    public Runtime Runtime { get; }
    public InputState Input => Runtime.Input;
    public VirtualAxes Virtual { get; } = new();
    public int PlayerCount => _players.Count;

    /// <summary>Raised after a map is (re)built, so that menus showing bindings can refresh.</summary>
    public event Action? MapChanged;

    /// <summary>The player of that number, created (with an empty map) when needed.</summary>
    public InputPlayer GetPlayer(int id)
    {
        if (id < 0) id = 0;
        while (_players.Count <= id) _players.Add(new InputPlayer(this, _players.Count));
        return _players[id];
    }

    public void NotifyMapChanged() => MapChanged?.Invoke();

    internal void SampleFrame()
    {
        long frame = Runtime.Time.FrameCount;
        if (frame == _sampledFrame || _sampling) return;
        _sampling = true;
        try
        {
            bool consecutive = _sampledFrame == frame - 1;
            _sampledFrame = frame;
            for (int i = 0; i < _players.Count; i++) _players[i].SampleActions(Runtime.Input, frame, consecutive);
        }
        finally { _sampling = false; }
    }
}
