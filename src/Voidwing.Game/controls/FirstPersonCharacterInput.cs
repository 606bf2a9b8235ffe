using System.Numerics;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Input;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Controls;

/// <summary>
/// Keyboard, mouse and gamepad for walking: WASD, the arrows or the left stick move, the mouse or the right
/// stick looks, Left Shift or the left stick pressed runs, Space or A jumps, and R/F rise and sink when the
/// character moves freely in the vertical.
/// </summary>
public class FirstPersonCharacterInput : Component
{
    public FirstPersonCharacterController? character;
    public Key forwardKey = Key.W;
    public Key backKey = Key.S;
    public Key leftKey = Key.A;
    public Key rightKey = Key.D;
    public Key upKey = Key.R;
    public Key downKey = Key.F;
    public Key runKey = Key.LeftShift;
    public Key jumpKey = Key.Space;
    /// <summary>Look input per pixel of mouse movement.</summary>
    public float mouseSensitivity = 1f;
    public bool invertLook;
    /// <summary>Look input per second at a full right-stick deflection (the same units as mouse pixels).</summary>
    public float stickLookSpeed = 900f;

    private static float DeadZone(float x) => MathF.Abs(x) < 0.15f ? 0f : x;

    protected override void Awake() => character ??= GetComponent<FirstPersonCharacterController>();

    protected override void Update()
    {
        if (character == null) return;
        var keys = Runtime.Input;
        float h = Axis(keys, rightKey, leftKey) + Axis(keys, Key.Right, Key.Left);
        float f = Axis(keys, forwardKey, backKey) + Axis(keys, Key.Up, Key.Down);
        float v = Axis(keys, upKey, downKey);
        var look = keys.MouseDelta * mouseSensitivity;
        bool run = keys.GetKey(runKey), jump = keys.GetKeyDown(jumpKey);
        // The first gamepad too: left stick walks, right stick looks, the left stick pressed runs, A jumps.
        var pad = keys.Gamepads[0];
        if (pad.Connected)
        {
            h += DeadZone(pad.GetAxis(GamepadAxis.LeftX));
            f -= DeadZone(pad.GetAxis(GamepadAxis.LeftY));
            look += new System.Numerics.Vector2(DeadZone(pad.GetAxis(GamepadAxis.RightX)), DeadZone(pad.GetAxis(GamepadAxis.RightY))) * stickLookSpeed * Time.UnscaledDeltaTime;
            run |= pad.GetButton(GamepadButton.LeftStick);
            jump |= pad.GetButtonDown(GamepadButton.South);
        }
        character.SetMovementInputs(Math.Clamp(h, -1, 1), v, Math.Clamp(f, -1, 1));
        character.SetRotationInputs(look.X, invertLook ? -look.Y : look.Y);
        character.SetRunning(run);
        if (jump) character.Jump();
    }

    private static float Axis(InputState keys, Key positive, Key negative) =>
        (keys.GetKey(positive) ? 1f : 0f) - (keys.GetKey(negative) ? 1f : 0f);
}

/// <summary>Builds a walking character: capsule, sounds, a look gimbal at eye height, the controller and its input.</summary>
public static class FirstPersonCharacter
{
    // Made once per runtime, on first use: clips are shared by every character of that game only.
    private sealed class Sounds
    {
        public readonly AudioClip[] Steps =
        [
            ClipSynth.Noise("Footstep 1", 0.09f, Envelope.Percussive(0.07f), 0.5f, lowPassHz: 900f, seed: 11),
            ClipSynth.Noise("Footstep 2", 0.09f, Envelope.Percussive(0.06f), 0.5f, lowPassHz: 1300f, seed: 23),
        ];
        public readonly AudioClip Jump =
            ClipSynth.Mix("Jump", ClipSynth.Noise("Jump push", 0.12f, Envelope.Percussive(0.1f), 0.5f, lowPassHz: 700f, seed: 5),
                ClipSynth.Sweep("Jump breath", 220f, 330f, 0.12f, Waveform.Sine, Envelope.Percussive(0.1f), 0.15f));
        public readonly AudioClip Land = ClipSynth.Noise("Land", 0.16f, Envelope.Percussive(0.13f), 0.8f, lowPassHz: 450f, seed: 7);
    }

    private static Sounds For(Platform.Runtime runtime) => runtime.Services.GetOrAdd(static _ => new Sounds());

    /// <summary>Two soft, differently pitched footfalls.</summary>
    public static AudioClip[] FootstepSounds(Platform.Runtime runtime) => For(runtime).Steps;

    public static AudioClip JumpSound(Platform.Runtime runtime) => For(runtime).Jump;

    public static AudioClip LandSound(Platform.Runtime runtime) => For(runtime).Land;

    /// <summary>A character standing with its feet at <paramref name="feet"/>, 1.8 tall, eyes at 1.6.</summary>
    public static FirstPersonCharacterController Create(SceneObject parent, Vector3 feet, string name = "Player On Foot")
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = feet + new Vector3(0, 0.9f + 0.02f, 0);
        o.AddComponent<CharacterController>(c =>
        {
            c.Height = 1.8f;
            c.Radius = 0.35f;
        });
        o.AddComponent<AudioSource>(a => a.playOnAwake = false);
        var eyes = o.CreateChild("Eyes");
        eyes.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        // The body turns left and right, so walking follows the view; only the eyes tilt up and down.
        var gimbal = o.AddComponent<Gimbal>(g =>
        {
            g.horizontalPivot = o.Transform;
            g.verticalPivot = eyes.Transform;
            g.isGimbaledWeapon = false;
            g.minVerticalAngle = -85f;
            g.maxVerticalAngle = 85f;
        });
        var controller = o.AddComponent<FirstPersonCharacterController>(c =>
        {
            c.gimbalController = gimbal;
            c.rotationSensitivityX = 0.15f;
            c.rotationSensitivityY = 0.15f;
            c.footstepSounds = (AudioClip?[])FootstepSounds(o.Runtime).Clone();
            c.jumpSound = JumpSound(o.Runtime);
            c.landSound = LandSound(o.Runtime);
        });
        o.AddComponent<FirstPersonCharacterInput>(i => i.character = controller);
        return controller;
    }
}
