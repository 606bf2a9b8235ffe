using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Hud;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Input;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;

namespace Voidwing.Playtests;

/// <summary>The combat HUD in a real dogfight, answering what happens to the player's ship and its shots.</summary>
[Collection("Game")]
public class HudPlaytests
{
    [Fact]
    public void The_HUD_counts_the_wave_marks_hits_and_where_damage_came_from_and_the_cockpit_view_hides_the_hull()
    {
        using var game = new GameHarness(seed: 3);
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(DogfightScene.Name);
        var waves = rt.Scenes.FindFirst<EnemyWaveSpawner>()!;
        Assert.True(rt.StepUntil(() => !waves.waitingForWave && waves.currentWaveIndex == 0, 60 * 30));
        game.Frames(2);
        var player = PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
        var counter = rt.Scenes.FindFirst<HUDWaveCounter>()!;
        int alive = waves.pilots.Take(waves.waves[0].numMembers).Count(p => !p.IsDead);
        Assert.Equal("WAVE 1/3", counter.WaveText!.Value);
        Assert.Equal("ENEMIES " + alive, counter.EnemiesText!.Value);

        // A shot of the player's on the selected enemy: hit marker, and its box shows the shield going.
        var reticle = rt.Scenes.FindFirst<HUDReticle>()!;
        var boxes = rt.Scenes.FindFirst<HUDTargetBoxes>()!;
        var enemy = waves.pilots[0].Vehicle!;
        var weapons = player.GetComponentInChildren<Voidwing.Vehicles.Weapons.VehicleWeapons>(includeInactive: true)!;
        var shield = enemy.Health!.Get(HealthType.Shield)!;
        shield.Damage(shield.HealthCapacity / 2, enemy.Transform.Position, DamageSourceType.EnergyProjectile, player.SceneObject);
        game.Frames(1);
        Assert.True(reticle.HitMarkerShown);
        Assert.Equal(1, reticle.HitCount);
        game.Frames(30);
        Assert.False(reticle.HitMarkerShown);
        // Damage from anyone else is no hit of the player's.
        shield.Damage(1, enemy.Transform.Position, DamageSourceType.Collision, null);
        game.Frames(1);
        Assert.Equal(1, reticle.HitCount);
        if (weapons.SelectedTarget?.Vehicle == enemy && boxes.BoxFor(weapons.SelectedTarget) != null)
            Assert.Equal(shield.HealthFraction, boxes.TargetShieldFraction, 3);

        // A hit from the left of the camera: a bar on the left edge, and the camera shakes.
        var feedback = rt.Scenes.FindFirst<HUDDamageFeedback>()!;
        var cam = Camera.Main(rt)!;
        var attacker = rt.Create("Attacker");
        attacker.Transform.Position = cam.Transform.Position - cam.Transform.Right * 300f;
        player.Health!.Get(HealthType.Hull)!.Damage(5, player.Transform.Position, DamageSourceType.EnergyProjectile, attacker);
        // The shaker nudges the camera along a random way each frame: some frame of the shake moves it.
        bool moved = false;
        for (int i = 0; i < 8; i++)
        {
            game.Frames(1);
            moved |= cam.Transform.LocalRotation != Quaternion.Identity;
        }
        var shown = feedback.Indicators.Where(i => i.bar.SceneObject.ActiveSelf).ToList();
        Assert.Single(shown);
        Assert.True(shown[0].screen.X < 40, $"indicator at {shown[0].screen}");
        Assert.True(feedback.Shaking);
        Assert.True(moved);
        game.Frames(90);
        Assert.All(feedback.Indicators, i => Assert.False(i.bar.SceneObject.ActiveSelf));

        // A hostile shot flying past close shakes the camera too, once per pass.
        var bolt = rt.Create("Passing Bolt").AddComponent<Voidwing.Vehicles.Weapons.Projectile>(p => p.maxLifetime = 1f);
        var side = player.Transform.Right;
        bolt.Launch(player.Transform.Position + side * 12f - player.Transform.Forward * 60f, player.Transform.Forward, Vector3.Zero, enemy.SceneObject);
        game.Frames(30);
        Assert.Equal(1, feedback.NearMisses);

        // Cockpit view: the frame shows and the own hull is off; the chase view brings it back.
        var frame = rt.Scenes.FindFirst<HUDCockpitFrame>(includeInactive: true)!;
        var hull = player.GetComponentInChildren<MeshRenderer>()!;
        rt.Input.SetKey(Key.Alpha1, true);
        game.Frames(2);
        rt.Input.SetKey(Key.Alpha1, false);
        game.Frames(2);
        Assert.True(frame.Activated);
        Assert.True(frame.HullHidden);
        Assert.False(hull.Enabled);
        rt.Input.SetKey(Key.Alpha2, true);
        game.Frames(2);
        rt.Input.SetKey(Key.Alpha2, false);
        game.Frames(2);
        Assert.False(frame.Activated);
        Assert.True(hull.Enabled);

        // The HUD scale preference grows the HUD at once.
        var canvas = reticle.GetComponent<Canvas>()!;
        float before = canvas.ScaleFactor;
        rt.Prefs.SetInt(HudKit.HudScaleKey, 150);
        game.Frames(1);
        Assert.Equal(before * 1.5f, canvas.ScaleFactor, 3);
    }
}
