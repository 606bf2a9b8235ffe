/*
 * Turns the enemy file, hangar ships' combat blocks and mission entries into ship specs, squadrons
 * and mission plans, noting faults on the reader and carrying on, so one pass can report many. The
 * builder's dictionaries tie the steps together: ReadEnemyFile fills enemies, then squadrons from
 * them, and ReadMissionPlan looks both up by id, so it needs the enemy file read first.
 * ReadShipCombat and ReadEnemyFile share CombatModel, which gives hangar ships and enemies the
 * same fields and limits. Scene names are only collected here; CheckScenes tests them later
 * against a lookup the caller supplies.
 */
using System.Numerics;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Progression;

namespace Voidwing.Game.Content;

// The fight's side of the content: ships' and enemies' combat models, squadrons, and what a mission's
// scene builds (environment, waves, objective).
public static partial class ContentLoader
{
    public const string EnemiesFile = "enemies.json";
    /// <summary>Most missiles one ship may carry.</summary>
    public const int MaxMissiles = 20;

    /// <summary>Bound of a hull, a shield and a gun's damage: far above any ship, capital ones included.</summary>
    public const float MaxCombatValue = 100_000f;
    public const int MaxWaves = 20;
    /// <summary>
    /// Applied twice: to one squadron's ships and to the sum over a wave's squadrons.
    /// </summary>
    public const int MaxWaveShips = 24;

    /// <summary>The faults of <paramref name="content"/>'s scene names against the scenes a runtime registers.</summary>
    public static List<string> CheckScenes(GameContent content, Func<string, bool> sceneExists)
    {
        // Returns the faults instead of throwing, so the caller decides what to do with them. An
        // empty list means that every collected scene was found.
        var errors = new List<string>();
        foreach (var (label, scene) in content.SceneReferences)
            if (!sceneExists(scene)) errors.Add($"{label}: field 'sceneName' names no scene ('{scene}')");
        return errors;
    }

    private sealed partial class Builder
    {
        /// <summary>
        /// Ids compare ordinally, so 'Raider' and 'raider' are two different enemies.
        /// </summary>
        private readonly Dictionary<string, ShipSpec> _enemies = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Squadron> _squadrons = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by hangar ship id and kept apart from the enemies, so the same id may stand in
        /// both; the convoy check accepts an id from either.
        /// </summary>
        private readonly Dictionary<string, ShipSpec> _combatModels = new(StringComparer.Ordinal);
        /// <summary>
        /// The label of the mission entry travels with the scene name so that a later fault can
        /// still say where it came from.
        /// </summary>
        private readonly List<(string Label, string Scene)> _sceneRefs = new();
        /// <summary>
        /// Set once ReadEnemyFile has run to its end. While false, unknown squadron and enemy ids
        /// in mission plans go unreported, since a missing enemy file would otherwise add a fault
        /// for each mention of them.
        /// </summary>
        private bool _enemiesRead;

