using System.Numerics;
using Voidwing.Platform.Input;

namespace Voidwing.Platform.Tests.UI;

/// <summary>Drives the mouse the way a player would, one frame per step, through the runtime's input.</summary>
public sealed class UiTestPointer
{
    private readonly Runtime runtime;
    private readonly float frame;

    /// <summary>Starts off screen, so that nothing is hovered until the test moves the pointer.</summary>
    public UiTestPointer(Runtime runtime, float frame = 1f / 60f)
    {
        this.runtime = runtime;
        this.frame = frame;
        Position = new Vector2(-100, -100);
        runtime.Input.SetMousePosition(Position);
    }

    public Vector2 Position { get; private set; }

    public UiTestPointer Frame()
    {
        runtime.Step(frame);
        return this;
    }

    /// <summary>Moves in <paramref name="steps"/> even frames to <paramref name="to"/>.</summary>
    public UiTestPointer MoveTo(Vector2 to, int steps = 1)
    {
        var from = Position;
        for (int i = 1; i <= steps; i++)
        {
            Position = Vector2.Lerp(from, to, i / (float)steps);
            runtime.Input.SetMousePosition(Position);
            runtime.Step(frame);
        }
        return this;
    }

    public UiTestPointer MoveTo(float x, float y, int steps = 1) => MoveTo(new Vector2(x, y), steps);

    public UiTestPointer Press(MouseButton button = MouseButton.Left)
    {
        runtime.Input.SetMouseButton(button, true);
        runtime.Step(frame);
        return this;
    }

    public UiTestPointer Release(MouseButton button = MouseButton.Left)
    {
        runtime.Input.SetMouseButton(button, false);
        runtime.Step(frame);
        return this;
    }

    public UiTestPointer Click(Vector2 at, MouseButton button = MouseButton.Left) => MoveTo(at).Press(button).Release(button);

    public UiTestPointer Click(float x, float y, MouseButton button = MouseButton.Left) => Click(new Vector2(x, y), button);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over several frames and releases there.</summary>
    public UiTestPointer Drag(Vector2 from, Vector2 to, int steps = 6) =>
        MoveTo(from).Press().MoveTo(to, steps).Release();

    public UiTestPointer Key(Key key)
    {
        runtime.Input.SetKey(key, true);
        runtime.Step(frame);
        runtime.Input.SetKey(key, false);
        runtime.Step(frame);
        return this;
    }
}
