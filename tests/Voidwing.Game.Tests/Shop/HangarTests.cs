/*
 * Tests the hangar: ship stats, buying, skins, equipment slots and the saving of bought flags. Hub
 * boots the game headless, loads the hub scene and settles; a test then opens the hangar, fills
 * the purse with Hold and drives ShipManager and its popup. Two Hubs opened in turn on one data
 * directory stand for a restart. CosmeticsSaveTests leaves the scene out and wires the managers by
 * hand. In both, tests call Settle to finish saves and loads before they check results.
 */
using Voidwing.Game.Content;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Save;
using Voidwing.Game.Scenes;
using Voidwing.Game.Shop;
using Voidwing.Game.Tests.Inventory;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Scenes;
using Voidwing.Testing;

namespace Voidwing.Game.Tests.Shop;

/// <summary>The whole hub on a runtime of its own, opened on the shop tab's hangar.</summary>
internal sealed class Hub : IDisposable
{
    /// <summary>
    /// Null when the caller supplied a directory. Dispose uses this to decide how the runtime is
    /// closed.
    /// </summary>
    private readonly TestRuntime? _owned;

    public Hub(string? dataDirectory = null)
    {
        // The game state instance is static, so it is reset before a new runtime is built;
        // otherwise state from an earlier Hub in the same process could carry over.
        Voidwing.Game.Combat.GameStateManager.ResetInstance();
        if (dataDirectory == null) _owned = new TestRuntime();
        DataDirectory = dataDirectory ?? _owned!.DataDirectory;
        // With a caller's directory the runtime is built here. RethrowComponentExceptions lets an
        // error inside a component fail the test instead of passing quietly.
        Runtime = _owned?.Runtime ?? new Runtime(new RuntimeOptions { DataDirectory = DataDirectory, Seed = 1, RethrowComponentExceptions = true });
        GameBootstrap.Configure(Runtime, new GameOptions { Headless = true });
        Runtime.Scenes.LoadImmediately(HubScene.Name);
        // Settling comes before the lookups, so the components have run their first frames and
        // stored records have been delivered.
        Settle();
        Character = Runtime.Scenes.FindFirst<Character>()!;
        Tabs = Runtime.Scenes.FindFirst<HubTabs>()!;
    }

    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    public Character Character { get; }
    public HubTabs Tabs { get; }
    public GameContent Content => GameAssets.For(Runtime);
    public Voidwing.Game.Inventory.Inventory Purse => Character.CurrencyInventory!;

    /// <summary>
    /// Throws with the name of the missing type, which reads better in a failed test than a null
    /// reference further on.
    /// </summary>
    public T Find<T>() where T : class => Runtime.Scenes.FindFirst<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>
    /// One round may not be enough: a completion delivered in a frame can start more file work,
    /// which needs the next flush and frame.
    /// </summary>
    public void Settle(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            SaveLibrary.Default(Runtime).Flush();
            Runtime.Step(1f / 60f);
        }
    }

    /// <summary>Opens the shop tab's hangar page.</summary>
    public ShipManager OpenHangar()
    {
        Tabs.SelectTab(HubScene.ShopTab);
        // The two pages are switched by hand, and the settle gives the newly active objects frames
        // to run before ShipManager is looked up.
        Runtime.Scenes.FindByName("Hangar")!.SetActive(true);
        Runtime.Scenes.FindByName("Offers")!.SetActive(false);
        Settle();
        return Find<ShipManager>();
    }

    /// <summary>Empties the purse and puts exactly these units in it.</summary>
    public void Hold(params (string Id, int Amount)[] units)
    {
        // Clearing first means slots beyond the given units are empty. Unit i goes to slot i, so
        // there may be no more units than purse slots.
        Purse.Clear();
        for (int i = 0; i < units.Length; i++)
        {
            Purse.ItemSlots[i].Item = Content.Items.GetItemReference(units[i].Id);
            Purse.ItemSlots[i].Amount = units[i].Amount;
        }
    }

    public void Dispose()
    {
        // A Hub on a caller's directory shuts down its runtime but leaves the files in place,
        // since the next Hub reads them; deleting them is the caller's job.
        if (_owned != null) _owned.Dispose();
        else Runtime.Shutdown(TimeSpan.FromSeconds(10));
    }
}

