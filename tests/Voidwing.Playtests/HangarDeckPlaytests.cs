using Voidwing.Game.Scenes;
using Voidwing.Platform.Input;

namespace Voidwing.Playtests;

/// <summary>From the hangar onto the deck on foot, up to the selected ship, and aboard it to the map.</summary>
[Collection("Game")]
public class HangarDeckPlaytests
{
    [Fact]
    public void The_pilot_walks_the_deck_to_the_selected_ship_and_boards_it_to_reach_the_map()
    {
        using var game = new GameHarness(hubTab: "shop");
        var rt = game.Runtime;
        game.Load(HubScene.Name);
        game.Settle();
        game.Click("HangarTab");
        game.Settle();
        {
            var f = rt.Scenes.FindFirst<HangarFraming>()!;
            var cam = f.cam!;
            game.Frames(3);
            // The loadout framing holds the ship in front of the camera, at a steady distance.
            float ahead = System.Numerics.Vector3.Dot(f.Transform.Position - cam.Transform.Position, cam.Transform.Forward);
            game.Frames(30);
            float later = System.Numerics.Vector3.Dot(f.Transform.Position - cam.Transform.Position, cam.Transform.Forward);
            Assert.InRange(ahead, 3f, 200f);
            Assert.Equal(ahead, later, 1);
        }
        game.Click("Walk The Deck");
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HangarDeckScene.Name, 30));
        game.Frames(15);
        var deck = rt.Scenes.FindFirst<HangarDeck>()!;
        Assert.Contains(deck.ships, s => s.Selected);

        // Boarding from the far end of the deck does nothing; walking up to the pad makes it possible.
        rt.Input.TapKey(Key.E);
        game.Frames(2);
        Assert.False(deck.Leaving);
        rt.Input.SetKey(Key.W, true);
        Assert.True(rt.StepUntil(deck.NearSelected, 60 * 10), "never reached the selected ship's pad");
        rt.Input.SetKey(Key.W, false);
        Assert.Contains("board", deck.prompt!.Value);
        rt.Input.TapKey(Key.E);
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 60));
        game.Settle();
        Assert.True(game.Find("Galaxy Map").SceneObject.ActiveInHierarchy); // the hub opens on the map
    }
}
