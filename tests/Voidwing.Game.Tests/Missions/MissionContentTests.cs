/*
 * Checks the mission data that ContentLoader reads and the rules it enforces. One case inspects
 * the shipped content, another breaks the mission JSON one field at a time and compares the first
 * error, and a third confirms that loads share no missions. The second class covers drawing a side
 * mission from a pool and the premium reward amount, without loading content.
 */
using System.Text.Json.Nodes;
using Voidwing.Game.Content;
using Voidwing.Game.Progression;
using Voidwing.Platform.Maths;

namespace Voidwing.Game.Tests.Missions;

public class MissionContentTests
{
    [Fact]
    public void ShippedMissionsCoverEveryTypeWithRealRewardsAndDrawableSidePools()
    {
        var content = ContentLoader.LoadEmbedded();
        var galaxy = content.Galaxy.Select(t => t.Mission).ToList();

        Assert.True(galaxy.Count >= 6);
        // Every mission type must appear on the map; the distinct types are sorted to match the
        // order in which Enum.GetValues lists them.
        Assert.Equal(Enum.GetValues<MissionType>(), galaxy.Select(m => m.missionType).Distinct().Order());
        Assert.All(galaxy.Where(m => m.missionType == MissionType.DOGFIGHT), m => Assert.Equal("Mission_Dogfight", m.sceneName));
        Assert.Equal(galaxy.Select(m => m.unlockLevel).Order(), galaxy.Select(m => m.unlockLevel)); // the road opens in map order
        Assert.Equal(1, galaxy[0].unlockLevel);
        Assert.All(content.Missions, m =>
        {
            Assert.InRange(m.rewards.Count, 1, ContentLoader.MaxMissionRewards);
            // A reward must be the very object the item database returns for its id, not an equal
            // one, so that comparisons by reference hold.
            Assert.All(m.rewards, r => Assert.Same(r.Reward, content.Items.GetItemReference(r.Reward.id)));
            Assert.True(m.experienceReward > 0);
            Assert.True(m.isNew);
            Assert.NotNull(m.randomMissions);
            Assert.Equal(1f, m.missionColor.A);
        });
        Assert.All(content.RandomMissionCollections, p =>
        {
            // A draw leaves the current mission out, so a pool needs at least two to offer a
            // change. Each member must also point back to the pool it belongs to.
            Assert.True(p.randomMissionCollection.Count >= 2);
            Assert.All(p.randomMissionCollection, m => Assert.True(m.isRandomMission && ReferenceEquals(m.randomMissions, p)));
        });
    }

    /// <summary>
    /// Returns the live node, so an edit through it changes the document that is loaded next. An id
    /// that is not there throws, so a renamed mission fails loudly instead of leaving the content
    /// unbroken.
    /// </summary>
    private static JsonObject Mission(JsonObject root, string id) =>
        root["missions"]!.AsArray().Select(n => n!.AsObject()).First(o => (string?)o["id"] == id);

