/*
 * Checks that the hub's long lists, crafting recipes and shop offers, can be scrolled to their end
 * in a small window, and that the bar goes away when a list fits. Each test sets the screen size
 * before it loads the hub, so the page is laid out at that size from the start. Scroll position
 * runs from 0 at the top to 1 at the foot, and InView compares a row's rectangle with the
 * viewport's to tell whether the player could see it.
 */
using System.Numerics;
using Voidwing.Game.Content;
using Voidwing.Game.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Playtests;

[Collection("Game")]
public class RecipeListPlaytests
{
    /// <summary>
    /// Only the vertical extent counts, and the whole row must fit, with half a unit of slack for
    /// rounding. A row from 100 to 140 is in view of a viewport from 100.4 to 400, but not of one
    /// from 101.
    /// </summary>
    private static bool InView(GameHarness game, int recipe)
    {
        var view = game.Find("Recipes").Transform.Find("Viewport")!.SceneObject.GetComponent<RectTransform>()!.Rect;
        var r = game.Find("Recipe" + recipe).Rect;
        return r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f;
    }

    // The full recipe list at the smallest common window: the bar says there is more, and every way of
    // scrolling reaches the last recipe.
    [Fact]
    public void The_full_recipe_list_at_800x600_shows_its_bar_and_scrolls_by_bar_wheel_and_keys()
    {
        using var game = new GameHarness(hubTab: "crafting");
        game.Runtime.Input.ScreenSize = new Vector2(800, 600);
        game.Load(HubScene.Name);
        game.Settle();
        // Rows are named from zero, so with 12 recipes the last one is Recipe11.
        int last = GameAssets.For(game.Runtime).Recipes.Count - 1;
        var bar = game.Find("Recipe Scrollbar").SceneObject.GetComponent<ListScrollbar>()!;
        var scroll = bar.scroll!;
        Assert.True(bar.HasMore);
        Assert.True(bar.thumb!.SceneObject.ActiveSelf);
        Assert.False(InView(game, last));

        // Dragging the bar to its foot shows the end of the list, and the thumb with it.
        var track = game.Find("Recipe Scrollbar").Rect;
        // The grab is two units below the top of the track, where the thumb rests at position 0.
        // The release is 40 units past the foot, so the position has to stop at 1 rather than run
        // over.
        game.Drag(new Vector2(track.Center.X, track.Y + 2), new Vector2(track.Center.X, track.YMax + 40));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.True(InView(game, last));
        Assert.Equal(track.YMax, bar.thumb.Rect.YMax, 1);

        // The wheel brings the top back.
        game.Runtime.Input.SetMousePosition(game.Find("Recipes").Rect.Center);
        // Positive notches scroll up. Forty are meant to be more than enough, and the position
        // must hold at 0 once the top is reached.
        for (int i = 0; i < 40; i++)
        {
            game.Runtime.Input.AddMouseWheel(1);
            game.Frames(1);
        }
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.True(InView(game, 0));

        // A recipe reached by the keys or the gamepad is brought into view.
        game.Runtime.Events.SetSelected(game.Find("Recipe0").SceneObject);
        // Each press moves the selection one row, so starting at Recipe0 it takes exactly as many
        // presses as the last row's index.
        for (int i = 0; i < last; i++)
        {
            game.Runtime.Input.TapKey(Voidwing.Platform.Input.Key.Down);
            game.Frames(2);
        }
        Assert.Same(game.Find("Recipe" + last).SceneObject, game.Runtime.Events.CurrentSelected);
        Assert.True(InView(game, last));
    }

    [Fact]
    public void The_shop_offers_at_800x600_have_the_same_bar()
    {
        using var game = new GameHarness(hubTab: "shop");
        game.Runtime.Input.ScreenSize = new Vector2(800, 600);
        game.Load(HubScene.Name);
        game.Settle();
        var bar = game.Find("Offer Scrollbar").SceneObject.GetComponent<ListScrollbar>()!;
        Assert.True(bar.HasMore);
        var track = game.Find("Offer Scrollbar").Rect;
        // The same overshooting drag as on the recipe bar, from just inside the top to beyond the
        // foot.
        game.Drag(new Vector2(track.Center.X, track.Y + 2), new Vector2(track.Center.X, track.YMax + 40));
        Assert.Equal(1f, bar.scroll!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_list_that_fits_shows_no_bar()
    {
        using var game = new GameHarness(hubTab: "crafting");
        game.Runtime.Input.ScreenSize = new Vector2(1280, 720);
        game.Load(HubScene.Name);
        game.Settle();
        var bar = game.Find("Recipe Scrollbar").SceneObject.GetComponent<ListScrollbar>()!;
        var content = bar.scroll!.Content!;
        // Only the first four recipes left in the list.
        for (int i = content.Transform.Children.Count - 1; i >= 4; i--) content.Transform.Children[i].SceneObject.SetActive(false);
        // Gives the layout and the bar a few frames to take in the shortened list before they are
        // checked.
        game.Frames(3);
        Assert.False(bar.HasMore);
        Assert.False(bar.thumb!.SceneObject.ActiveSelf);
        Assert.False(bar.track!.Enabled);
    }
}
