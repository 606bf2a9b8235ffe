/*
 * Plays two sessions over one data directory to show that a ship's loadout survives a restart and
 * reaches the mission. The first session buys a ship, arms it, notes its damage and shield, and
 * goes back to the other ship before quitting. The second picks the bought ship again, starts a
 * mission, and compares the figures held by GameStateManager and the spawned vehicle with what was
 * noted. The sessions must run in this order, since the second reads what the first saved.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Game.Shop;
using Voidwing.Platform.Input;
using Voidwing.Vehicles;

namespace Voidwing.Playtests;

/// <summary>The ship picked in the hangar is the ship that flies, with the equipment stored on it.</summary>
[Collection("Game")]
public class HangarLaunchPlaytests
{
    /// <summary>
    /// Needs the hub scene loaded, because each click looks its object up by name and throws when
    /// there is none.
    /// </summary>
    private static void OpenHangar(GameHarness game)
    {
        game.Click("Tab SHOP");
        game.Click("HangarTab");
        game.Settle(); // the owned ships are read when the hangar first opens
    }

    [Fact]
    public void A_ship_bought_and_chosen_in_the_hangar_flies_with_its_stored_equipment_even_when_the_ship_tab_was_never_opened()
    {
        // The test names the directory itself because a harness deletes only one it made, and this
        // one must outlive the first session.
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            float damage, shield;
            string shipName, shipId;
            using (var game = new GameHarness(dir))
            {
                var rt = game.Runtime;
                rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
                game.Load(HubScene.Name);
                game.Settle();
                var character = rt.Scenes.FindFirst<Character>()!;
                var purse = character.CurrencyInventory!;
                OpenHangar(game);
                var view = rt.Scenes.FindFirst<HangarView>()!;
                var manager = view.shipManager!;
                view.Browse(true);
                var ship = manager.currentShip!;
                Assert.False(ship.isBought);
                // Pays the exact price, one copy per unit: a material with an Amount of 3 adds
                // three copies. A refused item fails here, before the purchase is tried.
                foreach (var m in ship.currencyMaterials)
                    for (int k = 0; k < m.Amount; k++) Assert.True(purse.AddItem(m.currencyItem.GetCopy()));
                manager.OpenPurchasePopup();
                rt.Scenes.FindFirst<PurchasePopup>(includeInactive: true)!.Purchase();
                Assert.True(ship.isBought);
                view.Select();
                Assert.Same(ship, character.SelectedShip);

                // Its own loadout: the hold's weapon goes on it.
                game.Click("Tab SHIP");
                game.Settle();
                var weaponSlot = character.Inventory!.ItemSlots.First(s => s.Item is EquippableItem { EquipmentType: EquipmentType.Weapon });
                var weapon = (EquippableItem)weaponSlot.Item!;
                game.ClickAt(GameHarness.CentreOf(weaponSlot), MouseButton.Right);
                // Compares references, so an equal copy of the weapon in the panel would not pass.
                Assert.Contains(character.EquipmentPanel!.EquipmentSlots, s => ReferenceEquals(s.Item, weapon));
                // Read while the bought ship is selected and armed, since selecting another ship
                // follows; the locals carry the figures into the second session.
                damage = character.Damage.Value;
                shield = character.Shield.Value;
                // A total above the ship's own damage shows that the weapon counts, so the later
                // comparison cannot pass on bare ship figures.
                Assert.True(damage > ship.Damage);
                shipName = ship.shipName;
                shipId = ship.id;

                // Back to the first ship before quitting, so the next visit starts on it.
                OpenHangar(game);
                view.Browse(false);
                view.Select();
                Assert.NotSame(ship, character.SelectedShip);
            }

            // The first harness is disposed by now, and its shutdown waits up to ten seconds for
            // the saves to be written.
            using (var game = new GameHarness(dir, autoplay: true))
            {
                var rt = game.Runtime;
                game.Load(HubScene.Name);
                game.Settle();
                OpenHangar(game);
                var view = rt.Scenes.FindFirst<HangarView>()!;
                // This session never clicks the SHIP tab, so the stored equipment has to count
                // without it.
                view.Browse(true);
                view.Select();
                Assert.Equal(shipId, rt.Scenes.FindFirst<Character>()!.SelectedShip!.id);
                game.Click("Tab MISSIONS");
                game.Click("Tile 0");
                game.Click("Start");
                game.Settle();
                var state = GameStateManager.Instance!;
                Assert.Equal(GameState.Gameplay, state.CurrentGameState);
                Assert.Equal(damage, state.damage, 3);
                Assert.Equal(shield, state.shield, 3);

                Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == DogfightScene.Name, 600));
                game.Frames(10);
                var spawned = rt.Scenes.FindByName(LoadoutVehicleSpawner.PlayerVehicleName)!.GetComponent<Vehicle>()!;
                Assert.Contains(spawned.identifier, new[] { shipName, shipId });
            }
        }
        finally
        {
            // Runs after both harnesses are disposed. A directory that cannot be deleted is left
            // behind, since an exception thrown here would replace the test's own failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
