/*
 * Builds small meshes with MeshBuilder and checks the geometry that comes out. Add calls chain,
 * each taking a part with its placement, and Build returns the merged mesh. The checks read the
 * finished arrays, where three consecutive indices form one triangle and the cross product of two
 * of its edges points to the side it faces.
 */
using System.Numerics;
using Voidwing.Platform.Rendering;

namespace Voidwing.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    [Fact]
    public void Parts_are_moved_coloured_and_merged()
    {
        var red = new Color(1, 0, 0);
        var m = new MeshBuilder()
            .Add(Primitives.Cube(1f), new Vector3(-2, 0, 0), red)
            .Add(Primitives.Cube(1f), Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(3, 0, 0))
            .Build("Pair");

        // A cube has 24 vertices, four per face so that each face keeps its own normal, and 12
        // triangles; two cubes double both.
        Assert.Equal(48, m.VertexCount);
        Assert.Equal(24, m.TriangleCount);
        // The first cube spans -0.5 to 0.5 and moves by -2, giving -2.5. The second is scaled to
        // half-width 1 before it moves by 3, giving 4.
        Assert.Equal(-2.5f, m.Bounds.Min.X, 4);
        Assert.Equal(4f, m.Bounds.Max.X, 4);
        Assert.Equal(red, m.Colors[0]);
        Assert.Equal(Color.White, m.Colors[^1]);
    }

    [Fact]
    public void A_mirrored_part_stays_outward_facing()
    {
        // A wing mirrored with scale -1 on X is the usual way to build a symmetric ship.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-3, 0, 0);
        var m = new MeshBuilder().Add(Primitives.Sphere(1f, 12, 8), mirror).Build();
        var centre = new Vector3(-3, 0, 0);
        var v = m.Vertices;
        var t = m.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            // Mirroring turns counter-clockwise into clockwise, so unless the index order is
            // reversed as well, this cross product points at the centre.
            var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            var centroid = (v[t[k]] + v[t[k + 1]] + v[t[k + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid - centre) > 0, $"triangle {k / 3} faces inward");
        }
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Non_uniform_scale_keeps_normals_perpendicular_to_faces()
    {
        var m = new MeshBuilder().Add(Primitives.Cube(1f), Matrix4x4.CreateScale(1, 1, 5) * Matrix4x4.CreateRotationY(0.7f)).Build();
        var v = m.Vertices;
        var t = m.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]));
            Assert.True(Vector3.Dot(face, m.Normals[t[k]]) > 0.999f);
        }
    }

    [Fact]
    public void Hand_made_faces_show_their_counter_clockwise_side()
    {
        var m = new MeshBuilder().AddQuad(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), Color.White).Build();
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal(2, m.TriangleCount);
    }
}
