using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Scenes;

/// <summary>
/// A renderer check scene ("RenderTest"): a camera, a sun, a lit spinning cube and a sphere,
/// so the whole window path (scene, lighting, background, screenshot) can be seen end to end.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";
    public const int BuildIndex = 90;

    public static void Register(SceneManager scenes)
    {
        if (!scenes.Exists(Name)) scenes.Register(new SceneDefinition(Name, BuildIndex, Build));
    }

    private static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 1.2f, 6f);
        cam.Transform.LookAt(new Vector3(0, 0.2f, 0));
        cam.AddComponent<Camera>(c => c.FieldOfView = 55f);

        var sun = scene.Create("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -0.7f, -0.6f)), Vector3.UnitY);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.85f); l.Intensity = 1.1f; });

        var cube = scene.Create("Cube");
        cube.Transform.Position = new Vector3(-1.3f, 0.3f, 0);
        cube.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Primitives.Cube(1.4f);
            r.SharedMaterial = new Material(Color.FromBytes(70, 140, 230)) { Name = "Hull Blue" };
        });
        cube.AddComponent<Spinner>(s => s.DegreesPerSecond = new Vector3(20f, 45f, 0));

        var sphere = scene.Create("Sphere");
        sphere.Transform.Position = new Vector3(1.4f, 0.3f, 0);
        sphere.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Primitives.Sphere(0.85f, 32, 20);
            var m = new Material(Color.FromBytes(230, 120, 60)) { Name = "Planet Orange" };
            m.EmissionColor = new Color(0.12f, 0.03f, 0f);
            r.SharedMaterial = m;
        });

        var glow = scene.Create("Beacon");
        glow.Transform.Position = new Vector3(0, 1.6f, -1f);
        glow.AddComponent<Billboard>(b => { b.Color = new Color(0.4f, 0.8f, 1f); b.Size = 0.9f; });

        var line = scene.Create("Link");
        line.AddComponent<LineRenderer>(l =>
        {
            l.SetPositions([cube.Transform.Position, glow.Transform.Position, sphere.Transform.Position]);
            l.StartColor = new Color(0.3f, 1f, 0.6f);
            l.EndColor = new Color(0.3f, 0.6f, 1f, 0.4f);
            l.Width = 0.04f;
        });
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 30, 0);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
