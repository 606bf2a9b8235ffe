/*
 * Checks the shapes made by Primitives for size, normals, winding and valid indices, and the rules
 * Mesh applies when its arrays change. The theories share one table of names and expected sizes;
 * Make turns a name into a mesh, so each shape passes through the same three sets of checks. The
 * remaining facts cover what the table cannot express: the facing of flat shapes, a capsule too
 * short for its caps, version counting and recalculated normals.
 */
using System.Numerics;
using Voidwing.Platform.Rendering;

namespace Voidwing.Platform.Tests.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// A name added here needs an arm in Make as well, or the theories fail with its
    /// ArgumentException. The sizes must match the arguments used there, for example radius 0.5
    /// gives a width of 1.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        // name, expected full size of the bounds
        { "cube", new Vector3(2, 2, 2) },
        { "box", new Vector3(1, 2, 3) },
        { "sphere", new Vector3(1, 1, 1) },
        { "icosphere", new Vector3(1, 1, 1) },
        { "cylinder", new Vector3(1, 2, 1) },
        { "cone", new Vector3(1, 1, 1) },
        { "capsule", new Vector3(1, 3, 1) },
        { "plane", new Vector3(4, 0, 6) },
        { "quad", new Vector3(2, 1, 0) },
    };

    private static Mesh Make(string name) => name switch
    {
        "cube" => Primitives.Cube(2f),
        "box" => Primitives.Box(new Vector3(1, 2, 3)),
        "sphere" => Primitives.Sphere(0.5f, 24, 16),
        "icosphere" => Primitives.IcoSphere(0.5f, 2),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 20),
        "cone" => Primitives.Cone(0.5f, 1f, 20),
        "capsule" => Primitives.Capsule(0.5f, 3f, 20, 6),
        "plane" => Primitives.Plane(4f, 6f, 3),
        "quad" => Primitives.Quad(2f, 1f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bounds_are_centred_and_sized(string name, Vector3 size)
    {
        var m = Make(name);
        Assert.True(Vector3.Distance(Vector3.Zero, m.Bounds.Center) < 1e-3f, $"{name} centre {m.Bounds.Center}");
        // Round shapes made of segments may fall a hair short of the true radius on X/Z.
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 0.02f, $"{name} size {m.Bounds.Size}, expected {size}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Normals_are_unit_length_and_triangles_valid(string name, Vector3 _)
    {
        var m = Make(name);
        Assert.True(m.HasNormals);
        Assert.True(m.HasUv);
        Assert.True(m.TriangleCount > 0);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        foreach (int i in m.Triangles) Assert.InRange(i, 0, m.VertexCount - 1);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_is_wound_outward_and_agrees_with_its_normals(string name, Vector3 _)
    {
        var m = Make(name);
        var v = m.Vertices;
        var t = m.Triangles;
        // The plane and the quad pass through the origin, so the outward test below would give
        // zero for them; they are judged by their vertex normals alone.
        bool flat = name is "plane" or "quad";
        for (int k = 0; k < t.Length; k += 3)
        {
            var a = v[t[k]];
            var b = v[t[k + 1]];
            var c = v[t[k + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The length of the cross product is twice the triangle's area, so corners that
            // coincide or lie on one line are caught here, as can happen at the pole of a sphere.
            Assert.True(face.Length() > 1e-8f, $"{name}: degenerate triangle {k / 3}");
            var centroid = (a + b + c) / 3f;
            // All shapes are convex and centred, so an outward face points away from the origin.
            if (!flat) Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {k / 3} faces inward");
            // The sum is enough in place of a true average, since only the sign of the dot product
            // matters.
            var avgNormal = m.Normals[t[k]] + m.Normals[t[k + 1]] + m.Normals[t[k + 2]];
            Assert.True(Vector3.Dot(face, avgNormal) > 0, $"{name}: triangle {k / 3} disagrees with its vertex normals");
        }
    }

    [Fact]
    public void Flat_shapes_face_their_documented_side()
    {
        Assert.All(Primitives.Plane().Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(Primitives.Quad().Normals, n => Assert.Equal(Vector3.UnitZ, n));
        var q = Primitives.Quad();
        // The normals above say nothing about index order, so the winding of the first triangle is
        // checked separately.
        var face = Vector3.Cross(q.Vertices[q.Triangles[1]] - q.Vertices[q.Triangles[0]], q.Vertices[q.Triangles[2]] - q.Vertices[q.Triangles[0]]);
        Assert.True(face.Z > 0);
    }

    [Fact]
    public void Capsule_shorter_than_its_diameter_is_a_sphere()
    {
        // Two caps of radius 0.5 already need a height of 1, so the requested 0.4 gives way and
        // the bounds become 1 on each axis.
        var m = Primitives.Capsule(0.5f, 0.4f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), m.Bounds.Size) < 0.02f);
    }

    [Fact]
    public void Every_change_raises_the_version_and_bad_indices_are_refused()
    {
        var m = Primitives.Cube();
        int v0 = m.Version;
        // The clone has equal contents, which shows that the assignment itself raises the version,
        // whether or not any value differs.
        m.Vertices = (Vector3[])m.Vertices.Clone();
        Assert.True(m.Version > v0);
        int v1 = m.Version;
        // Writing to an element of an array does not go through the property setter; this call
        // raises the version without an assignment.
        m.MarkChanged();
        Assert.True(m.Version > v1);
        // The cube has 24 vertices, so index 99 points at none of them. The next line fails for
        // another reason: two indices do not make a triangle.
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 99]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
    }

    [Fact]
    public void Recalculated_normals_of_a_sphere_point_outward()
    {
        var m = Primitives.IcoSphere(2f, 1);
        m.RecalculateNormals();
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.95
        // allows about 18 degrees of deviation on this coarse sphere.
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], Vector3.Normalize(m.Vertices[i])) > 0.95f);
    }
}
