using System.Buffers;
using System.Text.Json;

namespace Voidwing.Platform.Storage;

/// <summary>
/// The player's settings: integers under text keys (tutorial done, selected ship, invert toggle,
/// dismissed hints). Kept in memory and written to <see cref="FileName"/> in the data directory at
/// the end of any frame in which a value changed, or at once by <see cref="Save"/>. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const string Format = "voidwing-prefs";
    private const int Version = 1;

    private readonly Runtime? _runtime;
    private readonly DataDirectory _directory;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action _saveAtEndOfFrame;
    private bool _dirty;
    private bool _savePosted;

    /// <summary>Opens the store of <paramref name="runtime"/>'s data directory.</summary>
    public PreferenceStore(Runtime runtime) : this(runtime.Data, runtime) { }

    /// <summary>Opens the store in <paramref name="directory"/>. Without a runtime, changes are written only by <see cref="Save"/>.</summary>
    public PreferenceStore(DataDirectory directory, Runtime? runtime = null)
    {
        _directory = directory;
        _runtime = runtime;
        _saveAtEndOfFrame = SaveAtEndOfFrame;
        Load();
    }

    public int Count => _values.Count;

    /// <summary>True when changes are waiting to be written.</summary>
    public bool HasUnsavedChanges => _dirty;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        MarkDirty();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        MarkDirty();
    }

    /// <summary>Writes pending changes now; true when the file is up to date. A failure is logged and the changes stay pending.</summary>
    public bool Save()
    {
        if (!_dirty) return true;
        try
        {
            AtomicFile.WriteAllBytes(_directory.GetFilePath(FileName), Serialize(), _runtime?.Options.StorageFaults);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime?.Log.Error($"Could not write preferences file '{FileName}': {e.Message}");
            return false;
        }
    }

    private void MarkDirty()
    {
        _dirty = true;
        // Several changes in one frame (a settings screen applying everything) become one write.
        if (_runtime != null && !_savePosted)
        {
            _savePosted = true;
            _runtime.Post(_saveAtEndOfFrame);
        }
    }

    private void SaveAtEndOfFrame()
    {
        _savePosted = false;
        Save();
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteStartObject("values");
            foreach (var (key, value) in _values) w.WriteNumber(key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        string path = _directory.GetFilePath(FileName);
        string? problem;
        try
        {
            var bytes = AtomicFile.ReadAllBytes(path);
            if (bytes == null) return;
            problem = Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read (" + e.Message + ")";
        }
        if (problem == null) return;

        // Start from defaults but keep the damaged file for inspection.
        _values.Clear();
        string? asideName = _directory.SetAside(FileName, DateTime.UtcNow);
        _runtime?.Log.Warning(asideName != null
            ? $"Preferences file '{FileName}' is corrupt ({problem}) and was set aside as '{asideName}'; default settings are used."
            : $"Preferences file '{FileName}' is corrupt ({problem}) and could not be set aside; default settings are used.");
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a preferences record";
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                return "not a preferences record";
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v < 1)
                return "no valid version";
            if (v > Version) return $"written by a newer version ({v})";
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return "no values";
            foreach (var p in values.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int value))
                    return $"the value of '{p.Name}' is not an integer";
                _values[p.Name] = value;
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            return "invalid JSON: " + e.Message;
        }
    }
}
