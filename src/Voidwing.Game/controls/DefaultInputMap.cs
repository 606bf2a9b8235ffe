using Voidwing.Platform;
using Voidwing.Platform.Input;

namespace Voidwing.Game.Controls;

/// <summary>
/// The game's named actions and what feeds them on a desktop with keyboard and mouse, a gamepad, and
/// the on-screen touch sticks (which publish <see cref="TouchStickHorizontal"/> and
/// <see cref="TouchStickVertical"/>). Positive pitch dips the nose and positive roll rolls left, as the
/// propulsion unit counts them; stick Y is reported +1 down by the platform, so it is flipped here.
/// </summary>
public static class DefaultInputMap
{
    public const string Horizontal1 = "Horizontal1";
    public const string Vertical1 = "Vertical1";
    public const string Horizontal2 = "Horizontal2";
    public const string Acceleration = "Acceleration";
    public const string Boost = "Boost";
    public const string StrafeHorizontal = "StrafeHorizontal";
    public const string StrafeVertical = "StrafeVertical";
    public const string FirePrimary = "FirePrimary";
    public const string FireSecondary = "FireSecondary";
    public const string NextTarget = "NextTarget";
    public const string CameraViewInterior = "CameraViewInterior";
    public const string CameraViewChase = "CameraViewChase";
    public const string CameraViewCycle = "CameraViewCycle";
    public const string FreeLookMode = "FreeLookMode";
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Pause = "Pause";

    /// <summary>Virtual axes the left on-screen stick publishes.</summary>
    public const string TouchStickHorizontal = "TouchStick Horizontal";
    public const string TouchStickVertical = "TouchStick Vertical";
    /// <summary>Virtual axis of the on-screen throttle.</summary>
    public const string TouchThrottle = "TouchThrottle";

    /// <summary>Fills player 0's map (replacing what it held) and returns that player.</summary>
    public static InputPlayer Apply(Runtime runtime)
    {
        var remapping = InputRemapping.For(runtime);
        var p = remapping.GetPlayer(0);
        Apply(p);
        ControlBindings.ApplyStored(runtime, p); // the player's own keys over the defaults
        remapping.NotifyMapChanged();
        return p;
    }

    public static void Apply(InputPlayer p)
    {
        p.ClearMap();
        p.Map(Horizontal1)
            .Add(InputSource.Keys(Key.D, Key.A)).Add(InputSource.Keys(Key.Right, Key.Left))
            .Add(InputSource.Pad(GamepadAxis.LeftX))
            .Add(InputSource.Virtual(TouchStickHorizontal));
        p.Map(Vertical1)
            .Add(InputSource.Keys(Key.W, Key.S)).Add(InputSource.Keys(Key.Up, Key.Down))
            .Add(InputSource.Pad(GamepadAxis.LeftY, -1f))
            .Add(InputSource.Virtual(TouchStickVertical));
        p.Map(Horizontal2)
            .Add(InputSource.Keys(Key.E, Key.Q))
            .Add(InputSource.Pad(GamepadAxis.RightX));
        p.Map(Acceleration)
            .Add(InputSource.Keys(Key.R, Key.F))
            .Add(InputSource.Pad(GamepadAxis.RightTrigger, 1f, 0.05f)).Add(InputSource.Pad(GamepadAxis.LeftTrigger, -1f, 0.05f))
            .Add(InputSource.Virtual(TouchThrottle));
        p.Map(Boost).Add(InputSource.Keys(Key.Tab)).Add(InputSource.Keys(Key.LeftShift)).Add(InputSource.Pad(GamepadButton.East));
        p.Map(StrafeHorizontal).Add(InputSource.Keys(Key.L, Key.J)).Add(InputSource.Pad(GamepadButton.DPadRight, GamepadButton.DPadLeft));
        p.Map(StrafeVertical).Add(InputSource.Keys(Key.I, Key.K)).Add(InputSource.Pad(GamepadButton.DPadUp, GamepadButton.DPadDown));
        p.Map(FirePrimary).Add(InputSource.Keys(Key.Space)).Add(InputSource.Mouse(MouseButton.Left)).Add(InputSource.Pad(GamepadButton.South));
        p.Map(FireSecondary).Add(InputSource.Keys(Key.M)).Add(InputSource.Mouse(MouseButton.Right)).Add(InputSource.Pad(GamepadButton.West));
        p.Map(NextTarget).Add(InputSource.Keys(Key.T)).Add(InputSource.Pad(GamepadButton.RightBumper));
        p.Map(CameraViewInterior).Add(InputSource.Keys(Key.Alpha1));
        p.Map(CameraViewChase).Add(InputSource.Keys(Key.Alpha2));
        p.Map(CameraViewCycle).Add(InputSource.Keys(Key.V, Key.B)).Add(InputSource.Pad(GamepadButton.North));
        p.Map(FreeLookMode).Add(InputSource.Keys(Key.C)).Add(InputSource.Mouse(MouseButton.Middle)).Add(InputSource.Pad(GamepadButton.LeftBumper));
        p.Map(Horizontal).Add(InputSource.MouseMotion(vertical: false)).Add(InputSource.Pad(GamepadAxis.RightX));
        p.Map(Vertical).Add(InputSource.MouseMotion(vertical: true)).Add(InputSource.Pad(GamepadAxis.RightY, -1f));
        p.Map(Pause).Add(InputSource.Keys(Key.Escape)).Add(InputSource.Pad(GamepadButton.Start));
    }
}
