/*
 * Builds item containers with real slots on a throwaway runtime, so economy tests run against the
 * actual container classes. Container does the building, and Purse and Inventory call it with a
 * fixed type and name. A test fills slots with Put, runs the code under test, then compares
 * Describe or counts log messages. Bench owns its TestRuntime, so it must be disposed after use.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Tests.Inventory;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Scenes;
using Voidwing.Testing;
using InventoryContainer = Voidwing.Game.Inventory.Inventory;

namespace Voidwing.Game.Tests.Shop;

/// <summary>A runtime with containers made of real slots, for the economy tests.</summary>
internal sealed class Bench : IDisposable
{
    private readonly TestRuntime _test = new();

    public Runtime Runtime => _test.Runtime;
    public string DataDirectory => _test.DataDirectory;

    /// <summary>
    /// Every call makes a new object with the same id; a low stack limit lets a test fill a stack
    /// with few units.
    /// </summary>
    public static CurrencyItem Common(int stacks = 99) => new() { id = "common", ItemName = "Common", Icon = "c", MaximumStacks = stacks, IsCurrency = true };
    public static CurrencyItem Rare(int stacks = 99) => new() { id = "rare", ItemName = "Rare", Icon = "r", MaximumStacks = stacks, IsCurrency = true };

    /// <summary>A container of <paramref name="slots"/> slots, created and woken at once.</summary>
    public T Container<T>(int slots, string name = "Container") where T : ItemContainer, new()
    {
        T? container = null;
        // Slots go on before the container, in one batch, so they are there when the container
        // wakes.
        Runtime.Lifecycle.Batch(() =>
        {
            var o = Runtime.Create(name);
            o.AddComponent<RectTransformHolder>();
            for (int i = 0; i < slots; i++) SlotBuilder.Slot<ItemSlot>(o, "Slot" + i);
            container = o.AddComponent<T>();
        });
        return container!;
    }

    public ItemContainer Purse(int slots = 4) => Container<ItemContainer>(slots, "Purse");

    public InventoryContainer Inventory(int slots = 4) => Container<InventoryContainer>(slots, "Inventory");

    /// <summary>Puts <paramref name="amount"/> units straight into slot <paramref name="slot"/>.</summary>
    public static void Put(ItemContainer c, int slot, Item item, int amount)
    {
        // Writes to the slot itself, bypassing the container's own adding methods, and replaces
        // what the slot held.
        c.ItemSlots[slot].Item = item;
        c.ItemSlots[slot].Amount = amount;
    }

    /// <summary>
    /// Five units of common followed by an empty slot give "commonx5" and "-".
    /// </summary>
    public static string[] Describe(ItemContainer c) =>
        c.ItemSlots.Select(s => s.Item == null ? "-" : $"{s.Item.id}x{s.Amount}").ToArray();

    /// <summary>
    /// The whole message must match, and the count reveals a message logged twice.
    /// </summary>
    public int Warnings(string text) => Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == text);

    public int Infos(string text) => Runtime.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == text);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
    }

    public void Dispose() => _test.Dispose();
}

/// <summary>Nothing but a marker, so a container object is a UI object like the hub's.</summary>
internal sealed class RectTransformHolder : Component { }
