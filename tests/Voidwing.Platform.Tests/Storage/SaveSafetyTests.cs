/*
 * Runs the save store against real files in a temporary folder and checks what survives damage,
 * failed writes and an interrupted commit. A test saves through a Fixture, lets the writes finish,
 * then edits the files by hand or switches on a storage fault. Opening a second runtime on the
 * same folder shows what a restart would load, restore or report. The runtimes of a fixture share
 * one StorageFaults object, so a fault stays on across a restart until the test clears it.
 * Assertions look at both the loaded values and the raw files, since a value can be right in
 * memory while the disk is not.
 */
using Voidwing.Platform.Storage;

namespace Voidwing.Platform.Tests.Storage;

/// <summary>Records that change together, backups, unreadable files and failed writes.</summary>
public class SaveSafetyTests
{
    /// <summary>
    /// The record that gets stored. Its class name is written into the file, and the "wrong type"
    /// case replaces the text "Box", so renaming this class would leave that case with an undamaged
    /// file.
    /// </summary>
    public sealed class Box
    {
        public string Item = "";
        public int Amount;
    }

    /// <summary>
    /// Owns the folder, the faults and the current runtime of one test. Open replaces the runtime
    /// without shutting the old one down, so pending saves have to be settled first unless the test
    /// wants them lost.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The random part gives each fixture its own folder, so tests that run at the same time
        /// cannot touch each other's files.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "voidwing-safety-" + Guid.NewGuid().ToString("N"));
        public readonly StorageFaults Faults = new();
        public Runtime Runtime;

        public Fixture()
        {
            Directory.CreateDirectory(Dir);
            Runtime = Open();
        }

        /// <summary>A fresh runtime on the same folder: what the next start of the game sees.</summary>
        public Runtime Open() => Runtime = new Runtime(new RuntimeOptions { DataDirectory = Dir, StorageFaults = Faults });

        /// <summary>
        /// Maps a record id to its file, for example "hold" to hold.dat in the fixture's folder.
        /// </summary>
        public string PathOf(string id) => System.IO.Path.Combine(Dir, id + SaveData.Extension);

        /// <summary>
        /// Saves and settles, so each call is a step of its own. Records that should share one step
        /// must be saved through Runtime.SaveData.Save, with a single Settle after the last of
        /// them.
        /// </summary>
        public void Save(string id, Box box)
        {
            Runtime.SaveData.Save(id, box);
            Settle();
        }

        /// <summary>
        /// Alternates waiting for the writer with stepping a frame, because saves are grouped by
        /// frame and waiting alone would not let a frame pass. The repeated rounds leave room for
        /// work that a step starts and a later step reports.
        /// </summary>
        public void Settle()
        {
            for (int i = 0; i < 3; i++)
            {
                Runtime.SaveData.WaitForPendingWrites(TimeSpan.FromSeconds(10));
                Runtime.Step(1f / 60f);
            }
        }

        public LoadResult<Box> Load(string id) => Runtime.SaveData.LoadNow<Box>(id);

