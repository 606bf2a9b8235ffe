using Voidwing.Platform.Storage;

namespace Voidwing.Game.Save;

/// <summary>
/// A small synchronous store for one container record per file, <c>&lt;path&gt;.dat</c> under
/// <see cref="baseSavePath"/>. The save managers use the asynchronous save library; this serves code
/// that needs a container on the spot, and writes the same format.
/// </summary>
public static class ItemSaveIO
{
    /// <summary>The folder the files go to: the per-user data folder unless the host points it elsewhere.</summary>
    public static string baseSavePath;

    // The per-user data folder; the desktop program points it at the folder it resolved (--data-dir and so on).
    static ItemSaveIO() => baseSavePath = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) is { Length: > 0 } root ? root : Environment.CurrentDirectory,
        "Voidwing");

    public static void SaveItems(ItemContainerSaveData items, string path) =>
        FileReadWrite.WriteToBinaryFile(FilePath(path), items);

    /// <summary>The stored record, or null when there is no file. A damaged file or another record type is thrown.</summary>
    public static ItemContainerSaveData? LoadItems(string path)
    {
        string file = FilePath(path);
        return File.Exists(file) ? FileReadWrite.ReadFromBinaryFile<ItemContainerSaveData>(file) : null;
    }

    // The name goes through the same check as every save id, so it can never leave the folder.
    private static string FilePath(string path) => Path.Combine(baseSavePath, SaveData.FileNameFor(path));
}
