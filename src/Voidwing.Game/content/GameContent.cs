using System.Numerics;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Crafting;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Game.Shop;

namespace Voidwing.Game.Content;

/// <summary>Everything the content files define, checked and with references resolved.</summary>
public sealed class GameContent
{
    internal GameContent(ItemDatabase items, List<CurrencyItem> currencies, List<UsableItem> usables,
        List<EquippableItem> equippables, Item[] startingInventory, Item[] startingCurrency, List<Ship> ships,
        IReadOnlyList<string> iconKeys, List<Mission> missions, List<GalaxyRandomMissionCollection> randomMissionCollections,
        List<GalaxyTile> galaxy)
    {
        Missions = missions;
        RandomMissionCollections = randomMissionCollections;
        Galaxy = galaxy;
        Items = items;
        Currencies = currencies;
        Usables = usables;
        Equippables = equippables;
        StartingInventory = startingInventory;
        StartingCurrency = startingCurrency;
        Ships = ships;
        IconKeys = iconKeys;
    }

    /// <summary>Every item in <c>items</c> (currencies, usables, equippables), the equippables again in <c>equippableItems</c>.</summary>
    public ItemDatabase Items { get; }
    public IReadOnlyList<CurrencyItem> Currencies { get; }
    public IReadOnlyList<UsableItem> Usables { get; }
    public IReadOnlyList<EquippableItem> Equippables { get; }
    /// <summary>The item inventory's starting items: one entry per unit, as a container adds them.</summary>
    public Item[] StartingInventory { get; }
    /// <summary>The currency container's starting units, one entry per unit.</summary>
    public Item[] StartingCurrency { get; }
    /// <summary>The ship list in ship order; the first is owned. Owned flags are written at run time.</summary>
    public List<Ship> Ships { get; }
    /// <summary>Every sprite key the content names (item icons and glows, ship icons), sorted, for the renderer to prepare.</summary>
    public IReadOnlyList<string> IconKeys { get; }

    /// <summary>Every mission, galaxy missions and side missions alike. Lock and "new" flags are written at run time.</summary>
    public List<Mission> Missions { get; }
    /// <summary>The side-mission pools; their indices change at run time.</summary>
    public List<GalaxyRandomMissionCollection> RandomMissionCollections { get; }
    /// <summary>The galaxy map's tiles in tile order: tile 0 is the mission the panel opens on.</summary>
    public List<GalaxyTile> Galaxy { get; }

    public Mission? FindMission(string id)
    {
        foreach (var mission in Missions)
            if (mission.id == id) return mission;
        return null;
    }
    /// <summary>The crafting recipes in display order.</summary>
    public List<CraftingRecipe> Recipes { get; internal init; } = new();
    /// <summary>The shop's offers in display order.</summary>
    public List<ShopItem> ShopItems { get; internal init; } = new();
    /// <summary>Every skin, in the order the skin row and its save use. Owned flags are written at run time.</summary>
    public List<Skin> Skins { get; internal init; } = new();

    /// <summary>The combat model of each hangar ship by ship id.</summary>
    public IReadOnlyDictionary<string, ShipSpec> CombatModels { get; internal init; } = new Dictionary<string, ShipSpec>();
    /// <summary>The enemy classes by id.</summary>
    public IReadOnlyDictionary<string, ShipSpec> Enemies { get; internal init; } = new Dictionary<string, ShipSpec>();
    /// <summary>The squadrons waves are made of, by id.</summary>
    public IReadOnlyDictionary<string, Squadron> Squadrons { get; internal init; } = new Dictionary<string, Squadron>();
    /// <summary>Every scene name the content gives, with the entry that gives it ("missions.json: mission 'x'").</summary>
    public IReadOnlyList<(string Label, string Scene)> SceneReferences { get; internal init; } = [];

    /// <summary>The combat model of the hangar ship <paramref name="shipId"/>; every ship the loader accepts has one.</summary>
    public ShipSpec CombatModel(string shipId) => CombatModels.TryGetValue(shipId, out var spec) ? spec
        : throw new KeyNotFoundException($"The ship '{shipId}' has no combat model.");

    /// <summary>What the tutorial's instructor says, the cinematic's lines and the loading screen's tips.</summary>
    public TutorialTexts Tutorial { get; internal init; } = new("", [], [], "", "", [], "", "");

    public Ship? FindShip(string id)
    {
        foreach (var ship in Ships)
            if (ship.id == id) return ship;
        return null;
    }
}

/// <summary>The tutorial's texts, as the tutorial file gives them.</summary>
public sealed record TutorialTexts(string Instructor, IReadOnlyList<string> Briefing, IReadOnlyList<string> Debrief,
    string CinematicCaption, string CinematicPrompt, IReadOnlyList<string> LoadingTips, string ShipHint, string CraftingHint);

/// <summary>A mission's place on the galaxy map: 0..1 across and down the map.</summary>
public readonly record struct GalaxyTile(Mission Mission, Vector2 Position);
