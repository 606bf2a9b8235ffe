using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Voidwing.Platform.Storage;

/// <summary>How a load ended. Anything but <see cref="Found"/> means nothing usable is stored.</summary>
public enum LoadStatus
{
    Found,
    NotFound,
    /// <summary>The file was damaged, of another record type or from a newer version; it was set aside and a warning logged.</summary>
    Corrupt,
    /// <summary>The record type itself cannot be read back (no usable constructor, an abstract member); an error was logged and the file left alone.</summary>
    Failed,
}

/// <summary>The outcome of <see cref="SaveData.Load{T}(string, Action{LoadResult{T}})"/>.</summary>
public readonly struct LoadResult<T>
{
    public LoadResult(LoadStatus status, T? value)
    {
        Status = status;
        Value = value;
    }

    public LoadStatus Status { get; }
    /// <summary>The stored record when <see cref="Found"/>, else the type's default.</summary>
    public T? Value { get; }
    public bool Found => Status == LoadStatus.Found;

    public static LoadResult<T> NotFound => new(LoadStatus.NotFound, default);
    public static LoadResult<T> Corrupt => new(LoadStatus.Corrupt, default);

    public override string ToString() => Found ? $"Found({Value})" : Status.ToString();
}

/// <summary>
/// Stores game records under text ids, one file <c>&lt;id&gt;.dat</c> each in the data directory.
/// <para>Calls return at once: the record is serialized on the calling thread (so later changes to it
/// are not saved), the file work runs on one background worker in the order the calls were made (so
/// a load after a save sees the saved record), and each completion runs on the main thread at the end
/// of a frame through <see cref="Runtime.Post"/>.</para>
/// <para>Files are JSON: <c>{ "format": "voidwing-save", "version": 1, "type": "&lt;record type&gt;", "data": {...} }</c>,
/// written atomically. A file that cannot be used (damaged, another record type, a newer version) is
/// renamed to <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c>, a warning naming it is logged, and the call
/// reports that nothing is stored; no other file is touched.</para>
/// <para>Ids are 1 to 128 characters of <c>A-Z a-z 0-9 _ . -</c>, without "..", and not a device name
/// such as "CON"; any other id is refused with an error in the log and a failed completion.</para>
/// </summary>
public sealed class SaveData
{
    public const string Format = "voidwing-save";
    public const int CurrentVersion = 1;
    public const string Extension = ".dat";
    public const int MaxIdLength = 128;

    /// <summary>
    /// The serializer settings of every record: public fields are included (records are plain field
    /// bags), enums are stored as numbers (stable across renames), only the declared type of a member
    /// is written and read (no type hints in files), and unknown members are skipped so that older
    /// builds can read records a newer build added a field to.
    /// </summary>
    public static JsonSerializerOptions SerializerOptions { get; } = CreateOptions();

    private readonly Runtime _runtime;
    private readonly DataDirectory _directory;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _pending;

    public SaveData(Runtime runtime) : this(runtime, runtime.Data) { }

    public SaveData(Runtime runtime, DataDirectory directory)
    {
        _runtime = runtime;
        _directory = directory;
    }

    public DataDirectory Directory => _directory;

    /// <summary>Operations queued or running on the background worker.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    /// <summary>
    /// Stores <paramref name="record"/> under <paramref name="id"/>, replacing what was there.
    /// <paramref name="done"/> receives true once the file is written, false on any failure (which is logged).
    /// </summary>
    public void Save<T>(string id, T record, Action<bool>? done = null)
    {
        if (!CheckId(id, "save")) { Complete(done, false); return; }
        if (record is null)
        {
            _runtime.Log.Error($"Nothing to save under '{id}': the record is null.");
            Complete(done, false);
            return;
        }
        if (Readability<T>.Problem is { } unreadable)
        {
            // Writing it would replace a loadable file with one that can never be read.
            _runtime.Log.Error($"Could not save '{id}': a {RecordType<T>.Name} could not be read back ({unreadable}).");
            Complete(done, false);
            return;
        }
        byte[] bytes;
        try { bytes = Serialize(record); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            _runtime.Log.Error($"Could not save '{id}': a {RecordType<T>.Name} cannot be stored ({e.Message}).");
            Complete(done, false);
            return;
        }
        string file = FileNameFor(id);
        Enqueue(() =>
        {
            string? error = null;
            try { AtomicFile.WriteAllBytes(_directory.GetFilePath(file), bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"Could not write save file '{file}': {e.Message}";
            }
            _runtime.Post(() =>
            {
                if (error != null) _runtime.Log.Error(error);
                done?.Invoke(error == null);
            });
        });
    }

    /// <summary>Reports whether a usable record is stored under <paramref name="id"/>; a damaged file is set aside and reported as absent.</summary>
    public void Exists(string id, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!CheckId(id, "look up")) { Complete(done, false); return; }
        string file = FileNameFor(id);
        Enqueue(() =>
        {
            var status = Read<object>(file, expectedType: null, out _, out string? warning);
            PostResult(done, status == LoadStatus.Found, warning);
        });
    }

