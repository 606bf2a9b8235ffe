using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Storage;

namespace Voidwing.Platform.Tests.Storage;

public class PreferenceStoreTests
{
    private static Runtime Open(string dir) => new(new RuntimeOptions { DataDirectory = dir, RethrowComponentExceptions = true });

    [Fact]
    public void Values_changed_in_a_frame_are_written_at_its_end_and_read_by_the_next_runtime()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Prefs;
        string[] keys = ["TutorialCompleted", "../../etc/passwd", "quote \" and \\ backslash", "ünïcödé hint", ""];
        for (int i = 0; i < keys.Length; i++) prefs.SetInt(keys[i], i - 2);
        prefs.SetInt("SelectedVehicleIndex", 5);
        prefs.SetInt("SelectedVehicleIndex", 2);
        prefs.SetInt("Dropped", 1);
        prefs.DeleteKey("Dropped");
        Assert.True(prefs.HasUnsavedChanges);
        t.Runtime.Step(0.016f);
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Single(Directory.GetFiles(t.DataDirectory)); // keys are JSON keys, never files

        var reopened = Open(t.DataDirectory).Prefs;
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.True(reopened.HasKey(keys[i]), keys[i]);
            Assert.Equal(i - 2, reopened.GetInt(keys[i]));
        }
        Assert.Equal(2, reopened.GetInt("SelectedVehicleIndex"));
        Assert.False(reopened.HasKey("Dropped"));
        Assert.Equal(-7, reopened.GetInt("Dropped", -7));
    }

    [Fact]
    public void Save_writes_at_once_without_a_frame()
    {
        using var t = new TestRuntime();
        t.Runtime.Prefs.SetInt("InvertToggle", 1);
        Assert.True(t.Runtime.Prefs.Save());
        Assert.Equal(1, Open(t.DataDirectory).Prefs.GetInt("InvertToggle"));
    }

    [Theory]
    [InlineData("garbage{")]
    [InlineData("{ \"format\": \"voidwing-prefs\", \"version\": 1, \"values\": { \"a\": \"one\" } }")]
    [InlineData("{ \"format\": \"voidwing-prefs\", \"version\": 1, \"values\": { \"a\": 1.5 } }")]
    [InlineData("{ \"format\": \"voidwing-prefs\", \"version\": 9, \"values\": {} }")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        using var t = new TestRuntime();
        File.WriteAllText(Path.Combine(t.DataDirectory, PreferenceStore.FileName), content);
        File.WriteAllText(Path.Combine(t.DataDirectory, "inventory.dat"), "untouched");
        var rt = Open(t.DataDirectory);

        Assert.Equal(0, rt.Prefs.Count);
        Assert.Equal(3, rt.Prefs.GetInt("a", 3));
        Assert.True(rt.Log.ContainsFragment(LogLevel.Warning, $"Preferences file '{PreferenceStore.FileName}' is corrupt"));
        var aside = Directory.GetFiles(t.DataDirectory, PreferenceStore.FileName + ".corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Equal("untouched", File.ReadAllText(Path.Combine(t.DataDirectory, "inventory.dat")));

        rt.Prefs.SetInt("a", 4);
        rt.Step(0.016f);
        Assert.Equal(4, Open(t.DataDirectory).Prefs.GetInt("a"));
    }
}
