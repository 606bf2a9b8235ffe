/*
 * Checks the data a renderer draws from: the lists of active components, the main camera,
 * materials, world bounds, line points and sprites found by key. The scene tests take a Runtime
 * from TestRuntime, add components and read the result at once, without stepping a frame, so
 * registration and removal must take effect immediately. Tests of plain Material and SpriteLibrary
 * objects need no runtime.
 */
using System.Numerics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Tests.Rendering;

public class RenderModelTests
{
    [Fact]
    public void Renderers_cameras_and_lights_are_listed_only_while_active_and_enabled()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var a = rt.Create("a");
        var ra = a.AddComponent<MeshRenderer>(r => r.Mesh = Primitives.Cube());
        var b = rt.Create("b");
        var rb = b.AddComponent<MeshRenderer>();
        var line = b.AddComponent<LineRenderer>();
        var light = b.AddComponent<Light>();
        var cam = b.AddComponent<Camera>();
        var reg = rt.Rendering;
        // The list keeps the order of creation, and rb is in it although it was given no mesh.
        Assert.Equal([ra, rb], reg.MeshRenderers);
        Assert.Single(reg.LineRenderers);
        Assert.Single(reg.Lights);
        Assert.Single(reg.Cameras);

        ra.Enabled = false;
        Assert.Equal([rb], reg.MeshRenderers);
        ra.Enabled = true;
        // Switching the object off removes its renderer, line, light and camera together. It held
        // the only camera, so MainCamera becomes null.
        b.SetActive(false);
        Assert.Equal([ra], reg.MeshRenderers);
        Assert.Empty(reg.LineRenderers);
        Assert.Empty(reg.Lights);
        Assert.Null(reg.MainCamera);
        b.SetActive(true);
        rt.DestroyImmediate(a);
        Assert.Equal([rb], reg.MeshRenderers);
        // Destroying one component takes it off its list at once and leaves the others on the same
        // object registered, as the camera and light below show.
        rt.Destroy(line);
        Assert.Empty(reg.LineRenderers);
        Assert.Same(cam, reg.MainCamera);
        Assert.Same(light, reg.Lights[0]);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_highest_depth()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var low = rt.Create("low").AddComponent<Camera>(c => c.Depth = 0);
        var high = rt.Create("high").AddComponent<Camera>(c => c.Depth = 5);
        Assert.Same(high, Camera.Main(rt));
        var tagged = rt.Create("tagged");
        tagged.Tag = Camera.MainCameraTag;
        // Depth -1 is the lowest of the three, so this camera can win only through its tag.
        var tc = tagged.AddComponent<Camera>(c => c.Depth = -1);
        Assert.Same(tc, Camera.Main(rt));
        // A disabled camera is no candidate even with the tag, so the choice falls back to the
        // greatest depth.
        tc.Enabled = false;
        Assert.Same(high, Camera.Main(rt));
        Assert.NotSame(low, Camera.Main(rt));
    }

    [Fact]
    public void Reading_a_renderers_material_makes_its_own_copy()
    {
        using var t = new TestRuntime();
        var shared = new Material(new Color(0, 0, 1));
        var r1 = t.Runtime.Create("1").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        var r2 = t.Runtime.Create("2").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);

        // The first read of Material replaces r1's SharedMaterial with a private copy, so the tint
        // lands on that copy while r2 keeps the shared one.
        r1.Material.SetColor("_TintColor", new Color(1, 1, 1, 0.25f));
        Assert.Same(shared, r2.SharedMaterial);
        Assert.NotSame(shared, r1.SharedMaterial);
        Assert.False(shared.HasColor("_TintColor"));
        Assert.Equal(new Color(0, 0, 1), r1.Material.Color);
        Assert.Same(r1.Material, r1.Material); // copied once, not on every read
        // The tint's alpha of 0.25 reaches the effective colour, and that is what makes the copy
        // count as transparent.
        Assert.Equal(0.25f, r1.Material.EffectiveColor.A);
        Assert.True(r1.Material.IsTransparent);
        Assert.False(shared.IsTransparent);
    }

    [Fact]
    public void Material_properties_are_named_and_missing_ones_read_as_empty()
    {
        var m = new Material();
        Assert.Equal(Color.White, m.GetColor(Material.ColorProperty));
        Assert.Equal(Color.Clear, m.GetColor("_Nope"));
        Assert.Equal(0f, m.GetFloat("_OutlineWidth"));
        int v = m.Version;
        m.SetFloat("_OutlineWidth", 0.02f);
        // The property and the name "_EmissionColor" reach the same stored value; its red of 2 is
        // kept, not cut to 1.
        m.EmissionColor = new Color(2, 1, 0);
        Assert.Equal(0.02f, m.GetFloat("_OutlineWidth"));
        Assert.Equal(new Color(2, 1, 0), m.GetColor("_EmissionColor"));
        Assert.True(m.Version > v);
        // The copy holds its own set of values, so writing to it must leave the 0.02 in the source
        // alone.
        var copy = new Material(m);
        copy.SetFloat("_OutlineWidth", 1f);
        Assert.Equal(0.02f, m.GetFloat("_OutlineWidth"));
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("o");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Scaling gives half sizes of (1, 0.5, 0.5); the quarter turn about Y then exchanges X and
        // Z.
        var r = o.AddComponent<MeshRenderer>(m => m.Mesh = Primitives.Box(new Vector3(1, 1, 1)));
        var b = r.Bounds;
        Assert.Equal(10f, b.Center.X, 4);
        // The 2-long X axis now lies along Z.
        Assert.Equal(1f, b.Extents.Z, 3);
        Assert.Equal(0.5f, b.Extents.X, 3);
    }

    [Fact]
    public void Mesh_filter_supplies_the_mesh_when_the_renderer_has_none()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("o");
        var mesh = Primitives.Cube();
        // Setting the mesh on the filter alone is enough: the renderer, added later with no mesh
        // of its own, returns the filter's.
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        var r = o.AddComponent<MeshRenderer>();
        Assert.Same(mesh, r.Mesh);
    }

    [Fact]
    public void Line_points_beyond_the_count_are_ignored_and_local_points_move_with_the_object()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("o");
        o.Transform.Position = new Vector3(0, 5, 0);
        var l = o.AddComponent<LineRenderer>(x => x.PositionCount = 2);
        l.SetPosition(1, new Vector3(1, 0, 0));
        // With a count of 2 the valid indices are 0 and 1. Writing to index 7 neither throws nor
        // makes the line longer.
        l.SetPosition(7, new Vector3(9, 9, 9));
        Assert.Equal(2, l.PositionCount);
        Assert.Equal(new Vector3(1, 0, 0), l.GetWorldPosition(1));
        // Until here the point was read as a world position. Now the object's position (0, 5, 0)
        // is added, giving (1, 5, 0).
        l.UseWorldSpace = false;
        Assert.Equal(new Vector3(1, 5, 0), l.GetWorldPosition(1));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
    }
}

public class SpriteLibraryTests
{
    [Fact]
    public void A_painted_icon_is_drawn_once_on_first_use_and_unknown_keys_miss()
    {
        var lib = new SpriteLibrary();
        int painted = 0;
        // The factory must not run on registration; the counter shows that it runs at the first
        // TryGet and that its texture is then kept.
        lib.Register("icon/shield", () => { painted++; return new Texture2D(4, 4); });
        Assert.Equal(0, painted);
        Assert.True(lib.TryGet("icon/shield", out var a));
        Assert.True(lib.TryGet("icon/shield", out var b));
        Assert.Same(a, b);
        Assert.Equal(1, painted);
        // Keys are case-sensitive, and a miss returns false without throwing.
        Assert.False(lib.TryGet("icon/Shield", out _));
        var replacement = new Texture2D(2, 2);
        // Registering a key again replaces the texture that was already painted for it.
        lib.Register("icon/shield", replacement);
        Assert.True(lib.TryGet("icon/shield", out var c));
        Assert.Same(replacement, c);
    }
}
