/*
 * Tests the first-person controller on a flat floor in a runtime stepped at a fixed interval.
 * Character places a controller, turns off its keyboard component and runs one frame; the tests
 * then feed the input setters and read position, velocity and internal state after a known number
 * of frames. The expected numbers come from that interval, the speeds and a gravity that the
 * controller applies at double strength.
 */
using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Platform;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Physics;
using Voidwing.Testing;
using Xunit;

namespace Voidwing.Game.Tests.OnFoot;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor gives every case a fresh
/// runtime and floor, and Dispose ends it.
/// </summary>
public sealed class FirstPersonCharacterTests : IDisposable
{
    /// <summary>
    /// Fifty steps a second. Distances and fall speeds in the assertions are worked out from this
    /// value, so changing it alters the frame counts they rely on.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly TestRuntime _t = new();

    private Runtime Rt => _t.Runtime;

    public FirstPersonCharacterTests()
    {
        Rt.Physics.Gravity = new Vector3(0, -9.81f, 0);
        // A floor ending at z = -10 (the character walks forward, along -Z).
        var floor = Rt.Create("floor");
        // The box is 1 high and centred at -0.5, which puts the walking surface at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Takes the position of the feet; the transform itself ends up 0.92 higher. One frame has
    /// already run when the controller is returned.
    /// </summary>
    private FirstPersonCharacterController Character(Vector3 feet)
    {
        var root = Rt.Create("root");
        var c = FirstPersonCharacter.Create(root, feet);
        // The tests drive the setters themselves, as the keyboard component would.
        c.GetComponent<FirstPersonCharacterInput>()!.Enabled = false;
        Frames(1);
        return c;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Rt.Step(Dt);
    }

    private static float HorizontalSpeed(FirstPersonCharacterController c)
    {
        // Leaves out the vertical part, so falling or being held to the ground does not count as
        // speed.
        var v = c.characterController!.Velocity;
        return new Vector2(v.X, v.Z).Length();
    }

    /// <summary>
    /// 0.6 and 0.8 have length exactly 1 and pass unchanged. 1 and 1 have length 1.414 and are
    /// scaled to 0.7071 each. Zero must stay zero rather than be divided by its own length.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, 0.8f, 0.6f, 0f, 0.8f)]
    [InlineData(1f, 0f, 1f, 0.70710677f, 0f, 0.70710677f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Movement_input_is_kept_within_length_one(float h, float v, float f, float x, float y, float z)
    {
        var c = Character(Vector3.Zero);
        c.SetMovementInputs(h, v, f);
        Assert.Equal(x, c.input.X, 5);
        Assert.Equal(y, c.input.Y, 5);
        Assert.Equal(z, c.input.Z, 5);
    }

    /// <summary>
    /// Input gives direction, not pace: 0.05 forward already walks at the full 5, and 0.3 while
    /// running gives 10.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, 5f)]
    [InlineData(1f, false, 5f)]
    [InlineData(0.3f, true, 10f)]
    public void Any_input_on_flat_ground_moves_at_the_walk_or_run_speed(float forward, bool run, float expected)
    {
        var c = Character(Vector3.Zero);
        Assert.Equal(5f, c.speed);
        c.SetRunning(run);
        c.SetMovementInputs(0, 0, forward);
        Frames(10);
        Assert.True(c.characterController!.IsGrounded);
        Assert.Equal(expected, HorizontalSpeed(c), 1);
        Assert.True(c.Transform.Position.Z < 0, "walks forward, along -Z");
        c.SetRunning(false);
        Assert.Equal(5f, c.speed);
    }

    [Fact]
    public void Walking_into_a_loose_crate_pushes_it_along()
    {
        var crate = Rt.Create("crate");
        crate.Transform.Position = new Vector3(0, 0.5f, -2f);
        crate.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        crate.AddComponent<RigidBody>(b => b.Mass = 10f);
        var c = Character(Vector3.Zero);
        Frames(10); // the crate settles on the floor
        // Measured after settling, so a shift while the crate comes to rest is not counted as a
        // push.
        float before = crate.Transform.Position.Z;

        c.SetMovementInputs(0, 0, 1);
        Frames(100);

        Assert.True(crate.Transform.Position.Z < before - 0.5f, $"crate z {before} -> {crate.Transform.Position.Z}");
    }

    [Fact]
    public void Jumps_only_from_the_ground()
    {
        var c = Character(Vector3.Zero);
        Frames(5);
        c.Jump();
        Frames(1);
        Assert.True(c.jumping);
        Assert.False(c.jump);
        // Standing height is about 0.92, and one frame at jump speed 10 adds up to 0.2, so 0.95 is
        // passed only if the jump took effect.
        Assert.True(c.Transform.Position.Y > 0.95f);

        // Asked again in the air: nothing happens until the feet are down again.
        Frames(5);
        c.Jump();
        Frames(5);
        // Ten frames after take-off, 0.2 s of doubled gravity leave about 10 - 3.92 = 6.08, and
        // 0.5 is tolerance. A second jump in the air would have put the speed back near 10.
        Assert.True(c.moveDir.Y < 10f - 2 * 9.81f * 0.2f + 0.5f);
        // The request made in the air is held rather than dropped, and waits for the landing.
        Assert.True(c.jump);
        for (int i = 0; i < 200 && c.jumping; i++) Frames(1);
        Frames(1);
        Assert.False(c.jump); // used the moment it landed
    }

    [Fact]
    public void Walking_off_a_ledge_falls_from_rest()
    {
        var c = Character(new Vector3(0, 0, -9f));
        c.SetMovementInputs(0, 0, 1);
        // Caps the loop at about 100 frames so a character that never leaves the floor fails the
        // test instead of hanging it. From z = -9 at 0.1 per frame the edge at -10 is about ten
        // frames away.
        int guard = 0;
        while (c.characterController!.IsGrounded && guard++ < 100) Frames(1);
        Assert.False(c.jumping);
        // Vertical speed is zero in the frame that leaves the ground, so the fall starts from
        // rest. The next frame adds one step of doubled gravity: 9.81 * 2 * 0.02 = 0.392
        // downwards.
        Assert.Equal(0f, c.moveDir.Y);
        Frames(1);
        Assert.Equal(-9.81f * 2 * Dt, c.moveDir.Y, 3);
    }

    [Fact]
    public void Landing_puts_the_next_footstep_half_a_cycle_away()
    {
        var c = Character(new Vector3(0, 2, 0));
        Assert.False(c.characterController!.IsGrounded);
        // Set in the air. With no movement input the cycle stays at 3, so landing schedules the
        // next step at 3 + 0.5.
        c.stepCycle = 3f;
        int guard = 0;
        while (!c.characterController.IsGrounded && guard++ < 100) Frames(1);
        Assert.Equal(3.5f, c.nextStep, 4);
        Assert.Same(c.landSound, c.audioSource!.clip);
    }

    [Fact]
    public void Looking_turns_the_body_and_tilts_the_eyes()
    {
        var c = Character(Vector3.Zero);
        c.SetRotationInputs(600f, 0f); // 0.15 degrees per unit: 90 degrees to the right
        Assert.Equal(90f, c.gimbalController!.HorizontalAngle, 3);
        // After the quarter turn to the right, forward points along +X instead of -Z, so the
        // change in X shows that the body turned and not just the view.
        c.SetMovementInputs(0, 0, 1);
        Frames(10);
        Assert.True(c.Transform.Position.X > 0.5f, $"at {c.Transform.Position}");
    }

    [Fact]
    public void Warns_once_without_a_gimbal()
    {
        var o = Rt.Create("bare");
        o.AddComponent<CharacterController>();
        var c = o.AddComponent<FirstPersonCharacterController>();
        // Several frames and a rotation call give the warning repeated chances to appear; Single
        // fails on a second entry as well as on none.
        Frames(3);
        c.SetRotationInputs(10, 10);
        Assert.Single(Rt.Log.Entries, e => e.Message == "Add a gimbal controller to the first person character to enable looking around and rotating.");
    }

    [Fact]
    public void Free_vertical_movement_ignores_gravity()
    {
        var c = Character(new Vector3(0, 3, 0));
        c.enableVerticalMovement = true;
        c.SetMovementInputs(0, 1, 0);
        Frames(10);
        // Start height 3 plus the 0.92 from feet to transform, plus ten frames at speed 5, which
        // is 1 unit: 4.92 in total. Gravity would pull the result below that.
        Assert.Equal(3f + 0.92f + 10 * 5f * Dt, c.Transform.Position.Y, 1);
    }
}
