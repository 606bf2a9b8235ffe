/*
 * Follows mission rewards and the "new" badge through the real hub. The first test fills the
 * purse, wins a mission that pays credits and claims it, then makes room and collects what was
 * kept. The second launches a mission in one session and opens another on the same save folder to
 * see that the mission is remembered as played.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Content;
using Voidwing.Game.Inventory;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;

namespace Voidwing.Playtests;

/// <summary>The won screen in the real hub: what it shows is what it pays, and nothing is lost for want of room.</summary>
[Collection("Game")]
public class RewardPlaytests
{
    [Fact]
    public void A_full_purse_keeps_the_reward_for_later_and_it_arrives_once_there_is_room()
    {
        using var game = new GameHarness();
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(HubScene.Name);
        game.Settle();
        var content = GameAssets.For(rt);
        var mission = content.Missions.First(m => m.rewards.Any(r => r.Reward?.id == "credits"));
        // Summed because a mission may list credits more than once: entries of 100 and 50 make 150
        // to be kept.
        int creditReward = mission.rewards.Where(r => r.Reward!.id == "credits").Sum(r => r.Amount);

        // Fill every slot of the purse to the brim.
        var purse = rt.Scenes.FindFirst<Character>()!.CurrencyInventory!;
        // Credits are left out of the filler so that no empty slot becomes an extra credits stack.
        var filler = content.Items.items.Where(i => i is Voidwing.Game.Items.CurrencyItem && i.id != "credits").ToArray();
        int f = 0;
        foreach (var slot in purse.ItemSlots)
        {
            // The remainder wraps the index, so a purse with more empty slots than there are
            // filler currencies starts over at the first one.
            if (slot.Item == null) slot.Item = filler[f++ % filler.Length];
            slot.Amount = slot.Item.MaximumStacks;
        }
        int creditsBefore = purse.ItemCount("credits");
        // The rest of the test means nothing unless the purse refuses even a single credit.
        Assert.False(purse.CanAddItem(content.Items.GetItemReference("credits")!, 1));

        var manager = GameStateManager.Instance!;
        manager.CurrentMission = mission;
        // The won state and its mission are set before the hub is loaded, since the hub shows the
        // won screen as it opens.
        manager.EnterGameState(GameState.MissionWon);
        game.Load(HubScene.Name);
        game.Settle();
        // Looked up again after the load, because the earlier reference came from the scene before
        // it.
        purse = rt.Scenes.FindFirst<Character>()!.CurrencyInventory!;
        var won = rt.Scenes.FindFirst<MissionOutcome>(includeInactive: true)!;
        Assert.True(won.SceneObject.ActiveInHierarchy);
        var claim = game.Find("Claim").GetComponentInChildren<Voidwing.Platform.UI.Button>()!;
        // The button does not accept clicks at once, so the test waits for it. The step limit
        // turns a button that never wakes into a failure with a message instead of an endless
        // loop.
        Assert.True(rt.StepUntil(() => claim.IsInteractable(), 60 * 60), "the claim button never woke");
        game.Click("Claim");
        game.Settle();

        Assert.True(won.Claimed);
        Assert.Equal(creditsBefore, purse.ItemCount("credits"));
        // With no room for even one credit, the whole sum must be on the kept list.
        Assert.Contains(KeptRewards.List(rt), k => k.Item.id == "credits" && k.Count == creditReward);
        Assert.Contains("kept for you", won.KeptMessage);
        game.Frames(600); // the screen closes

        // Make room and press KEPT REWARDS on the map.
        var creditSlot = purse.ItemSlots.First(s => s.Item?.id == "credits");
        // Frees exactly the size of the reward. With 1000 credits and a reward of 150 the slot
        // drops to 850, and collecting brings it back to 1000.
        creditSlot.Amount -= creditReward;
        game.Click("Tab MISSIONS");
        game.Frames(2);
        game.Click("Kept Rewards");
        Assert.Equal(creditsBefore, purse.ItemCount("credits"));
        // Once paid, the entry has to leave the list, or it could be collected a second time.
        Assert.DoesNotContain(KeptRewards.List(rt), k => k.Item.id == "credits");
    }

    [Fact]
    public void A_launched_mission_is_not_new_on_the_next_launch_of_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            using (var game = new GameHarness(dir))
            {
                game.Runtime.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
                game.Load(HubScene.Name);
                game.Settle();
                var tile = game.Find("Tile 0").SceneObject.GetComponent<MissionUnlocker>()!;
                Assert.True(tile.newBadge!.ActiveSelf);
                // Kept outside the first session so the second can prove that its Tile 0 shows the
                // same mission.
                id = tile.mission!.id;
                game.Click("Tile 0");
                game.Click("Start");
                game.Settle();
            }
            // The first harness is disposed by now, and this one shares only the folder with it,
            // so the cleared flag must have been stored.
            using (var game = new GameHarness(dir))
            {
                game.Load(HubScene.Name);
                game.Settle();
                var tile = game.Find("Tile 0").SceneObject.GetComponent<MissionUnlocker>()!;
                Assert.Equal(id, tile.mission!.id);
                Assert.False(tile.mission.isNew);
                Assert.False(tile.newBadge!.ActiveSelf);
                // A mission that was not launched stays new, which shows the flag is held for each
                // mission by itself.
                Assert.True(game.Find("Tile 1").SceneObject.GetComponent<MissionUnlocker>()!.mission!.isNew);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
