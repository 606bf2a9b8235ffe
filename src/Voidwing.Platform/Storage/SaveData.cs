using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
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
    /// <summary>
    /// The file is there but could not be read (no permission, an I/O error, a folder in its place) and no
    /// backup could stand in. The file is kept as it is, and saves under its id are refused for the rest of
    /// the run so that the stored record is never replaced by starting values.
    /// </summary>
    Unreadable,
}

/// <summary>What a <see cref="SaveNotice"/> tells the player.</summary>
public enum SaveNoticeKind
{
    /// <summary>A record could not be written; it is kept in memory and tried again.</summary>
    NotSaved,
    /// <summary>A record that could not be written earlier has now been.</summary>
    SavedAgain,
    /// <summary>A damaged or unreadable file was replaced (or stood in for) by one of its backups.</summary>
    Restored,
    /// <summary>A damaged file was set aside without a backup to take its place: the record starts afresh.</summary>
    SetAside,
    /// <summary>A file could not be read and is kept as it is; its record is not saved this run.</summary>
    Unreadable,
    /// <summary>The data folder cannot be written: progress will not be kept.</summary>
    FolderNotWritable,
    /// <summary>A save that several records make together was interrupted and has been completed.</summary>
    Completed,
    /// <summary>At start: damaged files set aside earlier are still kept in the data folder (named in the message).</summary>
    KeptAside,
}

/// <summary>Something about the player's saves that the game should show (not only log).</summary>
public sealed record SaveNotice(SaveNoticeKind Kind, string? Id, string Message)
{
    /// <summary>Bad news: the player may lose something unless they act.</summary>
    public bool IsProblem => Kind is SaveNoticeKind.NotSaved or SaveNoticeKind.SetAside or SaveNoticeKind.Unreadable or SaveNoticeKind.FolderNotWritable;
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
/// <para>Saves made in one frame are written together as one step: with more than one record, they
/// first go to a journal file (<see cref="JournalFileName"/>) that is renamed into place whole, then to
/// their own files, and the journal is removed. A run that dies in between finds the journal at the next
/// start and finishes it, so records that change together (an item leaving the hold for an equipment
/// slot) are on disk either all before or all after the change.</para>
/// <para>Each write keeps the previous three generations of the file as <c>&lt;name&gt;.bak-1</c> to
/// <c>.bak-3</c>. A damaged file is set aside and its newest good backup put in its place; a file that
/// cannot be read at all is left untouched, its newest good backup is used for the run, and nothing is
/// saved over it. A write that fails is kept and tried again, reported through <see cref="Notices"/>, and
/// listed by <see cref="Unsaved"/> until it succeeds.</para>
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

    public const string JournalFileName = "commit.journal";
    public const int BackupGenerations = 3;
    private const string JournalFormat = "voidwing-commit";
    /// <summary>Seconds between attempts to write records that failed.</summary>
    public const double RetrySeconds = 5;

    private readonly Runtime _runtime;
    private readonly DataDirectory _directory;
    private readonly StorageFaults? _faults;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _pending;
    // Main thread: the saves of this frame (one per id, the latest wins), written together at its end.
    private readonly Dictionary<string, PendingWrite> _batch = new(StringComparer.Ordinal);
    private readonly Action _commitAtEndOfFrame;
    private bool _commitPosted;
    // Main thread: records whose last write failed, with what they should hold; tried again.
    private readonly Dictionary<string, PendingWrite> _unsaved = new(StringComparer.Ordinal);
    private readonly Action _retryWhenDue;
    private bool _retryPosted;
    private double _retryAt;
    // Files that exist but could not be read, with why: never written over during this run.
    private readonly ConcurrentDictionary<string, string> _unreadable = new(StringComparer.Ordinal);
    private readonly List<SaveNotice> _notices = new();
    private readonly HashSet<string> _refusalsTold = new(StringComparer.Ordinal);

    public SaveData(Runtime runtime) : this(runtime, runtime.Data) { }

    public SaveData(Runtime runtime, DataDirectory directory)
    {
        _runtime = runtime;
        _directory = directory;
        _faults = runtime.Options.StorageFaults;
        _commitAtEndOfFrame = () => { _commitPosted = false; CommitBatch(); };
        _retryWhenDue = RetryWhenDue;
        FinishInterruptedCommit();
        CheckWritable();
        TellKeptAside(directory.ListSetAside());
    }

    public DataDirectory Directory => _directory;

