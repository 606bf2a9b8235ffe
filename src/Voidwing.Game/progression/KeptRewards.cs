using System.Text;
using Voidwing.Game.Content;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform;

namespace Voidwing.Game.Progression;

/// <summary>
/// Where a reward goes, and what is kept when it does not fit. Equipment and usable items go to the
/// cargo hold, currencies and materials to the purse; units without room are kept in the player's
/// preferences (one count per item id) until there is room, never dropped.
/// </summary>
public static class KeptRewards
{
    public const string KeyPrefix = "KeptReward.";

    /// <summary>Whether <paramref name="item"/> belongs in the purse rather than the cargo hold.</summary>
    public static bool GoesToPurse(Item item) => item is CurrencyItem;

    /// <summary>
    /// Adds <paramref name="count"/> units of <paramref name="item"/> where they belong; what does not fit
    /// is kept. Returns the number kept.
    /// </summary>
    public static int Grant(Runtime runtime, Item item, int count, IItemContainer? hold, IItemContainer? purse)
    {
        var target = GoesToPurse(item) ? purse : hold ?? purse;
        int given = 0;
        while (given < count && target != null && target.CanAddItem(item, 1) && target.AddItem(Unit(runtime, item))) given++;
        int kept = count - given;
        if (kept > 0) Keep(runtime, item.id, kept);
        return kept;
    }

    /// <summary>One unit as it is handed over: equipment is rolled inside its ranges, as a craft rolls it.</summary>
    public static Item Unit(Runtime runtime, Item item)
    {
        if (item is not EquippableItem equippable) return item.GetCopy();
        var copy = equippable.GetEquippableCopy();
        copy.RandomizeStats(copy, runtime.Random);
        copy.CalculatePurity(copy);
        return copy;
    }

    public static void Keep(Runtime runtime, string itemId, int count)
    {
        if (count <= 0) return;
        runtime.Prefs.SetInt(KeyPrefix + itemId, runtime.Prefs.GetInt(KeyPrefix + itemId) + count);
    }

    /// <summary>Every kept (item, count), in the content's item order.</summary>
    public static List<(Item Item, int Count)> List(Runtime runtime)
    {
        var list = new List<(Item, int)>();
        foreach (var item in GameAssets.For(runtime).Items.items)
        {
            if (item == null) continue;
            int n = runtime.Prefs.GetInt(KeyPrefix + item.id);
            if (n > 0) list.Add((item, n));
        }
        return list;
    }

    public static int TotalUnits(Runtime runtime)
    {
        int total = 0;
        var items = GameAssets.For(runtime).Items.items;
        for (int i = 0; i < items.Length; i++)
            if (items[i] != null) total += runtime.Prefs.GetInt(KeyPrefix + items[i].id);
        return total;
    }

    /// <summary>Delivers what now fits; returns the units delivered. The rest stays kept.</summary>
    public static int Deliver(Runtime runtime, IItemContainer? hold, IItemContainer? purse)
    {
        int delivered = 0;
        foreach (var (item, n) in List(runtime))
        {
            runtime.Prefs.DeleteKey(KeyPrefix + item.id);
            int kept = Grant(runtime, item, n, hold, purse);
            delivered += n - kept;
        }
        return delivered;
    }

    /// <summary>"2 Railgun, 40 Alloy Scrap" for the kept units.</summary>
    public static string Describe(IEnumerable<(Item Item, int Count)> units)
    {
        var sb = new StringBuilder();
        foreach (var (item, n) in units)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(n).Append(' ').Append(string.IsNullOrEmpty(item.ItemName) ? item.id : item.ItemName);
        }
        return sb.ToString();
    }

    public static string KeptMessage(string what) =>
        $"No room for {what}: kept for you. Make room, then press KEPT REWARDS on the map.";
}