public class HangarTests
{
    [Fact]
    public void AShipAddsItsNonZeroStatsAsFlatModifiersAndTakesThemAllBack()
    {
        using var loadout = new Loadout();
        var c = loadout.Character;
        var ship = new Ship { Damage = 10, Accuracy = 0, Speed = 5, Hull = 20 };

        ship.LoadStats(c);
        // The stats start at 10 in this loadout: damage 10 + 10 = 20, speed 10 + 5 = 15, and Hull
        // counts towards Shield, 10 + 20 = 30. Accuracy is 0 on the ship, so it stays 10 and must
        // get no modifier, not one of zero.
        Assert.Equal((20f, 10f, 15f, 30f), (c.Damage.Value, c.Accuracy.Value, c.Speed.Value, c.Shield.Value));
        Assert.Empty(c.Accuracy.StatModifiers);
        Assert.All(new[] { c.Damage, c.Speed, c.Shield }, s => Assert.Equal(StatModType.Flat, Assert.Single(s.StatModifiers).Type));

        ship.UnloadStats(c);
        Assert.All(new[] { c.Damage, c.Accuracy, c.Speed, c.Shield }, s => Assert.Empty(s.StatModifiers));
    }

    [Fact]
    public void BuyingAShipPaysExactlyTheStoresTheFlagAndSurvivesARestart()
    {
        // A directory with a random name, shared by both Hubs below and by no other test.
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var hub = new Hub(dir))
            {
                var ships = hub.OpenHangar();
                // This is the exact price, 30 common and 5 rare parts, so both must end at 0. The
                // credits are not part of it and show that nothing else is taken.
                hub.Hold(("common_part", 30), ("rare_part", 5), ("credits", 7));
                var popup = ships.purchasePopup!;
                // The display index comes first because SelectShip works on the ship on display.
                // Ship 1 is not owned yet, so this brings up the purchase button.
                ships.loadoutManager!.SetDisplayIndex(1);
                ships.SelectShip();
                Assert.True(ships.purchaseButton!.ActiveSelf);

                ships.OpenPurchasePopup();
                Assert.True(popup.purchasePopup!.ActiveSelf);
                Assert.Equal(("common_part", 30), (popup.itemSlots[0].Item!.id, popup.itemSlots[0].Amount));
                popup.Purchase();
                popup.Purchase(); // owned now: a second press pays nothing

                Assert.True(ships.ships[1].isBought);
                Assert.Equal(0, hub.Purse.ItemCount("common_part"));
                Assert.Equal(0, hub.Purse.ItemCount("rare_part"));
                Assert.Equal(7, hub.Purse.ItemCount("credits"));
                Assert.False(ships.purchaseButton.ActiveSelf);
                Assert.True(ships.purchaseCompleted!.ActiveSelf); // the select control
                Assert.True(ships.skinPane!.ActiveSelf);
                // Finishes the pending writes before the Hub closes, so the second one finds the
                // purchase on disk.
                hub.Settle();
            }
            using (var hub = new Hub(dir))
            {
                // A fresh load of the content has the authored flag until the hangar reads the save.
                Assert.False(hub.Content.Ships[1].isBought);
                var ships = hub.OpenHangar();
                // Ship 0 is owned from the start and ship 1 through the save; the other two stay
                // locked.
                Assert.Equal([true, true, false, false], ships.ships.Select(s => s.isBought));
                // The payment was stored with the purchase.
                Assert.Equal(0, hub.Purse.ItemCount("common_part"));
                Assert.Equal(7, hub.Purse.ItemCount("credits"));
            }
        }
        finally
        {
            // A file still in use must not turn a passed test into a failure, or hide the real
            // one, so this error is swallowed.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void WithoutTheMaterialsTheFundsWindowOpensAndNothingIsTaken()
    {
        using var hub = new Hub();
        var ships = hub.OpenHangar();
        // One common part short of the 30 needed, with enough rare ones: a partial payment would
        // show as a lower count of either.
        hub.Hold(("common_part", 29), ("rare_part", 5));
        ships.loadoutManager!.SetDisplayIndex(1);
        ships.SelectShip();
        ships.OpenPurchasePopup();
        var popup = ships.purchasePopup!;

        popup.Purchase();

        Assert.True(popup.insufficientFundsWindow!.insufficientFundsWindow!.ActiveSelf);
        Assert.False(ships.ships[1].isBought);
        Assert.Equal((29, 5), (hub.Purse.ItemCount("common_part"), hub.Purse.ItemCount("rare_part")));
        Assert.True(hub.Runtime.Log.Contains(LogLevel.Warning, "You don't have the required materials."));

        // Calls the ship directly, without the popup, to show that Purchase checks the funds
        // itself.
        ships.ships[1].Purchase(hub.Purse);
        Assert.True(hub.Runtime.Log.Contains(LogLevel.Info, "cant purchase"));
        Assert.False(ships.ships[1].isBought);
    }

    [Fact]
    public void SelectingAfterBrowsingPastSeveralShipsSwapsTheStatsOfTheShipInUse()
    {
        using var hub = new Hub();
        var ships = hub.OpenHangar();
        // Ownership is granted up front, so the test is about swapping stats and not about paying.
        foreach (var s in ships.ships) s.isBought = true;
        var c = hub.Character;
        float Base(ModifiableStat s) => s.BaseValue;
        var viper = ships.ships[0];
        var bastion = ships.ships[2];
        Assert.Same(viper, ships.selectedShip);

        ships.Browse(true); // hammerhead
        ships.Browse(true); // bastion: the display before it was the hammerhead, not the ship in use
        ships.ConfirmSelectShip();

        Assert.Same(bastion, ships.selectedShip);
        Assert.Equal(2, c.SelectedShipIndex);
        // Base plus bastion and nothing more: the viper's modifiers must be gone, and the
        // hammerhead, which was merely displayed, must have left none.
        Assert.Equal(Base(c.Damage) + bastion.Damage, c.Damage.Value);
        Assert.Equal(Base(c.Shield) + bastion.Hull, c.Shield.Value);
        Assert.True(ships.purchaseSelected!.ActiveSelf);
    }

    [Fact]
    public void OwnedSkinsPaintTheModelAndUnownedOnesOpenThePopup()
    {
        using var hub = new Hub();
        var ships = hub.OpenHangar();
        var skins = hub.Find<SkinManager>();
        // The skins are looked up by ship and flag, so the test does not depend on list order.
        // FindIndex gives -1 when nothing fits, and the indexing below would then throw.
        int owned = skins.skinTemplates.FindIndex(s => s.ship == "viper" && s.isBought);
        int locked = skins.skinTemplates.FindIndex(s => s.ship == "viper" && !s.isBought);
        int other = skins.skinTemplates.FindIndex(s => s.ship == "bastion");
        hub.Settle();
        Assert.True(skins.skinButtons[locked].lockIcon!.SceneObject.ActiveSelf);
        Assert.False(skins.skinButtons[owned].lockIcon!.SceneObject.ActiveSelf);
        Assert.False(skins.skinButtons[other].SceneObject.ActiveSelf); // painted for another ship

        skins.changeSkin(owned);
        var model = hub.Find<Voidwing.Vehicles.Loadout.LoadoutDisplay>().DisplayVehicles[0]!;
        // Compares references: the mesh has to use the skin's own material object, not an equal
        // copy.
        Assert.Same(skins.skinTemplates[owned].skinMaterial, model.SceneObject.GetComponent<SkinReferencer>()!.mesh!.SharedMaterial);

        skins.changeSkin(locked);
        var popup = ships.purchasePopup!;
        Assert.True(popup.purchasePopup!.ActiveSelf);
        Assert.Same(skins.skinTemplates[locked], popup.selectedSkin);
        // The popup serves ships and skins alike; with a skin chosen, the ship must be null so
        // that the purchase is for one thing.
        Assert.Null(popup.selectedShip);
    }

    [Fact]
    public void AShipWithFewerSlotsShowsTheRestLockedAndTheNextShipUnlocksThem()
    {
        using var hub = new Hub();
        hub.OpenHangar();
        var ui = hub.Find<ShipEquipmentUI>();
        Assert.Equal(5, ui.itemSlots.Length);

        ui.SetShipEquipment(new Ship { equipmentSlots = 3 });
        // With 3 of 5 slots, indexes 0 to 2 stay enabled and 3 and 4 are locked. The larger ship
        // afterwards must restore the colour as well as the enabled state.
        Assert.Equal([true, true, true, false, false], ui.itemSlots.Select(s => s.Enabled));
        Assert.Equal(ui.lockedColor, ui.itemSlots[4].GetComponent<Voidwing.Platform.UI.Image>()!.Color);

        ui.SetShipEquipment(new Ship { equipmentSlots = 5 });
        Assert.All(ui.itemSlots, s => Assert.True(s.Enabled));
        Assert.Equal(ui.normalColor, ui.itemSlots[4].GetComponent<Voidwing.Platform.UI.Image>()!.Color);
    }
}

