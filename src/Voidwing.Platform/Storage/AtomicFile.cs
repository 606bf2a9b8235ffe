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

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> atomically. I/O failures are thrown; the old file is then untouched.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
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
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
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
        return bytes == null ? null : Utf8NoBom.GetString(bytes);
    }

    /// <summary>The file's bytes, or null when there is no such file. Other I/O failures are thrown.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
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

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"^.+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();
}
