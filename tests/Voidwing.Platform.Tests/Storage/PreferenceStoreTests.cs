/*
 * Checks how integer preferences are kept in one JSON file, and what the player is told when that
 * file is damaged, unreadable or cannot be written. Most tests change values through one runtime
 * and then open another on the same folder, so that what is read back comes from disk and not from
 * memory. Damage is staged by overwriting files directly, while unreadable files and a full disk
 * are simulated through a StorageFaults object handed to the runtime. Changes reach the disk at
 * the end of a frame, on Save or at Shutdown, and problems show up as notices on the runtime's
 * SaveData.
 */
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Storage;

namespace Voidwing.Platform.Tests.Storage;

public class PreferenceStoreTests
{
    private static Runtime Open(string dir) => new(new RuntimeOptions { DataDirectory = dir, RethrowComponentExceptions = true });

    [Fact]
    public void Values_changed_in_a_frame_are_written_at_its_end_and_read_by_the_next_runtime()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Prefs;
        string[] keys = ["TutorialCompleted", "../../etc/passwd", "quote \" and \\ backslash", "ünïcödé hint", ""];
        // Stores -2 to 2, so one key holds 0. GetInt gives 0 for a missing key as well, which is
        // why HasKey is checked on reopening.
        for (int i = 0; i < keys.Length; i++) prefs.SetInt(keys[i], i - 2);
        prefs.SetInt("SelectedVehicleIndex", 5);
        // Set twice in one frame: the later value, 2, must be the one written.
        prefs.SetInt("SelectedVehicleIndex", 2);
        prefs.SetInt("Dropped", 1);
        prefs.DeleteKey("Dropped");
        Assert.True(prefs.HasUnsavedChanges);
        t.Runtime.Step(0.016f);
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Single(Directory.GetFiles(t.DataDirectory)); // keys are JSON keys, never files

