/*
 * Measures where the player's ship appears on screen in the chase view, by projecting world
 * positions through the main camera. One test records the ship's resting spot, turns hard and
 * checks how soon the ship returns to it; the other checks that the hull leaves room under the
 * reticle. Both steer by placing the mouse, where the screen centre means straight ahead, and step
 * whole frames, 60 to the second.
 */
using System.Numerics;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Input;
using Voidwing.Platform.Rendering;
using Voidwing.Vehicles;
using Xunit.Abstractions;

namespace Voidwing.Playtests;

/// <summary>Where the ship sits on the screen in the chase view once a turn is over.</summary>
[Collection("Game")]
public class ChaseDriftPlaytests(ITestOutputHelper output)
{
    [Fact]
    public void After_a_hard_turn_at_full_throttle_the_ship_is_back_near_its_chase_spot_within_a_second_of_flying_straight()
    {
        using var game = new GameHarness(seed: 3);
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(DogfightScene.Name);
        var size = rt.Input.ScreenSize;
        rt.Input.SetMousePosition(size / 2);
        var cam = Camera.Main(rt)!;
        var ship = PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
        Vector2 Spot() { var p = cam.WorldToScreenPoint(ship.Transform.Position); return new Vector2(p.X, p.Y); }
        // Sideways speed relative to the hull: positive to the right, near zero when the ship
        // moves where it points.
        float Lateral() => Vector3.Dot(ship.Body!.Velocity, ship.Transform.Right);

        // Up to speed flying straight, to learn where the chase view holds the ship.
        rt.Input.SetKey(Key.R, true);
        game.Frames(90);
        rt.Input.SetKey(Key.R, false);
        // Four more seconds with the pointer centred let the view settle. Sampled earlier, the
        // resting spot could still be moving.
        game.Frames(240);
        var rest = Spot();
        // A second and a half of hard right turn at full throttle, then straight again.
        rt.Input.SetMousePosition(size / 2 + new Vector2(size.Y * 0.4f, 0));
        game.Frames(90);
        rt.Input.SetMousePosition(size / 2);
        output.WriteLine($"turn over: sliding sideways at {Lateral():0.0} u/s");
        float worst = 0;
        for (int f = 1; f <= 120; f++)
        {
            game.Frames(1);
            float off = Vector2.Distance(Spot(), rest);
            if (f % 20 == 0) output.WriteLine($"{f / 60f:0.00} s: ship {off:0} px from its chase spot, sliding sideways at {Lateral():0.0} u/s, speed {ship.Body!.Velocity.Length():0}");
            // The first second is allowed for recovery. Frames 61 to 120 count, and the largest
            // offset among them decides, so a ship that returns and swings out again fails too.
            if (f > 60) worst = MathF.Max(worst, off);
        }
        Assert.True(worst < 40f, $"the ship was still {worst:0} px off its chase spot a second after the turn ended");
    }

    [Fact]
    public void In_the_chase_view_the_ship_is_drawn_clear_below_a_target_box_under_the_reticle()
    {
        using var game = new GameHarness(seed: 3);
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(DogfightScene.Name);
        rt.Input.SetMousePosition(rt.Input.ScreenSize / 2);
        var cam = Camera.Main(rt)!;
        var ship = PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
        game.Frames(120);
        var reticle = rt.Scenes.FindFirst<Voidwing.Game.Hud.HUDReticle>()!;
        var hull = ship.GetComponentInChildren<MeshRenderer>()!;
        var b = hull.Mesh!.Bounds;
        // Screen Y grows downwards, so the hull's highest point is the smallest Y, and the search
        // starts from the largest float.
        float top = float.MaxValue;
        for (int c = 0; c < 8; c++)
        {
            // The three bits of c choose minimum or maximum for X, Y and Z, which visits all eight
            // corners. For example c = 5 (binary 101) takes maximum X, minimum Y and maximum Z.
            var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
            top = MathF.Min(top, cam.WorldToScreenPoint(hull.Transform.TransformPoint(corner)).Y);
        }
        // A target just under the aim keeps its whole box (42 units) and the distance under it (20) in sight.
        float clear = top - reticle.ReticleScreen.Y;
        output.WriteLine($"hull's top edge {clear:0} px below the reticle");
        Assert.True(clear > 42f + 20f, $"the hull reaches up to {clear:0} px under the reticle");
    }
}
