/*
 * Checks saving and loading records by id, each in its own ".dat" file with an envelope that names
 * format, version and record type. Operations are started on the test's thread, and their
 * completions run only when a frame is stepped; the Complete helper waits and steps until one has
 * run. The tests separate three outcomes of a load that finds no usable record: nothing stored, a
 * damaged file that is moved aside, and a type that cannot be read, where the file stays in place.
 * Ids are also checked, because they become file names. Reopening the folder with a second runtime
 * shows what really reached the disk.
 */
using System.Text;
using System.Text.Json;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Storage;

namespace Voidwing.Platform.Tests.Storage;

public class SaveDataTests
{
    /// <summary>
    /// Legendary is the second name but has the value 2, so a 2 in the file shows that the value
    /// was written, neither the name nor the position.
    /// </summary>
    public enum Grade { Standard = 0, Legendary = 2 }

    public sealed class Slot
    {
        /// <summary>
        /// The record types here hold public fields and not properties, so saving them depends on
        /// the serializer including fields.
        /// </summary>
        public string ItemID = "";
        public int Amount;
        public Grade Grade;
    }

    public sealed class Container
    {
        /// <summary>
        /// Slots may be null: an empty slot must keep its place in the array, or the items after it
        /// would move up.
        /// </summary>
        public Slot?[] SavedSlots = [];
    }

    public sealed class Level
    {
        public int currentLevel = 1;
        public int currentExp;
    }

    /// <summary>
    /// Covers a full slot, an empty one and one whose grade is left at its default.
    /// </summary>
    private static Container Sample(string firstItem = "laser", int amount = 3) => new()
    {
        SavedSlots = [new Slot { ItemID = firstItem, Amount = amount, Grade = Grade.Legendary }, null, new Slot { ItemID = "ore", Amount = 40 }],
    };

    /// <summary>Starts an operation and steps frames until its completion ran, checking it ran on the frame loop's thread.</summary>
    private static T Complete<T>(Runtime rt, Action<Action<T>> start)
    {
        // A separate flag is needed because false or a default value can be a genuine result.
        bool done = false;
        T result = default!;
        start(r =>
        {
            Assert.Equal(rt.MainThreadId, Environment.CurrentManagedThreadId);
            result = r;
            done = true;
        });
        // Waiting first lets the file work finish, and the step then runs the completion. The
        // limit of ten frames turns a completion that is never delivered into a failed test and
        // not an endless loop.
        for (int frame = 0; frame < 10 && !done; frame++)
        {
            Assert.True(rt.SaveData.WaitForPendingWrites(TimeSpan.FromSeconds(10)));
            rt.Step(0.016f);
        }
        Assert.True(done, "the operation never completed");
        return result;
    }

    [Fact]
    public void Save_then_load_gives_the_record_as_it_was_when_saved_with_completions_on_the_frame_loop()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var record = Sample();
        var order = new List<string>();
        LoadResult<Container> loaded = default;

        rt.SaveData.Save("inventory", record, ok => order.Add("saved:" + ok));
        // The load below must give 3 and not 99, so the record has to be captured during the Save
        // call itself.
        record.SavedSlots[0]!.Amount = 99; // changed after the call: must not reach the file
        // Started without waiting for the save, yet it must see that save's data: operations on an
        // id are carried out in the order of the calls.
        rt.SaveData.Load<Container>("inventory", r => { order.Add("loaded"); loaded = r; });

        // Finishes the file work but must leave the completions to the next step, hence the empty
        // list after it.
        rt.SaveData.Flush();
        Assert.Empty(order); // completions wait for the frame loop
        rt.Step(0.016f);

        Assert.Equal(new[] { "saved:True", "loaded" }, order);
        Assert.True(loaded.Found);
        var slots = loaded.Value!.SavedSlots;
        Assert.Equal(3, slots.Length);
        Assert.Equal(("laser", 3, Grade.Legendary), (slots[0]!.ItemID, slots[0]!.Amount, slots[0]!.Grade));
        Assert.Null(slots[1]);
        Assert.Equal(40, slots[2]!.Amount);

