namespace Voidwing.Platform.Storage;

/// <summary>
/// File-system failures a runtime's storage can be told to meet, so that a full disk, a read-only folder
/// or a file the player may not read can be played through without a broken drive (and on machines where
/// the game runs as root, for whom permissions block nothing). Shared with the save worker.
/// </summary>
public sealed class StorageFaults
{
    private volatile bool _diskFull;
    private volatile bool _readOnly;
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

    /// <summary>Every write fails the way it does on a full disk; reads still work.</summary>
    public bool DiskFull { get => _diskFull; set => _diskFull = value; }

    /// <summary>Every write fails the way it does in a folder the player may not write to.</summary>
    public bool ReadOnlyFolder { get => _readOnly; set => _readOnly = value; }

    /// <summary>Reads of the file named <paramref name="fileName"/> (a plain name) fail as without permission.</summary>
    public void MakeUnreadable(string fileName)
    {
        lock (_unreadable) _unreadable.Add(fileName);
    }

    private int _writesLeft = -1;

    /// <summary>The disk fills up after this many more writes (each record file, journal or probe is one); -1 for never.</summary>
    public int WritesBeforeDiskFull
    {
        get => Volatile.Read(ref _writesLeft);
        set => Volatile.Write(ref _writesLeft, value);
    }

    /// <summary>Throws what a write to <paramref name="path"/> would meet now.</summary>
    public void BeforeWrite(string path)
    {
        if (Volatile.Read(ref _writesLeft) >= 0 && Interlocked.Decrement(ref _writesLeft) < 0)
        {
            _writesLeft = -1;
            _diskFull = true;
        }
        if (_readOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied (read-only file system).");
        if (_diskFull) throw new IOException($"No space left on device : '{path}'");
    }

    /// <summary>Throws what a read of <paramref name="path"/> would meet now.</summary>
    public void BeforeRead(string path)
    {
        bool denied;
        lock (_unreadable) denied = _unreadable.Contains(Path.GetFileName(path));
        if (denied) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }
}
