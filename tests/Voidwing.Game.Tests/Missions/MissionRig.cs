/*
 * Builds a small hub in the active scene so that mission tests can run without the loading flow.
 * The constructor resets the shared game state, lets the caller edit the content, stores a level
 * and then builds the bar, purse, character and missions page from them. Tests then advance time
 * with Frames or Click and open the won screen through ShowWon. Nothing moves between those calls,
 * because the runtime is stepped by hand. Disposing waits for saves and clears the shared state
 * again.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Content;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Game.Save;
using Voidwing.Game.Scenes;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Missions;

/// <summary>A hub with the game flow, a level bar at a stored level, a character with a currency container and the missions page.</summary>
internal sealed class MissionRig : IDisposable
{
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Field initialisers run before the constructor body, so Runtime is usable from the
    /// constructor's first lines.
    /// </summary>
    private readonly TestRuntime _test = new();

    /// <summary>
    /// The edit callback runs before the page is built, so tiles and panel are made from the
    /// changed content. A small currencySlots value leaves the purse short of room, which is how a
    /// test forces rewards to overflow.
    /// </summary>
    public MissionRig(int storedLevel = 1, Action<GameContent>? edit = null, int currencySlots = 12)
    {
        GameStateManager.ResetInstance();
        Content = GameAssets.For(Runtime);
        edit?.Invoke(Content);
        // Saved before the level bar and character exist, so they start at storedLevel with no
        // experience.
        Runtime.SaveData.Save(LevelBar.DefaultIdentifier, new LevelData { currentLevel = storedLevel, currentExp = 0 });
        Runtime.Lifecycle.Batch(() =>
        {
            var scene = Runtime.Scenes.Active;
            Manager = GameFlow.AddManager(scene);
            var canvas = scene.CreateCanvas("Hub");
            Bar = LevelBar.Build(canvas.RectTransform, canvas.RectTransform);
            var purse = canvas.SceneObject.CreateUiChild("Currency");
            // The slots are made as children before the inventory component joins the same parent.
            for (int i = 0; i < currencySlots; i++) purse.SceneObject.CreateUiChild("Slot " + i).SceneObject.AddComponent<ItemSlot>();
            Currency = purse.SceneObject.AddComponent<Voidwing.Game.Inventory.Inventory>();
            Character = scene.Create("Character").AddComponent<Character>(c =>
            {
                c.CurrencyInventory = Currency;
                c.levelWindow = Bar.Window;
            });
            var page = UiKit.Stretch(canvas.SceneObject, "Missions Page");
            page.OffsetMin = new Vector2(16, 136);
            page.OffsetMax = new Vector2(-16, -16);
            Parts = MissionsTab.Build(scene, page)!;
        });
        // The character makes the level counters and hands them to the bar, as in the hub.
        Levels = Character.levelSystem!;
        Shown = Character.levelSystemAnimated!;
    }

    public Runtime Runtime => _test.Runtime;
    public GameContent Content { get; }
    /// <summary>
    /// Assigned inside the batch lambda, where a get-only property cannot be set, hence the private
    /// setters and the null! placeholders. Levels and Shown are set in the constructor itself and
    /// can stay get-only.
    /// </summary>
    public GameStateManager Manager { get; private set; } = null!;
    public LevelBarParts Bar { get; private set; } = null!;
    public Voidwing.Game.Inventory.Inventory Currency { get; private set; } = null!;
    public Character Character { get; private set; } = null!;
    public MissionsTabParts Parts { get; private set; } = null!;
    public LevelSystem Levels { get; }
    public LevelSystemAnimated Shown { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    /// <summary>A real pointer click on the middle of the button's box.</summary>
    public void Click(Selectable button) => Click(Runtime, button);

    /// <summary>
    /// Move, press and release each get a frame of their own, so the UI sees them as separate input
    /// states. A click therefore advances the game by four frames.
    /// </summary>
    public static void Click(Runtime runtime, Selectable button)
    {
        runtime.Step(Frame); // lays the boxes out
        runtime.Input.SetMousePosition(button.RectTransform.Rect.Center);
        runtime.Step(Frame);
        runtime.Input.SetMouseButton(MouseButton.Left, true);
        runtime.Step(Frame);
        runtime.Input.SetMouseButton(MouseButton.Left, false);
        runtime.Step(Frame);
    }

    /// <summary>Puts the game flow in the won state with <paramref name="mission"/> and shows the won screen.</summary>
    public MissionOutcome ShowWon(Mission mission, bool animate = true)
    {
        Frames(1);
        // Mission and state are set before the screen is activated, because activation is when the
        // screen takes up its mission; with none it closes itself.
        Manager.CurrentMission = mission;
        Manager.EnterGameState(GameState.MissionWon);
        var won = Parts.Won;
        // With the animator off, nothing starts the count-ups or slide sounds, so a test can call
        // those steps itself and check them one at a time.
        won.SceneObject.GetComponent<Platform.Animation.Animator>()!.Enabled = animate;
        won.SceneObject.SetActive(true);
        return won;
    }

    public Item Item(string id) => Content.Items.GetItemReference(id)!;

    public void Dispose()
    {
        // Pending writes are waited for while the runtime still exists; disposing it comes last.
        Runtime.SaveData.WaitForPendingWrites(TimeSpan.FromSeconds(5));
        GameStateManager.ResetInstance();
        _test.Dispose();
    }
}
