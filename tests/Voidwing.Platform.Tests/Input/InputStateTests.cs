/*
 * Checks that a key or button pressed and released between two frames still shows as a down edge
 * for exactly one Step, while its held state already reads false. The theory performs one kind of
 * press by name, steps the runtime twice and reads the edge after each step.
 */
using Voidwing.Platform.Input;
using Voidwing.Testing;

namespace Voidwing.Platform.Tests.Input;

public class InputStateTests
{
    public static TheoryData<string> ShortPresses => new() { "tap key", "tap mouse", "set key down and up", "set mouse down and up" };

    [Theory]
    [MemberData(nameof(ShortPresses))]
    public void A_press_released_before_the_next_frame_counts_down_once(string how)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var input = rt.Input;
        switch (how)
        {
            case "tap key": input.TapKey(Key.Space); break;
            case "tap mouse": input.TapMouseButton(MouseButton.Left); break;
            case "set key down and up": input.SetKey(Key.Space, true); input.SetKey(Key.Space, false); break;
            default: input.SetMouseButton(MouseButton.Left, true); input.SetMouseButton(MouseButton.Left, false); break;
        }
        // The word key in the case name picks the query, so a mouse case must be named without it.
        bool Down() => how.Contains("key", StringComparison.Ordinal) ? input.GetKeyDown(Key.Space) : input.GetMouseButtonDown(MouseButton.Left);
        bool Held() => how.Contains("key", StringComparison.Ordinal) ? input.GetKey(Key.Space) : input.GetMouseButton(MouseButton.Left);

        rt.Step(1f / 60f);
        Assert.True(Down());
        Assert.False(Held());
        rt.Step(1f / 60f);
        Assert.False(Down());
    }
}
