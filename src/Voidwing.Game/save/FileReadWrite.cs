using Voidwing.Platform.Storage;

namespace Voidwing.Game.Save;

/// <summary>
/// Synchronous write and read of one record to and from a file, in the save library's own format
/// (the same versioned JSON the asynchronous saves write), so there is one save format in the game.
/// Writes are atomic: a crash mid-write leaves the old file. Failures go to the caller.
/// </summary>
public static class FileReadWrite
{
    /// <summary>Writes <paramref name="objectToWrite"/> over <paramref name="filePath"/> (created when missing).</summary>
    public static void WriteToBinaryFile<T>(string filePath, T objectToWrite) =>
        AtomicFile.WriteAllBytes(filePath, SaveData.Encode(objectToWrite));

    /// <summary>
    /// The record stored in an existing file. A missing file is a <see cref="FileNotFoundException"/>,
    /// a damaged one an <see cref="InvalidDataException"/>, a record of another type an
    /// <see cref="InvalidCastException"/>.
    /// </summary>
    public static T ReadFromBinaryFile<T>(string filePath)
    {
        byte[] bytes = AtomicFile.ReadAllBytes(filePath) ?? throw new FileNotFoundException($"No file '{filePath}'.", filePath);
        try { return SaveData.DecodeRecord<T>(bytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"'{filePath}': {e.Message}", e); }
        catch (InvalidCastException e) { throw new InvalidCastException($"'{filePath}': {e.Message}", e); }
    }
}