        // Reads the file without the loader, so the stored layout is pinned down as well as the
        // round trip.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(t.DataDirectory, "inventory.dat")));
        var root = doc.RootElement;
        Assert.Equal("voidwing-save", root.GetProperty("format").GetString());
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal("Container", root.GetProperty("type").GetString());
        Assert.Equal(2, root.GetProperty("data").GetProperty("SavedSlots")[0].GetProperty("Grade").GetInt32()); // enums as numbers
    }

    [Fact]
    public void Saves_to_one_id_land_in_call_order_and_survive_into_a_new_runtime()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        int succeeded = 0;
        for (int i = 1; i <= 40; i++)
            rt.SaveData.Save("xp", new Level { currentLevel = i, currentExp = i * 10 }, ok => { if (ok) succeeded++; });
        var inSameRuntime = Complete<LoadResult<Level>>(rt, done => rt.SaveData.Load("xp", done));
        // Each of the 40 saves must report success, also those whose data a later save replaced.
        Assert.Equal(40, succeeded);
        Assert.Equal(40, inSameRuntime.Value!.currentLevel);

        // A second runtime on the same folder has none of the first one's memory, so its answers
        // come from the files.
        var next = new Runtime(new RuntimeOptions { DataDirectory = t.DataDirectory });
        var later = Complete<LoadResult<Level>>(next, done => next.SaveData.Load("xp", done));
        Assert.Equal((40, 400), (later.Value!.currentLevel, later.Value.currentExp));
        Assert.True(Complete<bool>(next, done => next.SaveData.Exists("xp", done)));
        Assert.False(Complete<bool>(next, done => next.SaveData.Exists("never-saved", done)));
        Assert.Equal(LoadStatus.NotFound, Complete<LoadResult<Level>>(next, done => next.SaveData.Load("never-saved", done)).Status);
    }

    /// <summary>
    /// The cases run from bytes that are not JSON to a valid envelope whose data does not fit.
    /// "another record type" is well formed throughout, so it is caught only by comparing the type
    /// name with the one asked for. The first value of each entry just names the case.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{ \"format\": \"voidwing-save\", \"version\": 1, \"type\": \"Container\", \"data\": { \"SavedSlots\": [") },
        { "empty", [] },
        { "random bytes", RandomBytes() },
        { "another format", Encoding.UTF8.GetBytes("{ \"format\": \"something-else\", \"version\": 1, \"type\": \"Container\", \"data\": {} }") },
        { "no envelope", Encoding.UTF8.GetBytes("{ \"SavedSlots\": [] }") },
        { "newer version", Encoding.UTF8.GetBytes("{ \"format\": \"voidwing-save\", \"version\": 7, \"type\": \"Container\", \"data\": {} }") },
        { "another record type", Encoding.UTF8.GetBytes("{ \"format\": \"voidwing-save\", \"version\": 1, \"type\": \"Level\", \"data\": { \"currentLevel\": 3 } }") },
        { "null record", Encoding.UTF8.GetBytes("{ \"format\": \"voidwing-save\", \"version\": 1, \"type\": \"Container\", \"data\": null }") },
        { "wrong member shape", Encoding.UTF8.GetBytes("{ \"format\": \"voidwing-save\", \"version\": 1, \"type\": \"Container\", \"data\": { \"SavedSlots\": 12 } }") },
    };

    private static byte[] RandomBytes()
    {
        var bytes = new byte[300];
        // The fixed seed gives the same bytes on each run, so this case cannot pass one time and
        // fail the next.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_a_warning_and_reads_as_nothing_stored(string kind, byte[] content)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // A second, good file is stored first, to show later that handling the damaged one leaves
        // it alone.
        Assert.True(Complete<bool>(rt, done => rt.SaveData.Save("currency", Sample("credits", 500), done)));
        string otherBefore = File.ReadAllText(Path.Combine(t.DataDirectory, "currency.dat"));
        File.WriteAllBytes(Path.Combine(t.DataDirectory, "inventory.dat"), content);

        var result = Complete<LoadResult<Container>>(rt, done => rt.SaveData.Load("inventory", done));

        Assert.Equal(LoadStatus.Corrupt, result.Status);
        Assert.False(result.Found, kind);
        Assert.Null(result.Value);
        var aside = Directory.GetFiles(t.DataDirectory, "inventory.dat.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllBytes(aside[0])); // kept as it was, for inspection
        Assert.False(File.Exists(Path.Combine(t.DataDirectory, "inventory.dat")));
        string asideName = Path.GetFileName(aside[0]);
        // The suffix is eight digits for the date, a T, six for the time and a Z.
        Assert.Matches(@"^inventory\.dat\.corrupt-\d{8}T\d{6}Z$", asideName);
        Assert.True(rt.Log.ContainsFragment(LogLevel.Warning, "Save file 'inventory.dat' is corrupt"));
        Assert.True(rt.Log.ContainsFragment(LogLevel.Warning, $"set aside as '{asideName}'"));

        // The player's other data is untouched and still loads; the id can be saved afresh.
        Assert.Equal(otherBefore, File.ReadAllText(Path.Combine(t.DataDirectory, "currency.dat")));
        Assert.Equal(500, Complete<LoadResult<Container>>(rt, done => rt.SaveData.Load("currency", done)).Value!.SavedSlots[0]!.Amount);
        // Moving the damaged file away frees the id, so it counts as absent until it is saved
        // again.
        Assert.False(Complete<bool>(rt, done => rt.SaveData.Exists("inventory", done)));
        Assert.True(Complete<bool>(rt, done => rt.SaveData.Save("inventory", Sample(), done)));
        Assert.True(Complete<LoadResult<Container>>(rt, done => rt.SaveData.Load("inventory", done)).Found);
    }

    [Fact]
    public void Exists_sets_aside_a_damaged_file_too_and_a_second_one_gets_its_own_name()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        string path = Path.Combine(t.DataDirectory, "ships.dat");
        File.WriteAllText(path, "not json");
        Assert.False(Complete<bool>(rt, done => rt.SaveData.Exists("ships", done)));
        File.WriteAllText(path, "{ also not json");
        Assert.False(Complete<bool>(rt, done => rt.SaveData.Exists("ships", done)));
        // The time in the suffix goes only down to the second, and both files can be set aside
        // within one. The second must still get a free name and not overwrite the first.
        Assert.Equal(2, Directory.GetFiles(t.DataDirectory, "ships.dat.corrupt-*").Length);
    }

    /// <summary>
    /// Covers path separators, parent folders, a drive prefix, an empty id, a space and a letter
    /// outside ASCII. CON and NUL are device names on Windows, and NUL stays one there even with an
    /// extension, hence "nul.backup".
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("")]
    [InlineData("with space")]
    [InlineData("naïve")]
    [InlineData("CON")]
    [InlineData("nul.backup")]
    public void Ids_that_are_not_plain_names_are_refused_and_touch_no_file(string id)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        Assert.False(SaveData.IsValidId(id));
        Assert.False(Complete<bool>(rt, done => rt.SaveData.Save(id, new Level(), done)));
        // A refused id loads as NotFound and throws nothing, so a caller handles it like a record
        // never saved.
        Assert.Equal(LoadStatus.NotFound, Complete<LoadResult<Level>>(rt, done => rt.SaveData.Load(id, done)).Status);
        Assert.False(Complete<bool>(rt, done => rt.SaveData.Exists(id, done)));
        Assert.True(rt.Log.ContainsFragment(LogLevel.Error, "a save id is"));
        Assert.Empty(Directory.GetFileSystemEntries(t.DataDirectory));
        // Where "../escape" would end up if the id were joined to the folder unchecked: one level
        // above it, outside what the previous check lists.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(t.DataDirectory)!, "escape.dat")));
    }

    [Theory]
    [InlineData("inventory")]
    [InlineData("Equipment.3.save")]
    [InlineData("level_data-v2")]
    public void Plain_ids_are_accepted(string id) => Assert.True(SaveData.IsValidId(id));

    [Fact]
    public void A_record_that_cannot_be_serialized_fails_the_save_and_leaves_the_stored_one()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // Saved as object so that the same call can next be given an IntPtr, which
        // System.Text.Json refuses to serialize.
        Assert.True(Complete<bool>(rt, done => rt.SaveData.Save<object>("misc", new Level { currentLevel = 4 }, done)));
        Assert.False(Complete<bool>(rt, done => rt.SaveData.Save<object>("misc", new IntPtr(5), done)));
        Assert.False(Complete<bool>(rt, done => rt.SaveData.Save<Level?>("misc", null, done)));
        Assert.True(rt.Log.ContainsFragment(LogLevel.Error, "Could not save 'misc'"));
        // Neither failed save may touch the file, so it still holds level 4.
        Assert.Contains("\"currentLevel\": 4", File.ReadAllText(Path.Combine(t.DataDirectory, "misc.dat")));
    }

    /// <summary>Serializes fine but has no constructor the reader can use.</summary>
    public sealed class NoReadableConstructor
    {
        public int[] SavedSlots;
        /// <summary>
        /// The parameter numItems matches no member, so System.Text.Json cannot bind it and throws
        /// on reading.
        /// </summary>
        public NoReadableConstructor(int numItems) => SavedSlots = new int[numItems];
    }

    /// <summary>
    /// Has the same member as NoReadableConstructor but can be read, so it can produce a valid file
    /// for that type.
    /// </summary>
    public sealed class SameShape
    {
        public int[] SavedSlots = [];
    }

    [Fact]
    public void A_record_type_that_cannot_be_read_back_is_refused_and_never_sets_a_good_file_aside()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        Assert.True(Complete<bool>(rt, done => rt.SaveData.Save("equipment", new SameShape { SavedSlots = [4, 5] }, done)));
        string path = Path.Combine(t.DataDirectory, "equipment.dat");
        // Only the type name is swapped, so the load passes the envelope check and gets as far as
        // building the record.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"SameShape\"", "\"NoReadableConstructor\""));
        string before = File.ReadAllText(path);

        // Refused at saving, since the file would otherwise be written and then be impossible to
        // load.
        Assert.False(Complete<bool>(rt, done => rt.SaveData.Save("equipment", new NoReadableConstructor(3), done)));
        Assert.True(rt.Log.ContainsFragment(LogLevel.Error, "Could not save 'equipment': a NoReadableConstructor could not be read back"));
        var result = Complete<LoadResult<NoReadableConstructor>>(rt, done => rt.SaveData.Load("equipment", done));

        // Failed and not Corrupt: the fault lies in the type and not in the file, so the file must
        // stay where it is for a version of the type that can read it.
        Assert.Equal(LoadStatus.Failed, result.Status);
        Assert.True(rt.Log.ContainsFragment(LogLevel.Error, "Could not load 'equipment.dat'"));
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(t.DataDirectory, "*.corrupt-*"));
    }

    /// <summary>
    /// An abstract type cannot be created by the reader, so a stored Engine makes the load fail one
    /// level below the record itself.
    /// </summary>
    public abstract class Part { public int Level; }
    public sealed class WithAbstractMember { public Part? Engine; }

    [Fact]
    public void A_member_type_that_cannot_be_read_fails_the_load_and_keeps_the_file()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        string path = Path.Combine(t.DataDirectory, "ship.dat");
        // The envelope and data are sound and the type name matches, which leaves the abstract
        // member as the only obstacle.
        File.WriteAllText(path, "{ \"format\": \"voidwing-save\", \"version\": 1, \"type\": \"WithAbstractMember\", \"data\": { \"Engine\": { \"Level\": 2 } } }");
        var result = Complete<LoadResult<WithAbstractMember>>(rt, done => rt.SaveData.Load("ship", done));
        Assert.Equal(LoadStatus.Failed, result.Status);
        Assert.True(File.Exists(path));
        Assert.True(rt.Log.ContainsFragment(LogLevel.Error, "Could not load 'ship.dat'"));
    }

    [Fact]
    public async Task Task_forms_complete_during_a_frame()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var save = rt.SaveData.SaveAsync("xp", new Level { currentExp = 12 });
        var load = rt.SaveData.LoadAsync<Level>("xp");
        rt.SaveData.Flush();
        // The file work is done after Flush, but the task must still wait for a frame, like the
        // callback forms.
        Assert.False(load.IsCompleted);
        rt.Step(0.016f);
        // Checked before the awaits, so a task that was not completed by the step fails here and
        // does not leave the test waiting.
        Assert.True(save.IsCompleted && load.IsCompleted);
        Assert.True(await save);
        Assert.Equal(12, (await load).Value!.currentExp);
    }
}
