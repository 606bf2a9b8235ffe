/*
 * Breaks the save files or the storage under a running game and checks what the player is told and
 * what survives. Play builds a folder with two sessions of progress, and Take reads the open hub
 * into a State that can be compared before and after. Damage is written straight into the files
 * between sessions, while StorageFaults makes a harness's own storage fail. A last session without
 * faults, where a test has one, shows what really reached the disk. Each test works in its own
 * temporary folder and deletes it at the end.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Game.UI;
using Voidwing.Platform.Input;
using Voidwing.Platform.Storage;

namespace Voidwing.Playtests;

/// <summary>
/// What the player meets when the saves go wrong: a full disk, a folder that cannot be written, a file
/// that cannot be read, a damaged file with good backups. Each time a notice says so, and nothing else
/// about their progress changes.
/// </summary>
[Collection("Game")]
public class SavePlaytests
{
    /// <summary>
    /// A snapshot of progress as plain text and numbers, so it stays usable after the harness it
    /// was read from is gone. The equality a record gets by itself would compare the arrays by
    /// reference, hence the method below.
    /// </summary>
    private sealed record State(string[] Equipment, string[] Cargo, string[] Purse, int Level, int Experience)
    {
        /// <summary>
        /// Compares the arrays element by element and in order, so an item that moved to another
        /// slot counts as a difference. Splitting the checks makes a failure name the part that
        /// changed.
        /// </summary>
        public void ShouldEqual(State other)
        {
            Assert.Equal(Equipment, other.Equipment);
            Assert.Equal(Cargo, other.Cargo);
            Assert.Equal(Purse, other.Purse);
            Assert.Equal((Level, Experience), (other.Level, other.Experience));
        }
    }

    /// <summary>
    /// Turns a slot into text that differs whenever something worth keeping differs. Equipment
    /// lists its rolled bonuses, since two items with the same id can differ in them; other items
    /// list their amount, such as "ore x3". The null arm has to come first, because the last arm
    /// matches null as well and would then read its id.
    /// </summary>
    private static string Describe(BaseItemSlot slot) => slot.Item switch
    {
        null => "-",
        EquippableItem e => $"{e.id} d{e.DamageBonus} a{e.AccuracyBonus} s{e.SpeedBonus} h{e.ShieldBonus} p{e.purityPercentage} r{e.Rarity}",
        var item => $"{item.id} x{slot.Amount}",
    };

    /// <summary>
    /// Reads the live scene, so the hub must be open, and the result has to be taken before the
    /// harness is disposed.
    /// </summary>
    private static State Take(GameHarness game)
    {
        var c = game.Runtime.Scenes.FindFirst<Character>()!;
        var level = game.Runtime.Scenes.FindFirst<LevelWindow>()!.levelSystem!;
        return new(c.EquipmentPanel!.EquipmentSlots.Select(Describe).ToArray(), c.Inventory!.ItemSlots.Select(Describe).ToArray(),
            c.CurrencyInventory!.ItemSlots.Select(Describe).ToArray(), level.GetLevelNumber(), level.GetExperience());
    }

    private static Character OpenHub(GameHarness game)
    {
        game.Load(HubScene.Name);
        game.Settle();
        return game.Runtime.Scenes.FindFirst<Character>()!;
    }

    /// <summary>Equips the hold's first item of a kind by right click, as the player does.</summary>
    private static void EquipFirst(GameHarness game, EquipmentType type)
    {
        var c = game.Runtime.Scenes.FindFirst<Character>()!;
        // First throws when the hold has no item of that type, so a test that calls this relies on
        // the hold containing one.
        var slot = c.Inventory!.ItemSlots.First(s => s.Item is EquippableItem e && e.EquipmentType == type);
        game.ClickAt(GameHarness.CentreOf(slot), MouseButton.Right);
        game.Settle();
    }

    /// <summary>One more unit of the purse's first material, as a reward pays it.</summary>
    private static void EarnMaterial(GameHarness game)
    {
        var purse = game.Runtime.Scenes.FindFirst<Character>()!.CurrencyInventory!;
        // Takes the kind from the first filled slot, so the purse must not be empty.
        purse.AddItem(purse.ItemSlots.First(s => s.Item != null).Item!.GetCopy());
        game.Settle();
    }

    private static SaveNotices Notices(GameHarness game) => SaveNotices.Ensure(game.Runtime);

    /// <summary>Two sessions of play, so that every record has been written more than once (and has a backup).</summary>
    private static State Play(string dir)
    {
        using (var game = new GameHarness(dir, hubTab: "ship"))
        {
            OpenHub(game);
            EquipFirst(game, EquipmentType.Weapon);
            EarnMaterial(game);
            game.Runtime.Scenes.FindFirst<LevelWindow>()!.AddExperience(120);
            // Four seconds at 60 frames a second, so that the changes are saved before the session
            // closes.
            game.Frames(240);
        }
        // Touches the same records again: another piece of equipment leaves the hold, the purse
        // gains a unit and the level gains experience. Each file then holds the second session's
        // state, with an older one behind it as backup.
        using (var game = new GameHarness(dir, hubTab: "ship"))
        {
            OpenHub(game);
            EquipFirst(game, EquipmentType.Thruster);
            EarnMaterial(game);
            game.Runtime.Scenes.FindFirst<LevelWindow>()!.AddExperience(90);
            game.Frames(240);
            game.Settle();
            return Take(game);
        }
    }

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each pair is a file name and the kind of damage done to it, and runs as a test of its own.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "inventory.dat", "truncated" }, { "inventory.dat", "random" }, { "inventory.dat", "wrong-type" },
        { "currency.dat", "truncated" }, { "equipment-ship0.dat", "random" }, { "equipment-ship0.dat", "wrong-type" },
        { "PlayerLevel.dat", "truncated" }, { "PlayerLevel.dat", "random" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_save_is_replaced_by_its_newest_backup_with_a_notice_and_nothing_else_changes(string file, string damage)
    {
        var dir = NewDir();
        try
        {
            var before = Play(dir);
            string path = Path.Combine(dir, file);
            // Read before the damage and the restart, as the later comparison needs the backup as
            // it stood when the game was closed.
            byte[] backup = File.ReadAllBytes(SaveData.BackupPath(path, 1));
            string text = File.ReadAllText(path);
            switch (damage)
            {
                // Keeps the first half of the text, so the start looks right and the end is
                // missing; 401 characters become 200.
                case "truncated": File.WriteAllText(path, text[..(text.Length / 2)]); break;
                // Scrambled but the same on every run: the cast wraps at 256, giving 11, 84, 157,
                // 230, then 303 - 256 = 47.
                case "random": File.WriteAllBytes(path, Enumerable.Range(0, 300).Select(i => (byte)(i * 73 + 11)).ToArray()); break;
                // Handles "wrong-type": the file is replaced by an intact save of another record,
                // so it can be read but holds the wrong thing. PlayerLevel.dat borrows from the
                // inventory because it cannot stand in for itself.
                default: File.Copy(Path.Combine(dir, file == "PlayerLevel.dat" ? "inventory.dat" : "PlayerLevel.dat"), path, overwrite: true); break;
            }

            using var game = new GameHarness(dir, hubTab: "ship");
            OpenHub(game);
            game.Frames(2);
            var notice = Assert.Single(Notices(game).History, n => n.Kind == SaveNoticeKind.Restored);
            Assert.Contains($"'{file}'", notice.Message);
            Assert.Contains("restored its backup from", notice.Message);
            // The damaged file is set aside under a new name rather than thrown away, and only
            // once.
            Assert.Single(Directory.GetFiles(dir, file + ".corrupt-*"));
            // The record is the backup's, not starting values; the others are as they were.
            Assert.Equal(backup, File.ReadAllBytes(path));
            var after = Take(game);
            // The damaged record has gone back to an older state, so it is left out of the
            // comparison; each of the others must match the end of the second session.
            if (file != "inventory.dat") Assert.Equal(before.Cargo, after.Cargo);
            if (file != "currency.dat") Assert.Equal(before.Purse, after.Purse);
            if (file != "equipment-ship0.dat") Assert.Equal(before.Equipment, after.Equipment);
            // The backup may hold less experience than the last session ended with, so the test
            // asks only for more than a new player has.
            if (file != "PlayerLevel.dat") Assert.Equal((before.Level, before.Experience), (after.Level, after.Experience));
            else Assert.True(after.Experience > 0 || after.Level > 1, "the level came back at its starting values");
        }
        finally
        {
            // Runs after the harness in the block above is disposed. A folder that cannot be
            // deleted is ignored, so cleaning up does not hide the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Damaged_settings_are_told_on_the_notice_line_and_the_next_start_names_what_is_kept_aside()
    {
        var dir = NewDir();
        try
        {
            // No session has run here yet, so the folder must exist before the broken files can be
            // put in it.
            Directory.CreateDirectory(dir);
            // Stops in the middle of a key, which leaves JSON that cannot be parsed.
            File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{ \"format\": \"voidwing-prefs\", \"vers");
            File.WriteAllText(Path.Combine(dir, "currency.dat"), "garbage");
            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                OpenHub(game);
                game.Frames(2);
                // The settings are read first, so theirs is the line up now; the rest wait their turn.
                Assert.Contains($"'{PreferenceStore.FileName}' was damaged", Notices(game).Shown);
                var history = game.Runtime.SaveData.Notices;
                Assert.Contains(history, n => n.Kind == SaveNoticeKind.SetAside && n.Message.Contains($"'{PreferenceStore.FileName}'") && n.Message.Contains("default settings"));
                Assert.Contains(history, n => n.Kind == SaveNoticeKind.SetAside && n.Message.Contains("'currency.dat'"));
                // Both files were set aside during this very start; the reminder about files kept
                // aside belongs to a later one.
                Assert.DoesNotContain(history, n => n.Kind == SaveNoticeKind.KeptAside);
            }
            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                OpenHub(game);
                game.Frames(2);
                // One notice covers both files left by the previous start, and it is a reminder
                // rather than a problem.
                var kept = Assert.Single(game.Runtime.SaveData.Notices, n => n.Kind == SaveNoticeKind.KeptAside);
                Assert.Equal(kept.Message, Notices(game).Shown);
                Assert.StartsWith("2 damaged save files are kept aside", kept.Message);
                Assert.Contains($"'{PreferenceStore.FileName}.corrupt-", kept.Message);
                Assert.Contains("'currency.dat.corrupt-", kept.Message);
                Assert.False(kept.IsProblem);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void On_a_full_disk_the_player_is_told_the_save_is_retried_and_lands_once_there_is_room()
    {
        var dir = NewDir();
        var faults = new StorageFaults();
        try
        {
            Play(dir);
            State equipped;
            using (var game = new GameHarness(dir, hubTab: "ship", faults: faults))
            {
                OpenHub(game);
                // The disk fills only after the hub has loaded, so the first save to fail is the
                // one that equipping the hull causes.
                faults.DiskFull = true;
                EquipFirst(game, EquipmentType.Hull);
                game.Frames(2);
                var notices = Notices(game);
                Assert.Contains(notices.History, n => n.Kind == SaveNoticeKind.NotSaved && n.Message.Contains("No space left on device"));
                Assert.Contains("No space left on device", notices.Shown);
                Assert.NotEmpty(game.Runtime.SaveData.Unsaved);
                // Taken while the change exists only in memory; this is the state the retry must
                // bring to disk.
                equipped = Take(game);

                faults.DiskFull = false;
                // Waits out one retry interval and half a second more: an interval of 5 seconds
                // would come to 330 frames.
                game.Frames((int)(SaveData.RetrySeconds * 60) + 30);
                game.Settle();
                Assert.Empty(game.Runtime.SaveData.Unsaved);
                // Notices take turns on the line: the good news follows the bad.
                game.Frames((int)(SaveNotices.ShowSeconds * 60 * 3));
                Assert.Contains(notices.History, n => n.Kind == SaveNoticeKind.SavedAgain);
            }
            // Opened without faults on the same folder, so the hull can only come from the files
            // the retry wrote.
            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                OpenHub(game);
                Assert.Equal(equipped.Equipment, Take(game).Equipment);
                Assert.Equal(equipped.Cargo, Take(game).Cargo);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_told_at_start_the_game_runs_on_and_quitting_reports_what_was_lost()
    {
        var dir = NewDir();
        var faults = new StorageFaults();
        try
        {
            var before = Play(dir);
            // Set before the harness is built, because the folder is expected to be reported at
            // the start and not at the first failed save.
            faults.ReadOnlyFolder = true;
            using (var game = new GameHarness(dir, hubTab: "ship", faults: faults))
            {
                OpenHub(game);
                before.ShouldEqual(Take(game)); // everything stored still loads
                var notices = Notices(game);
                Assert.Contains(notices.History, n => n.Kind == SaveNoticeKind.FolderNotWritable && n.Message.Contains("progress will not be kept"));
                EquipFirst(game, EquipmentType.Hull);
                game.Frames(30);
                // The change takes effect in the running game even though it cannot be stored.
                Assert.NotEqual(before.Equipment, Take(game).Equipment);
                // False says that something was still unsaved when the game shut down, and the
                // Unsaved list then names the record.
                Assert.False(game.Runtime.Shutdown(TimeSpan.FromSeconds(10)));
                Assert.Contains(game.Runtime.SaveData.Unsaved, u => u.Id == "equipment-ship0");
            }
            faults.ReadOnlyFolder = false;
            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                OpenHub(game);
                // The hull equipped in the session above is gone, and everything stored before it
                // is unchanged.
                before.ShouldEqual(Take(game));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_unreadable_file_is_told_its_backup_stands_in_and_the_file_is_never_written_over()
    {
        var dir = NewDir();
        var faults = new StorageFaults();
        try
        {
            var before = Play(dir);
            string path = Path.Combine(dir, "inventory.dat");
            byte[] stored = File.ReadAllBytes(path);
            // The fault acts on the harness's storage only, so the test itself can still read the
            // file directly further down.
            faults.MakeUnreadable("inventory.dat");
            using (var game = new GameHarness(dir, hubTab: "ship", faults: faults))
            {
                OpenHub(game);
                game.Frames(2);
                var notices = Notices(game);
                Assert.Contains(notices.History, n => n.Message.Contains("'inventory.dat' could not be read"));
                Assert.Contains(Take(game).Cargo, s => s != "-"); // the backup's hold, not an empty one
                Assert.Equal(before.Equipment, Take(game).Equipment);
            }
            Assert.Equal(stored, File.ReadAllBytes(path));
            // A file that cannot be read is not treated as damaged, so it is not set aside either.
            Assert.Empty(Directory.GetFiles(dir, "inventory.dat.corrupt-*"));

            using (var game = new GameHarness(dir, hubTab: "ship"))
            {
                OpenHub(game);
                // With reading possible again the newest hold is back, not the backup that stood
                // in for it.
                before.ShouldEqual(Take(game));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
