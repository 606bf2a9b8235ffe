/*
 * Tests how xpSaveManager loads at creation, saves, corrects values out of range and copes with a
 * corrupt record. Create builds a manager on the "PlayerLevel" record, and a second Create on the
 * same runtime plays the part of a later session. Save writes the record but leaves the loaded
 * values alone, so tests look at them again after Load or on a new manager.
 */
using Voidwing.Game.Save;
using Voidwing.Platform.Diagnostics;

namespace Voidwing.Game.Tests.Save;

public class XpSaveManagerTests
{
    /// <summary>
    /// The callback sets the fields before the component starts, so with settings the stored values
    /// can be read as soon as Create returns.
    /// </summary>
    private static xpSaveManager Create(TestRuntime t, bool withSettings = true) =>
        t.Runtime.Create("Xp").AddComponent<xpSaveManager>(m =>
        {
            m.identifier = "PlayerLevel";
            if (withSettings) m.settings = new SaveSettingsPreset();
        });

    [Fact]
    public void FirstRunUsesTheDefaultRecordAndTheFirstGrantIsStored()
    {
        using var t = new TestRuntime();
        var xp = Create(t);
        Assert.Same(xp.defaultLevelData, xp.levelData);
        Assert.Equal((1, 0), (xp.currentLevel, xp.currentExp));

        xp.Save(2, 100);
        // Saving never changes the loaded values.
        Assert.Equal((1, 0), (xp.currentLevel, xp.currentExp));
        t.Runtime.Settle();
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, "PlayerLevel.dat")));

        var next = Create(t);
        Assert.Equal((2, 100), (next.currentLevel, next.currentExp));
        Assert.NotSame(next.defaultLevelData, next.levelData);
    }

    [Fact]
    public void LoadSeesASaveStillOnItsWayToTheDisk()
    {
        using var t = new TestRuntime();
        var xp = Create(t);
        xp.Save(5, 42);
        // No settle comes between the two calls, so Load has to find the pending record rather
        // than wait for the file.
        xp.Load();
        Assert.Equal((5, 42), (xp.currentLevel, xp.currentExp));
    }

    [Fact]
    public void WithoutSettingsNothingLoadsWhenCreated()
    {
        using var t = new TestRuntime();
        Create(t).Save(4, 10);
        t.Runtime.Settle();
        var xp = Create(t, withSettings: false);
        // Level 4 is stored by now, yet the manager shows the default 1 until Load is called.
        Assert.Equal(1, xp.currentLevel);
        xp.Load();
        Assert.Equal(4, xp.currentLevel);
    }

    [Fact]
    public void CorruptLevelFileIsSetAsideAndTheLevelStartsAtOne()
    {
        using var t = new TestRuntime();
        // The text stops right after the currentLevel key: the header looks right, but the JSON is
        // incomplete.
        File.WriteAllText(Path.Combine(t.DataDirectory, "PlayerLevel.dat"), "{\"format\":\"voidwing-save\",\"version\":1,\"type\":\"LevelData\",\"data\":{\"currentLevel\":");
        var xp = Create(t);
        Assert.Equal((1, 0), (xp.currentLevel, xp.currentExp));
        Assert.Same(xp.defaultLevelData, xp.levelData);
        Assert.True(t.Runtime.Log.ContainsFragment(LogLevel.Warning, "'PlayerLevel.dat' is corrupt"));
        Assert.Single(Directory.GetFiles(t.DataDirectory, "PlayerLevel.dat.corrupt-*"));
    }

    /// <summary>
    /// Level 0 rises to 1, level 42 drops to 9 and experience -7 becomes 0, while the other value
    /// of the pair is kept as stored.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 1, 50)]
    [InlineData(42, 10, 9, 10)]
    [InlineData(3, -7, 3, 0)]
    public void StoredValuesOutsideTheLevelRangeAreBroughtBackWithAWarning(int level, int exp, int expectedLevel, int expectedExp)
    {
        using var t = new TestRuntime();
        t.Runtime.SaveData.Save("PlayerLevel", new LevelData { currentLevel = level, currentExp = exp });
        var xp = Create(t);
        Assert.Equal((expectedLevel, expectedExp), (xp.currentLevel, xp.currentExp));
        Assert.True(t.Runtime.Log.ContainsFragment(LogLevel.Warning, "out of range"));
    }
}
