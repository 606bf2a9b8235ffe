using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;

namespace Voidwing.Desktop.Tests;

public class StarfieldTests
{
    [Fact]
    public void Every_sky_sprite_in_view_lies_in_a_patch_that_is_drawn()
    {
        // Cameras turned every which way, narrow and wide, with the window's shape: a star or cloud corner
        // inside the view (right up to the screen's edge) must never sit in a patch left out.
        var patches = Starfield.Build(7, [new Color(0.4f, 0.1f, 0.5f), new Color(0.1f, 0.2f, 0.5f)]);
        var rng = new Random(3);
        const float radius = 18000f;
        var camera = new Vector3(120f, -40f, 900f);
        int seen = 0;
        for (int view = 0; view < 300; view++)
        {
            var forward = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            var up = MathF.Abs(forward.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
            float fov = view % 2 == 0 ? 55f : 90f;
            var viewProjection = Matrix4x4.CreateLookAt(camera, camera + forward, up)
                * Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, 16f / 9f, 0.3f, 20000f);
            var frustum = new Frustum(viewProjection);
            foreach (var patch in patches)
            {
                bool drawn = patch.InView(frustum, camera, radius);
                foreach (var v in patch.Mesh.Vertices)
                {
                    if (!frustum.Contains(v * radius + camera)) continue;
                    seen++;
                    Assert.True(drawn, $"a sprite corner in view at {v} is in a patch left out");
                }
            }
        }
        Assert.True(seen > 1000);
    }

    [Fact]
    public void The_sky_keeps_every_star_and_cloud_and_cuts_it_into_patches()
    {
        var tints = new[] { new Color(0.4f, 0.1f, 0.5f), new Color(0.1f, 0.2f, 0.5f), new Color(0.5f, 0.2f, 0.1f) };
        var patches = Starfield.Build(1, tints);
        // A star is a square (4 corners, 2 triangles), a cloud an octagon (8 corners, 6 triangles).
        int clouds = tints.Length * Starfield.CloudsPerTint;
        Assert.Equal(Starfield.StarCount * 4 + clouds * 8, patches.Sum(p => p.Mesh.VertexCount));
        Assert.Equal(Starfield.StarCount * 2 + clouds * 6, patches.Sum(p => p.Mesh.TriangleCount));
        Assert.True(patches.Length > 12, "the stars spread over most of the patches");
    }
}