    /// <summary>How many kept-aside files a start-up notice names before it says "and N more".</summary>
    public const int KeptAsideNamed = 3;

    // Damaged files are never deleted, so the player is told at each start what is kept and where.
    private void TellKeptAside(IReadOnlyList<string> aside)
    {
        if (aside.Count == 0) return;
        string all = string.Join(", ", aside);
        _runtime.Log.Info($"{aside.Count} damaged save file(s) are kept aside in '{_directory.Path}': {all}; the game never deletes them.");
        string named = string.Join(", ", aside.Take(KeptAsideNamed).Select(n => $"'{n}'"));
        string more = aside.Count > KeptAsideNamed ? $" and {aside.Count - KeptAsideNamed} more" : "";
        string files = aside.Count == 1 ? "1 damaged save file is" : $"{aside.Count} damaged save files are";
        Notify(SaveNoticeKind.KeptAside, null, $"{files} kept aside in '{_directory.Path}': {named}{more}. The game never deletes them.");
    }

    /// <summary>False when the data folder could not be written at start: progress will not be kept.</summary>
    public bool Writable { get; private set; } = true;

    /// <summary>Everything the player should be told about their saves, oldest first. Main thread.</summary>
    public IReadOnlyList<SaveNotice> Notices => _notices;

    /// <summary>How many of <see cref="Notices"/> the game has shown; the notice display advances it.</summary>
    public int NoticesShown { get; set; }

    /// <summary>Raised on the main thread for each new notice.</summary>
    public event Action<SaveNotice>? Noticed;

    /// <summary>How many records are not on disk (without building the list, for a per-frame look).</summary>
    public int UnsavedCount => _unsaved.Count;

