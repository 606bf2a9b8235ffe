using System.Globalization;

namespace Voidwing.Platform.Storage;

/// <summary>
/// The folder where saves and preferences live. The host decides where it is (a command-line flag,
/// an environment variable or the per-user data folder); this class only makes sure it exists,
/// clears what interrupted writes left behind, and sets damaged files aside.
/// </summary>
public sealed class DataDirectory
{
    public DataDirectory(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("The data directory is not set: pass RuntimeOptions.DataDirectory.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
        AtomicFile.CleanTemporaryFiles(Path);
    }

    /// <summary>Full path of the folder.</summary>
    public string Path { get; }

    /// <summary>Full path of a file directly inside the folder. <paramref name="fileName"/> must be a plain name, never a path.</summary>
    public string GetFilePath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName is "." or ".." || fileName.IndexOfAny(PathSeparators) >= 0 || System.IO.Path.IsPathRooted(fileName))
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }

    /// <summary>
    /// Renames a damaged file to <c>&lt;name&gt;.corrupt-&lt;UTC timestamp&gt;</c> so that it is kept for
    /// inspection but no longer read; returns the new file name, or null when the rename failed.
    /// </summary>
    public string? SetAside(string fileName, DateTime utcNow)
    {
        string source = GetFilePath(fileName);
        string stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = fileName + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(GetFilePath(target)); n++)
            target = fileName + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(source, GetFilePath(target), overwrite: false);
            return target;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Copies a file to <c>&lt;name&gt;.&lt;label&gt;-&lt;UTC timestamp&gt;</c> and returns the copy's name; null (with
    /// <paramref name="error"/>) when it could not be copied.
    /// </summary>
    public string? CopyAside(string fileName, string label, DateTime utcNow, out string? error)
    {
        error = null;
        string stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = fileName + "." + label + "-" + stamp;
        for (int n = 1; File.Exists(GetFilePath(target)); n++)
            target = fileName + "." + label + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Copy(GetFilePath(fileName), GetFilePath(target), overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>How many set-aside files (damaged, or loaded only in part) the folder keeps.</summary>
    public int CountSetAside() => ListSetAside().Count;

    /// <summary>The names of the set-aside files (damaged, or loaded only in part) the folder keeps, in name order.</summary>
    public IReadOnlyList<string> ListSetAside()
    {
        try
        {
            return Directory.EnumerateFiles(Path, "*.corrupt-*").Concat(Directory.EnumerateFiles(Path, "*.partial-*"))
                .Select(f => System.IO.Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    public override string ToString() => Path;

    private static readonly char[] PathSeparators = ['/', '\\', ':'];
}
