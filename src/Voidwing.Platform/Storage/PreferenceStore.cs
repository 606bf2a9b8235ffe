using System.Buffers;
using System.Text.Json;

namespace Voidwing.Platform.Storage;

/// <summary>
/// The player's settings: integers under text keys (tutorial done, selected ship, invert toggle,
/// dismissed hints). Kept in memory and written to <see cref="FileName"/> in the data directory at
/// the end of any frame in which a value changed, or at once by <see cref="Save"/>. Main thread only.
/// <para>The file gets the care the save records get: each write keeps the last three versions as
/// <c>prefs.json.bak-1</c> to <c>.bak-3</c>; a damaged file is set aside and its newest good backup
/// takes its place; a file that cannot be read is left as it is and never saved over this run; and
/// each of these, like a write that fails, is told on the player's notice line.</para>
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
    // Why the file could not be read at start: it may be good once that is fixed, so it is never written over.
    private string? _unreadable;
    private bool _failureTold;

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

    /// <summary>Writes pending changes now; true when the file is up to date. A failure is logged and told, and the changes stay pending.</summary>
    public bool Save()
    {
        if (!_dirty) return true;
        if (_unreadable != null)
        {
            TellFailure($"Settings were not saved: '{FileName}' could not be read ({_unreadable}) and is kept as it is.");
            return false;
        }
        try
        {
            SaveData.WriteKeepingBackups(_directory.GetFilePath(FileName), Serialize(), _runtime?.Options.StorageFaults);
            _dirty = false;
            if (_failureTold)
            {
                _failureTold = false;
                Report(SaveNoticeKind.SavedAgain, "Settings are saved again.");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TellFailure($"Settings were not saved: could not write '{FileName}' ({e.Message}). The game tries again with the next change and at quit.");
            return false;
        }
    }

    // Once per run of failures: every later change meets the same trouble.
    private void TellFailure(string message)
    {
        if (_failureTold) return;
        _failureTold = true;
        _runtime?.Log.Error(message);
        Report(SaveNoticeKind.NotSaved, message);
    }

    private void Report(SaveNoticeKind kind, string message) => _runtime?.SaveData.Report(kind, FileName, message);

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
        byte[]? bytes;
        try
        {
            if (Directory.Exists(path)) throw new IOException("a folder is in its place");
            if (File.Exists(path)) _runtime?.Options.StorageFaults?.BeforeRead(path);
            bytes = AtomicFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damaged, only out of reach: keep it untouched, and play on its backup if there is one.
            _unreadable = e.Message;
            string? backup = SaveData.NewestGoodBackup(path, b => Parse(b, null) == null, out var good, out var time);
            if (backup != null) Parse(good!, _values);
            string msg = backup != null
                ? $"Settings file '{FileName}' could not be read ({e.Message}); it is kept as it is and its backup from {SaveData.StampOf(time)} is used. Changes to settings are not saved until it can be read."
                : $"Settings file '{FileName}' could not be read ({e.Message}); it is kept as it is and default settings are used. Changes to settings are not saved until it can be read.";
            _runtime?.Log.Error(msg);
            Report(backup != null ? SaveNoticeKind.Restored : SaveNoticeKind.Unreadable, msg);
            return;
        }
        if (bytes == null) return;
        string? problem = Parse(bytes, _values);
        if (problem == null) return;

        // Open the save library first, so its start-up count of kept files does not tell this one twice.
        _ = _runtime?.SaveData;
        string? asideName = _directory.SetAside(FileName, DateTime.UtcNow);
        string kept = asideName != null ? $"the damaged file is kept as '{asideName}'" : "the damaged file could not be moved aside";
        string? restored = null;
        if (asideName != null && SaveData.NewestGoodBackup(path, b => Parse(b, null) == null, out var goodBytes, out var when) != null)
            restored = RestoreBackup(path, goodBytes!, when);
        string full = restored != null
            ? $"Preferences file '{FileName}' is corrupt ({problem}); restored its backup from {restored}, and {kept}."
            : $"Preferences file '{FileName}' is corrupt ({problem}); default settings are used, and {kept}.";
        _runtime?.Log.Warning(full);
        Report(restored != null ? SaveNoticeKind.Restored : SaveNoticeKind.SetAside, restored != null
            ? $"Settings file '{FileName}' was damaged; restored its backup from {restored}. {Capitalised(kept)}."
            : $"Settings file '{FileName}' was damaged and has no good backup, so default settings are used. {Capitalised(kept)}.");
    }

    // Takes the backup's values and puts its bytes back in place of the damaged file.
    private string RestoreBackup(string path, byte[] good, DateTime when)
    {
        Parse(good, _values);
        string stamp = SaveData.StampOf(when);
        try { AtomicFile.WriteAllBytes(path, good, _runtime?.Options.StorageFaults); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{stamp} (it could not be written back: {e.Message})"; }
        return stamp;
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Fills <paramref name="into"/> from the file's bytes when they are good; returns what is wrong with them, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, int>? into)
    {
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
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
                read[p.Name] = value;
            }
            if (into != null)
                foreach (var (key, value) in read) into[key] = value;
            return null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            return "invalid JSON: " + e.Message;
        }
    }
}
