using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Voidwing.Platform.Storage;

/// <summary>
/// Whole-file writes that either land completely or not at all. The new content goes to a
/// temporary file beside the target, is flushed to the disk, and then renamed over the target, so
/// a crash or power loss mid-write leaves the previous file intact (plus, at worst, a stray
/// temporary file that <see cref="CleanTemporaryFiles"/> removes later).
/// </summary>
public static partial class AtomicFile
{
    private const string TempExtension = ".tmp";
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>The UTF-8 byte order mark some editors put in front of a file; readers skip it.</summary>
    public static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> atomically. I/O failures are thrown; the old file is then untouched.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, StorageFaults? faults = null)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder.", nameof(path));
        Directory.CreateDirectory(dir);
        // Same folder as the target: a rename within one file system is atomic, across file systems it is a copy.
        string temp = Path.Combine(dir, Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + TempExtension);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                faults?.BeforeWrite(full);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            // The rename lives in the folder's entry list: until that reaches the disk, a power loss can
            // bring back the old file (or none) even though the new content was flushed.
            FlushDirectory(dir);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The file's text (UTF-8), or null when there is no such file.</summary>
    public static string? ReadAllText(string path)
    {
        var bytes = ReadAllBytes(path);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith(Utf8Bom)) span = span[Utf8Bom.Length..];
        return Utf8NoBom.GetString(span);
    }

    /// <summary>The file's bytes, or null when there is no such file. Other I/O failures are thrown.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>
    /// Makes <paramref name="link"/> a second name of the file at <paramref name="existing"/> (a hard link, so
    /// the bytes are not copied and a later rename over <paramref name="existing"/> leaves the link with
    /// the old contents). Where links are not possible, the file is copied.
    /// </summary>
    public static void LinkOrCopy(string existing, string link)
    {
        if (!OperatingSystem.IsWindows() && Posix.link(existing, link) == 0) return;
        File.Copy(existing, link, overwrite: false);
    }

    /// <summary>True for the name of a temporary file this class writes (and may leave behind after a crash).</summary>
    public static bool IsTemporaryFile(string fileName) => TempName().IsMatch(fileName);

    /// <summary>Deletes temporary files left in <paramref name="directory"/> by interrupted writes; returns how many went.</summary>
    public static int CleanTemporaryFiles(string directory)
    {
        if (!Directory.Exists(directory)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(directory, "*" + TempExtension))
        {
            if (!IsTemporaryFile(Path.GetFileName(file))) continue;
            // A writer still holding the file (another instance of the program) keeps it.
            try
            {
                using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                File.Delete(file);
                removed++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>
    /// Flushes a folder's entries (renames, new and deleted files) to the disk. Windows has no such call
    /// (its renames are journaled by the file system), so there it does nothing. A failure is thrown as an
    /// <see cref="IOException"/>: the write cannot be called durable.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.open(directory, Posix.O_RDONLY | (OperatingSystem.IsLinux() ? Posix.O_DIRECTORY_LINUX : 0));
        if (fd < 0) throw new IOException($"Could not open folder '{directory}' to flush it (errno {Marshal.GetLastPInvokeError()}).");
        try
        {
            // Some file systems cannot sync a folder (EINVAL); their renames are as durable as they get.
            if (Posix.fsync(fd) != 0 && Marshal.GetLastPInvokeError() is int errno && errno != Posix.EINVAL)
                throw new IOException($"Could not flush folder '{directory}' (errno {errno}).");
        }
        finally { Posix.close(fd); }
    }

    private static partial class Posix
    {
        public const int O_RDONLY = 0;
        public const int O_DIRECTORY_LINUX = 0x10000;
        public const int EINVAL = 22;

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc")]
        public static partial int close(int fd);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int link(string existing, string link);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"^.+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();
}
