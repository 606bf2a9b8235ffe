/*
 * Checks the experience rules without a scene: LevelSystem, which applies a grant at once, and
 * LevelSystemAnimated, which replays it point by point for display. The animated counter copies
 * its source when it is built, then starts replaying when the source raises its events. It moves
 * only when Update is called with a frame time, so the tests drive it in loops with an upper bound
 * on frames, and a replay that never ends fails instead of hanging.
 */
using Voidwing.Game.Progression;
using Voidwing.Platform.Diagnostics;

namespace Voidwing.Game.Tests.Progression;

public class LevelSystemTests
{
    /// <summary>
    /// Columns are the starting level and experience, the grant, the expected level and experience,
    /// and the number of level events. In the sixth row 6000 + 1000 = 7000, level 8 takes 6500 and
    /// 500 remain. In the fifth the eight levels together take 27,200 of the 100,000.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1000, 2, 100, 1)]
    [InlineData(1, 0, 2400, 3, 100, 2)]     // 900 and 1400 consumed
    [InlineData(1, 0, 899, 1, 899, 0)]
    [InlineData(1, 0, 900, 2, 0, 1)]        // exactly the threshold
    [InlineData(1, 0, 100_000, 9, 72_800, 8)] // straight to the top, the rest kept
    [InlineData(8, 6000, 1000, 9, 500, 1)]
    [InlineData(9, 500, 1000, 9, 500, 0)]   // refused at the maximum
    public void GrantsCarryOverAcrossLevels(int level, int exp, int grant, int expectedLevel, int expectedExp, int levelEvents)
    {
        var ls = new LevelSystem { level = level, experience = exp };
        var raised = new List<string>();
        ls.OnLevelChanged += (s, e) => { Assert.Same(ls, s); raised.Add("level"); };
        ls.OnExperienceChanged += (_, _) => raised.Add("exp");

        ls.AddExperience(grant);

        Assert.Equal((expectedLevel, expectedExp), (ls.level, ls.experience));
        Assert.Equal(levelEvents, raised.Count(r => r == "level"));
        // The test looks at the starting level: a grant that reaches the maximum still raises its
        // events, while one made at the maximum raises none, not even for experience.
        if (level == LevelSystem.MaxLevel) Assert.Empty(raised);
        else Assert.Equal("exp", raised[^1]); // level events first, one experience event at the end
    }

    [Fact]
    public void MaximumLevelIsFullAndOutOfTableLevelsAreReported()
    {
        var log = new Log();
        var ls = new LevelSystem { Log = log, level = 8, experience = 6000 };
        ls.AddExperience(1000);
        Assert.True(ls.IsMaxLevel());
        Assert.Equal(1f, ls.GetExperienceNormalized());
        Assert.False(ls.IsMaxLevel(8));
        Assert.True(ls.IsMaxLevel(9));

        // A level outside the table yields the fallback 100 and an error in the log, not an
        // exception.
        Assert.Equal(100, ls.GetExperienceToNextLevel(10));
        Assert.True(log.Contains(LogLevel.Error, "Level invalid: 10"));
        Assert.Equal(1400, ls.GetExperienceToNextLevel(2));

        var mid = new LevelSystem { experience = 450 };
        Assert.Equal(0.5f, mid.GetExperienceNormalized());
    }

    /// <summary>
    /// The handlers fail the test when called, so setting values directly must stay silent; a
    /// listener learns of changes through AddExperience.
    /// </summary>
    [Fact]
    public void SettersRaiseNoEvents()
    {
        var ls = new LevelSystem();
        ls.OnLevelChanged += (_, _) => Assert.Fail("no event");
        ls.OnExperienceChanged += (_, _) => Assert.Fail("no event");
        ls.SetLevel(4);
        ls.SetExperience(20);
        Assert.Equal((4, 20), (ls.GetLevelNumber(), ls.GetExperience()));
    }

    [Fact]
    public void DisplayCounterReplaysPointByPointAcrossTheLevel()
    {
        var ls = new LevelSystem { level = 1, experience = 850 };
        var lsa = new LevelSystemAnimated(ls);
        var shown = new List<(int, int)>();
        int levelEvents = 0;
        lsa.OnExperienceChanged += (_, _) => shown.Add((lsa.level, lsa.experience));
        // The level event must come with the experience already back at 0, so a listener never
        // sees level 2 paired with level 1's points.
        lsa.OnLevelChanged += (_, _) => { levelEvents++; Assert.Equal((2, 0), (lsa.level, lsa.experience)); };

        ls.AddExperience(150);
        Assert.Equal((2, 100), (ls.level, ls.experience));
        Assert.True(lsa.isAnimating);
        for (int frame = 0; frame < 60 && lsa.isAnimating; frame++) lsa.Update(1f / 60f);

        Assert.False(lsa.isAnimating);
        Assert.Equal(1, levelEvents);
        // 49 values, 851 to 899, then level 2 at 0, then 1 to 100: 150 steps for 150 points. Level
        // 1 at 900 must not appear.
        var expected = Enumerable.Range(851, 49).Select(e => (1, e))
            .Append((2, 0))
            .Concat(Enumerable.Range(1, 100).Select(e => (2, e)));
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// Time left over within a frame has to carry into the next. At 144 frames a second a frame
    /// covers about 3.5 points; dropping the half would give 3 per frame, 300 frames and about 2.08
    /// s, beyond the upper bound.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void ReplaySpeedDoesNotDependOnTheFrameRate(float fps)
    {
        var ls = new LevelSystem();
        var lsa = new LevelSystemAnimated(ls);
        ls.AddExperience(900);
        int frames = 0;
        while (lsa.isAnimating && frames < 10_000)
        {
            lsa.Update(1f / fps);
            frames++;
        }
        Assert.Equal((2, 0), (lsa.level, lsa.experience));
        // 900 points at 0.002 s each: about 1.8 s.
        Assert.InRange(frames / fps, 1.75f, 1.9f);
    }

    [Fact]
    public void DisplayCounterStartsEqualAndIdle()
    {
        var ls = new LevelSystem { level = 3, experience = 70 };
        var lsa = new LevelSystemAnimated(ls);
        Assert.Equal((3, 70, 2, 4), (lsa.GetLevelNumber(), lsa.experience, lsa.GetPreviousLevelNumber(), lsa.GetNextLevelNumber()));
        Assert.False(lsa.isAnimating);
        Assert.Equal(0.002f, lsa.updateTimerMax);
        // One second would be time for 500 points, but with nothing to replay the counter must
        // stay at 70.
        lsa.Update(1f);
        Assert.Equal(70, lsa.experience);

        // Following another counter drops the first one's events.
        var other = new LevelSystem();
        lsa.SetLevelSystem(other);
        ls.AddExperience(10);
        Assert.False(lsa.isAnimating);
    }
}
