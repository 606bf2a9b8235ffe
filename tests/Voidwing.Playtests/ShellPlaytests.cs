/*
 * Runs the hub and the loading screen in a GameHarness and checks what a player would see after a
 * click, a key press or a scene load. A test builds its own harness, loads a scene, sends input,
 * lets some frames pass and then reads the scene objects. The frames matter, since keys and
 * pointer moves are checked only after the game has stepped. The loading tests also follow the
 * route from LevelLoader to the hub, and GameStateManager.Instance is static state that they read.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Diagnostics;

namespace Voidwing.Playtests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters where
/// games share static state such as GameStateManager.Instance.
/// </summary>
[Collection("Game")]
public class ShellPlaytests
{
    [Fact]
    public void Hub_tabs_switch_pages_by_click_and_by_key()
    {
        using var game = new GameHarness();
        game.Load(HubScene.Name);
        var tabs = game.Runtime.Scenes.FindFirst<HubTabs>()!;
        Assert.Equal(HubScene.MissionsTab, tabs.CurrentTab);

        game.Click("Tab SHOP");
        Assert.Equal(HubScene.ShopTab, tabs.CurrentTab);
        Assert.True(tabs.pages[HubScene.ShopTab].ActiveSelf);
        Assert.False(tabs.pages[HubScene.MissionsTab].ActiveSelf);

        game.Runtime.Input.TapKey(Voidwing.Platform.Input.Key.Alpha2);
        game.Frames(1);
        Assert.Equal(HubScene.ShipTab, tabs.CurrentTab);
        // Counts the active pages, so a page left open behind the ship tab fails here even though
        // CurrentTab is right.
        Assert.Single(tabs.pages, p => p.ActiveSelf);
    }

    [Fact]
    public void The_recipe_the_crafting_page_shows_is_marked_in_the_list()
    {
        using var game = new GameHarness(hubTab: "crafting");
        game.Load(HubScene.Name);
        game.Settle();
        bool Marked(int i) => game.Runtime.Scenes.FindByName("Recipe" + i)!.Transform.Find("Selected")!.SceneObject.ActiveSelf;
        Assert.True(Marked(0));
        Assert.False(Marked(1));

        game.Click("Recipe1");
        Assert.Equal([false, true, false], new[] { Marked(0), Marked(1), Marked(2) });
    }

    /// <summary>
    /// Three loads in one running game: the harness's tab counts for the first, the second falls
    /// back to missions, and the third follows a request made before the load.
    /// </summary>
    [Fact]
    public void Hub_opens_on_the_chosen_tab_only_the_first_time()
    {
        using var game = new GameHarness(hubTab: "ship");
        game.Load(HubScene.Name);
        Assert.Equal(HubScene.ShipTab, game.Runtime.Scenes.FindFirst<HubTabs>()!.CurrentTab);

        // Back from a mission: the map, not the launch's tab.
        game.Load(HubScene.Name);
        Assert.Equal(HubScene.MissionsTab, game.Runtime.Scenes.FindFirst<HubTabs>()!.CurrentTab);

        // A scene that asks for a page still gets it.
        HubScene.OpenTabOnNextVisit(game.Runtime, HubScene.ShopTab);
        game.Load(HubScene.Name);
        Assert.Equal(HubScene.ShopTab, game.Runtime.Scenes.FindFirst<HubTabs>()!.CurrentTab);
    }

    [Fact]
    public void Loading_screen_routes_a_returning_player_to_the_hub_and_keeps_one_manager()
    {
        using var game = new GameHarness();
        game.Runtime.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        Assert.Equal(LoadingScreenScene.Name, game.StartScene);
        game.Load(game.StartScene);
        var manager = GameStateManager.Instance;
        Assert.NotNull(manager);
        // The limit of 600 turns a route that never reaches the hub into a failed assertion
        // instead of an endless loop.
        Assert.True(game.Runtime.StepUntil(() => game.Runtime.Scenes.Active.Name == HubScene.Name, 600));
        game.Frames(2);
        Assert.Same(manager, GameStateManager.Instance);
        var all = new List<GameStateManager>();
        // Inactive objects are searched too, so a second manager that was merely switched off
        // would still be counted.
        game.Runtime.Scenes.FindAll(all, includeInactive: true);
        Assert.Single(all);
    }

    [Fact]
    public void Loading_screen_sends_a_new_player_to_the_hub_when_the_tutorial_is_not_built()
    {
        using var game = new GameHarness();
        game.Runtime.Scenes.LoadImmediately(LoadingScreenScene.Name);
        var loader = game.Runtime.Scenes.FindFirst<LevelLoader>()!;
        game.Frames(2);
        // The expected route depends on whether the tutorial scene is registered. If it is, the
        // loader must choose it and the fallback warning is not checked.
        if (game.Runtime.Scenes.Exists(LevelLoader.TutorialScene))
        {
            Assert.Equal(LevelLoader.TutorialScene, loader.ChosenScene);
            return;
        }
        Assert.Equal(HubScene.Name, loader.ChosenScene);
        Assert.True(game.Runtime.Log.ContainsFragment(LogLevel.Warning, "'Tutorial'"));
    }

    [Fact]
    public void Hovering_a_purse_icon_names_it_and_its_count()
    {
        using var game = new GameHarness();
        game.Load(Voidwing.Game.Scenes.HubScene.Name);
        game.Settle();
        var purse = game.Runtime.Scenes.FindFirst<Voidwing.Game.Inventory.Character>()!.CurrencyInventory!;
        var slot = purse.ItemSlots.First(s => s.Item != null);
        var tip = game.Find("Purse Tooltip");
        Assert.False(tip.SceneObject.ActiveSelf);
        game.Runtime.Input.SetMousePosition(GameHarness.CentreOf(slot));
        game.Frames(2);
        Assert.True(tip.SceneObject.ActiveSelf);
        Assert.Equal($"{slot.Item!.ItemName}: {slot.Amount}", tip.SceneObject.GetComponentInChildren<Voidwing.Platform.UI.Text>()!.Value);
        game.Runtime.Input.SetMousePosition(new System.Numerics.Vector2(640, 400));
        game.Frames(2);
        Assert.False(tip.SceneObject.ActiveSelf);
    }
}
