using System.Numerics;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Rendering;
using Voidwing.Vehicles;
using Xunit.Abstractions;

namespace Voidwing.Playtests;

/// <summary>How the view behaves when a player stops turning with the mouse in the chase view.</summary>
[Collection("Game")]
public class AimSettlePlaytests(ITestOutputHelper output)
{
    [Fact]
    public void After_a_hard_turn_the_view_comes_to_rest_within_half_a_second_of_the_pointer_returning_to_the_centre()
    {
        using var game = new GameHarness(seed: 3);
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(DogfightScene.Name);
        game.Frames(5);
        var size = rt.Input.ScreenSize;
        rt.Input.SetMousePosition(size / 2);
        game.Frames(2);
        // A second of hard right turn, then the pointer back in the middle.
        rt.Input.SetMousePosition(size / 2 + new Vector2(size.Y * 0.3f, 0));
        game.Frames(60);
        rt.Input.SetMousePosition(size / 2);
        game.Frames(1);
        var cam = Camera.Main(rt)!;
        var ship = PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
        // A point far ahead of the nose at the moment of letting go: where the player was aiming.
        var mark = ship.Transform.Position + ship.Transform.Forward * 2000f;
        float X() => cam.WorldToScreenPoint(mark).X;
        float atRelease = X();
        game.Frames(30);
        float atHalfSecond = X();
        game.Frames(60);
        float later = X();
        output.WriteLine($"mark at release {atRelease - size.X / 2:0} px from centre, after 0.5 s {atHalfSecond - size.X / 2:0}, after 1.5 s {later - size.X / 2:0}");
        Assert.True(MathF.Abs(later - atHalfSecond) < 15f, $"the view still swept {later - atHalfSecond:0} px after the first half second");
    }
}
