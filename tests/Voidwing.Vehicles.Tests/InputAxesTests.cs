using Voidwing.Platform.Input;
using Voidwing.Testing;
using Voidwing.Vehicles.Input;

namespace Voidwing.Vehicles.Tests;

public class InputAxesTests
{
    public static TheoryData<string, Key, float> AxisKeys => new()
    {
        { InputAxes.Horizontal, Key.D, 1f },
        { InputAxes.Horizontal, Key.Left, -1f },
        { InputAxes.Vertical, Key.W, 1f },
        { InputAxes.Vertical, Key.Down, -1f },
        { InputAxes.Roll, Key.Q, 1f },
        { InputAxes.Roll, Key.E, -1f },
        { InputAxes.StrafeHorizontal, Key.L, 1f },
        { InputAxes.StrafeVertical, Key.K, -1f },
        // The mouse axes have no keys: a key neither moves them nor presses them.
        { InputAxes.MouseX, Key.D, 0f },
    };

    /// <summary>An axis binding reads its keys as the axis, and goes down and up with them.</summary>
    [Theory]
    [MemberData(nameof(AxisKeys))]
    public void An_axis_binding_reads_its_keys_and_presses_and_releases_with_them(string axis, Key key, float value)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var binding = new InputBinding("Test", "Axis", axis);
        bool keyed = value != 0f;

        rt.Input.SetKey(key, true);
        rt.Step(1f / 60f);
        Assert.Equal(value, binding.GetAxis(rt.Input));
        Assert.Equal(keyed, binding.Down(rt.Input));
        Assert.False(binding.Up(rt.Input));

        // A release reads as "up" until the frame that sees it ends.
        rt.Input.SetKey(key, false);
        Assert.Equal(0f, binding.GetAxis(rt.Input));
        Assert.Equal(keyed, binding.Up(rt.Input));
        rt.Step(1f / 60f);
        Assert.False(binding.Down(rt.Input));
        Assert.False(binding.Up(rt.Input));
    }
}
