using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Content;
using Voidwing.Game.Progression;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Scenes;

/// <summary>What the mission scenes share: which mission is flown, and the scenery around it.</summary>
public static class MissionScenes
{
    /// <summary>
    /// The mission this scene plays: the one chosen on the galaxy map, else the one named by --mission,
    /// else the first mission of the content that names this scene. The game-flow manager is told, so
    /// the hub shows this mission's outcome.
    /// </summary>
    public static Mission? Resolve(Scene scene, string sceneName)
    {
        var runtime = scene.Runtime;
        var manager = GameStateManager.Instance is { IsDestroyed: false } live && ReferenceEquals(live.Runtime, runtime) ? live : null;
        var chosen = manager?.CurrentMission;
        if (chosen != null && chosen.sceneName == sceneName) return chosen;
        var content = GameAssets.For(runtime);
        var id = GameBootstrap.OptionsFor(runtime).Mission;
        Mission? found = null;
        if (!string.IsNullOrEmpty(id))
        {
            found = content.FindMission(id);
            if (found == null || found.sceneName != sceneName)
            {
                runtime.Log.Warning($"--mission '{id}' is no mission of the scene '{sceneName}'; its first mission is flown instead.");
                found = null;
            }
        }
        found ??= content.Missions.FirstOrDefault(x => x.sceneName == sceneName);
        if (found != null && manager != null && manager.CurrentMission == null) manager.CurrentMission = found;
        return found;
    }

    /// <summary>
    /// A fleet hanging in the distance: each ship carries four hulls of which <see cref="RandomFleetShip"/>
    /// shows one, in one of three paints.
    /// </summary>
    public static void AddBackgroundFleet(Scene scene, int count, Vector3 centre, float distance, int seed)
    {
        if (count <= 0) return;
        var rng = new System.Random(seed);
        var combat = CombatContent.For(scene.Runtime);
        var meshes = combat.Meshes;
        var models = new[] { meshes.Model("frigate"), meshes.Model("warden"), meshes.Model("lancer"), meshes.Model("falcon") };
        var paints = new[]
        {
            new Material(new Color(0.75f, 0.78f, 0.85f), ShaderKind.Lit, "Fleet Grey"),
            new Material(new Color(0.55f, 0.62f, 0.8f), ShaderKind.Lit, "Fleet Blue"),
            new Material(new Color(0.8f, 0.7f, 0.55f), ShaderKind.Lit, "Fleet Sand"),
        };
        var root = scene.Create("Background Fleet");
        float bearing = (float)rng.NextDouble() * MathF.Tau;
        for (int i = 0; i < count; i++)
        {
            float a = bearing + (i - count * 0.5f) * 0.12f;
            var p = centre + new Vector3(MathF.Cos(a) * distance, ((float)rng.NextDouble() - 0.3f) * distance * 0.25f, MathF.Sin(a) * distance);
            var ship = root.CreateChild("Fleet Ship " + i);
            ship.Transform.SetPositionAndRotation(p, MathX.LookRotation(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)), Vector3.UnitY));
            float size = 3f + (float)rng.NextDouble() * 3f;
            ship.Transform.LocalScale = new Vector3(size);
            // The hulls are placed inactive: the fleet ship turns one on when it becomes active.
            foreach (var model in models)
            {
                var hull = ship.CreateChild("Hull");
                hull.AddComponent<MeshRenderer>(r => { r.Mesh = model.Hull; r.SharedMaterial = combat.HullMaterial; });
                hull.SetActive(false);
            }
            ship.AddComponent<RandomFleetShip>(f => { f.mat_1 = paints[0]; f.mat_2 = paints[1]; f.mat_3 = paints[2]; });
        }
    }

    /// <summary>Wreckage drifting about <paramref name="centre"/>, each piece in one of three paints.</summary>
    public static void AddDebris(Scene scene, int count, Vector3 centre, float radius, int seed)
    {
        if (count <= 0) return;
        var rng = new System.Random(seed);
        var paints = new[]
        {
            new Material(new Color(0.45f, 0.45f, 0.5f), ShaderKind.Lit, "Debris Steel"),
            new Material(new Color(0.5f, 0.35f, 0.25f), ShaderKind.Lit, "Debris Rust"),
            new Material(new Color(0.3f, 0.32f, 0.38f), ShaderKind.Lit, "Debris Dark"),
        };
        var root = scene.Create("Debris");
        for (int i = 0; i < count; i++)
        {
            var dir = new Vector3((float)rng.NextDouble() * 2 - 1, ((float)rng.NextDouble() * 2 - 1) * 0.4f, (float)rng.NextDouble() * 2 - 1);
            var piece = root.CreateChild("Wreck");
            piece.Transform.Position = centre + dir * radius;
            piece.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 6f, 0);
            piece.Transform.LocalScale = new Vector3(4f + (float)rng.NextDouble() * 8f);
            piece.AddComponent<MeshRenderer>(r => { r.Mesh = CombatContent.For(scene.Runtime).Meshes.Debris; r.SharedMaterial = paints[0]; });
            piece.AddComponent<RandomMaterial>(m => { m.mat_1 = paints[0]; m.mat_2 = paints[1]; m.mat_3 = paints[2]; });
        }
    }

    /// <summary>
    /// Adds the scene's game-flow manager and returns the live one: the manager built here removes
    /// itself when one already lives on from an earlier scene.
    /// </summary>
    public static GameStateManager LiveManager(Scene scene)
    {
        var created = GameFlow.AddManager(scene);
        return GameStateManager.Instance is { IsDestroyed: false } live ? live : created;
    }

    /// <summary>The mission's space (light, sky and scenery) and its HUD canvas, with the objective card on it.</summary>
    public static Canvas BuildStage(Scene scene, MissionPlan plan)
    {
        DogfightScene.BuildSpace(scene, plan.environment);
        var hud = scene.CreateCanvas("Mission Canvas", sortOrder: 5);
        DogfightScene.BuildObjectiveCard(scene, hud.SceneObject, plan);
        return hud;
    }

    /// <summary><paramref name="plan"/> with its objective card text, the given one when the content names none.</summary>
    public static MissionPlan Objective(MissionPlan plan, string title, string text)
    {
        if (plan.objectiveTitle.Length > 0) return plan;
        plan.objectiveTitle = title;
        plan.objectiveText = text;
        return plan;
    }

    /// <summary>A label on the mission canvas.</summary>
    public static Text Label(SceneObject canvas, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, Color colour, TextAnchor align = TextAnchor.MiddleCenter) =>
        UiKit.Label(UiKit.Place(canvas, name, anchor, position, size), value, fontSize, align, colour, bold: true);
}