    /// <summary>Reads the record of type <typeparamref name="T"/> stored under <paramref name="id"/>.</summary>
    public void Load<T>(string id, Action<LoadResult<T>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!CheckId(id, "load")) { Complete(done, LoadResult<T>.NotFound); return; }
        string file = FileNameFor(id);
        Enqueue(() =>
        {
            var status = Read(file, RecordType<T>.Name, out T? value, out string? warning);
            PostResult(done, new LoadResult<T>(status, value), warning, status == LoadStatus.Failed);
        });
    }

    /// <summary>
    /// Reads the record of type <typeparamref name="T"/> stored under <paramref name="id"/> on the calling
    /// thread, after the queued operations have finished their file work (so it sees an earlier save).
    /// For the few small records a screen must show in its first frame; everything else uses
    /// <see cref="Load{T}(string, Action{LoadResult{T}})"/>. Damaged files are set aside and logged as there.
    /// </summary>
    public LoadResult<T> LoadNow<T>(string id)
    {
        if (!CheckId(id, "load")) return LoadResult<T>.NotFound;
        Task tail;
        lock (_gate) tail = _tail;
        tail.Wait();
        var status = Read(FileNameFor(id), RecordType<T>.Name, out T? value, out string? warning);
        if (warning != null) _runtime.Log.Write(status == LoadStatus.Failed ? Diagnostics.LogLevel.Error : Diagnostics.LogLevel.Warning, warning);
        return new LoadResult<T>(status, value);
    }

    /// <summary>Removes what is stored under <paramref name="id"/>; <paramref name="done"/> receives true when nothing is left.</summary>
    public void Delete(string id, Action<bool>? done = null)
    {
        if (!CheckId(id, "delete")) { Complete(done, false); return; }
        string file = FileNameFor(id);
        Enqueue(() =>
        {
            string? error = null;
            try { File.Delete(_directory.GetFilePath(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"Could not delete save file '{file}': {e.Message}";
            }
            _runtime.Post(() =>
            {
                if (error != null) _runtime.Log.Error(error);
                done?.Invoke(error == null);
            });
        });
    }

    // Task forms. The tasks complete on the main thread during a frame; an awaiting method without a
    // synchronization context continues there, inline.
    public Task<bool> SaveAsync<T>(string id, T record)
    {
        var tcs = new TaskCompletionSource<bool>();
        Save(id, record, tcs.SetResult);
        return tcs.Task;
    }

    public Task<bool> ExistsAsync(string id)
    {
        var tcs = new TaskCompletionSource<bool>();
        Exists(id, tcs.SetResult);
        return tcs.Task;
    }

    public Task<LoadResult<T>> LoadAsync<T>(string id)
    {
        var tcs = new TaskCompletionSource<LoadResult<T>>();
        Load<T>(id, tcs.SetResult);
        return tcs.Task;
    }

    /// <summary>
    /// Blocks until every queued operation has finished its file work (their completions still run at
    /// the end of the next frame). False when <paramref name="timeout"/> passed first.
    /// </summary>
    public bool WaitForPendingWrites(TimeSpan timeout)
    {
        Task tail;
        lock (_gate) tail = _tail;
        return tail.Wait(timeout);
    }

    /// <summary>Blocks until every queued operation has reached the disk; call before the program exits.</summary>
    public void Flush() => WaitForPendingWrites(Timeout.InfiniteTimeSpan);

    /// <summary>True when <paramref name="id"/> may name a stored record.</summary>
    public static bool IsValidId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-')) return false;
        if (id == "." || id.Contains("..", StringComparison.Ordinal)) return false;
        // Names Windows reserves for devices, whatever follows the first dot.
        int dot = id.IndexOf('.');
        var stem = dot < 0 ? id.AsSpan() : id.AsSpan(0, dot);
        foreach (var reserved in ReservedNames)
            if (stem.Equals(reserved, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    /// <summary>The file name of the record stored under a valid <paramref name="id"/>.</summary>
    public static string FileNameFor(string id)
    {
        if (!IsValidId(id)) throw new ArgumentException($"'{id}' is not a valid save id.", nameof(id));
        return id + Extension;
    }

    /// <summary>The type name written into, and checked against, each file's envelope.</summary>
    public static string RecordTypeName<T>() => RecordType<T>.Name;

    private bool CheckId(string? id, string what)
    {
        if (IsValidId(id)) return true;
        _runtime.Log.Error(id == null
            ? $"Cannot {what} a record without an id."
            : $"Cannot {what} '{id}': a save id is 1 to {MaxIdLength} characters of A-Z, a-z, 0-9, '_', '.' and '-', without '..'.");
        return false;
    }

    private void Enqueue(Action job)
    {
        lock (_gate)
        {
            _pending++;
            _tail = _tail.ContinueWith(static (_, state) =>
            {
                var (self, work) = ((SaveData, Action))state!;
                try { work(); }
                catch (Exception e)
                {
                    // A bug in the storage code must not stop the worker or lose later operations.
                    self._runtime.Post(() => self._runtime.Log.Error($"Storage operation failed: {e.GetType().Name}: {e.Message}"));
                }
                finally { Interlocked.Decrement(ref self._pending); }
            }, (this, job), CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        }
    }

    private void Complete<TResult>(Action<TResult>? done, TResult result)
    {
        if (done != null) _runtime.Post(() => done(result));
    }

    private void PostResult<TResult>(Action<TResult> done, TResult result, string? message, bool isError = false) =>
        _runtime.Post(() =>
        {
            if (message != null) _runtime.Log.Write(isError ? Diagnostics.LogLevel.Error : Diagnostics.LogLevel.Warning, message);
            done(result);
        });

    private static byte[] Serialize<T>(T record)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", CurrentVersion);
            w.WriteString("type", RecordType<T>.Name);
            w.WritePropertyName("data");
            JsonSerializer.Serialize(w, record, SerializerOptions);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Reads and checks one file on the worker. With <paramref name="expectedType"/> null only the
    /// envelope is checked (for exists). A file that cannot be used is set aside and described in
    /// <paramref name="warning"/>.
    /// </summary>
    private LoadStatus Read<T>(string file, string? expectedType, out T? value, out string? warning)
    {
        value = default;
        warning = null;
        if (expectedType != null && Readability<T>.Problem is { } unreadable)
        {
            warning = $"Could not load '{file}': a {expectedType} cannot be read back ({unreadable}).";
            return LoadStatus.Failed;
        }
        string path = _directory.GetFilePath(file);
        string? problem;
        try
        {
            var bytes = AtomicFile.ReadAllBytes(path);
            if (bytes == null) return LoadStatus.NotFound;
            problem = Decode(bytes, expectedType, out value);
        }
        catch (RecordTypeException e)
        {
            // The code is at fault, not the file: keep the file for a build that can read it.
            warning = $"Could not load '{file}': a {expectedType} cannot be read back ({e.Message}).";
            return LoadStatus.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read: " + e.Message;
        }
        if (problem == null) return LoadStatus.Found;

        value = default;
        string? aside = _directory.SetAside(file, DateTime.UtcNow);
        warning = aside != null
            ? $"Save file '{file}' is corrupt ({problem}) and was set aside as '{aside}'."
            : $"Save file '{file}' is corrupt ({problem}) and could not be set aside.";
        return LoadStatus.Corrupt;
    }

    private static string? Decode<T>(byte[] bytes, string? expectedType, out T? value)
    {
        value = default;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != Format)
                return "not a save record";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v < 1)
                return "no valid version";
            if (v > CurrentVersion) return $"written by a newer version ({v})";
            if (!root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                return "no record type";
            if (!root.TryGetProperty("data", out var data) || data.ValueKind == JsonValueKind.Null)
                return "no record";
            if (expectedType == null) return null;
            string? stored = type.GetString();
            if (stored != expectedType) return $"it holds a {stored}, not a {expectedType}";
            try { value = data.Deserialize<T>(SerializerOptions); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
            {
                throw new RecordTypeException(e.Message);
            }
            return value is null ? "no record" : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException)
        {
            return "invalid JSON: " + e.Message;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            IncludeFields = true,
            WriteIndented = true,
            // A NaN in a record is stored rather than failing the whole save.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        o.MakeReadOnly();
        return o;
    }

    private static readonly string[] ReservedNames =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    private sealed class RecordTypeException(string message) : Exception(message);

    /// <summary>Whether records of a type can be read back at all, found once per type by reading an empty object.</summary>
    private static class Readability<T>
    {
        public static readonly string? Problem = Probe();

        private static string? Probe()
        {
            try
            {
                JsonSerializer.Deserialize<T>("{}"u8, SerializerOptions);
                return null;
            }
            catch (JsonException) { return null; } // a type that is not an object (a list, a number) is still readable
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
            {
                return e.Message + " Give the record a parameterless constructor, or mark one [JsonConstructor].";
            }
        }
    }

    private static class RecordType<T>
    {
        public static readonly string Name = NameOf(typeof(T));

        private static string NameOf(Type t)
        {
            if (t.IsArray) return NameOf(t.GetElementType()!) + "[]";
            if (!t.IsGenericType) return t.Name;
            var sb = new StringBuilder();
            string name = t.Name;
            int tick = name.IndexOf('`');
            sb.Append(tick < 0 ? name : name[..tick]).Append('<');
            var args = t.GetGenericArguments();
            for (int i = 0; i < args.Length; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(NameOf(args[i]));
            }
            return sb.Append('>').ToString();
        }
    }
}
