/*
 * Checks that ships, enemies and missions defined in the content files work in the running game.
 * Launch puts a mission and the game state in place and loads the combat scene, and AssertFliesAs
 * compares the spawned vehicle with its specification. On these rest a walk through the hangar
 * that buys and flies the ships in turn, a comparison of whole runs by seed, and a run on content
 * extended in memory. RunOnce turns a run into text, so that two runs can be compared as strings.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Content;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Rendering;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Playtests;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because the game state
/// manager is reached through a static instance.
/// </summary>
[Collection("Game")]
public class ContentPlaytests
{
    /// <summary>Starts the mission as the hub's launch does and returns the player's ship once it has spawned.</summary>
    private static Vehicle Launch(GameHarness game, string missionId)
    {
        var rt = game.Runtime;
        if (GameStateManager.Instance == null) game.Load(HubScene.Name); // the hub makes the game-flow manager the mission keeps
        // Mission and state are set before the load, so that the scene finds them when it starts.
        GameStateManager.Instance!.CurrentMission = GameAssets.For(rt).FindMission(missionId);
        GameStateManager.Instance.EnterGameState(GameState.Gameplay);
        game.Load(DogfightScene.Name);
        // The ship need not exist right after the load, so this steps until the player's pilot has
        // one.
        Assert.True(rt.StepUntil(() => PilotRegistry.For(rt).PlayerPilot?.Vehicle != null, 30));
        return PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
    }

    /// <summary>
    /// The mesh is compared by reference, so a different model fails even if it looks alike. Hull
    /// capacity includes the factor that the combat scene gives the player.
    /// </summary>
    private static void AssertFliesAs(GameHarness game, Vehicle vehicle, ShipSpec spec)
    {
        var combat = CombatContent.For(game.Runtime);
        Assert.Equal(spec.Name, vehicle.Identifier);
        Assert.Same(combat.Model(spec).Hull, vehicle.GetComponentInChildren<MeshRenderer>()!.Mesh);
        Assert.Equal(spec.Hull * DogfightScene.PlayerHullFactor, vehicle.Health!.Get(HealthType.Hull)!.HealthCapacity);
        Assert.Equal(spec.MaxSpeeds, vehicle.GetComponent<VehicleEngines>()!.CurrentMaxSpeeds);
    }

    [Fact]
    public void Every_hangar_ship_bought_and_selected_flies_in_the_mission_as_itself()
    {
        using var game = new GameHarness(hubTab: "shop");
        var rt = game.Runtime;
        var content = GameAssets.For(rt);
        game.Load(HubScene.Name);
        game.Settle();
        game.Click("HangarTab");
        // Enough parts for every ship in the hangar.
        var character = rt.Scenes.FindFirst<Voidwing.Game.Inventory.Character>()!;
        // Adds the full price of each ship, one item at a time. AddItem must accept every one, so
        // an inventory too small for the total fails here and not later at the shop.
        foreach (var ship in content.Ships)
            foreach (var price in ship.currencyMaterials)
                for (int i = 0; i < price.Amount; i++) Assert.True(character.CurrencyInventory!.AddItem(price.currencyItem));

        // The passes build on each other: each one leaves its ship selected, and the next one
        // expects to find its own ship a single Next further on.
        for (int i = 0; i < content.Ships.Count; i++)
        {
            var ship = content.Ships[i];
            if (i > 0)
            {
                game.Load(HubScene.Name);
                game.Settle();
                // Back from the mission the hub shows the map; the launch's tab was for the first page only.
                game.Click("Tab SHOP");
                game.Click("HangarTab");
                // The hangar opens on the ship in use: the previous one.
                game.Click("Next");
            }
            Assert.Equal(ship.shipName, rt.Scenes.FindByName("ShipName")!.GetComponent<Voidwing.Platform.UI.Text>()!.Value);
            // Ships that are already owned skip the purchase and go straight to Select.
            if (!ship.isBought)
            {
                game.Click("Buy");
                // The page's Buy only opens the popup, and the purchase happens on the popup's own
                // button. The search includes inactive objects so that it does not depend on the
                // popup already being shown.
                var popup = rt.Scenes.FindFirst<Voidwing.Game.Shop.PurchasePopup>(includeInactive: true)!.purchasePopup!;
                Assert.True(popup.ActiveInHierarchy);
                // Looked up by its path inside the popup, because the page has a button named Buy
                // as well.
                var popupBuy = popup.Transform.Find("Box/Buy")!.SceneObject;
                game.ClickAt(GameHarness.CentreOf(popupBuy.GetComponent<Voidwing.Platform.UI.RectTransform>()!));
                Assert.True(ship.isBought, ship.id);
                game.ClickAt(GameHarness.CentreOf(popup.Transform.Find("Box/Close")!.SceneObject.GetComponent<Voidwing.Platform.UI.RectTransform>()!));
                Assert.False(popup.ActiveInHierarchy);
            }
            game.Click("Select");
            game.Settle();
            // The selection is stored as an index into the content's ship list, so it must match
            // the loop counter.
            Assert.Equal(i, rt.Prefs.GetInt(Voidwing.Vehicles.Loadout.PlayerItemManager.SelectedVehicleIndexKey, 0));

            var vehicle = Launch(game, "first_contact");
            AssertFliesAs(game, vehicle, content.CombatModel(ship.id));
        }
    }

    /// <summary>What a run of the first mission rolled: its rocks, its first wave and an item roll after it.</summary>
    private static string RunOnce(ulong seed)
    {
        using var game = new GameHarness(seed: seed, autoplay: true);
        var rt = game.Runtime;
        Launch(game, "carrier_hunt");
        var waves = rt.Scenes.FindFirst<EnemyWaveSpawner>()!;
        // Waits for the first wave, so that its pilots have ships whose positions can be written
        // down.
        Assert.True(rt.StepUntil(() => waves.currentWaveIndex == 0, 60 * 20));
        var text = new StringBuilder();
        var fields = new List<Voidwing.Game.Combat.MassObjectSpawner>();
        rt.Scenes.FindAll(fields);
        Assert.Equal(2, fields.Count); // rocks and wreckage
        // Rocks destroyed by now are left out, so both the survivors and where they are form part
        // of the comparison.
        foreach (var field in fields)
            foreach (var rock in field.Created.Where(r => !r.IsDestroyed))
                text.Append(CultureInfo.InvariantCulture, $"{rock.Name} {rock.Transform.Position} {rock.Transform.LocalScale.X} {rock.GetComponentInChildren<MeshRenderer>()!.Mesh!.Name}\n");
        foreach (var pilot in waves.pilots.Take(waves.waves[0].numMembers))
            text.Append(CultureInfo.InvariantCulture, $"{pilot.Vehicle!.Identifier} {pilot.Vehicle.Transform.Position}\n");
        // The item roll comes last and draws from the game's own random source. An extra draw
        // anywhere before it would shift the bonuses, even if the positions above still matched.
        var roll = (EquippableItem)GameAssets.For(rt).Equippables[0].GetCopy();
        roll.RandomizeStats(roll, rt.Random);
        text.Append(CultureInfo.InvariantCulture, $"{roll.DamageBonus} {roll.AccuracyBonus} {roll.SpeedBonus} {roll.ShieldBonus} {roll.purityPercentage}");
        return text.ToString();
    }

    [Fact]
    public void Two_runs_with_one_seed_in_one_process_fly_the_same_mission()
    {
        // Both runs share one process, so static state left behind by the first would show up as a
        // difference in the second.
        string first = RunOnce(11), second = RunOnce(11);
        Assert.Equal(first, second);
        // Guards the check above: text that did not depend on the seed at all would pass it too.
        Assert.NotEqual(first, RunOnce(12));
    }

    [Fact]
    public void A_ship_an_enemy_class_and_a_mission_added_to_the_content_alone_load_and_fly()
    {
        // The edits below change only these texts in memory; the game is then built from them.
        var files = ContentLoader.ReadEmbeddedFiles();
        var ships = JsonNode.Parse(files[ContentLoader.ShipsFile])!.AsObject();
        // A JSON node can have only one parent, so adding the existing ship to the array a second
        // time would throw. The clone also leaves the ship it came from unchanged.
        var comet = ships["ships"]![0]!.DeepClone().AsObject();
        comet["id"] = "comet";
        comet["shipName"] = "Comet";
        comet["Icon"] = "icon.ship.comet";
        comet["combat"]!["mesh"] = "warden";
        comet["combat"]!["hull"] = 333;
        comet["combat"]!["engines"]!["maxSpeeds"] = new JsonArray(11, 22, 333);
        // Added at the end, which is why the selected index below is the ship count minus one.
        ships["ships"]!.AsArray().Add(comet);
        files[ContentLoader.ShipsFile] = ships.ToJsonString();

        var enemies = JsonNode.Parse(files[ContentLoader.EnemiesFile])!.AsObject();
        var wasp = enemies["enemies"]![1]!.DeepClone().AsObject();
        wasp["id"] = "wasp";
        wasp["name"] = "Wasp";
        wasp["mesh"] = "lancer";
        enemies["enemies"]!.AsArray().Add(wasp);
        enemies["squadrons"]!.AsArray().Add(JsonNode.Parse("""{ "id": "wasp_swarm", "ships": ["wasp", "wasp", "wasp", "wasp"] }"""));
        files[ContentLoader.EnemiesFile] = enemies.ToJsonString();

        var missions = JsonNode.Parse(files[ContentLoader.MissionsFile])!.AsObject();
        var hive = missions["missions"]!.AsArray().First(m => (string)m!["id"]! == "first_contact")!.DeepClone().AsObject();
        hive["id"] = "wasp_hive";
        hive["missionName"] = "Wasp Hive";
        // One wave of one squadron, so exactly the four wasps defined above are expected.
        hive["waves"] = JsonNode.Parse("""[{ "squadrons": ["wasp_swarm"] }]""");
        // Only debris is listed, so the run must create a debris field and no asteroid field.
        hive["environment"] = JsonNode.Parse("""{ "debris": { "radius": 600, "spacing": 150, "clearing": 200 } }""");
        missions["missions"]!.AsArray().Add(hive);
        files[ContentLoader.MissionsFile] = missions.ToJsonString();

        using var game = new GameHarness(autoplay: true, content: ContentLoader.Load(files));
        var rt = game.Runtime;
        var content = GameAssets.For(rt);
        // Marks the ship as owned and selects it directly, in place of a visit to the hangar. Both
        // must be done before Launch spawns the player.
        content.FindShip("comet")!.isBought = true;
        rt.Prefs.SetInt(Voidwing.Vehicles.Loadout.PlayerItemManager.SelectedVehicleIndexKey, content.Ships.Count - 1);

        var vehicle = Launch(game, "wasp_hive");
        AssertFliesAs(game, vehicle, content.CombatModel("comet"));
        // The check above takes its expected values from the loaded content. This one uses the
        // literal 333, which proves that the edited number got through the loader.
        Assert.Equal(333f * DogfightScene.PlayerHullFactor, vehicle.Health!.Get(HealthType.Hull)!.HealthCapacity);
        Assert.NotNull(rt.Scenes.FindByName("DebrisField"));
        Assert.Null(rt.Scenes.FindByName("AsteroidField"));

        var waves = rt.Scenes.FindFirst<EnemyWaveSpawner>()!;
        Assert.True(rt.StepUntil(() => waves.currentWaveIndex == 0, 60 * 20));
        Assert.Equal(Enumerable.Repeat("Wasp", 4), waves.pilots.Take(4).Select(p => p.Vehicle!.Identifier));
    }
}