/// <summary>
/// Covers CosmeticsSaveManager with bare managers: flags are matched to ships and skins by list
/// position, and a damaged or older record must not overwrite current flags.
/// </summary>
public class CosmeticsSaveTests
{
    private static (CosmeticsSaveManager Saves, ShipManager Ships, SkinManager Skins) Managers(Runtime runtime, int ships, int skins)
    {
        CosmeticsSaveManager? saves = null;
        ShipManager? shipManager = null;
        SkinManager? skinManager = null;
        runtime.Lifecycle.Batch(() =>
        {
            var o = runtime.Create("Cosmetics");
            // The two list managers are added first because the save manager's setup below reads
            // these captured variables. New entries start as not bought.
            shipManager = o.AddComponent<ShipManager>(m => { for (int i = 0; i < ships; i++) m.ships.Add(new Ship { id = "s" + i }); });
            skinManager = o.AddComponent<SkinManager>(m => { for (int i = 0; i < skins; i++) m.skinTemplates.Add(new Skin { id = "k" + i }); });
            saves = o.AddComponent<CosmeticsSaveManager>(s =>
            {
                s.shipIdentifier = "ships";
                s.skinIdentifier = "skins";
                s.shipManager = shipManager;
                s.skinManager = skinManager;
            });
        });
        return (saves!, shipManager!, skinManager!);
    }