        public void Dispose()
        {
            // A folder that is still in use must not turn a passed test into a failed one, so the
            // leftover is simply left behind.
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Saves_of_one_frame_are_one_step_and_a_step_cut_short_is_finished_at_the_next_start()
    {
        using var f = new Fixture();
        f.Save("hold", new Box { Item = "laser", Amount = 1 });
        f.Save("slots", new Box { Item = "", Amount = 0 });

        // Moving the laser from the hold to a slot saves both in one frame: one step with a journal.
        f.Runtime.SaveData.Save("hold", new Box { Item = "", Amount = 0 });
        f.Runtime.SaveData.Save("slots", new Box { Item = "laser", Amount = 1 });
        f.Settle();
        // A journal on disk marks a step that is not finished, so it has to be gone once both
        // records are in place.
        Assert.False(File.Exists(Path.Combine(f.Dir, SaveData.JournalFileName)));
        Assert.Equal(("", "laser"), (f.Load("hold").Value!.Item, f.Load("slots").Value!.Item));

        // What a kill leaves after the journal landed and only the first record was replaced.
        byte[] hold = SaveData.Serialize(new Box { Item = "laser", Amount = 1 });
        byte[] slots = SaveData.Serialize(new Box { Item = "", Amount = 0 });
        // The disk now says the laser is in the slots, and the journal says it is in the hold.
        // Only hold.dat is rewritten by hand below, so slots.dat still contains the laser and
        // nothing but replaying the journal can empty it.
        File.WriteAllBytes(Path.Combine(f.Dir, SaveData.JournalFileName), SaveData.JournalBytes([("hold.dat", hold), ("slots.dat", slots)]));
        File.WriteAllBytes(f.PathOf("hold"), hold);

        f.Open();
        Assert.Equal(("laser", ""), (f.Load("hold").Value!.Item, f.Load("slots").Value!.Item));
        Assert.False(File.Exists(Path.Combine(f.Dir, SaveData.JournalFileName)));
    }

    [Fact]
    public void A_disk_that_fills_up_half_way_through_a_step_leaves_the_journal_and_the_next_start_finishes_it()
    {
        using var f = new Fixture();
        f.Save("hold", new Box { Item = "laser", Amount = 1 });
        f.Save("slots", new Box { Item = "", Amount = 0 });

        // Room for the journal and one record file (each checked twice: before rotating and when written).
        f.Faults.WritesBeforeDiskFull = 3;
        f.Runtime.SaveData.Save("hold", new Box { Item = "", Amount = 0 });
        f.Runtime.SaveData.Save("slots", new Box { Item = "laser", Amount = 1 });
        f.Settle();
        Assert.True(File.Exists(Path.Combine(f.Dir, SaveData.JournalFileName)));
        // Half-way on disk: the laser has left the hold but not reached the slots.
        Assert.Equal((0, 0), (ReadAmount(f.PathOf("hold")), ReadAmount(f.PathOf("slots"))));
        // Both ids are still listed although the file of "hold" was already replaced: a step
        // counts as saved only as a whole.
        Assert.Equal(["hold", "slots"], f.Runtime.SaveData.Unsaved.Select(u => u.Id));

        // The game is closed before there is room again; the next start has room and finishes the step.
        f.Faults.DiskFull = false;
        // The new runtime gets the same faults object, so the disk must have room again before
        // this call or the replay would fail too.
        f.Open();
        Assert.Equal(("", "laser"), (f.Load("hold").Value!.Item, f.Load("slots").Value!.Item));
        Assert.False(File.Exists(Path.Combine(f.Dir, SaveData.JournalFileName)));
    }

    [Fact]
    public void A_damaged_journal_is_set_aside_and_the_records_stay_as_they_were()
    {
        using var f = new Fixture();
        f.Save("hold", new Box { Item = "laser", Amount = 1 });
        // The text breaks off inside the first record, so it cannot be parsed and gives no usable
        // list of files to replace.
        File.WriteAllText(Path.Combine(f.Dir, SaveData.JournalFileName), "{\"format\":\"voidwing-commit\",\"records\":[{\"fi");
        f.Open();
        Assert.Equal("laser", f.Load("hold").Value!.Item);
        Assert.Contains(f.Runtime.SaveData.Notices, n => n.Kind == SaveNoticeKind.SetAside);
        Assert.Single(Directory.GetFiles(f.Dir, SaveData.JournalFileName + ".corrupt-*"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("wrong type")]
    [InlineData("newer version")]
    [InlineData("empty")]
    public void A_damaged_file_is_set_aside_and_its_newest_good_backup_restored_with_a_notice(string kind)
    {
        using var f = new Fixture();
        for (int n = 1; n <= 5; n++)
        {
            f.Save("hold", new Box { Item = "ore", Amount = n });
            f.Save("hold", new Box { Item = "ore", Amount = n }); // the same again is no new generation
        }
        // Three generations before the current one are kept.
        Assert.Equal([4, 3, 2], Enumerable.Range(1, 3).Select(g => ReadAmount(SaveData.BackupPath(f.PathOf("hold"), g))));
        // Five different saves leave 5 in the record and 4, 3, 2 in the backups. Generation 1 has
        // dropped off the end, and had the repeated saves counted, the backups would hold
        // duplicates.
        Assert.False(File.Exists(SaveData.BackupPath(f.PathOf("hold"), 4)));

        string text = File.ReadAllText(f.PathOf("hold"));
        // The "wrong type" and "newer version" texts are still valid JSON, so only a check of the
        // stored type and version can refuse them. Both rely on the exact spelling in the file,
        // including the space after the colon; if the format changed, Replace would do nothing and
        // 5 would load.
        File.WriteAllText(f.PathOf("hold"), kind switch
        {
            "truncated" => text[..(text.Length / 2)],
            "garbage" => "\u0001\u0002 not json",
            "wrong type" => text.Replace("\"Box\"", "\"Level\""),
            "newer version" => text.Replace("\"version\": 1", "\"version\": 9"),
            _ => "",
        });
        // The newest backup is damaged too: the next good one is used.
        File.WriteAllText(SaveData.BackupPath(f.PathOf("hold"), 1), "{");

        f.Open();
        var loaded = f.Load("hold");
        Assert.Equal(LoadStatus.Found, loaded.Status);
        // The record with 5 is refused and the backup with 4 was overwritten with a lone brace, so
        // the second backup, holding 3, is the newest good one.
        Assert.Equal(3, loaded.Value!.Amount);
        var notice = Assert.Single(f.Runtime.SaveData.Notices, n => n.Kind == SaveNoticeKind.Restored);
        Assert.Contains("hold.dat", notice.Message);
        Assert.Contains("restored its backup from", notice.Message);
        Assert.Single(Directory.GetFiles(f.Dir, "hold.dat.corrupt-*"));
        Assert.Equal(3, f.Load("hold").Value!.Amount); // put back in place, not only used once
    }

    /// <summary>
    /// Reads the amount straight from the file, past the save store, so a test sees what is on disk
    /// and not a restored or remembered value. It throws if the file is not JSON with a "data"
    /// object that has an Amount.
    /// </summary>
    private static int ReadAmount(string file) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.GetProperty("data").GetProperty("Amount").GetInt32();

    [Fact]
    public void A_file_with_a_byte_order_mark_loads()
    {
        using var f = new Fixture();
        f.Save("hold", new Box { Item = "ore", Amount = 7 });
        // Puts the three bytes of the UTF-8 mark before the unchanged content. The old bytes are
        // read while the argument is built, before the file is overwritten.
        File.WriteAllBytes(f.PathOf("hold"), [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(f.PathOf("hold"))]);
        f.Open();
        Assert.Equal(7, f.Load("hold").Value!.Amount);
        // Nothing set aside means the marked file itself was accepted, not replaced as damaged.
        Assert.Empty(Directory.GetFiles(f.Dir, "*.corrupt-*"));
    }

    /// <summary>
    /// Being unable to read a file does not prove it is damaged, so unlike the cases above it is
    /// neither renamed nor replaced, even when a backup can supply the values.
    /// </summary>
    [Theory]
    [InlineData("folder in its place", false)]
    [InlineData("no permission", false)]
    [InlineData("no permission", true)]
    public void An_unreadable_file_is_kept_never_saved_over_and_its_backup_stands_in(string how, bool withBackup)
    {
        using var f = new Fixture();
        if (withBackup) f.Save("hold", new Box { Item = "ore", Amount = 1 });
        if (how == "folder in its place")
        {
            if (File.Exists(f.PathOf("hold"))) File.Delete(f.PathOf("hold"));
            Directory.CreateDirectory(f.PathOf("hold"));
        }
        else
        {
            // With a backup wanted, this second save pushes Amount 1 into the first backup;
            // otherwise it is the first save and there is nothing to fall back on.
            f.Save("hold", new Box { Item = "ore", Amount = 2 });
            f.Faults.MakeUnreadable("hold.dat");
        }
        // The fault applies to the runtime's own reads, so the test can still take the bytes here
        // for comparison. A folder has none, hence null.
        byte[]? before = how == "folder in its place" ? null : File.ReadAllBytes(f.PathOf("hold"));

        f.Open();
        var loaded = f.Load("hold");
        if (withBackup)
        {
            Assert.Equal(LoadStatus.Found, loaded.Status);
            // 1 comes from the backup; the 2 stays in the file that could not be read.
            Assert.Equal(1, loaded.Value!.Amount);
            Assert.Contains(f.Runtime.SaveData.Notices, n => n.Kind == SaveNoticeKind.Restored && n.Message.Contains("could not be read"));
        }
        else
        {
            Assert.Equal(LoadStatus.Unreadable, loaded.Status);
            Assert.Contains(f.Runtime.SaveData.Notices, n => n.Kind == SaveNoticeKind.Unreadable);
        }

        // The starting values the game falls back on are never written over the stored record.
        bool? saved = null;
        // The result starts as null, and Assert.False also fails on null, so a callback that never
        // ran would be noticed.
        f.Runtime.SaveData.Save("hold", new Box { Item = "starter", Amount = 0 }, ok => saved = ok);
        f.Settle();
        Assert.False(saved);
        Assert.Contains(f.Runtime.SaveData.Notices, n => n.Kind == SaveNoticeKind.NotSaved && n.Id == "hold");
        if (before != null) Assert.Equal(before, File.ReadAllBytes(f.PathOf("hold")));
        else Assert.True(Directory.Exists(f.PathOf("hold")));
        Assert.Empty(Directory.GetFiles(f.Dir, "*.corrupt-*"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_write_is_told_kept_and_retried_and_at_shutdown_it_is_reported(bool readOnly)
    {
        using var f = new Fixture();
        f.Save("hold", new Box { Item = "ore", Amount = 1 });
        if (readOnly) f.Faults.ReadOnlyFolder = true; else f.Faults.DiskFull = true;

        f.Runtime.SaveData.Save("hold", new Box { Item = "ore", Amount = 2 });
        f.Runtime.SaveData.Save("slots", new Box { Item = "laser", Amount = 1 });
        f.Settle();
        var data = f.Runtime.SaveData;
        Assert.Equal(["hold", "slots"], data.Unsaved.Select(u => u.Id));
        // One notice for each of the two records, not one for the failed step.
        Assert.Equal(2, data.Notices.Count(n => n.Kind == SaveNoticeKind.NotSaved));
        Assert.Equal(1, ReadAmount(f.PathOf("hold")));

        // Still failing: no second notice for the same cause.
        f.Runtime.StepSeconds((float)SaveData.RetrySeconds + 1);
        f.Settle();
        Assert.Equal(2, data.Notices.Count(n => n.Kind == SaveNoticeKind.NotSaved));

        f.Faults.DiskFull = false;
        f.Faults.ReadOnlyFolder = false;
        // No new Save is made here: the store kept the values and tries them again by itself once
        // the retry time has passed.
        f.Runtime.StepSeconds((float)SaveData.RetrySeconds + 1);
        f.Settle();
        Assert.Empty(data.Unsaved);
        Assert.Equal(2, data.Notices.Count(n => n.Kind == SaveNoticeKind.SavedAgain));
        Assert.Equal(2, ReadAmount(f.PathOf("hold")));

        f.Faults.DiskFull = true;
        data.Save("hold", new Box { Item = "ore", Amount = 3 });
        // There is no Settle after the last save, so Shutdown has to attempt the write itself, and
        // it returns false because the record did not reach the disk.
        Assert.False(f.Runtime.Shutdown(TimeSpan.FromSeconds(10)));
        Assert.Equal("hold", Assert.Single(data.Unsaved).Id);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_at_start()
    {
        using var f = new Fixture();
        f.Faults.ReadOnlyFolder = true;
        // No record is saved in this test, so the notice can only come from a check made while the
        // runtime starts.
        f.Open();
        Assert.False(f.Runtime.SaveData.Writable);
        Assert.Contains("progress will not be kept", Assert.Single(f.Runtime.SaveData.Notices).Message);
    }
}
