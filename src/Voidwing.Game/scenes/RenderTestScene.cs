/*
 * Registers a scene by name and, when that scene is built, fills it with a fixed set of objects
 * that exercise the camera, light, meshes, billboard, line and canvas UI. Register passes Build as
 * a callback, so registering creates no objects. Build makes the 3D objects first and ends in
 * BuildOverlay, which draws text and a gauge from a ring sprite painted in code. Spinner turns
 * whatever object it sits on; here that is the cube.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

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
        // Checks by name first, so a second call leaves the registered definition in place instead
        // of adding another under the same name.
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
            // The points are copies of the positions set above, so cube, beacon and sphere must be
            // placed before this step. Moving one of them later would not move the line; the
            // cube's spinner only changes its rotation.
            l.SetPositions([cube.Transform.Position, glow.Transform.Position, sphere.Transform.Position]);
            l.StartColor = new Color(0.3f, 1f, 0.6f);
            l.EndColor = new Color(0.3f, 0.6f, 1f, 0.4f);
            l.Width = 0.04f;
        });

        BuildOverlay(scene);
    }

    // A caption, a sweeping gauge and an icon: enough to see text, radial fills and sprites drawn.
    private static void BuildOverlay(Scene scene)
    {
        var sprites = scene.Runtime.Rendering.Sprites;
        // The sprite store is reached through the runtime, not the scene, so it may already hold
        // the ring when the scene is built again. The painted 64 pixels match the sprite size
        // given to the gauge.
        if (!sprites.Contains(RingIcon)) sprites.Register(RingIcon, () => PaintRing(64));

        var canvas = scene.CreateCanvas("Overlay");
        var title = canvas.SceneObject.CreateUiChild("Title").Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(600, 60));
        title.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = "VOIDWING";
            t.FontSize = 44;
            t.Bold = true;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(0.85f, 0.92f, 1f);
        });
        var sub = canvas.SceneObject.CreateUiChild("Subtitle").Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(600, 30));
        sub.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = "Hangar test bay — lit meshes, lines, glows";
            t.FontSize = 18;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(0.6f, 0.7f, 0.85f);
        });
        var gauge = canvas.SceneObject.CreateUiChild("Gauge").Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-32, -32), new Vector2(96, 96));
        gauge.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = new Sprite("Ring", RingIcon, new Vector2(64, 64));
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = Image.RadialTop;
            i.FillAmount = 0.7f;
            i.Color = new Color(0.3f, 0.9f, 1f);
        });
        gauge.SceneObject.AddComponent<Outline>(o => { o.EffectColor = new Color(0.3f, 0.9f, 1f, 0.35f); o.Thickness = 1f; });
    }

    public const string RingIcon = "icon/ring";

    private static Texture2D PaintRing(int size)
    {
        var t = new Texture2D(size, size, RingIcon);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the texture's centre to the pixel's centre (hence the half),
                // divided by the radius so that 1 is the edge of the inscribed circle.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                // Opacity peaks at d = 0.8 and falls evenly to zero 0.12 to either side: d = 0.74
                // gives 1 - 0.06 / 0.12 = 0.5. The clamp keeps the middle and the corners at 0
                // instead of below it.
                float a = Math.Clamp(1f - MathF.Abs(d - 0.8f) / 0.12f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return t;
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 30, 0);

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: 45 degrees a second
    /// over a 0.02 second frame is a step of 0.9 degrees.
    /// </summary>
    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
