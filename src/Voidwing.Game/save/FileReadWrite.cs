using System.Buffers;
using System.Text.Json;
using Voidwing.Platform.Storage;

namespace Voidwing.Game.Save;

/// <summary>
/// Synchronous write and read of one record to and from a file, in the same versioned JSON envelope
/// the save-data library writes (<c>{ "format", "version", "type", "data" }</c>) and atomically, so a
/// crash mid-write leaves the old file. Only the record's declared public fields are stored: reading
/// a file never creates an object of a type the file names, which is what makes untrusted files safe.
/// Failures are thrown to the caller.
/// </summary>
public static class FileReadWrite
{
    public static void WriteToFile<T>(string filePath, T objectToWrite)
    {
        ArgumentNullException.ThrowIfNull(objectToWrite);
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", SaveData.Format);
            w.WriteNumber("version", SaveData.CurrentVersion);
            w.WriteString("type", SaveData.RecordTypeName<T>());
            w.WritePropertyName("data");
            JsonSerializer.Serialize(w, objectToWrite, SaveData.SerializerOptions);
            w.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(filePath, buffer.WrittenSpan);
    }

    /// <summary>
    /// The record stored in an existing file. A missing file is a <see cref="FileNotFoundException"/>,
    /// a damaged one an <see cref="InvalidDataException"/>, a record of another type an
    /// <see cref="InvalidCastException"/>.
    /// </summary>
    public static T ReadFromFile<T>(string filePath)
    {
        byte[] bytes = AtomicFile.ReadAllBytes(filePath) ?? throw new FileNotFoundException($"No file '{filePath}'.", filePath);
        string expected = SaveData.RecordTypeName<T>();
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.String || format.GetString() != SaveData.Format)
                throw new InvalidDataException($"'{filePath}' is not a save record.");
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v < 1 || v > SaveData.CurrentVersion)
                throw new InvalidDataException($"'{filePath}' has no version this build can read.");
            if (!root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"'{filePath}' names no record type.");
            if (type.GetString() != expected)
                throw new InvalidCastException($"'{filePath}' holds a {type.GetString()}, not a {expected}.");
            if (!root.TryGetProperty("data", out var data))
                throw new InvalidDataException($"'{filePath}' holds no record.");
            return data.Deserialize<T>(SaveData.SerializerOptions)
                ?? throw new InvalidDataException($"'{filePath}' holds no record.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"'{filePath}' is not valid JSON: {e.Message}", e);
        }
    }
}
