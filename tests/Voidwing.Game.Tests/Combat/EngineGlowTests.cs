using System.Numerics;
using Voidwing.Game.Combat.Ships;
using Voidwing.Platform.Rendering;
using Voidwing.Vehicles;

namespace Voidwing.Game.Tests.Combat;

/// <summary>A fighter's engine glow, which is worked out only when a camera draws it.</summary>
public class EngineGlowTests
{
    private const float Frame = 1f / 60f;

    // Full thrust from idle: the glow rises at 4 per second whether it is drawn every frame, now and
    // then, or by two cameras in one frame.
    [Theory]
    [InlineData(1, 10, 1)]
    [InlineData(5, 10, 1)]
    [InlineData(10, 10, 1)]
    [InlineData(1, 10, 2)]  // two cameras: the second finds it done
    [InlineData(1, 40, 1)]  // long enough to reach full
    [InlineData(40, 40, 2)]
    public void The_glow_follows_the_throttle_by_game_time_however_often_it_is_drawn(int drawEvery, int frames, int camerasPerFrame)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = CombatContent.For(rt).EnemyShip("raider").Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity).GetComponent<Vehicle>()!;
        var glow = ship.SceneObject.GetComponentInChildren<EngineGlow>()!;
        var board = glow.GetComponent<Billboard>()!;
        var engines = glow.engines!;
        Assert.Same(glow, board.Animator);
        rt.Step(Frame);
        board.Animator!.BeforeDraw(board); // settles at idle: the first draw steps by its own frame
        float idle = glow.Level;
        for (int i = 1; i <= frames; i++)
        {
            engines.SetMovementInputs(new Vector3(0, 0, 1));
            rt.Step(Frame);
            if (i % drawEvery != 0) continue;
            for (int c = 0; c < camerasPerFrame; c++) board.Animator!.BeforeDraw(board);
        }
        float expected = MathF.Min(1f, idle + 4f * frames * Frame);
        Assert.Equal(expected, glow.Level, 3);
        Assert.Equal(glow.idleSize + (glow.fullSize - glow.idleSize) * expected, board.Size, 3);

        // Switched off (a pooled ship waiting), it is no longer drawn through it.
        ship.SceneObject.SetActive(false);
        Assert.Null(board.Animator);
    }
}