        var reopened = Open(t.DataDirectory).Prefs;
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.True(reopened.HasKey(keys[i]), keys[i]);
            Assert.Equal(i - 2, reopened.GetInt(keys[i]));
        }
        Assert.Equal(2, reopened.GetInt("SelectedVehicleIndex"));
        Assert.False(reopened.HasKey("Dropped"));
        // The deleted key must give the caller's fallback, not the 1 it once held.
        Assert.Equal(-7, reopened.GetInt("Dropped", -7));
    }

    [Fact]
    public void Save_writes_at_once_without_a_frame()
    {
        using var t = new TestRuntime();
        t.Runtime.Prefs.SetInt("InvertToggle", 1);
        Assert.True(t.Runtime.Prefs.Save());
        Assert.Equal(1, Open(t.DataDirectory).Prefs.GetInt("InvertToggle"));
    }

    /// <summary>
    /// The contents go from text that is not JSON, through values that are a string or a fraction
    /// and a version other than 1, to JSON whose root is an array. Each must be refused as a whole
    /// and kept under another name.
    /// </summary>
    [Theory]
    [InlineData("garbage{")]
    [InlineData("{ \"format\": \"voidwing-prefs\", \"version\": 1, \"values\": { \"a\": \"one\" } }")]
    [InlineData("{ \"format\": \"voidwing-prefs\", \"version\": 1, \"values\": { \"a\": 1.5 } }")]
    [InlineData("{ \"format\": \"voidwing-prefs\", \"version\": 9, \"values\": {} }")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        using var t = new TestRuntime();
        File.WriteAllText(Path.Combine(t.DataDirectory, PreferenceStore.FileName), content);
        File.WriteAllText(Path.Combine(t.DataDirectory, "inventory.dat"), "untouched");
        var rt = Open(t.DataDirectory);

        Assert.Equal(0, rt.Prefs.Count);
        // The fallback of 3 comes back, so nothing was taken from the damaged entry for "a".
        Assert.Equal(3, rt.Prefs.GetInt("a", 3));
        Assert.True(rt.Log.ContainsFragment(LogLevel.Warning, $"Preferences file '{PreferenceStore.FileName}' is corrupt"));
        var aside = Directory.GetFiles(t.DataDirectory, PreferenceStore.FileName + ".corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Equal("untouched", File.ReadAllText(Path.Combine(t.DataDirectory, "inventory.dat")));

        // After the damaged file is set aside the store must still be able to save under the
        // normal name.
        rt.Prefs.SetInt("a", 4);
        rt.Step(0.016f);
        Assert.Equal(4, Open(t.DataDirectory).Prefs.GetInt("a"));
    }

    /// <summary>
    /// The runtime works with the same faults object the test holds, so a test can switch a fault
    /// on or off while the runtime is running.
    /// </summary>
    private static Runtime Open(string dir, StorageFaults faults) =>
        new(new RuntimeOptions { DataDirectory = dir, RethrowComponentExceptions = true, StorageFaults = faults });

    private static string Prefs(string dir) => Path.Combine(dir, PreferenceStore.FileName);

    // Three runs that each change the settings leave the two older versions as backups.
    private static void SaveGenerations(string dir, params int[] volumes)
    {
        // Each value is saved by a runtime of its own, and each save is checked, so the backups
        // can be counted on: 10, 20, 30 leaves 30 in the file, 20 in backup 1 and 10 in backup 2.
        foreach (int v in volumes)
        {
            var rt = Open(dir);
            rt.Prefs.SetInt("MasterVolume", v);
            Assert.True(rt.Prefs.Save());
        }
    }

    [Fact]
    public void Each_write_keeps_the_last_versions_as_backups()
    {
        using var t = new TestRuntime();
        SaveGenerations(t.DataDirectory, 10, 20, 30, 40, 50);
        Assert.Contains("50", File.ReadAllText(Prefs(t.DataDirectory)));
        // Backup 1 is the newest: g = 1 must hold 40 and g = 2 must hold 30. Five saves leave four
        // older values, so more than four generations would need more saves here.
        for (int g = 1; g <= SaveData.BackupGenerations; g++)
            Assert.Contains((50 - 10 * g).ToString(), File.ReadAllText(SaveData.BackupPath(Prefs(t.DataDirectory), g)));
        Assert.False(File.Exists(SaveData.BackupPath(Prefs(t.DataDirectory), SaveData.BackupGenerations + 1)));
    }

    [Fact]
    public void A_damaged_file_is_replaced_by_its_newest_good_backup_and_the_player_is_told()
    {
        using var t = new TestRuntime();
        SaveGenerations(t.DataDirectory, 10, 20, 30);
        // Damaging backup 1, which held 20, forces the search on to backup 2, so the restored
        // value is 10.
        File.WriteAllText(SaveData.BackupPath(Prefs(t.DataDirectory), 1), "also damaged");
        File.WriteAllText(Prefs(t.DataDirectory), "garbage{");

        var rt = Open(t.DataDirectory);
        Assert.Equal(10, rt.Prefs.GetInt("MasterVolume"));
        var notice = Assert.Single(rt.SaveData.Notices);
        Assert.Equal(SaveNoticeKind.Restored, notice.Kind);
        Assert.Contains("restored its backup", notice.Message);
        // The notice must name the very file the damaged contents were moved to, so the player can
        // find it.
        string aside = Path.GetFileName(Assert.Single(Directory.GetFiles(t.DataDirectory, PreferenceStore.FileName + ".corrupt-*")));
        Assert.Contains(aside, notice.Message);
        // The backup is in place, so the next start reads it and only says that the damaged file is still kept.
        var next = Open(t.DataDirectory);
        Assert.Equal(10, next.Prefs.GetInt("MasterVolume"));
        Assert.Equal(SaveNoticeKind.KeptAside, Assert.Single(next.SaveData.Notices).Kind);
    }

    [Fact]
    public void A_damaged_file_without_backups_is_told_on_the_notice_line()
    {
        using var t = new TestRuntime();
        File.WriteAllText(Prefs(t.DataDirectory), "garbage{");
        var rt = Open(t.DataDirectory);
        Assert.Equal(0, rt.Prefs.Count);
        var notice = Assert.Single(rt.SaveData.Notices);
        // SetAside and not Restored, as there was no earlier version to fall back on.
        Assert.Equal(SaveNoticeKind.SetAside, notice.Kind);
        Assert.Contains("default settings are used", notice.Message);
        Assert.Contains(".corrupt-", notice.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_untouched_and_never_saved_over()
    {
        using var t = new TestRuntime();
        SaveGenerations(t.DataDirectory, 10, 20);
        var faults = new StorageFaults();
        // The fault exists only inside the runtime; the test's own File calls below still read the
        // file.
        faults.MakeUnreadable(PreferenceStore.FileName);

        var rt = Open(t.DataDirectory, faults);
        Assert.Equal(10, rt.Prefs.GetInt("MasterVolume")); // its backup stands in for the run
        Assert.Equal(SaveNoticeKind.Restored, Assert.Single(rt.SaveData.Notices).Kind);
        // Being unreadable does not prove damage, so the file must stay under its own name.
        Assert.Empty(Directory.GetFiles(t.DataDirectory, "*.corrupt-*"));

        rt.Prefs.SetInt("MasterVolume", 99);
        // Both saves must be refused: the file may still be good, and writing 99 would replace the
        // 20 it holds.
        Assert.False(rt.Prefs.Save());
        Assert.False(rt.Prefs.Save());
        Assert.Contains("\"MasterVolume\": 20", File.ReadAllText(Prefs(t.DataDirectory)));
        var refused = rt.SaveData.Notices.Where(n => n.Kind == SaveNoticeKind.NotSaved).ToList();
        Assert.Single(refused); // told once, not at every change
        // Shutdown reports false because the change to 99 never reached the disk.
        Assert.False(rt.Shutdown(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_write_that_fails_is_told_once_and_again_when_it_succeeds()
    {
        using var t = new TestRuntime();
        var faults = new StorageFaults { DiskFull = true };
        var rt = Open(t.DataDirectory, faults);
        rt.Prefs.SetInt("MasterVolume", 7);
        rt.Step(0.016f);
        // A second change in another frame makes a second failed write, which must not add a
        // second notice.
        rt.Prefs.SetInt("MasterVolume", 8);
        rt.Step(0.016f);
        Assert.True(rt.Prefs.HasUnsavedChanges);
        Assert.Single(rt.SaveData.Notices, n => n.Kind == SaveNoticeKind.NotSaved);

        faults.DiskFull = false;
        // With the fault gone, shutting down writes the waiting change without a further change or
        // frame.
        Assert.True(rt.Shutdown(TimeSpan.FromSeconds(5)));
        Assert.Equal(SaveNoticeKind.SavedAgain, rt.SaveData.Notices[^1].Kind);
        // The later value, 8, must be stored, not the 7 of the first failed write.
        Assert.Equal(8, Open(t.DataDirectory).Prefs.GetInt("MasterVolume"));
    }
}
