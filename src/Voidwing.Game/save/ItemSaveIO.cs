using Voidwing.Platform.Storage;

namespace Voidwing.Game.Save;

/// <summary>
/// A small synchronous file store for one container record per file, <c>&lt;path&gt;.dat</c> in the data
/// directory. The save managers use the asynchronous save-data library instead; this serves tools and
/// start-up code that need a container on the spot.
/// </summary>
public static class ItemSaveIO
{
    /// <summary>The folder the files go to; the host sets it to the runtime's data directory.</summary>
    public static string? baseSavePath;

    public static void Use(DataDirectory directory) => baseSavePath = directory.Path;

    public static void SaveItems(ItemContainerSaveData items, string path) =>
        FileReadWrite.WriteToFile(FilePath(path), items);

    /// <summary>The stored record, or null when there is no file. A damaged file or another record type is thrown.</summary>
    public static ItemContainerSaveData? LoadItems(string path)
    {
        string file = FilePath(path);
        return File.Exists(file) ? FileReadWrite.ReadFromFile<ItemContainerSaveData>(file) : null;
    }

    private static string FilePath(string path)
    {
        string folder = baseSavePath ?? throw new InvalidOperationException("ItemSaveIO.baseSavePath is not set: call ItemSaveIO.Use with the data directory first.");
        // The name goes through the same check as every save id, so it can never leave the folder.
        return Path.Combine(folder, SaveData.FileNameFor(path));
    }
}