        /// <summary>
        /// Enemies must come before squadrons, because a squadron stores the ShipSpec objects
        /// themselves and not their ids.
        /// </summary>
        private void ReadEnemyFile(EntryReader root)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in root.Objects("enemies", required: true))
            {
                string id = ReadId(e, EnemiesFile, "enemy", seen);
                string name = e.String("name", required: true);
                var spec = CombatModel(e, id, name);
                e.CheckUnknownFields();
                // An enemy without a usable id or model is left out, so a squadron that names it
                // gets a fault of its own. Under a repeated id the later entry replaces the
                // earlier one.
                if (spec != null && IdPattern().IsMatch(id)) _enemies[id] = spec;
            }
            // Squadron ids are a separate set: a squadron may bear the same id as an enemy.
            seen.Clear();
            foreach (var e in root.Objects("squadrons", required: true))
            {
                string id = ReadId(e, EnemiesFile, "squadron", seen);
                var ships = new List<ShipSpec>();
                var ids = e.StringList("ships");
                if (ids.Count == 0) e.Error("ships", "must list at least one enemy");
                foreach (var enemy in ids)
                {
                    // An unknown enemy is skipped and the squadron keeps the rest. Repeats are
                    // allowed: listing one enemy three times puts three ships in the squadron.
                    if (_enemies.TryGetValue(enemy, out var spec)) ships.Add(spec);
                    else e.Error("ships", $"names no enemy ('{enemy}')");
                }
                if (ships.Count > MaxWaveShips) e.Error("ships", $"must list at most {MaxWaveShips} ships");
                e.CheckUnknownFields();
                // Stored even when its ship list had faults, so missions that name this squadron
                // don't report it as unknown on top.
                if (id.Length > 0 && IdPattern().IsMatch(id)) _squadrons[id] = new Squadron(id, ships);
            }
            _enemiesRead = true;
        }

        /// <summary>A ship's "combat" block, or an enemy entry's own fields: mesh, hull, shield, engines, guns.</summary>
        private static ShipSpec? CombatModel(EntryReader e, string id, string name)
        {
            string mesh = e.String("mesh", required: true);
            // An empty mesh is passed over here, as the required read above covers it.
            if (mesh.Length > 0 && !ShipMeshes.IsModelName(mesh))
                e.Error("mesh", $"names no ship model ('{mesh}'; known: {string.Join(", ", ShipMeshes.ModelNames)})");
            float hull = e.Float("hull", 100, 1, MaxCombatValue);
            float shield = e.Float("shield", 0, 0, MaxCombatValue);
            // The read above has a fallback of 100, so absence has to be tested separately. Shield
            // has no such test: leaving it out means 0.
            if (!e.Has("hull")) e.Error("hull", "is required");
            Vector3 movement = default, maxSpeeds = default, steering = default;
            // When the block is missing, the three vectors stay zero and reading goes on, so
            // faults in the guns are still found in the same run.
            if (e.Object("engines", required: true) is { } engines)
            {
                movement = engines.Vector("movementForces", Vector3.Zero, 0, 10_000, required: true);
                maxSpeeds = engines.Vector("maxSpeeds", Vector3.Zero, 0, 10_000, required: true);
                steering = engines.Vector("steeringForces", Vector3.Zero, 0, 1_000, required: true);
                engines.CheckUnknownFields();
            }
            float fireRate = 1, damage = 1;
            var bolt = Platform.Color.White;
            if (e.Object("guns", required: true) is { } guns)
            {
                fireRate = guns.Float("fireRate", 1, 0.1f, 100);
                damage = guns.Float("damage", 1, 0, MaxCombatValue);
                if (!guns.Has("fireRate")) guns.Error("fireRate", "is required");
                if (!guns.Has("damage")) guns.Error("damage", "is required");
                bolt = ReadColor(guns, "boltColor", Platform.Color.White, required: true);
                guns.CheckUnknownFields();
            }
            // Optional: the homing missiles the ship carries into a fight (none when left out).
            int missiles = e.Int("missiles", 0, 0, MaxMissiles);
            // Only a missing id or an unknown model yields null. A spec with other faults is still
            // returned, so references to it resolve and don't add follow-on faults.
            if (id.Length == 0 || !ShipMeshes.IsModelName(mesh)) return null;
            return new ShipSpec(id, name, mesh, hull, shield, movement, maxSpeeds, steering, fireRate, damage, bolt, missiles);
        }

        /// <summary>The "combat" block of a hangar ship: how it flies once the player launches in it.</summary>
        private void ReadShipCombat(EntryReader e, Shop.Ship ship)
        {
            if (e.Object("combat", required: true) is not { } combat) return;
            // Id and name come from the hangar ship, not from the block, which holds only the
            // flight and weapon fields.
            var spec = CombatModel(combat, ship.id, ship.shipName);
            // Optional: how the player's shield recharges in this ship.
            float delay = combat.Float("shieldRechargeDelay", Combat.ShieldRecharge.DefaultDelay, 0, 600);
            float rate = combat.Float("shieldRechargeRate", Combat.ShieldRecharge.DefaultRate, 0, 10);
            // The recharge values are added by copying the spec, since CombatModel also serves
            // enemies and doesn't read these fields. They are read even when the spec is null,
            // ahead of the unknown-field check.
            if (spec != null) spec = spec with { ShieldRechargeDelay = delay, ShieldRechargeRate = rate };
            combat.CheckUnknownFields();
            if (spec != null) _combatModels[ship.id] = spec;
        }

        /// <summary>
        /// The fields that say how a mission is played: the scene to load (checked against the
        /// registered scenes once they are known), environment, waves and objective.
        /// </summary>
        private void ReadMissionPlan(EntryReader e, Mission m)
        {
            if (m.sceneName.Length > 0) _sceneRefs.Add((e.Label, m.sceneName));
            // The mission's existing plan is filled in place, so a block that is left out leaves
            // the plan's own defaults standing.
            var plan = m.plan;
            if (e.Object("environment") is { } env)
            {
                plan.environment.asteroids = Field(env, "asteroids");
                plan.environment.debris = Field(env, "debris");
                foreach (var tint in env.StringList("nebula"))
                {
                    // The pattern is tested first so that FromHex only gets text of the expected
                    // form; a bad tint is reported and skipped.
                    if (ColorPattern().IsMatch(tint)) plan.environment.nebula.Add(Platform.Color.FromHex(tint));
                    else env.Error("nebula", $"'{tint}' must be a colour such as \"#3FA9FF\"");
                }
                plan.environment.ambient = ReadColor(env, "ambient", plan.environment.ambient, required: false);
                env.CheckUnknownFields();
            }
            // Only a dogfight needs waves by this call; ReadMissionObjectives asks for them on an
            // escort. Other types may leave the field out, but a list that is present must not be
            // empty.
            var waves = e.Objects("waves", required: m.missionType == MissionType.DOGFIGHT);
            if (waves.Count == 0 && e.Has("waves")) e.Error("waves", "must list at least one wave");
            if (waves.Count > MaxWaves) e.Error("waves", $"must list at most {MaxWaves} waves");
            foreach (var w in waves)
            {
                var wave = new MissionWave();
                var ids = w.StringList("squadrons");
                if (ids.Count == 0) w.Error("squadrons", "must list at least one squadron");
                foreach (var id in ids)
                {
                    // Squadrons join the wave in file order, and one named twice is added twice.
                    if (_squadrons.TryGetValue(id, out var squadron)) wave.squadrons.Add(squadron);
                    else if (_enemiesRead) w.Error("squadrons", $"names no squadron ('{id}')");
                }
                // Squadrons within the limit can still exceed it together: two of 13 ships make
                // 26, above 24.
                if (wave.ShipCount > MaxWaveShips) w.Error("squadrons", $"must add up to at most {MaxWaveShips} ships");
                w.CheckUnknownFields();
                plan.waves.Add(wave);
            }
            plan.waitBetweenWaves = e.Float("waitBetweenWaves", plan.waitBetweenWaves, 0, 600);
            if (e.Object("difficulty") is { } difficulty)
            {
                // Inside a difficulty block a missing factor becomes 1; without the block the plan
                // keeps its own values.
                plan.difficulty.enemyAccuracy = difficulty.Float("enemyAccuracy", 1f, 0.1f, 2f);
                plan.difficulty.aggression = difficulty.Float("aggression", 1f, 0.1f, 2f);
                difficulty.CheckUnknownFields();
            }
            if (e.Object("capitalShip") is { } capital)
            {
                string enemy = capital.String("enemy", required: true);
                float arrival = capital.Float("arrival", 5f, 0, 600);
                if (_enemies.TryGetValue(enemy, out var spec))
                {
                    // Whether an enemy counts as a capital ship depends on its model alone: it
                    // must have a turret layout. Otherwise the plan gets no capital ship.
                    if (Combat.Ships.CapitalShips.TurretLayout(spec.Mesh) == null) capital.Error("enemy", $"'{enemy}' is no capital ship (its model carries no turrets)");
                    else plan.capitalShip = new MissionCapitalShip(spec, arrival);
                }
                else if (_enemiesRead) capital.Error("enemy", $"names no enemy class ('{enemy}')");
                capital.CheckUnknownFields();
            }
            if (e.Object("objective", required: m.missionType == MissionType.DOGFIGHT) is { } objective)
            {
                plan.objectiveTitle = objective.String("title", required: true);
                plan.objectiveText = objective.String("text", required: true);
                objective.CheckUnknownFields();
            }
        }

        private static TutorialTexts ReadTutorial(EntryReader e)
        {
            // Reports one fault per list: a missing field is "required", a present but empty one
            // "must list at least one text". The second Has test keeps a missing field from
            // getting both.
            List<string> Lines(string field)
            {
                if (!e.Has(field)) e.Error(field, "is required");
                var lines = e.StringList(field);
                if (lines.Count == 0 && e.Has(field)) e.Error(field, "must list at least one text");
                return lines;
            }
            return new TutorialTexts(e.String("instructor", required: true), Lines("briefing"), Lines("debrief"),
                e.String("cinematicCaption", required: true), e.String("cinematicPrompt", required: true), Lines("loadingTips"),
                e.String("shipHint", required: true), e.String("craftingHint", required: true));
        }

        /// <summary>
        /// Returns null when the block is left out, meaning no such field in the mission. Radius
        /// over spacing may reach 40 but not pass it: radius 1000 with spacing 25 gives exactly 40
        /// and is accepted, while spacing 20 gives 50 and is refused with 25 named as the least.
        /// </summary>
        private static FieldSpec? Field(EntryReader env, string field)
        {
            if (env.Object(field) is not { } f) return null;
            float radius = f.Float("radius", 1000, 10, 20_000);
            float spacing = f.Float("spacing", 300, 10, 5_000);
            float clearing = f.Float("clearing", 0, 0, 20_000);
            if (!f.Has("radius")) f.Error("radius", "is required");
            if (!f.Has("spacing")) f.Error("spacing", "is required");
            // Fewer than one rock per spacing cube of the field would make thousands of objects.
            if (radius / spacing > 40) f.Error("spacing", $"must be at least a fortieth of 'radius' ({radius / 40:0.#})");
            // A clearing as wide as the field would leave no room for anything in it.
            if (clearing >= radius) f.Error("clearing", "must be below 'radius'");
            f.CheckUnknownFields();
            return new FieldSpec(radius, spacing, clearing);
        }
    }
}
