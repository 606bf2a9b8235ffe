/*
 * Reads the gate course of a race and the convoy of an escort from a mission entry and hangs them
 * on the mission. ReadMissionObjectives decides which block the mission type needs or refuses,
 * then passes it to ReadCourse or ReadConvoy, which start from a new object and use its values as
 * defaults. Convoy ids are checked through IsShipClass against the builder's combat models and
 * enemies, so both must be filled before missions are read.
 */
using Voidwing.Game.Progression;

namespace Voidwing.Game.Content;

// The race's and the escort's side of a mission entry: the gate course and the convoy.
public static partial class ContentLoader
{
    public const int MaxRaceGates = 40;
    public const int MaxConvoyShips = 8;
    public const int MaxWingmen = 4;

    private sealed partial class Builder
    {
        /// <summary>
        /// A race's "course" and an escort's "convoy" block: required for their mission type, refused
        /// on the others, and every ship id checked against the hangar's ships and the enemy classes.
        /// </summary>
        private void ReadMissionObjectives(EntryReader e, Mission m)
        {
            // A block on the wrong mission type is reported but still read, so faults inside it
            // show up in the same run.
            var course = e.Object("course", required: m.missionType == MissionType.RACE);
            if (course != null && m.missionType != MissionType.RACE) e.Error("course", "belongs to a RACE mission only");
            if (course != null) m.course = ReadCourse(course);
            var convoy = e.Object("convoy", required: m.missionType == MissionType.ESCORT);
            if (convoy != null && m.missionType != MissionType.ESCORT) e.Error("convoy", "belongs to an ESCORT mission only");
            if (convoy != null) m.convoy = ReadConvoy(convoy);
            // The wave reader requires waves only for dogfights, so the escort's need for them is
            // enforced here.
            if (m.missionType == MissionType.ESCORT && !e.Has("waves")) e.Error("waves", "is required for an ESCORT mission");
        }

        private static RaceCourse ReadCourse(EntryReader c)
        {
            var course = new RaceCourse();
            // Values left out keep what the new RaceCourse holds; gates and startTime must be
            // given.
            course.gates = c.Int("gates", course.gates, 1, MaxRaceGates, required: true);
            course.seed = c.Int("seed", course.seed, 0, int.MaxValue);
            course.spacing = c.Float("spacing", course.spacing, 100, 5_000);
            course.bend = c.Float("bend", course.bend, 0, 60);
            course.gateRadius = c.Float("gateRadius", course.gateRadius, 10, 500);
            course.obstacles = c.Float("obstacles", course.obstacles, 0, 20);
            course.startTime = c.Float("startTime", course.startTime, 1, 3_600);
            // The read above falls back to the default without a fault, so absence is tested here.
            if (!c.Has("startTime")) c.Error("startTime", "is required");
            course.timeReward = c.Float("timeReward", course.timeReward, 0, 600);
            course.speedMultiplier = c.Float("speedMultiplier", course.speedMultiplier, 1, 4);
            course.speedUpDuration = c.Float("speedUpDuration", course.speedUpDuration, 0, 30);
            course.backgroundFleet = c.Int("backgroundFleet", 0, 0, 40);
            c.CheckUnknownFields();
            return course;
        }

        private ConvoyPlan ReadConvoy(EntryReader c)
        {
            var plan = new ConvoyPlan();
            var ships = c.StringList("ships");
            if (ships.Count == 0) c.Error("ships", "must list at least one ship");
            if (ships.Count > MaxConvoyShips) c.Error("ships", $"must list at most {MaxConvoyShips} ships");
            // An unknown id listed several times is reported once: Add returns false from the
            // second time on.
            var reported = new HashSet<string>(StringComparer.Ordinal);
            foreach (var id in ships)
            {
                // Known ids are added at each mention, so a convoy can hold several ships of one
                // class, in file order.
                if (IsShipClass(id)) plan.ships.Add(id);
                else if (reported.Add(id)) c.Error("ships", $"names no ship or enemy class ('{id}')");
            }
            plan.speed = c.Float("speed", plan.speed, 5, 200);
            plan.routeLength = c.Float("routeLength", plan.routeLength, 200, 50_000);
            plan.routeLegs = c.Int("routeLegs", plan.routeLegs, 1, 20);
            plan.bend = c.Float("bend", plan.bend, 0, 60);
            plan.seed = c.Int("seed", plan.seed, 0, int.MaxValue);
            plan.mustArrive = c.Int("mustArrive", plan.mustArrive, 1, MaxConvoyShips);
            // Compared with the ids as listed, not with those that resolved, so an unknown ship
            // doesn't cause a second fault here. Three ships with mustArrive 4 is refused; an
            // empty list was reported above. A default mustArrive is checked too.
            if (ships.Count > 0 && plan.mustArrive > ships.Count) c.Error("mustArrive", $"must be at most the convoy's {ships.Count} ships");
            plan.hullFactor = c.Float("hullFactor", plan.hullFactor, 0.1f, 20);
            plan.wingmen = c.Int("wingmen", plan.wingmen, 0, MaxWingmen);
            plan.wingmanShip = c.String("wingmanShip", required: false, defaultValue: plan.wingmanShip);
            // The default id is checked as well, even with no wingmen, so the content must define
            // that ship or the mission must name another.
            if (!IsShipClass(plan.wingmanShip)) c.Error("wingmanShip", $"names no ship or enemy class ('{plan.wingmanShip}')");
            plan.backgroundFleet = c.Int("backgroundFleet", 0, 0, 40);
            c.CheckUnknownFields();
            return plan;
        }

        /// <summary>
        /// Hangar ships and enemy classes are equally valid in a convoy; ids are case-sensitive, as
        /// both dictionaries compare ordinally.
        /// </summary>
        private bool IsShipClass(string id) => _combatModels.ContainsKey(id) || _enemies.ContainsKey(id);
    }
}
