/*
 * Checks that MeshSimplifier yields coarser meshes that can still stand in for the detailed ones.
 * Cluster runs over several shapes, each with its own grid size, and the result is compared with
 * its source in triangle count, index range, attributes and bounds. WithLowDetail is followed
 * through its LowDetail links, which run from fine to coarse and end in null.
 */
using System.Numerics;
using Voidwing.Platform.Rendering;

namespace Voidwing.Platform.Tests.Rendering;

public class MeshSimplifierTests
{
    public static TheoryData<string, int> Meshes => new()
    {
        { "ico4", 6 },
        { "sphere", 12 },
        { "capsule", 6 },
        { "ship", 12 },
    };

    /// <summary>
    /// The default arm serves "ship", which merges separate parts and gives the cone its own
    /// colour, so clustering also has colours to carry over.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "ico4" => Primitives.IcoSphere(2f, 4),
        "sphere" => Primitives.Sphere(1f, 32, 24),
        "capsule" => Primitives.Capsule(0.5f, 3f),
        _ => new MeshBuilder()
            .Add(Primitives.Box(new Vector3(1.2f, 0.9f, 5.5f)), Vector3.Zero, Quaternion.Identity, Vector3.One, Color.White)
            .Add(Primitives.Cone(0.6f, 2.4f, 24), new Vector3(0, 0, -3.6f), Quaternion.Identity, Vector3.One, new Color(0.2f, 0.4f, 0.9f))
            .Add(Primitives.Box(new Vector3(6f, 0.15f, 1.6f)), new Vector3(0, 0, 0.8f), Quaternion.Identity, Vector3.One, Color.White)
            .Build("Ship"),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void A_clustered_copy_is_smaller_keeps_the_outline_and_is_well_formed(string name, int cells)
    {
        var mesh = Make(name);
        var coarse = MeshSimplifier.Cluster(mesh, cells);
        // The longest side is cut into the given number of cells. For "ico4" that is 4 / 6, about
        // 0.67, so its corners may drift by up to 1.2.
        float cell = MathF.Max(mesh.Bounds.Size.X, MathF.Max(mesh.Bounds.Size.Y, mesh.Bounds.Size.Z)) / cells;

        Assert.InRange(coarse.TriangleCount, 1, mesh.TriangleCount * 0.8f);
        Assert.All(coarse.Triangles, i => Assert.InRange(i, 0, coarse.VertexCount - 1));
        Assert.True(coarse.HasNormals);
        Assert.Equal(mesh.HasColors, coarse.HasColors);
        // The silhouette moves by less than a cell: the far ship is the same size as the near one.
        Assert.True(Vector3.Distance(coarse.Bounds.Min, mesh.Bounds.Min) <= cell * 1.8f, $"{coarse.Bounds} vs {mesh.Bounds}");
        Assert.True(Vector3.Distance(coarse.Bounds.Max, mesh.Bounds.Max) <= cell * 1.8f, $"{coarse.Bounds} vs {mesh.Bounds}");
    }

    [Fact]
    public void Levels_chain_from_fine_to_coarse_and_a_level_that_saves_little_is_dropped()
    {
        var ico = MeshSimplifier.WithLowDetail(Primitives.IcoSphere(1f, 3));
        var counts = new List<int>();
        // The first entry is the full mesh, so two entries mean at least one coarser level was
        // kept.
        for (var m = ico; m != null; m = m.LowDetail) counts.Add(m.TriangleCount);
        Assert.True(counts.Count >= 2, string.Join(", ", counts));
        // Pairs each level with the next: after 1000 triangles, the following level may have at
        // most 800.
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.Second <= p.First * 0.8f), string.Join(", ", counts));

        // A plain box has nothing to give: it stays its own only level.
        Assert.Null(MeshSimplifier.WithLowDetail(Primitives.Cube()).LowDetail);
    }
}
