/*
 * Checks the camera's projections between world, viewport and screen, its picking rays, its
 * culling frustum and the limits on its field of view. Tests take their camera from MakeCamera,
 * and the expected numbers follow from its 1280 by 720 screen, 60 degree view and clip planes at
 * 0.1 and 1000. An unturned camera looks along negative Z.
 */
using System.Numerics;
using Voidwing.Platform.Rendering;

namespace Voidwing.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Without a position the camera stays where Create puts it, and the tests that omit it count
    /// on that being the origin.
    /// </summary>
    private static Camera MakeCamera(TestRuntime t, Vector3? position = null)
    {
        t.Runtime.Input.ScreenSize = new Vector2(1280, 720);
        var o = t.Runtime.Create("cam");
        if (position != null) o.Transform.Position = position.Value;
        return o.AddComponent<Camera>(c => { c.FieldOfView = 60; c.NearClipPlane = 0.1f; c.FarClipPlane = 1000; });
    }

    [Fact]
    public void A_point_ahead_is_centred_right_is_right_and_up_is_up()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, -10));
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        // Z of a screen point is the distance ahead of the camera in world units, so it turns
        // negative behind it.
        Assert.Equal(10f, ahead.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, -10)).X > 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, -10)).Y < 360f); // screen y grows downward
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 1, -10)).Y > 0.5f); // viewport y grows upward
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 10)).Z < 0);
    }

    [Fact]
    public void The_top_edge_of_the_view_is_half_the_field_of_view_up()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t);
        // Half of 60 degrees is 30, so at depth 10 the top edge is at 10 * tan(30°), about 5.77,
        // which maps to viewport y = 1.
        float y = 10f * MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, y, -10)).Y, 3);
    }

    [Fact]
    public void Screen_rays_and_world_points_round_trip()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t, new Vector3(3, 2, 1));
        cam.Transform.LookAt(new Vector3(-5, 0, -20));
        var world = new Vector3(-2, 1, -12);
        var s = cam.WorldToScreenPoint(world);
        // The depth kept in s.Z is what lets the screen point lead back to a single world point.
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(s)) < 1e-2f);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.Equal(cam.Transform.Position, origin);
        // For unit vectors this bound allows an error of about a quarter of a degree.
        Assert.True(Vector3.Dot(dir, Vector3.Normalize(world - origin)) > 0.99999f);
    }

    [Fact]
    public void The_frustum_culls_what_is_behind_beyond_or_beside_the_view()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t);
        var f = cam.Frustum;
        // The second argument is a half size: the last box spans x 5 to 55 and so crosses the
        // right edge, which at depth 10 is at 5.77 * 16 / 9, about 10.3.
        var unit = new Vector3(0.5f);
        Assert.True(f.Intersects(new BoundingBox(new Vector3(0, 0, -10), unit)));
        Assert.False(f.Intersects(new BoundingBox(new Vector3(0, 0, 10), unit)));
        Assert.False(f.Intersects(new BoundingBox(new Vector3(0, 0, -2000), unit)));
        Assert.False(f.Intersects(new BoundingBox(new Vector3(100, 0, -10), unit)));
        // A big box that straddles the edge is kept.
        Assert.True(f.Intersects(new BoundingBox(new Vector3(30, 0, -10), new Vector3(25, 1, 1))));
    }

    [Fact]
    public void Field_of_view_stays_in_a_usable_range()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t);
        cam.FieldOfView = 500;
        Assert.Equal(179f, cam.FieldOfView);
        // The value before this was 179, so reading 60 shows that NaN resets the angle instead of
        // keeping the last one.
        cam.FieldOfView = float.NaN;
        Assert.Equal(60f, cam.FieldOfView);
    }
}
