/*
 * Holds the loader to account for the ships, enemies, missions and tutorial data, and holds the
 * shipped data to its own difficulty curve. The broken-edit cases go through ContentFixture, which
 * reads the embedded files, applies one edit and expects the load to be refused with an exact
 * text. The balance tests load the unedited content, sort missions by unlock level and compare
 * neighbours, so a changed number in the JSON can fail them with no code touched. Scene names and
 * per-runtime state need a TestRuntime, because the loader by itself sees neither.
 */
using System.Text.Json.Nodes;
using Voidwing.Game.Content;
using Voidwing.Testing;

namespace Voidwing.Game.Tests.Content;

public class CombatContentFileTests
{
    /// <summary>
    /// Finds the mission by id, so reordering the missions file does not aim an edit at another
    /// entry; a missing id makes First throw. The node returned is part of the tree under root, so
    /// assigning to its fields changes what ContentFixture writes back.
    /// </summary>
    private static JsonNode Mission(JsonObject root, string id) => root["missions"]!.AsArray().First(m => (string)m!["id"]! == id)!;

    /// <summary>
    /// Each row is the file to edit, the edit, and the whole text of the first error. Ships,
    /// enemies and squadrons are picked by position, so ships[3] has to stay 'wraith' and
    /// squadrons[0] 'raider_lone' or the expected names no longer fit. Messages count list entries
    /// from one: the edit to waves[1] is reported as "waves #2".
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Broken => new()
    {
        { ContentLoader.ShipsFile, r => r["ships"]![3]!["combat"]!["mesh"] = "zeppelin",
            "ships.json: ship 'wraith': field 'combat': field 'mesh' names no ship model ('zeppelin'; known: falcon, lancer, warden, raider, hornet, frigate, carrier)" },
        { ContentLoader.ShipsFile, r => r["ships"]![3]!.AsObject().Remove("combat"),
            "ships.json: ship 'wraith': field 'combat' is required" },
        { ContentLoader.EnemiesFile, r => r["squadrons"]![0]!["ships"] = new JsonArray("raider", "ghost"),
            "enemies.json: squadron 'raider_lone': field 'ships' names no enemy ('ghost')" },
        { ContentLoader.EnemiesFile, r => r["enemies"]![0]!["engines"]!["maxSpeeds"] = new JsonArray(1, 2),
            "enemies.json: enemy 'raider': field 'engines': field 'maxSpeeds' must be three numbers [x, y, z]" },
        { ContentLoader.MissionsFile, r => Mission(r, "first_contact")["waves"]![1]!["squadrons"] = new JsonArray("nobody"),
            "missions.json: mission 'first_contact': waves #2: field 'squadrons' names no squadron ('nobody')" },
        { ContentLoader.MissionsFile, r => Mission(r, "first_contact")["environment"]!["asteroids"]!["clearing"] = 5000,
            "missions.json: mission 'first_contact': field 'environment': field 'asteroids': field 'clearing' must be below 'radius'" },
        { ContentLoader.MissionsFile, r => Mission(r, "pirate_nest").AsObject().Remove("waves"),
            "missions.json: mission 'pirate_nest': field 'waves' is required" },
        { ContentLoader.TutorialFile, r => r["briefing"] = new JsonArray(),
            "tutorial.json: field 'briefing' must list at least one text" },
        { ContentLoader.MissionsFile, r => Mission(r, "ring_run").AsObject().Remove("course"),
            "missions.json: mission 'ring_run': field 'course' is required" },
        { ContentLoader.MissionsFile, r => Mission(r, "ring_run")["course"]!["gates"] = 0,
            "missions.json: mission 'ring_run': field 'course': field 'gates' must be at least 1" },
        { ContentLoader.MissionsFile, r => Mission(r, "first_contact")["course"] = new JsonObject { ["gates"] = 3, ["startTime"] = 10 },
            "missions.json: mission 'first_contact': field 'course' belongs to a RACE mission only" },
        { ContentLoader.MissionsFile, r => Mission(r, "kestrel_convoy")["convoy"]!["ships"] = new JsonArray("bastion", "ghost", "ghost"),
            "missions.json: mission 'kestrel_convoy': field 'convoy': field 'ships' names no ship or enemy class ('ghost')" },
        { ContentLoader.MissionsFile, r => Mission(r, "kestrel_convoy")["convoy"]!["wingmanShip"] = "raider_pair",
            "missions.json: mission 'kestrel_convoy': field 'convoy': field 'wingmanShip' names no ship or enemy class ('raider_pair')" },
        { ContentLoader.MissionsFile, r => Mission(r, "salvage_guard")["convoy"]!["mustArrive"] = 2,
            "missions.json: mission 'salvage_guard': field 'convoy': field 'mustArrive' must be at most the convoy's 1 ships" },
        { ContentLoader.MissionsFile, r => Mission(r, "relief_fleet").AsObject().Remove("waves"),
            "missions.json: mission 'relief_fleet': field 'waves' is required for an ESCORT mission" },
        { ContentLoader.MissionsFile, r => Mission(r, "carrier_hunt")["capitalShip"]!["enemy"] = "dreadnought",
            "missions.json: mission 'carrier_hunt': field 'capitalShip': field 'enemy' names no enemy class ('dreadnought')" },
        { ContentLoader.MissionsFile, r => Mission(r, "carrier_hunt")["capitalShip"]!["enemy"] = "raider",
            "missions.json: mission 'carrier_hunt': field 'capitalShip': field 'enemy' 'raider' is no capital ship (its model carries no turrets)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenCombatContentIsRejectedNamingFileEntryAndField(string file, Action<JsonObject> breakIt, string expected)
    {
        // Refused already fails the test if the load succeeds. The first error alone is compared,
        // so further errors caused by the same edit do not matter, but the order in which the
        // loader reports them does.
        Assert.Equal(expected, ContentFixture.Refused(file, breakIt).Errors[0]);
    }

    /// <summary>
    /// A scene name can be checked only against the scenes the game registers, so this fault passes
    /// the loader and surfaces when the game is configured.
    /// </summary>
    [Fact]
    public void AMissionNamingASceneTheGameDoesNotRegisterStopsTheStartNamingFileEntryAndField()
    {
        var files = ContentFixture.Edited(ContentLoader.MissionsFile, r => Mission(r, "pirate_nest")["sceneName"] = "Mission_Nowhere");

        using var test = new TestRuntime();
        // The edited content has to be in place before Configure runs, or the start would not be
        // judging the changed mission.
        GameAssets.Set(test.Runtime, ContentLoader.Load(files)); // the files alone cannot know the scenes
        var e = Assert.Throws<ContentException>(() => GameBootstrap.Configure(test.Runtime, new GameOptions()));
        // Compares the whole error list, so a second complaint about the same start would fail
        // here, unlike in the loader cases above.
        Assert.Equal(["missions.json: mission 'pirate_nest': field 'sceneName' names no scene ('Mission_Nowhere')"], e.Errors);
    }

    [Fact]
    public void EveryHangarShipHasItsOwnCombatModelAndTheDogfightsGrowWithTheirUnlockLevel()
    {
        var content = ContentLoader.LoadEmbedded();
        // Ties each combat model to its hangar ship by name: the model looked up by the ship's id
        // must carry the ship's display name.
        Assert.All(content.Ships, s => Assert.Equal(s.shipName, content.CombatModel(s.id).Name));
        // Two hangar ships sharing one model would make the distinct count smaller than the ship
        // count.
        Assert.Equal(content.Ships.Count, content.Ships.Select(s => content.CombatModel(s.id)).Distinct().Count());

        // Random missions are left out, and the sort by unlock level gives the order in which the
        // strengths below must rise.
        var dogfights = content.Missions.Where(m => m.sceneName == Scenes.DogfightScene.Name && !m.isRandomMission)
            .OrderBy(m => m.unlockLevel).ToList();
        // With fewer than two dogfights the comparisons below would pass without comparing
        // anything.
        Assert.True(dogfights.Count >= 3);
        // The enemy's strength: the hull and shield of every ship the waves bring, and of the capital ship.
        var ships = dogfights.Select(m => m.plan.waves.Sum(w => w.Ships.Sum(s => s.Hull + s.Shield))
            + (m.plan.capitalShip is { } c ? c.Spec.Hull + c.Spec.Shield : 0)).ToList();
        // Equal to its own sorted copy means the strengths never fall; the distinct count on the
        // next line rules out ties. Strengths of 100, 150, 150 would pass this line and fail the
        // next.
        Assert.Equal(ships.Order(), ships);
        Assert.Equal(ships.Count, ships.Distinct().Count());
        Assert.All(dogfights, m => Assert.NotEqual("", m.plan.objectiveText));
    }

    // A pilot flying by hand reads the objective card first (the clock is already running) and then
    // flies the course at some share of the starting ship's top speed. At a little over half of it every
    // race can be won; at two fifths, none: the races stay a challenge, but not one only an autopilot wins.
    [Theory]
    [InlineData(0.55f, true)]
    [InlineData(0.40f, false)]
    public void EveryRaceClockIsBeatenByAPilotFlyingByHandAtAFairPaceAndLostByADawdler(float shareOfTopSpeed, bool wins)
    {
        // Charged once, ahead of the first gate, and carried in the arrival time of all the later
        // ones.
        const float ReadingSeconds = 4f;
        var content = ContentLoader.LoadEmbedded();
        // The first ship is the one the player starts with, and Z is the forward axis, so pace is
        // course units flown per second.
        float pace = shareOfTopSpeed * content.CombatModel(content.Ships[0].id).MaxSpeeds.Z;
        foreach (var race in content.Missions.Where(m => m.missionType == Voidwing.Game.Progression.MissionType.RACE))
        {
            var c = race.course!;
            // Starts as won and turns false at the first gate reached too late, which also ends
            // the loop.
            bool beaten = true;
            for (int gate = 1; gate <= c.gates && beaten; gate++)
            {
                // Gates are a spacing apart along the course; each one flown adds its time.
                float arrive = ReadingSeconds + gate * c.spacing / pace;
                // Time left on reaching a gate: the start time plus the rewards of the gates
                // before it, less the arrival time; exactly zero counts as lost. Say start 20,
                // reward 5, spacing 500 and pace 50: gate 1 is reached at 14 with 6 left, gate 2
                // at 24 with 1 left, gate 3 at 34 with 20 + 10 - 34 = -4, so the race is lost.
                beaten = c.startTime + (gate - 1) * c.timeReward - arrive > 0;
            }
            // Both directions bind for each race: one that the slow pilot still wins fails the
            // test just as one that the fair pilot loses.
            Assert.True(beaten == wins, $"{race.id} at {shareOfTopSpeed:P0} of top speed: {(beaten ? "won" : "lost")}");
        }
    }

    [Fact]
    public void RacesAndEscortsEachHaveTheirOwnCourseOrConvoyAndGrowHarderWithTheirUnlockLevel()
    {
        var content = ContentLoader.LoadEmbedded();
        var races = content.Missions.Where(m => m.missionType == Voidwing.Game.Progression.MissionType.RACE).OrderBy(m => m.unlockLevel).ToList();
        var escorts = content.Missions.Where(m => m.missionType == Voidwing.Game.Progression.MissionType.ESCORT).OrderBy(m => m.unlockLevel).ToList();
        // Guarantees at least one neighbouring pair in each loop below.
        Assert.True(races.Count >= 2 && escorts.Count >= 2);
        // The seed stands for the course here: two races with the same seed would count as the
        // same course.
        Assert.Equal(races.Count, races.Select(m => m.course!.seed).Distinct().Count());
        // Longer courses with sharper bends and more rocks, none with a looser clock (per unit of
        // course) than the first.
        static float ClockPerUnit(Voidwing.Game.Progression.RaceCourse c) => (c.startTime + c.gates * c.timeReward) / (c.gates * c.spacing);
        for (int i = 1; i < races.Count; i++)
        {
            var (easy, hard) = (races[i - 1].course!, races[i].course!);
            // The gate count must rise strictly from race to race, while bend and obstacles may
            // stay level.
            Assert.True(hard.gates > easy.gates && hard.bend >= easy.bend && hard.obstacles >= easy.obstacles, races[i].id);
            // Measured against the first race and not the one before, so the clock may loosen
            // between two later races as long as it stays tighter than the first. A start of 20
            // with 10 gates, reward 5 and spacing 500 gives 70 / 5000 = 0.014 seconds per unit.
            Assert.True(ClockPerUnit(hard) < ClockPerUnit(races[0].course!), races[i].id);
        }
        // More raiders against a bigger convoy.
        for (int i = 1; i < escorts.Count; i++)
        {
            // Counts the ships of all waves together, so a mission may use fewer waves if they are
            // larger.
            int Raiders(Voidwing.Game.Progression.Mission m) => m.plan.waves.Sum(w => w.ShipCount);
            Assert.True(Raiders(escorts[i]) > Raiders(escorts[i - 1]), escorts[i].id);
            Assert.True(escorts[i].convoy!.ships.Count >= escorts[i - 1].convoy!.ships.Count, escorts[i].id);
        }
        Assert.All(races.Concat(escorts), m => Assert.NotEqual("", m.plan.objectiveText));
    }

    /// <summary>
    /// Both runtimes are alive at once, so any state held in common between them would show up in
    /// the second after a change to the first.
    /// </summary>
    [Fact]
    public void EachRuntimeHasItsOwnAssetsTeamsAndTemplates()
    {
        using var a = new TestRuntime();
        using var b = new TestRuntime();
        // These flags are chosen because the shipped data starts the second ship unowned and the
        // first mission locked; otherwise the checks on the other runtime would prove nothing.
        GameAssets.For(a.Runtime).Ships[1].isBought = true;
        GameAssets.For(a.Runtime).Missions[0].isLocked = false;
        Assert.False(GameAssets.For(b.Runtime).Ships[1].isBought);
        Assert.True(GameAssets.For(b.Runtime).Missions[0].isLocked);

        var combatA = Voidwing.Game.Combat.Ships.CombatContent.For(a.Runtime);
        var combatB = Voidwing.Game.Combat.Ships.CombatContent.For(b.Runtime);
        // Within one runtime the content is built once and handed out again, so templates keep
        // their identity between calls.
        Assert.Same(combatA, Voidwing.Game.Combat.Ships.CombatContent.For(a.Runtime));
        Assert.NotSame(combatA.EnemyShip("raider"), combatB.EnemyShip("raider"));
        Assert.NotSame(combatA.Meshes.Rocks[0], combatB.Meshes.Rocks[0]);
        Assert.True(combatA.PlayerTeam.IsHostileTo(combatA.EnemyTeam));
        // Hostility holds between the teams of one runtime. Another runtime's enemy team is a
        // different object that this player team does not know as hostile.
        Assert.False(combatA.PlayerTeam.IsHostileTo(combatB.EnemyTeam));
    }
}
