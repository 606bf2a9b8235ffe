/*
 * Checks that save records come back unchanged through the runtime's save library and the static
 * ItemSaveIO and FileReadWrite calls, and that damaged or mistyped files are refused. RoundTrip
 * does the common work: save, settle, load, settle, then hand back the loaded record. Callbacks of
 * Save and Load are awaited through Settle, which flushes the file work and steps one frame, so
 * results are read after it. Files land as id plus ".dat" in the data directory of the test's own
 * TestRuntime.
 */
using Voidwing.Game.Save;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Storage;

namespace Voidwing.Game.Tests.Save;

public class SaveRecordTests
{
    private static T RoundTrip<T>(Runtime runtime, string id, T record)
    {
        var library = runtime.SaveData;
        // Three states matter here: null means the callback did not come, false that the save
        // failed. Assert.True rejects both.
        bool? saved = null;
        library.Save(id, record, ok => saved = ok);
        runtime.Settle();
        Assert.True(saved);
        LoadResult<T>? loaded = null;
        library.Load<T>(id, r => loaded = r);
        // The load needs a settle of its own, since the first one ran before it was requested.
        runtime.Settle();
        Assert.Equal(LoadStatus.Found, loaded!.Value.Status);
        return loaded.Value.Value!;
    }

    [Fact]
    public void ContainerRecordKeepsEmptySlotsAndEveryField()
    {
        using var t = new TestRuntime();
        var record = new ItemContainerSaveData(20);
        // The fields hold different values, among them zero and a negative, so two swapped fields
        // or a lost sign would show up below.
        record.SavedSlots[1] = new ItemSlotSaveData("laser", 1, 12, 3, 0, -2);
        record.SavedSlots[5] = new ItemSlotSaveData("common_part", 7, 0, 0, 0, 0);

        var back = RoundTrip(t.Runtime, "Inventory", record);

        Assert.Equal(20, back.SavedSlots.Length);
        // 20 slots less the two filled ones, 1 and 5, leave 18. Empty slots must come back as null
        // in place, because a slot is identified by its position in the array.
        Assert.Equal(18, back.SavedSlots.Count(s => s == null));
        var laser = back.SavedSlots[1]!;
        Assert.Equal(("laser", 1, 12, 3, 0, -2), (laser.ItemID, laser.Amount, laser.Damage, laser.Accuracy, laser.Speed, laser.Shield));
        Assert.Equal(("common_part", 7), (back.SavedSlots[5]!.ItemID, back.SavedSlots[5]!.Amount));
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, "Inventory.dat")));
    }

    [Fact]
    public void EquipmentShipSkinAndLevelRecordsRoundTrip()
    {
        using var t = new TestRuntime();
        // ShipID is 2 because the constructor leaves it at 0; a field dropped by the save would
        // otherwise pass unnoticed. The level values 4 and 1234 below differ from their defaults 1
        // and 0 for the same reason.
        var equipment = new ShipEquipmentSaveData(5) { ShipID = 2 };
        equipment.SavedSlots[0] = new ItemSlotSaveData("laser", 1, 7, 4, 0, 0);
        var ships = new ShipCollectionSaveData(3);
        ships.SavedShips[0] = new ShipSaveData(0, true);
        ships.SavedShips[1] = new ShipSaveData(1, false);
        ships.SavedShips[2] = new ShipSaveData(2, true);
        var skins = new SkinCollectionSaveData(2);
        skins.SavedSkins[0] = new SkinSaveData(0, false);
        skins.SavedSkins[1] = new SkinSaveData(1, true);
        var level = new LevelData { currentLevel = 4, currentExp = 1234 };

        var e = RoundTrip(t.Runtime, "Equipment2", equipment);
        Assert.Equal(2, e.ShipID);
        Assert.Equal(5, e.SavedSlots.Length);
        Assert.Equal(7, e.SavedSlots[0]!.Damage);
        Assert.Null(e.SavedSlots[4]);

        var s = RoundTrip(t.Runtime, "Ships", ships);
        Assert.Equal([(0, true), (1, false), (2, true)], s.SavedShips.Select(x => (x!.shipID, x.isBought)));

        var k = RoundTrip(t.Runtime, "Skins", skins);
        Assert.Equal([(0, false), (1, true)], k.SavedSkins.Select(x => (x!.skinID, x.isBought)));

        var l = RoundTrip(t.Runtime, "PlayerLevel", level);
        Assert.Equal((4, 1234), (l.currentLevel, l.currentExp));
    }

    [Fact]
    public void ConstructorDefaults()
    {
        Assert.All(new ItemContainerSaveData(3).SavedSlots, Assert.Null);
        var ship = new ShipEquipmentSaveData(4);
        Assert.Equal((0, 4), (ship.ShipID, ship.SavedSlots.Length));
        Assert.Equal(3, new ShipCollectionSaveData(3).SavedShips.Length);
        Assert.Equal(2, new SkinCollectionSaveData(2).SavedSkins.Length);
        var level = new LevelData();
        Assert.Equal((1, 0), (level.currentLevel, level.currentExp));
    }

    /// <summary>
    /// Each case pairs a label with a function from the good file text to the bad bytes.
    /// "truncated" keeps the first half, so 200 ASCII characters become 100 bytes; "random bytes"
    /// draws 300 bytes with a fixed seed, so a failure can be repeated.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> CorruptFiles => new()
    {
        { "truncated", good => System.Text.Encoding.UTF8.GetBytes(good)[..(good.Length / 2)] },
        { "random bytes", _ => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300) },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsSetAsideAndOtherRecordsStillLoad(string kind, Func<string, byte[]> corrupt)
    {
        using var t = new TestRuntime();
        var runtime = t.Runtime;
        var inventory = new ItemContainerSaveData(2);
        inventory.SavedSlots[0] = new ItemSlotSaveData("laser", 1, 9, 0, 0, 0);
        // Inventory is the healthy neighbour and Currency the file to be damaged. Both must be on
        // disk before the overwrite below, which RoundTrip ensures by settling.
        RoundTrip(runtime, "Inventory", inventory);
        RoundTrip(runtime, "Currency", new ItemContainerSaveData(1));
        string path = Path.Combine(t.DataDirectory, "Currency.dat");
        // The argument is evaluated first, so the good text is read before the file is
        // overwritten.
        File.WriteAllBytes(path, corrupt(File.ReadAllText(path)));

        // Both loads are requested before the one settle, the corrupt one first, so a failure
        // there that stopped the queue would leave items null.
        LoadResult<ItemContainerSaveData>? currency = null, items = null;
        runtime.SaveData.Load<ItemContainerSaveData>("Currency", r => currency = r);
        runtime.SaveData.Load<ItemContainerSaveData>("Inventory", r => items = r);
        runtime.Settle();
        // The label is passed as the failure message, to tell which kind of damage broke the load.
        Assert.True(currency.HasValue && items.HasValue, kind);

        Assert.Equal(LoadStatus.Corrupt, currency!.Value.Status);
        Assert.Equal(9, items!.Value.Value!.SavedSlots[0]!.Damage);
        Assert.False(File.Exists(path));
        // The damaged file is renamed with a varying ending, hence the pattern; exactly one copy
        // may exist.
        Assert.Single(Directory.GetFiles(t.DataDirectory, "Currency.dat.corrupt-*"));
        Assert.True(runtime.Log.ContainsFragment(LogLevel.Warning, "Currency.dat"));
    }

    [Fact]
    public void RecordOfAnotherTypeIsSetAsideNotMisread()
    {
        using var t = new TestRuntime();
        // The file written here is well formed and holds a LevelData. The mismatch is found by the
        // stored type name, which the warning below quotes.
        RoundTrip(t.Runtime, "Inventory", new LevelData { currentLevel = 3 });
        LoadResult<ItemContainerSaveData>? result = null;
        t.Runtime.SaveData.Load<ItemContainerSaveData>("Inventory", r => result = r);
        t.Runtime.Settle();
        Assert.Equal(LoadStatus.Corrupt, result!.Value.Status);
        Assert.True(t.Runtime.Log.ContainsFragment(LogLevel.Warning, "it holds a LevelData, not a ItemContainerSaveData"));
    }

    [Fact]
    public void The_file_store_writes_the_save_library_format_and_rejects_wrong_types_damage_and_paths()
    {
        using var t = new TestRuntime();
        // The base path is static and not tied to the runtime, so it has to point at this test's
        // directory before the first ItemSaveIO call.
        ItemSaveIO.baseSavePath = t.DataDirectory;
        // A missing file gives null here, whereas FileReadWrite below throws FileNotFoundException
        // for one.
        Assert.Null(ItemSaveIO.LoadItems("Stash"));

        var record = new ItemContainerSaveData(3);
        record.SavedSlots[2] = new ItemSlotSaveData("common_part", 4, 0, 0, 0, 0);
        ItemSaveIO.SaveItems(record, "Stash");
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, "Stash.dat")));
        Assert.Equal(4, ItemSaveIO.LoadItems("Stash")!.SavedSlots[2]!.Amount);
        // One format: what the file store wrote, the save library reads, and the other way round.
        Assert.Equal(4, t.Runtime.SaveData.LoadNow<ItemContainerSaveData>("Stash").Value!.SavedSlots[2]!.Amount);

        string levelFile = Path.Combine(t.DataDirectory, "Level.dat");
        FileReadWrite.WriteToBinaryFile(levelFile, new LevelData());
        // The exception type tells the failures apart: InvalidCastException for a sound file of
        // another type, InvalidDataException for text that breaks off, FileNotFoundException for
        // no file.
        Assert.Throws<InvalidCastException>(() => FileReadWrite.ReadFromBinaryFile<ItemContainerSaveData>(levelFile));
        File.WriteAllText(levelFile, "{ \"format\": \"voidwing-save\", \"vers");
        Assert.Throws<InvalidDataException>(() => FileReadWrite.ReadFromBinaryFile<LevelData>(levelFile));
        Assert.Throws<FileNotFoundException>(() => FileReadWrite.ReadFromBinaryFile<LevelData>(Path.Combine(t.DataDirectory, "none.dat")));
        // A name that is a path never leaves the data folder.
        Assert.Throws<ArgumentException>(() => ItemSaveIO.SaveItems(record, "../outside"));
    }
}
