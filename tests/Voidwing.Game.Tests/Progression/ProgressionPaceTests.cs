using Voidwing.Game.Content;
using Voidwing.Game.Progression;

namespace Voidwing.Game.Tests.Progression;

public class ProgressionPaceTests
{
    /// <summary>
    /// Flying the best-paying mission open at each level: level 2 comes after two or three wins, and
    /// every later level up to the last after two to four, so the map opens at a steady pace.
    /// </summary>
    [Fact]
    public void Wins_per_level_stay_between_two_and_four_up_to_the_last_level()
    {
        var content = ContentLoader.LoadEmbedded();
        var missions = content.Missions.Where(m => !m.isRandomMission).ToList();
        var wins = new List<int>();
        for (int level = 1; level < LevelSystem.MaxLevel; level++)
        {
            int best = missions.Where(m => m.unlockLevel <= level).Max(m => m.experienceReward);
            int needed = LevelSystem.experiencePerLevel[level];
            wins.Add((needed + best - 1) / best);
        }
        Assert.InRange(wins[0], 2, 3);
        Assert.All(wins, w => Assert.InRange(w, 2, 4));
    }
}
