/*
 * Gives a test its own Runtime and data folder, so tests running at the same time share no saved
 * files, and Dispose deletes the folder.
 */
using Voidwing.Platform;

namespace Voidwing.Testing;

/// <summary>A runtime on a fresh temporary data folder, removed when the test ends.</summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(ulong seed = 1)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "voidwing-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDirectory, Seed = seed, RethrowComponentExceptions = true });
    }

    public string DataDirectory { get; }
    public Runtime Runtime { get; }

    public void Dispose()
    {
        // Only an IOException is swallowed: a folder that cannot be deleted is left behind.
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
