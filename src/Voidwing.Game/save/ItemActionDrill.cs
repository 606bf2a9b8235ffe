using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Save;

/// <summary>
/// A scripted player for the crash drill: in the hub, once the item records have loaded, it performs
/// item actions one after another (equip, unequip, drag, claim, buy, craft, salvage) through the same
/// calls the hub's buttons make, and after each one writes a line with a digest of every item record as
/// the slots now hold it. Killed at any moment, the game must start next time with one of the states it
/// wrote: exactly where the items were before or after some action, never in between.
/// </summary>
public sealed class ItemActionDrill : Component
{
    public static readonly string[] Kinds = ["equip", "unequip", "drag", "claim", "buy", "craft", "salvage"];

    /// <summary>Where the lines go (standard output in the drill).</summary>
    public TextWriter? output;
    /// <summary>Frames between two actions.</summary>
    public int framesPerAction = 2;
    /// <summary>A kind to do most of the time (null: all alike), so a drill can be aimed at each kind in turn.</summary>
    public string? focus;

    private Character? _character;
    private ItemSaveManager? _saves;
    private bool _ready;
    private int _wait;
    private int _count;

    protected override void Update()
    {
        if (!_ready)
        {
            _character ??= Runtime.Scenes.FindFirst<Character>(includeInactive: true);
            _saves ??= Runtime.Scenes.FindFirst<ItemSaveManager>(includeInactive: true);
            if (_character == null || _saves == null || !_saves.WatchesAllItemRecords) return;
            _ready = true;
            Write("loaded", _character);
            return;
        }
        if (++_wait < framesPerAction) return;
        _wait = 0;
        var c = _character!;
        // A random kind each time, drawn again when it does not apply (an empty hold cannot equip), so every
        // kind that can happen is as likely as the others. With a focus, that kind comes first three times
        // in four, and when it cannot be done a claim brings in what it needs (materials, an item) or a
        // salvage makes room for it.
        if (focus != null && Runtime.Random.Range(0, 4) != 0)
        {
            foreach (string kind in new[] { focus, "claim", "salvage" })
            {
                if (!Act(kind, c)) continue;
                _count++;
                Write(kind, c);
                return;
            }
        }
        for (int k = 0; k < 4 * Kinds.Length; k++)
        {
            string kind = Kinds[Runtime.Random.Range(0, Kinds.Length)];
            if (!Act(kind, c)) continue;
            _count++;
            Write(kind, c);
            return;
        }
    }

    private bool Act(string kind, Character c)
    {
        var inventory = c.Inventory;
        var purse = c.CurrencyInventory;
        var panel = c.EquipmentPanel;
        var content = Content.GameAssets.For(Runtime);
        if (inventory == null || purse == null || panel == null) return false;
        switch (kind)
        {
            case "equip":
            {
                var item = Pick(inventory.ItemSlots.Select(s => s.Item).OfType<EquippableItem>());
                if (item == null) return false;
                return Changes(c, () => c.Equip(item));
            }
            case "unequip":
            {
                var item = Pick(panel.EquipmentSlots.Select(s => s.Item).OfType<EquippableItem>());
                if (item == null) return false;
                return Changes(c, () => c.Unequip(item));
            }
            case "drag":
            {
                // Hold to hold, or between the hold and the ship's slots, as the player drags.
                var slots = inventory.ItemSlots.Cast<BaseItemSlot>().Concat(panel.EquipmentSlots).ToList();
                var from = Pick(slots.Where(s => s.Item != null));
                var to = Pick(slots);
                if (from == null || to == null) return false;
                return Changes(c, () =>
                {
                    c.BeginDrag(from);
                    c.Drop(to);
                    c.EndDrag(from);
                });
            }
            case "claim":
            {
                // What a won mission pays out: materials (currencies by the hundred) into the purse, and an
                // item into the hold while it has room to spare (so that unequipping stays possible). The
                // item is one that can be salvaged, so the drill's hold does not silt up.
                var material = Pick(content.Items.items.Where(i => i is CurrencyItem));
                var reward = Pick(content.Items.equippableItems.Where(e => e.isSalvageable)) ?? Pick(content.Items.equippableItems);
                if (material == null) return false;
                int units = material.MaximumStacks >= 1000 ? 150 : 3;
                if (!purse.CanAddItem(material, units)) return false;
                return Changes(c, () =>
                {
                    for (int n = 0; n < units; n++) purse.AddItem(material.GetCopy());
                    if (reward != null && inventory.ItemSlots.Count(s => s.Item == null) >= 4) inventory.AddItem(reward.GetEquippableCopy());
                });
            }
            case "buy":
            {
                // An in-game offer of the shop, bought the way its button buys it.
                var purchasers = new List<Shop.ShopPurchaser>();
                Runtime.Scenes.FindAll(purchasers, includeInactive: true);
                var offer = Pick(purchasers.Where(p => p.shopItem?.purchaseType == Shop.ShopItem.PurchaseType.Ingame
                    && p.currencyContainer != null && p.CanPurchase(p.currencyContainer)));
                if (offer == null) return false;
                return Changes(c, offer.ExchangeCurrency);
            }
            case "craft":
            {
                var recipe = Pick(content.Recipes.Where(r => r.CanCraft(purse, inventory)));
                if (recipe == null) return false;
                return Changes(c, () => recipe.Craft(purse, inventory));
            }
            case "salvage":
            {
                var slot = Pick(inventory.ItemSlots.Where(s => s.Item is { isSalvageable: true }));
                if (slot?.Item is not { } item) return false;
                return Changes(c, () => item.Salvage(purse, inventory, item, Runtime.Log));
            }
        }
        return false;
    }

    // Only an action that moved something counts; the rest are tried again with another kind.
    private static bool Changes(Character c, Action act)
    {
        string before = Digest(c, out _);
        act();
        return Digest(c, out _) != before;
    }

    private T? Pick<T>(IEnumerable<T> from) where T : class
    {
        var list = from.ToList();
        return list.Count == 0 ? null : list[Runtime.Random.Range(0, list.Count)];
    }

    private void Write(string what, Character c)
    {
        string digest = Digest(c, out int items);
        output?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drill {_count} {what} items={items} state={digest}"));
        output?.Flush();
    }

    /// <summary>A digest of the hold, the purse and the selected ship's slots, as their records store them.</summary>
    public static string Digest(Character c, out int items)
    {
        var sb = new StringBuilder();
        int count = 0;
        void Add(string name, IEnumerable<ISavedSlot> slots)
        {
            sb.Append(name).Append(':');
            foreach (var slot in slots)
            {
                var r = ItemSaveManager.ToRecord(slot);
                if (r != null) count += r.Amount;
                sb.Append(r == null ? "-" : string.Create(CultureInfo.InvariantCulture,
                    $"{r.ItemID}x{r.Amount}/{r.Damage}/{r.Accuracy}/{r.Speed}/{r.Shield}/{r.Purity?.ToString("R", CultureInfo.InvariantCulture)}/{r.Rarity}")).Append(';');
            }
        }
        Add("hold", c.Inventory?.ItemSlots ?? []);
        Add("purse", c.CurrencyInventory?.ItemSlots ?? []);
        Add("ship", c.EquipmentPanel?.EquipmentSlots ?? []);
        items = count;
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())), 0, 8);
    }
}
