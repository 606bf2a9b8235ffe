using System.Numerics;
using Voidwing.Game.Combat.Ships;
using Voidwing.Platform.Maths;
using Voidwing.Testing;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Combat;

public class WeaponEffectsTests
{
    public enum Muzzles { InTurn, AllAtOnce, NoneListed }

    // A raider's gun has a muzzle on each wingtip. Listed muzzles flash where each shot leaves; a gun
    // that lists none fires from its own transform and flashes at the wingtip nearest to it.
    [Theory]
    [InlineData(Muzzles.InTurn)]
    [InlineData(Muzzles.AllAtOnce)]
    [InlineData(Muzzles.NoneListed)]
    public void Each_volley_flashes_at_the_muzzles_its_shots_left_from(Muzzles muzzles)
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var combat = CombatContent.For(rt);
        var gun = combat.Gun(combat.Enemy("raider"), 0, player: false)
            .Instantiate(rt.Scenes.Active, new Vector3(10, -5, 30), MathX.Euler(new Vector3(0, 40, 0)));
        var launcher = gun.GetComponent<ProjectileLauncher>()!;
        var tips = launcher.spawnPoints.Select(t => t.Position).ToArray();
        Assert.Equal(2, tips.Length);
        launcher.alternateSpawnPoints = muzzles == Muzzles.InTurn;
        if (muzzles == Muzzles.NoneListed)
        {
            // The first wingtip moved further out: the nearest to the gun's centre is the second.
            launcher.spawnPoints[0].LocalPosition += new Vector3(-3, 0, 0);
            launcher.spawnPoints.Clear();
        }
        rt.Step(1f / 60f);

        for (int volley = 0; volley < 3; volley++)
        {
            launcher.Fire();
            var flashes = new List<Vector3>();
            foreach (var e in rt.Scenes.AllActive<EffectLifetime>()) flashes.Add(e.Transform.Position);
            Vector3[] expected = muzzles switch
            {
                Muzzles.InTurn => [tips[volley % 2]],
                Muzzles.AllAtOnce => tips,
                _ => [tips[1]],
            };
            Assert.Equal(expected.Length, flashes.Count);
            foreach (var at in expected) Assert.Contains(flashes, f => Vector3.Distance(f, at) < 1e-3f);
            // Past the flash's life, so the next volley's flashes are the only ones on.
            for (int i = 0; i < 6; i++) rt.Step(1f / 60f);
        }
    }
}