    /// <summary>Ids whose latest record is not on disk, with why. Main thread.</summary>
    public IReadOnlyList<(string Id, string Reason)> Unsaved =>
        _unsaved.Values.OrderBy(w => w.Id, StringComparer.Ordinal).Select(w => (w.Id, w.Error ?? "not written yet")).ToList();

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
        if (_unreadable.TryGetValue(file, out string? why))
        {
            if (_refusalsTold.Add(id))
            {
                string msg = $"{Describe(id)} was not saved: its file '{file}' could not be read ({why}) and is kept as it is.";
                _runtime.Log.Error(msg);
                Notify(SaveNoticeKind.NotSaved, id, msg);
            }
            Complete(done, false);
            return;
        }
        if (_batch.TryGetValue(id, out var queued))
        {
            queued.Bytes = bytes;
            queued.Done += done;
        }
        else _batch.Add(id, new PendingWrite(id, file, bytes) { Done = done });
        if (!_commitPosted)
        {
            _commitPosted = true;
            _runtime.Post(_commitAtEndOfFrame);
        }
    }

    /// <summary>
    /// Hands this frame's saves to the worker as one step, together with every record still unsaved from
    /// an earlier failure (so a retry never splits what belongs together). Done at the end of each frame
    /// in which something was saved, and before any other operation so that it sees those saves.
    /// </summary>
    private void CommitBatch()
    {
        if (_batch.Count == 0) return;
        foreach (var (id, w) in _unsaved)
            if (!_batch.ContainsKey(id)) _batch.Add(id, new PendingWrite(id, w.File, w.Bytes));
        var writes = _batch.Values.ToArray();
        _batch.Clear();
        Enqueue(() =>
        {
            string? error = WriteTogether(writes);
            _runtime.Post(() => Finish(writes, error));
        });
    }

    private void Finish(PendingWrite[] writes, string? error)
    {
        foreach (var w in writes)
        {
            if (error == null)
            {
                if (_unsaved.Remove(w.Id))
                    Notify(SaveNoticeKind.SavedAgain, w.Id, $"{Describe(w.Id)} is saved again.");
            }
            else
            {
                // Told once per record until it is saved again: the retries meet the same trouble.
                bool known = _unsaved.ContainsKey(w.Id);
                w.Error = error;
                _unsaved[w.Id] = w;
                if (!known)
                {
                    _runtime.Log.Error($"Could not write save file '{w.File}': {error}");
                    Notify(SaveNoticeKind.NotSaved, w.Id, $"{Describe(w.Id)} was not saved: {error}. The game tries again.");
                }
            }
        }
        if (error != null) ScheduleRetry();
        foreach (var w in writes) w.Done?.Invoke(error == null);
    }

    private void ScheduleRetry()
    {
        _retryAt = _runtime.Time.UnscaledTimeAsDouble + RetrySeconds;
        if (_retryPosted) return;
        _retryPosted = true;
        _runtime.Post(_retryWhenDue);
    }

    // Runs at the end of every frame while something is unsaved; unscaled time, so a paused game retries too.
    private void RetryWhenDue()
    {
        _retryPosted = false;
        if (_unsaved.Count == 0 || _runtime.IsShutDown) return;
        if (_runtime.Time.UnscaledTimeAsDouble < _retryAt)
        {
            _retryPosted = true;
            _runtime.Post(_retryWhenDue);
            return;
        }
        RetryUnsaved();
    }

    /// <summary>Queues every record whose write failed for another attempt, as one step.</summary>
    public void RetryUnsaved()
    {
        if (_unsaved.Count == 0) return;
        foreach (var (id, w) in _unsaved)
            if (!_batch.ContainsKey(id)) _batch.Add(id, new PendingWrite(id, w.File, w.Bytes));
        CommitBatch();
    }

    private static string Describe(string id) => $"'{id}'";

    /// <summary>
    /// Puts a notice on the player's notice line for a file the game keeps beside the records (the
    /// settings), so that every storage trouble is told in one place.
    /// </summary>
    public void Report(SaveNoticeKind kind, string? id, string message) => Notify(kind, id, message);

    private void Notify(SaveNoticeKind kind, string? id, string message)
    {
        var notice = new SaveNotice(kind, id, message);
        _notices.Add(notice);
        Noticed?.Invoke(notice);
    }

    private sealed class PendingWrite(string id, string file, byte[] bytes)
    {
        public readonly string Id = id;
        public readonly string File = file;
        public byte[] Bytes = bytes;
        public Action<bool>? Done;
        public string? Error;
    }

    /// <summary>Reports whether a usable record is stored under <paramref name="id"/>; a damaged file is set aside and reported as absent.</summary>
    public void Exists(string id, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!CheckId(id, "look up")) { Complete(done, false); return; }
        string file = FileNameFor(id);
        CommitBatch();
        Enqueue(() =>
        {
            var status = Read<object>(file, expectedType: null, out _, out var report);
            PostResult(done, status == LoadStatus.Found, report, status);
        });
    }

    /// <summary>Reads the record of type <typeparamref name="T"/> stored under <paramref name="id"/>.</summary>
    public void Load<T>(string id, Action<LoadResult<T>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!CheckId(id, "load")) { Complete(done, LoadResult<T>.NotFound); return; }
        string file = FileNameFor(id);
        CommitBatch();
        Enqueue(() =>
        {
            var status = Read(file, RecordType<T>.Name, out T? value, out var report);
            _runtime.Post(() =>
            {
                Tell(report, status);
                done(new LoadResult<T>(status, value));
            });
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
        CommitBatch();
        Task tail;
        lock (_gate) tail = _tail;
        tail.Wait();
        var status = Read(FileNameFor(id), RecordType<T>.Name, out T? value, out var report);
        Tell(report, status);
        return new LoadResult<T>(status, value);
    }

    /// <summary>Removes what is stored under <paramref name="id"/>; <paramref name="done"/> receives true when nothing is left.</summary>
    public void Delete(string id, Action<bool>? done = null)
    {
        if (!CheckId(id, "delete")) { Complete(done, false); return; }
        string file = FileNameFor(id);
        _batch.Remove(id);
        _unsaved.Remove(id);
        CommitBatch();
        Enqueue(() =>
        {
            string? error = null;
            try
            {
                string path = _directory.GetFilePath(file);
                File.Delete(path);
                for (int g = 1; g <= BackupGenerations; g++) File.Delete(BackupPath(path, g));
            }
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

    /// <summary>
    /// Copies the file stored under <paramref name="id"/> aside as <c>&lt;name&gt;.partial-&lt;timestamp&gt;</c>
    /// before anything rewrites it: its record loaded only in part (<paramref name="why"/>), and the
    /// parts left out must not vanish with the next save. The player is told where the copy is.
    /// </summary>
    public void KeepCopy(string id, string why)
    {
        if (!CheckId(id, "keep a copy of")) return;
        string file = FileNameFor(id);
        CommitBatch();
        Enqueue(() =>
        {
            string? kept = _directory.CopyAside(file, "partial", DateTime.UtcNow, out string? error);
            _runtime.Post(() =>
            {
                string msg = kept != null
                    ? $"{why} The file as it was is kept as '{kept}'."
                    : $"{why} The file as it was could not be copied aside ({error}).";
                _runtime.Log.Warning(msg);
                Notify(SaveNoticeKind.SetAside, id, msg);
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
        if (Environment.CurrentManagedThreadId == _runtime.MainThreadId) CommitBatch();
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

    private void PostResult<TResult>(Action<TResult> done, TResult result, ReadReport? report, LoadStatus status) =>
        _runtime.Post(() =>
        {
            Tell(report, status);
            done(result);
        });

    /// <summary>What a read found worth telling: the log line, and for the player a notice.</summary>
    /// <summary>The log line has the details; the player's notice (<paramref name="Short"/>, when given) says what happened in a line.</summary>
    private readonly record struct ReadReport(string Message, SaveNoticeKind? Notice, string? Id, string? Short = null);

    private void Tell(ReadReport? report, LoadStatus status)
    {
        if (report is not { } r) return;
        _runtime.Log.Write(status is LoadStatus.Failed or LoadStatus.Unreadable ? Diagnostics.LogLevel.Error : Diagnostics.LogLevel.Warning, r.Message);
        if (r.Notice is { } kind) Notify(kind, r.Id, r.Short ?? r.Message);
    }

    /// <summary>
    /// The bytes of one record file exactly as the library writes it, for code that keeps a record
    /// in a file of its own on the calling thread.
    /// </summary>
    public static byte[] Encode<T>(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Serialize(record);
    }

    /// <summary>
    /// The record held by bytes that <see cref="Encode{T}"/> or the library wrote. Bytes that are no
    /// record of this format are an <see cref="InvalidDataException"/>; a record of another type is an
    /// <see cref="InvalidCastException"/>. Only the record's declared fields are read, so no file can
    /// make an object of a type it names.
    /// </summary>
    public static T DecodeRecord<T>(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The envelope alone first, so a record of another type can be told from a damaged file.
        if (Decode<T>(bytes, null, out _) is { } damaged) throw new InvalidDataException(damaged);
        string? problem;
        T? value;
        try { problem = Decode(bytes, RecordType<T>.Name, out value); }
        catch (RecordTypeException e) { throw new InvalidDataException(e.Message); }
        if (problem == null) return value!;
        if (problem == "no record") throw new InvalidDataException(problem);
        throw new InvalidCastException(problem);
    }

    internal static byte[] Serialize<T>(T record)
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
    /// envelope is checked (for exists). A damaged file is set aside and its newest good backup put in its
    /// place; a file that cannot be read is left as it is and its newest good backup used for this run.
    /// </summary>
    private LoadStatus Read<T>(string file, string? expectedType, out T? value, out ReadReport? report)
    {
        value = default;
        report = null;
        string id = file.EndsWith(Extension, StringComparison.Ordinal) ? file[..^Extension.Length] : file;
        if (expectedType != null && Readability<T>.Problem is { } unreadable)
        {
            report = new ReadReport($"Could not load '{file}': a {expectedType} cannot be read back ({unreadable}).", null, id);
            return LoadStatus.Failed;
        }
        string path = _directory.GetFilePath(file);
        string? problem;
        byte[]? bytes;
        try
        {
            // A folder where the file should be cannot be read, and must not be taken for "nothing stored".
            if (System.IO.Directory.Exists(path)) throw new IOException("a folder is in its place");
            if (File.Exists(path)) _faults?.BeforeRead(path);
            bytes = AtomicFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: the file may be perfectly good once the permission or the drive
            // is fixed, so it is neither set aside nor ever written over during this run.
            _unreadable[file] = e.Message;
            if (TryBackup(path, expectedType, out value, out var when))
            {
                report = new ReadReport($"Save file '{file}' could not be read ({e.Message}). It is kept as it is, and its backup from {Stamp(when)} is used; changes to it cannot be saved until the file can be read again.", SaveNoticeKind.Restored, id);
                return LoadStatus.Found;
            }
            report = new ReadReport($"Save file '{file}' could not be read ({e.Message}). It is kept as it is and nothing is saved over it; fix it and start the game again to get it back.", SaveNoticeKind.Unreadable, id);
            return LoadStatus.Unreadable;
        }
        if (bytes == null) return LoadStatus.NotFound;
        try { problem = Decode(bytes, expectedType, out value); }
        catch (RecordTypeException e)
        {
            // The code is at fault, not the file: keep the file for a build that can read it.
            report = new ReadReport($"Could not load '{file}': a {expectedType} cannot be read back ({e.Message}).", null, id);
            return LoadStatus.Failed;
        }
        if (problem == null) return LoadStatus.Found;

        value = default;
        string? aside = _directory.SetAside(file, DateTime.UtcNow);
        string setAside = aside != null ? $"was set aside as '{aside}'" : "could not be set aside";
        if (aside != null && TryBackup(path, expectedType, out value, out var backupTime, out byte[]? good))
        {
            string restored = "";
            try { AtomicFile.WriteAllBytes(path, good!, _faults); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { restored = $" (it could not be written back: {e.Message})"; }
            report = new ReadReport($"Save file '{file}' is corrupt ({problem}) and {setAside}; restored its backup from {Stamp(backupTime)}{restored}.", SaveNoticeKind.Restored, id,
                $"Save file '{file}' was damaged; restored its backup from {Stamp(backupTime)}{restored}. The damaged file is kept as '{aside}'.");
            return LoadStatus.Found;
        }
        report = new ReadReport($"Save file '{file}' is corrupt ({problem}) and {setAside}; there is no good backup, so it starts afresh.", SaveNoticeKind.SetAside, id,
            $"Save file '{file}' was damaged and has no good backup, so it starts afresh; the damaged file {(aside != null ? $"is kept as '{aside}'" : "could not be moved aside")}.");
        return LoadStatus.Corrupt;
    }

    private bool TryBackup<T>(string path, string? expectedType, out T? value, out DateTime when) =>
        TryBackup(path, expectedType, out value, out when, out _);

    /// <summary>The newest backup generation of <paramref name="path"/> that reads as a good record.</summary>
    private static bool TryBackup<T>(string path, string? expectedType, out T? value, out DateTime when, out byte[]? bytes)
    {
        for (int g = 1; g <= BackupGenerations; g++)
        {
            string backup = BackupPath(path, g);
            try
            {
                bytes = AtomicFile.ReadAllBytes(backup);
                if (bytes == null) continue;
                if (Decode(bytes, expectedType, out value) != null) continue;
                when = File.GetLastWriteTimeUtc(backup);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or RecordTypeException) { }
        }
        value = default;
        when = default;
        bytes = null;
        return false;
    }

    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>The file of backup generation <paramref name="generation"/> (1 is the newest) of a record file.</summary>
    public static string BackupPath(string path, int generation) => path + ".bak-" + generation.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ writing, on the worker

    /// <summary>Writes the records as one step (see the class notes); null when all are on disk, else why not.</summary>
    private string? WriteTogether(PendingWrite[] writes)
    {
        string journal = _directory.GetFilePath(JournalFileName);
        try
        {
            // A journal left by a step that failed half-way holds older contents than this one: finish it first.
            if (File.Exists(journal)) ReplayJournal(journal);
            if (writes.Length == 1)
            {
                WriteRecord(writes[0].File, writes[0].Bytes);
                return null;
            }
            AtomicFile.WriteAllBytes(journal, JournalBytes(writes), _faults);
            foreach (var w in writes) WriteRecord(w.File, w.Bytes);
            File.Delete(journal);
            AtomicFile.FlushDirectory(_directory.Path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Replaces one record file, keeping the replaced contents as the newest backup generation.</summary>
    private void WriteRecord(string file, byte[] bytes) => WriteKeepingBackups(_directory.GetFilePath(file), bytes, _faults);

    /// <summary>
    /// Replaces the file at <paramref name="path"/> atomically, keeping the replaced contents as backup
    /// generation 1 and moving older generations down (at most <see cref="BackupGenerations"/>). For any
    /// file the game keeps, not only records: the settings file is written the same way.
    /// </summary>
    internal static void WriteKeepingBackups(string path, byte[] bytes, StorageFaults? faults)
    {
        faults?.BeforeWrite(path);
        if (File.Exists(path))
        {
            // Saving what is already there (a quit that saves everything) would only push a real older
            // generation out of the backups.
            if (SameContents(path, bytes)) return;
            for (int g = BackupGenerations - 1; g >= 1; g--)
            {
                string from = BackupPath(path, g);
                if (File.Exists(from)) File.Move(from, BackupPath(path, g + 1), overwrite: true);
            }
            // A second name for the current bytes: the rename below gives the record new ones and leaves these.
            AtomicFile.LinkOrCopy(path, BackupPath(path, 1));
        }
        AtomicFile.WriteAllBytes(path, bytes, faults);
    }

    /// <summary>
    /// The newest backup generation of <paramref name="path"/> whose bytes <paramref name="isGood"/>
    /// accepts, with its bytes and when it was written; null when none is.
    /// </summary>
    internal static string? NewestGoodBackup(string path, Func<byte[], bool> isGood, out byte[]? bytes, out DateTime when)
    {
        for (int g = 1; g <= BackupGenerations; g++)
        {
            string backup = BackupPath(path, g);
            try
            {
                bytes = AtomicFile.ReadAllBytes(backup);
                if (bytes == null || !isGood(bytes)) continue;
                when = File.GetLastWriteTimeUtc(backup);
                return backup;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        bytes = null;
        when = default;
        return null;
    }

    /// <summary>The time stamp notices give a backup.</summary>
    internal static string StampOf(DateTime utc) => Stamp(utc);

    private static bool SameContents(string path, byte[] bytes)
    {
        try { return new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static byte[] JournalBytes(PendingWrite[] writes) => JournalBytes(writes.Select(w => (w.File, w.Bytes)));

    /// <summary>A journal of the given record files and their new contents (the bytes of whole record files).</summary>
    internal static byte[] JournalBytes(IEnumerable<(string File, byte[] Bytes)> writes)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("format", JournalFormat);
            w.WriteNumber("version", CurrentVersion);
            w.WriteStartArray("records");
            foreach (var (file, bytes) in writes)
            {
                w.WriteStartObject();
                w.WriteString("file", file);
                w.WriteBase64String("bytes", bytes);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes every record of a journal and removes it; returns the files written. A damaged journal throws <see cref="InvalidDataException"/>.</summary>
    private List<string> ReplayJournal(string journal)
    {
        var records = new List<(string File, byte[] Bytes)>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(journal));
            var root = doc.RootElement;
            if (!root.TryGetProperty("format", out var f) || f.GetString() != JournalFormat || !root.TryGetProperty("records", out var list))
                throw new InvalidDataException("not a commit journal");
            foreach (var r in list.EnumerateArray())
            {
                string file = r.GetProperty("file").GetString() ?? throw new InvalidDataException("a record without a file");
                if (!file.EndsWith(Extension, StringComparison.Ordinal) || !IsValidId(file[..^Extension.Length]))
                    throw new InvalidDataException($"'{file}' is not a record file");
                records.Add((file, r.GetProperty("bytes").GetBytesFromBase64()));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new InvalidDataException(e.Message);
        }
        foreach (var (file, bytes) in records) WriteRecord(file, bytes);
        File.Delete(journal);
        AtomicFile.FlushDirectory(_directory.Path);
        return records.ConvertAll(r => r.File);
    }

    /// <summary>At start: a journal means the last run died while writing records that belong together; finish them.</summary>
    private void FinishInterruptedCommit()
    {
        string journal = _directory.GetFilePath(JournalFileName);
        if (!File.Exists(journal)) return;
        try
        {
            var files = ReplayJournal(journal);
            _runtime.Log.Info($"Finished a save the last run could not complete: {string.Join(", ", files)}.");
        }
        catch (InvalidDataException e)
        {
            // Only a hand edit damages it (it is renamed into place whole); the record files are then as they were before the step.
            string? aside = _directory.SetAside(JournalFileName, DateTime.UtcNow);
            string msg = $"The unfinished save '{JournalFileName}' is damaged ({e.Message}) and was set aside as '{aside ?? "(could not be moved)"}'; the records are as they were before it.";
            _runtime.Log.Warning(msg);
            Notify(SaveNoticeKind.SetAside, null, msg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string msg = $"The last run's unfinished save could not be completed ({e.Message}); it is kept and tried again with the next save.";
            _runtime.Log.Error(msg);
            Notify(SaveNoticeKind.NotSaved, null, msg);
        }
    }

    private void CheckWritable()
    {
        string probe = _directory.GetFilePath(".write-check." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            _faults?.BeforeWrite(probe);
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Writable = false;
            _runtime.Log.Error($"The data folder '{_directory.Path}' cannot be written ({e.Message}): progress will not be kept.");
            Notify(SaveNoticeKind.FolderNotWritable, null, $"The data folder '{_directory.Path}' cannot be written: progress will not be kept.");
        }
    }

    private static string? Decode<T>(byte[] bytes, string? expectedType, out T? value)
    {
        value = default;
        try
        {
            // A file saved by hand in an editor may start with a byte order mark; the content is still good.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(AtomicFile.Utf8Bom)) json = json[AtomicFile.Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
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
