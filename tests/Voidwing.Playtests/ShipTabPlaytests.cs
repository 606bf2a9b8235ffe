/*
 * Plays the hub's ship tab with simulated clicks, drags and keys, and checks the hold, the
 * equipment, the purse, the stats and the level. Tests about saving run two harnesses in turn on
 * one temporary folder: the first makes changes and ends, the second loads what was stored. Take
 * and Describe flatten the live state into a Snapshot, so that states from different moments or
 * different runs can be compared by value. OpenShipTab has to come before slots are read, because
 * it waits for the stored records to arrive.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Input;

namespace Voidwing.Playtests;

[Collection("Game")]
public class ShipTabPlaytests
{
    /// <summary>
    /// The arrays keep slot order and include empty slots, so an item that merely moved to another
    /// slot makes two snapshots differ.
    /// </summary>
    private sealed record Snapshot(string[] Equipment, string[] Cargo, string[] Purse, int Level, int Experience, float[] Stats);

    /// <summary>
    /// Turns a slot into text, so that items from two runs can be compared though they are
    /// different objects. The null case stands first because the last pattern, var, would match
    /// null as well. Equipment is described by its bonuses, purity and rarity, other items by id
    /// and amount: an item with id "ore" and amount 3 gives "ore x3".
    /// </summary>
    private static string Describe(BaseItemSlot slot) => slot.Item switch
    {
        null => "-",
        EquippableItem e => $"{e.id} d{e.DamageBonus} a{e.AccuracyBonus} s{e.SpeedBonus} h{e.ShieldBonus} " +
                            $"%{e.DamagePercentBonus}/{e.AccuracyPercentBonus}/{e.SpeedPercentBonus}/{e.ShieldPercentBonus} p{e.purityPercentage} r{e.Rarity}",
        var item => $"{item.id} x{slot.Amount}",
    };

    /// <summary>
    /// Reads the live objects at the moment of the call and copies the results into new arrays, so
    /// later play does not alter a snapshot already taken.
    /// </summary>
    private static Snapshot Take(Character c, LevelWindow level) => new(
        c.EquipmentPanel!.EquipmentSlots.Select(Describe).ToArray(),
        c.Inventory!.ItemSlots.Select(Describe).ToArray(),
        c.CurrencyInventory!.ItemSlots.Select(Describe).ToArray(),
        level.levelSystem!.GetLevelNumber(),
        level.levelSystem!.GetExperience(),
        new[] { c.Damage.Value, c.Accuracy.Value, c.Speed.Value, c.Shield.Value });

    /// <summary>
    /// The tab that opens is the one given to the harness's constructor, so callers pass hubTab
    /// themselves; the hint test uses this method for the crafting page too.
    /// </summary>
    private static Character OpenShipTab(GameHarness game)
    {
        game.Load(HubScene.Name);
        game.Settle(); // the stored records arrive a frame or two after the hub wakes
        return game.Runtime.Scenes.FindFirst<Character>()!;
    }

    [Fact]
    public void Equipping_by_click_and_by_drag_changes_the_stats_and_everything_survives_a_restart()
    {
        // A new Guid gives each run its own folder, so no earlier save can leak in. Both harnesses
        // below get the same folder, which is how the second finds the first one's records.
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            Snapshot before;
            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                var character = OpenShipTab(game);
                var level = game.Runtime.Scenes.FindFirst<LevelWindow>()!;
                var panel = character.EquipmentPanel!;
                float damageBefore = character.Damage.Value;

                // Right click the weapon in the hold: it goes into the weapon slot.
                var weaponSlot = character.Inventory!.ItemSlots.First(s => s.Item is EquippableItem { EquipmentType: EquipmentType.Weapon });
                var weapon = (EquippableItem)weaponSlot.Item!;
                game.ClickAt(GameHarness.CentreOf(weaponSlot), MouseButton.Right);
                var weaponTarget = panel.EquipmentSlots.First(s => s.EquipmentType == EquipmentType.Weapon);
                // Same, not Equal: the very item object must move from the hold to the weapon
                // slot, and the line below checks that it left no copy behind.
                Assert.Same(weapon, weaponTarget.Item);
                Assert.Null(weaponSlot.Item);
                // Because && binds tighter than ||, damage must rise strictly unless both the flat
                // and the percent bonus of the weapon are zero.
                Assert.True(character.Damage.Value > damageBefore || weapon.DamageBonus == 0 && weapon.DamagePercentBonus == 0);

                // Drag the thruster onto its slot.
                var thrusterSlot = character.Inventory.ItemSlots.First(s => s.Item is EquippableItem { EquipmentType: EquipmentType.Thruster });
                var thruster = (EquippableItem)thrusterSlot.Item!;
                float speedBefore = character.Speed.Value;
                var thrusterTarget = panel.EquipmentSlots.First(s => s.EquipmentType == EquipmentType.Thruster);
                game.Drag(GameHarness.CentreOf(thrusterSlot), GameHarness.CentreOf(thrusterTarget));
                Assert.Same(thruster, thrusterTarget.Item);
                Assert.True(character.Speed.Value >= speedBefore);
                // The gain must be exactly the flat bonus, to three decimals because of float
                // rounding. This holds as long as the thruster in the starting hold adds nothing
                // by percentage.
                Assert.Equal(thruster.SpeedBonus, character.Speed.Value - speedBefore, 3);

                level.AddExperience(250);
                game.Frames(240);
                // Taken after the frames have run and just before Shutdown, so it describes the
                // state that the second run has to restore.
                before = Take(character, level);
                game.Shutdown();
            }

            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                var character = OpenShipTab(game);
                var level = game.Runtime.Scenes.FindFirst<LevelWindow>()!;
                var after = Take(character, level);
                // The snapshots are compared member by member because xUnit compares arrays by
                // their elements, and a failure then names the part that was not restored.
                Assert.Equal(before.Equipment, after.Equipment);
                Assert.Equal(before.Cargo, after.Cargo);
                Assert.Equal(before.Purse, after.Purse);
                Assert.Equal(before.Level, after.Level);
                Assert.Equal(before.Experience, after.Experience);
                Assert.Equal(before.Stats, after.Stats);
                Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("corrupt", StringComparison.Ordinal));
            }
        }
        finally
        {
            // A failed clean-up must not hide the test's own result. DirectoryNotFoundException is
            // an IOException, so a folder that was never created is ignored too.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Unequip_in_the_tooltip_still_works_after_leaving_the_ship_tab_and_coming_back()
    {
        using var game = new GameHarness(hubTab: "ship");
        var character = OpenShipTab(game);
        var weaponSlot = character.Inventory!.ItemSlots.First(s => s.Item is EquippableItem { EquipmentType: EquipmentType.Weapon });
        var weapon = (EquippableItem)weaponSlot.Item!;
        game.ClickAt(GameHarness.CentreOf(weaponSlot), MouseButton.Right);
        game.Settle();

        // Goes away and back between equipping and unequipping, so the click on the slot and the
        // tooltip's button are tried on a page that has been hidden and shown again.
        game.Click("Tab MISSIONS");
        game.Click("Tab SHIP");
        game.Settle();
        var slot = character.EquipmentPanel!.EquipmentSlots.First(s => s.EquipmentType == EquipmentType.Weapon);
        Assert.Same(weapon, slot.Item);
        game.ClickAt(GameHarness.CentreOf(slot));
        game.Click("UnequipButton");
        Assert.Null(slot.Item);
        // Looks for the same object in any slot, since the item need not return to the slot it
        // came from.
        Assert.Contains(character.Inventory.ItemSlots, s => ReferenceEquals(s.Item, weapon));
    }

    [Fact]
    public void Escape_closes_the_top_popup_and_quit_ends_the_game_with_the_hold_saved()
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] cargo;
            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                var character = OpenShipTab(game);
                var tooltips = new List<ItemTooltip>();
                // The tooltip is still hidden at this point, so inactive objects must be included.
                // Several tooltips may be found, and isItemtooltip picks the one that the click on
                // the hold should open.
                game.Runtime.Scenes.FindAll(tooltips, includeInactive: true);
                var tooltip = tooltips.First(t => t.isItemtooltip);
                var item = character.Inventory!.ItemSlots.First(s => s.Item is EquippableItem);
                game.ClickAt(GameHarness.CentreOf(item));
                Assert.True(tooltip.SceneObject.ActiveSelf);
                // The key is held for one frame and released for the next, so the game sees a full
                // press before the tooltip is checked.
                game.Runtime.Input.SetKey(Voidwing.Platform.Input.Key.Escape, true);
                game.Frames(1);
                game.Runtime.Input.SetKey(Voidwing.Platform.Input.Key.Escape, false);
                game.Frames(1);
                Assert.False(tooltip.SceneObject.ActiveSelf);

                // A change, then QUIT: the game asks to end, and what the hold holds is stored.
                game.ClickAt(GameHarness.CentreOf(item), MouseButton.Right);
                // Read after the right click and before Quit, so the second run matches only if
                // this last change was stored as well.
                cargo = character.Inventory.ItemSlots.Select(Describe).ToArray();
                game.Click("Quit");
                // Quit sets a request that the test can read; the harness itself ends with the
                // using block, before the next one opens the folder.
                Assert.True(game.Runtime.QuitRequested);
            }
            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                var character = OpenShipTab(game);
                Assert.Equal(cargo, character.Inventory!.ItemSlots.Select(Describe).ToArray());
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("ship")]
    [InlineData("crafting")]
    public void The_screen_hint_shows_until_read_and_never_again(string tab)
    {
        var hintTexts = Voidwing.Game.Content.ContentLoader.LoadEmbedded().Tutorial;
        // The expected wording comes from the game's embedded content, so editing a hint there
        // does not break the test.
        string text = tab == "ship" ? hintTexts.ShipHint : hintTexts.CraftingHint;
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Finds a hint by its wording, hidden ones included, because in the second run it
            // should exist but not be visible. Distinct allows several SingleHint components to
            // share one container, and Single throws if no text or more than one matches.
            Voidwing.Platform.UI.Text Shown(GameHarness g)
            {
                var hints = new List<Voidwing.Game.Tutorial.SingleHint>();
                g.Runtime.Scenes.FindAll(hints, includeInactive: true);
                return hints.Select(h => h.hintContainer!.Transform.Find("Text")!.SceneObject.GetComponent<Voidwing.Platform.UI.Text>()!)
                    .Where(t => t.Value == text).Distinct().Single();
            }
            using (var game = new GameHarness(dir, hubTab: tab))
            {
                OpenShipTab(game);
                var hint = Shown(game);
                // ActiveInHierarchy also needs every parent to be active, so a hint inside a
                // hidden container counts as not shown.
                Assert.True(hint.SceneObject.ActiveInHierarchy);
                // The button is looked up beside the text, under the same parent, so the click
                // lands on this hint's button and not on another's.
                game.ClickAt(hint.SceneObject.Transform.Parent!.Find("Got It")!.SceneObject.GetComponent<Voidwing.Platform.UI.RectTransform>()!.Rect.Center);
                game.Frames(60);
                Assert.False(hint.SceneObject.ActiveInHierarchy);
            }
            using (var game = new GameHarness(dir, hubTab: tab))
            {
                OpenShipTab(game);
                game.Frames(10);
                Assert.False(Shown(game).SceneObject.ActiveInHierarchy);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Using_a_consumable_says_what_it_did_and_counts_its_bonus_down()
    {
        using var game = new GameHarness(hubTab: "ship");
        var character = OpenShipTab(game);
        var report = game.Find("Use Report").SceneObject.GetComponent<Voidwing.Platform.UI.Text>()!;
        var slots = character.Inventory!.ItemSlots;

        var kit = slots.First(s => s.Item is UsableItem u && u.Effects.Any(e => e is HealItemEffect));
        // Both numbers are copied before the click, because kit and character are live objects
        // that change with it.
        int kits = kit.Amount, health = character.Health;
        game.ClickAt(GameHarness.CentreOf(kit), MouseButton.Right);
        Assert.Equal(kits - 1, kit.Amount);
        Assert.True(character.Health > health);
        Assert.Contains("health", report.Value);
        Assert.Contains(character.Health.ToString(System.Globalization.CultureInfo.InvariantCulture), report.Value);

        var booster = slots.FirstOrDefault(s => s.Item is UsableItem u && u.Effects.Any(e => e is StatBuffItemEffect));
        Assert.NotNull(booster);
        float shield = character.Shield.Value;
        game.ClickAt(GameHarness.CentreOf(booster!), MouseButton.Right);
        Assert.True(character.Shield.Value > shield);
        // Text such as "Shield +15 from Booster: 30 s left" matches: a whole amount, some source
        // name and whole seconds.
        Assert.Matches(@"Shield \+\d+ from .+: \d+ s left", report.Value);
        string before = report.Value;
        // At 60 frames a second, 130 frames are a little over two seconds, enough for a display in
        // whole seconds to change.
        game.Frames(130);
        Assert.NotEqual(before, report.Value); // the time left counts down
    }

    [Fact]
    public void Discard_and_salvage_change_nothing_but_the_item_and_its_yield()
    {
        using var game = new GameHarness(hubTab: "ship");
        var character = OpenShipTab(game);
        var level = game.Runtime.Scenes.FindFirst<LevelWindow>()!;
        var cargo = character.Inventory!.ItemSlots;
        // Something equipped too, so the check covers the equipment and the stats.
        game.ClickAt(GameHarness.CentreOf(cargo.First(s => s.Item is EquippableItem { EquipmentType: EquipmentType.Thruster })), MouseButton.Right);
        game.Settle();

        // Discard: drag the weapon onto the discard area. It asks first, and KEEP keeps it.
        var weaponSlot = cargo.First(s => s.Item is EquippableItem { EquipmentType: EquipmentType.Weapon });
        // Remembers the position, because after the discard the slot is empty and the item can no
        // longer be used to find it.
        int w = cargo.IndexOf(weaponSlot);
        var before = Take(character, level);
        var question = game.Runtime.Scenes.FindByName("Discard Question")!;
        game.Drag(GameHarness.CentreOf(weaponSlot), game.Find("Discard").Rect.Center);
        Assert.True(question.ActiveInHierarchy);
        Assert.Contains(weaponSlot.Item!.ItemName, question.GetComponentInChildren<Voidwing.Platform.UI.Text>()!.Value);
        // Dropping on the area only raises the question; until it is answered, the hold,
        // equipment, purse, level and stats must be as before.
        Assert.Equal(before, Take(character, level), new SnapshotComparer());
        game.Click("Discard No");
        Assert.False(question.ActiveInHierarchy);
        Assert.Equal(before, Take(character, level), new SnapshotComparer());
        game.Drag(GameHarness.CentreOf(weaponSlot), game.Find("Discard").Rect.Center);
        game.Click("Discard Yes");
        game.Settle();
        var after = Take(character, level);
        Assert.Equal("-", after.Cargo[w]);
        // Leaves out position w on both sides. With w = 2, slots 0, 1, 3 and so on must match, so
        // the other items may not close the gap.
        Assert.Equal(before.Cargo.Where((_, i) => i != w), after.Cargo.Where((_, i) => i != w));
        // The cargo was checked above, so the new one is copied into the old snapshot and the
        // comparison covers the remaining parts.
        Assert.Equal(before with { Cargo = after.Cargo }, after, new SnapshotComparer());

        // Salvage: the item goes, its yield arrives in the purse, nothing else moves.
        var hullSlot = cargo.First(s => s.Item is EquippableItem { isSalvageable: true });
        // The item is kept in a variable because its slot is empty after salvaging, while its
        // materials are still needed for the check.
        var hull = hullSlot.Item!;
        int h = cargo.IndexOf(hullSlot);
        var yield = hull.salvageMaterials.ToDictionary(m => m.Item.id, m => m.Amount);
        var purse = character.CurrencyInventory!;
        // Counts are read per material before the click. If the purse holds 5 of one and the yield
        // is 3, it must hold 8 afterwards.
        var counts = yield.Keys.ToDictionary(id => id, id => purse.ItemCount(id));
        before = Take(character, level);
        game.ClickAt(GameHarness.CentreOf(hullSlot));
        game.Click("SalvageButton");
        after = Take(character, level);
        Assert.Equal("-", after.Cargo[h]);
        Assert.Equal(before.Cargo.Where((_, i) => i != h), after.Cargo.Where((_, i) => i != h));
        foreach (var (id, n) in yield) Assert.Equal(counts[id] + n, purse.ItemCount(id));
        Assert.Equal(before with { Cargo = after.Cargo, Purse = after.Purse }, after, new SnapshotComparer());
    }

    /// <summary>
    /// Needed because a record's own equality compares array members by reference, so two snapshots
    /// with the same contents would count as different. Null equals nothing here, not even null.
    /// </summary>
    private sealed class SnapshotComparer : IEqualityComparer<Snapshot>
    {
        public bool Equals(Snapshot? a, Snapshot? b) => a != null && b != null &&
            a.Equipment.SequenceEqual(b.Equipment) && a.Cargo.SequenceEqual(b.Cargo) && a.Purse.SequenceEqual(b.Purse) &&
            a.Level == b.Level && a.Experience == b.Experience && a.Stats.SequenceEqual(b.Stats);
        /// <summary>
        /// One constant for all snapshots keeps the rule that equal objects have equal hashes; it
        /// would only make hashed collections slow.
        /// </summary>
        public int GetHashCode(Snapshot s) => 0;
    }

    /// <summary>
    /// Four save files times three kinds of damage give twelve cases. The names must be those the
    /// game writes, or the File.Exists check in the test fails.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "inventory.dat", "truncated" },
        { "inventory.dat", "random" },
        { "inventory.dat", "wrong-type" },
        { "currency.dat", "truncated" },
        { "currency.dat", "random" },
        { "currency.dat", "wrong-type" },
        { "equipment-ship0.dat", "truncated" },
        { "equipment-ship0.dat", "random" },
        { "equipment-ship0.dat", "wrong-type" },
        { "PlayerLevel.dat", "truncated" },
        { "PlayerLevel.dat", "random" },
        { "PlayerLevel.dat", "wrong-type" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_save_is_set_aside_and_reported_while_the_other_records_load(string file, string damage)
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            Snapshot before;
            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                var character = OpenShipTab(game);
                var level = game.Runtime.Scenes.FindFirst<LevelWindow>()!;
                var weaponSlot = character.Inventory!.ItemSlots.First(s => s.Item is EquippableItem { EquipmentType: EquipmentType.Weapon });
                game.ClickAt(GameHarness.CentreOf(weaponSlot), MouseButton.Right);
                level.AddExperience(120);
                game.Frames(240);
                // The state to compare with, taken while all four records are still intact.
                before = Take(character, level);
                game.Shutdown();
            }

            var path = Path.Combine(dir, file);
            Assert.True(File.Exists(path), $"{file} was not written");
            var text = File.ReadAllText(path);
            switch (damage)
            {
                // Keeps the first half of the text, rounded down: 101 characters leave 50.
                case "truncated": File.WriteAllText(path, text[..(text.Length / 2)]); break;
                // The bytes follow a formula and wrap at 256, beginning 11, 84, 157, 230, 47, so a
                // failing case can be repeated exactly.
                case "random": File.WriteAllBytes(path, Enumerable.Range(0, 300).Select(i => (byte)(i * 73 + 11)).ToArray()); break;
                // Handles "wrong-type". PlayerLevel.dat receives the inventory record and the
                // others receive the level record, so no file is copied onto itself; the first run
                // must have written both.
                default:
                    // A well-formed record of another kind under this name.
                    var other = file == "PlayerLevel.dat" ? "inventory.dat" : "PlayerLevel.dat";
                    File.Copy(Path.Combine(dir, other), path, overwrite: true);
                    break;
            }

            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                var character = OpenShipTab(game);
                var level = game.Runtime.Scenes.FindFirst<LevelWindow>()!;
                var after = Take(character, level);

                Assert.Contains(game.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"'{file}'", StringComparison.Ordinal));
                // Exactly one file set aside: the damaged record is kept under a new name, and it
                // is not set aside twice in one start.
                Assert.Single(Directory.GetFiles(dir, file + ".corrupt-*"));
                // Each comparison is skipped for the file that was damaged. With currency.dat
                // broken, cargo, equipment, level and experience must still equal the first run's.
                if (file != "inventory.dat") Assert.Equal(before.Cargo, after.Cargo);
                if (file != "currency.dat") Assert.Equal(before.Purse, after.Purse);
                if (file != "equipment-ship0.dat") Assert.Equal(before.Equipment, after.Equipment);
                if (file != "PlayerLevel.dat")
                {
                    Assert.Equal(before.Level, after.Level);
                    Assert.Equal(before.Experience, after.Experience);
                }
                else
                {
                    // An unreadable level record means a fresh start at level 1 with no
                    // experience.
                    Assert.Equal(1, after.Level);
                    Assert.Equal(0, after.Experience);
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
