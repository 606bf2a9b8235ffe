/*
 * Builds the player's objects for the hub in dependency order: the ship store and save manager
 * first, then the character that refers to both, then the purse, ship tab and level bar that hang
 * on the character or are handed to it. Game content supplies the ships, item database and
 * starting items. HubScene.Build calls it once the page and top bar anchors exist, and before it
 * marks popups and wires button clicks.
 */
using System.Numerics;
using Voidwing.Game.Content;
using Voidwing.Game.Inventory;
using Voidwing.Game.Progression;
using Voidwing.Game.Save;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using InventoryContainer = Voidwing.Game.Inventory.Inventory;

namespace Voidwing.Game.Scenes;

/// <summary>
/// The player's side of the hub: the ship store, the save manager, the character with its cargo hold,
/// currency purse and equipment, the ship tab and the level bar, linked the way the hub needs them.
/// </summary>
public static class HubLoadout
{
    /// <summary>
    /// These three names tell the save manager which record is which; changing one points it at a
    /// different record.
    /// </summary>
    public const string InventoryFile = "inventory";
    public const string CurrencyFile = "currency";
    public const string EquipmentFile = "equipment-ship";
    public const int CurrencySlots = 8;

    /// <summary>
    /// Carries the same instances Build linked together, so a caller can reach them without
    /// searching the scene.
    /// </summary>
    public sealed record Parts(Character Character, ItemSaveManager Saves, PlayerShipStore Ships, InventoryContainer Currency, ShipTabParts ShipTab, LevelBarParts LevelBar);

    public static Parts Build(Scene scene, RectTransform shipPage, RectTransform levelAnchor, RectTransform currencyAnchor, RectTransform popupParent, SceneObject? soundObject)
    {
        var content = GameAssets.For(scene.Runtime);

        // The ships are appended to the store's own list rather than replacing it.
        var store = scene.Create("Player Items").AddComponent<PlayerShipStore>(s => s.ships.AddRange(content.Ships));
        var saves = scene.Create("Item Save Manager").AddComponent<ItemSaveManager>(m =>
        {
            m.itemDatabase = content.Items;
            m.itemManager = store;
            m.InventoryFileName = InventoryFile;
            m.CurrencyFileName = CurrencyFile;
            m.EquipmentFileName = EquipmentFile;
        });

        var characterObject = scene.Create("Character");
        var character = characterObject.AddComponent<Character>(c =>
        {
            c.playerItemManager = store;
            c.itemSaveManager = saves;
            c.soundObject = soundObject;
        });

        var currency = BuildPurse(currencyAnchor, character, content);
        // The purse and the character refer to each other: the purse takes the character while
        // being built, so this half of the link has to wait until it is returned.
        character.CurrencyInventory = currency;

        var shipTab = ShipTab.Build(shipPage, character);
        shipTab.Inventory.startingItems = content.StartingInventory;

        var levelBar = LevelBar.Build(levelAnchor, popupParent, position: new Vector2(30, 2));
        character.levelWindow = levelBar.Window;

        return new Parts(character, saves, store, currency, shipTab, levelBar);
    }

    /// <summary>The currency and materials, as a row of slots at the right of the top bar.</summary>
    private static InventoryContainer BuildPurse(RectTransform anchor, Character character, GameContent content)
    {
        var row = UiKit.Stretch(anchor.SceneObject, "Purse");
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 6;
            h.ChildAlignment = TextAnchor.MiddleRight;
        });
        // With 46 units a slot and gaps of 6, eight slots take 8 * 46 + 7 * 6 = 410, just inside
        // the 414 units of the hub's currency anchor; raising CurrencySlots needs a wider anchor.
        for (int i = 0; i < CurrencySlots; i++)
        {
            var cell = row.SceneObject.CreateChild("CurrencySlot" + i);
            ShipTab.AddSlot<ItemSlot>(cell, 46);
        }
        var purse = anchor.SceneObject.AddComponent<InventoryContainer>(inv =>
        {
            inv.gameManager = character;
            // The slots already stand under this row when the inventory receives it.
            inv.itemsParent = row.Transform;
            inv.startingItems = content.StartingCurrency;
        });
        // Hovering an icon names it, just under the top bar: the pictures alone do not say what they count.
        var tip = UiKit.Span(anchor.SceneObject, "Purse Tooltip", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 12), new Vector2(0, 40));
        UiKit.Panel(tip, Theme.PanelLight, Theme.Border);
        var text = UiKit.Label(tip.SceneObject, "Text", "", 15, TextAnchor.MiddleCenter, Theme.Text, bold: true);
        tip.SceneObject.SetActive(false);
        purse.OnPointerEnterEvent += slot =>
        {
            // An empty slot has no name to show, so the tip stays as it was.
            if (slot.Item == null) return;
            text.Value = $"{slot.Item.ItemName}: {slot.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            tip.SceneObject.SetActive(true);
        };
        // Entering a filled slot shows the tip and leaving any slot hides it, so it starts hidden
        // above.
        purse.OnPointerExitEvent += _ => tip.SceneObject.SetActive(false);
        return purse;
    }
}
