/*
 * Checks that a stored file is replaced whole or not at all, and that the data directory tidies up
 * and guards its file names. The tests work on real files in the TestRuntime's folder and stage
 * each failure there: a leftover temporary, a folder in the way of the rename, a missing folder.
 * Writing and reading go through AtomicFile, while clearing leftovers happens when a DataDirectory
 * is constructed.
 */
using Voidwing.Platform.Storage;

namespace Voidwing.Platform.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void An_interrupted_write_leaves_the_old_file_and_its_temporary_is_cleaned_on_next_start()
    {
        using var t = new TestRuntime();
        string target = Path.Combine(t.DataDirectory, "inventory.dat");
        AtomicFile.WriteAllText(target, "old contents");
        // What a crash between writing and renaming leaves behind.
        string leftover = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(leftover, "new conte");
        // Ends in ".tmp" but lacks the target name and identifier of a real temporary, so cleaning
        // by extension alone would delete it.
        string unrelated = Path.Combine(t.DataDirectory, "notes.tmp");
        File.WriteAllText(unrelated, "keep");

        Assert.Equal("old contents", AtomicFile.ReadAllText(target));
        // Constructed only for its effect: it stands for the next start, which removes the
        // leftover.
        _ = new DataDirectory(t.DataDirectory);

        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(unrelated));
        Assert.Equal("old contents", AtomicFile.ReadAllText(target));

        AtomicFile.WriteAllText(target, "new contents");
        Assert.Equal("new contents", AtomicFile.ReadAllText(target));
        Assert.DoesNotContain(Directory.GetFiles(t.DataDirectory), f => AtomicFile.IsTemporaryFile(Path.GetFileName(f)));
    }

    [Fact]
    public void A_failed_write_throws_and_leaves_no_temporary_behind()
    {
        using var t = new TestRuntime();
        string blocked = Path.Combine(t.DataDirectory, "blocked");
        Directory.CreateDirectory(blocked); // a file cannot be renamed over a folder
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "x"));
        // GetFiles does not list folders, so "blocked" itself does not count and a remaining
        // temporary would.
        Assert.Empty(Directory.GetFiles(t.DataDirectory));
        // A missing file reads as null and does not throw.
        Assert.Null(AtomicFile.ReadAllText(Path.Combine(t.DataDirectory, "missing.dat")));
    }

    [Fact]
    public void The_data_directory_is_created_when_missing_and_refuses_paths_as_file_names()
    {
        using var t = new TestRuntime();
        string nested = Path.Combine(t.DataDirectory, "a", "b");
        var dir = new DataDirectory(nested);
        Assert.True(Directory.Exists(nested));
        Assert.Equal(Path.Combine(nested, "x.dat"), dir.GetFilePath("x.dat"));
        Assert.Throws<ArgumentException>(() => dir.GetFilePath("../x.dat"));
        Assert.Throws<ArgumentException>(() => dir.GetFilePath(".."));
        Assert.Throws<ArgumentException>(() => new DataDirectory(""));
    }

    [Fact]
    public void Flushing_a_folder_works_on_a_real_one_and_fails_loudly_on_a_missing_one()
    {
        using var t = new TestRuntime();
        AtomicFile.FlushDirectory(t.DataDirectory);
        // The failure on a missing folder is only demanded away from Windows.
        if (!OperatingSystem.IsWindows())
            Assert.ThrowsAny<IOException>(() => AtomicFile.FlushDirectory(Path.Combine(t.DataDirectory, "gone")));
    }
}