    /// <summary>
    /// Each row holds one edit and the full message expected for it. Messages count entries from 1
    /// while the code indexes from 0, so galaxy index 1 is reported as #2. kestrel_convoy already
    /// has the permitted three rewards, so one more exceeds the limit. The index 3 is refused for a
    /// pool of three because valid indices are 0 to 2.
    /// </summary>
    public static TheoryData<Action<JsonObject>, string> BrokenMissions => new()
    {
        { r => Mission(r, "ring_run")["rewards"]![0]!["item"] = "gold_bar",
            "missions.json: mission 'ring_run': rewards #1: field 'item' names no item ('gold_bar')" },
        { r => Mission(r, "kestrel_convoy")["rewards"]!.AsArray().Add(new JsonObject { ["item"] = "credits", ["Amount"] = 1 }),
            "missions.json: mission 'kestrel_convoy': field 'rewards' must list at most 3 rewards (the reward screens show 3 slots)" },
        { r => Mission(r, "ring_run")["rewards"]![0]!["Amount"] = 0,
            "missions.json: mission 'ring_run': rewards #1: field 'Amount' must be at least 1" },
        { r => Mission(r, "ring_run")["missionType"] = "HEIST",
            "missions.json: mission 'ring_run': field 'missionType' must be one of RACE, ESCORT, DOGFIGHT" },
        { r => Mission(r, "ring_run")["missionColor"] = "green",
            "missions.json: mission 'ring_run': field 'missionColor' must be a colour such as \"#3FA9FF\" (or \"#3FA9FFCC\" with alpha)" },
        { r => Mission(r, "ring_run")["unlockLevel"] = 12,
            "missions.json: mission 'ring_run': field 'unlockLevel' must be at most 9" },
        { r => Mission(r, "ring_run")["randomMissions"] = "nowhere",
            "missions.json: mission 'ring_run': field 'randomMissions' names no pool ('nowhere')" },
        { r => Mission(r, "courier_dash").Remove("randomMissions"),
            "missions.json: mission 'courier_dash': field 'randomMissions' must name the pool to draw from when 'isRandomMission' is true" },
        { r => Mission(r, "ring_run")["characterPortrait"] = "../../secrets.png",
            "missions.json: mission 'ring_run': field 'characterPortrait' must be a picture key such as \"portrait.name\" (a-z, 0-9 and '_' after the dot)" },
        { r => r["randomMissionCollections"]![0]!["randomMissionCollection"] = new JsonArray("courier_dash"),
            "missions.json: pool 'frontier_contracts': field 'randomMissionCollection' must list at least two missions" },
        { r => r["randomMissionCollections"]![0]!["randomMissionInteger"] = 3,
            "missions.json: pool 'frontier_contracts': field 'randomMissionInteger' must be below the pool size (3)" },
        { r => r["galaxy"]![1]!["mission"] = "first_contact",
            "missions.json: galaxy #2: field 'mission' 'first_contact' already has a tile" },
        { r => r["galaxy"]![0]!["x"] = 1.5,
            "missions.json: galaxy #1: field 'x' must be at most 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenMissions))]
    public void BrokenMissionsAreRejectedNamingEntryAndField(Action<JsonObject> breakIt, string expected)
    {
        // The first error alone is compared, so further errors that follow from the same edit do
        // not matter.
        Assert.Equal(expected, Content.ContentFixture.Refused(ContentLoader.MissionsFile, breakIt).Errors[0]);
    }

    /// <summary>
    /// isLocked and isNew change during play. If the loader handed out cached missions, a second
    /// load would begin with the first one's progress.
    /// </summary>
    [Fact]
    public void EachLoadGivesFreshMissionsSoRunTimeFlagsDoNotLeak()
    {
        var a = ContentLoader.LoadEmbedded();
        a.Missions[0].isLocked = false;
        a.Missions[0].isNew = false;
        var b = ContentLoader.LoadEmbedded();
        Assert.True(b.Missions[0].isLocked);
        Assert.True(b.Missions[0].isNew);
    }
}

/// <summary>
/// Draws change the pool itself: randomMissionInteger is the current index and
/// previousMissionInteger keeps the one before. Callers draw with RandomizeInteger and then fetch
/// the mission with GetRandomMission.
/// </summary>
public class SideMissionDrawTests
{
    /// <summary>
    /// Missions start with isNew false, so a true afterwards can only come from the draw.
    /// </summary>
    private static GalaxyRandomMissionCollection Pool(int size, int current) => new()
    {
        randomMissionInteger = current,
        randomMissionCollection = Enumerable.Range(0, size).Select(i => new Mission { id = "m" + i, isNew = false }).ToList(),
    };

    [Fact]
    public void ADrawNeverRepeatsTheCurrentIndexReachesEveryOtherAndMarksItNew()
    {
        // The generator is shared by all passes while the pool is rebuilt in each. Every draw thus
        // starts from index 1 but sees different random numbers, and over 300 passes both 0 and 2
        // should appear.
        var rng = new Rng(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            var pool = Pool(3, 1);
            pool.RandomizeInteger(rng);
            Assert.Equal(1, pool.previousMissionInteger);
            Assert.NotEqual(1, pool.randomMissionInteger);
            Assert.True(pool.GetRandomMission()!.isNew);
            // The mission being left must not be marked new along with the drawn one.
            Assert.False(pool.randomMissionCollection[1].isNew);
            seen.Add(pool.randomMissionInteger);
        }
        Assert.Equal([0, 2], seen.Order());
    }

    /// <summary>
    /// The last argument is also a code: 0 or more is the exact index required, -1 asks for a null
    /// mission, and -2 accepts any index inside the pool. A pool of one is the case where drawing
    /// until the index differs would never end.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1)]   // nothing to draw: the index stays, no mission
    [InlineData(1, 0, 0)]    // the only mission stays current
    [InlineData(2, 5, -2)]   // an index outside the pool: any mission may come
    public void SmallOrOddPoolsDrawWithoutHanging(int size, int current, int expected)
    {
        var pool = Pool(size, current);
        pool.RandomizeInteger(new Rng(3));
        if (expected >= 0) Assert.Equal(expected, pool.randomMissionInteger);
        if (expected == -1) Assert.Null(pool.GetRandomMission());
        if (expected == -2) Assert.InRange(pool.randomMissionInteger, 0, size - 1);
    }

    /// <summary>
    /// The premium is one and a half times the amount with the fraction dropped: 3 gives 4.5 and so
    /// 4, 5 gives 7.5 and so 7. An amount of 1 therefore gains nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(5, 7)]
    [InlineData(0, 0)]
    public void PremiumAmountsAreHalfAgainRoundedDown(int amount, int premium) =>
        Assert.Equal(premium, RewardSlots.PremiumAmount(amount));
}