    private static void Settle(Runtime runtime)
    {
        for (int i = 0; i < 4; i++)
        {
            SaveLibrary.Default(runtime).Flush();
            runtime.Step(1f / 60f);
        }
    }

    [Fact]
    public void StoredFlagsGoToTheSamePositionsAndALongerListKeepsTheRestAsAuthored()
    {
        using var test = new TestRuntime();
        var (saves, ships, skins) = Managers(test.Runtime, 5, 3);
        bool[] stored = [true, false, true, false, false];
        for (int i = 0; i < 5; i++) ships.ships[i].isBought = stored[i];
        skins.skinTemplates[2].isBought = true;
        saves.SaveShips();
        saves.SaveSkins();
        Settle(test.Runtime);

        // The second set uses the same identifiers on the same runtime, so it reads what the first
        // one stored, but with 6 ships against 5 stored flags and 2 skins against 3.
        var (again, moreShips, moreSkins) = Managers(test.Runtime, 6, 2);
        moreShips.ships[5].isBought = true; // authored
        // The opposite of the stored flag, so the true expected at position 0 can come from the
        // record alone. Position 5 has no stored flag and keeps the true set above.
        moreShips.ships[0].isBought = false;
        again.LoadShips();
        again.LoadSkins();
        Settle(test.Runtime);

        Assert.Equal([true, false, true, false, false, true], moreShips.ships.Select(s => s.isBought));
        Assert.Equal([false, false], moreSkins.skinTemplates.Select(s => s.isBought)); // the third stored flag has no skin
    }

    /// <summary>
    /// The cases are text that is not JSON, a sound header naming the other collection's type, and
    /// an empty file. Just one record is damaged per case; the other does not exist, and a missing
    /// record must leave its flags alone too.
    /// </summary>
    [Theory]
    [InlineData("ships", "{ not json")]
    [InlineData("ships", "{\"format\":\"voidwing-save\",\"version\":1,\"type\":\"SkinCollectionSaveData\",\"data\":{}}")]
    [InlineData("skins", "")]
    public void ADamagedRecordIsSetAsideAndTheFlagsStayAsAuthored(string id, string text)
    {
        using var test = new TestRuntime();
        var (saves, ships, skins) = Managers(test.Runtime, 2, 2);
        ships.ships[0].isBought = true;
        skins.skinTemplates[0].isBought = true;
        File.WriteAllText(Path.Combine(test.DataDirectory, id + ".dat"), text);

        saves.LoadShips();
        saves.LoadSkins();
        Settle(test.Runtime);

        Assert.Equal([true, false], ships.ships.Select(s => s.isBought));
        Assert.Equal([true, false], skins.skinTemplates.Select(s => s.isBought));
        Assert.False(File.Exists(Path.Combine(test.DataDirectory, id + ".dat")));
        // Accepts either form of the renamed file, with or without ".dat" before the suffix, but
        // exactly one in total.
        Assert.Single(Directory.GetFiles(test.DataDirectory, id + ".dat.corrupt-*").Concat(Directory.GetFiles(test.DataDirectory, id + ".corrupt-*")));
        Assert.Contains(test.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(id + ".dat"));
    }

    [Fact]
    public void APurchaseDuringALoadIsNotUndoneByTheOlderFlags()
    {
        using var test = new TestRuntime();
        var (saves, ships, _) = Managers(test.Runtime, 2, 0);
        saves.SaveShips(); // stored: nothing owned
        Settle(test.Runtime);

        // No settle follows until the purchase has been made and saved, so the load is still open
        // when the flag changes. The record stored earlier says false for ship 1; applying it late
        // would take the ship away again.
        saves.LoadShips();
        ships.ships[1].isBought = true; // bought while the load is on its way
        saves.SaveShips();
        Settle(test.Runtime);

        Assert.True(ships.ships[1].isBought);
    }
}
