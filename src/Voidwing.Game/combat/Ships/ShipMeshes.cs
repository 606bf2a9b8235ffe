/*
 * Assembles the fight's models in code and caches them. Model looks a name up in Builders, runs
 * its build function under a lock, has a low-detail version made and keeps the result, while
 * rocks, bolt, shield and debris sit in Lazy fields. The fighter and frigate builders add coloured
 * primitives and Prism plates to one MeshBuilder, making left and right sides with MirrorX or a
 * loop over two signs. Nozzle and muzzle points are typed in by hand beside the geometry, so
 * moving an engine or gun means moving its point too.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;

namespace Voidwing.Game.Combat.Ships;

/// <summary>A ship model: one mesh for the hull, the nozzle points where engine glow shows and the gun muzzles.</summary>
public sealed record ShipModel(string Name, Mesh Hull, Vector3[] Nozzles, Vector3[] Muzzles, float Radius, float Length);

/// <summary>
/// The procedural ship and rock meshes of the fight. Each model is one mesh of vertex-coloured parts
/// (one draw call), built on first use and shared by every ship of the runtime. Meshes can be changed
/// after they are built, so each runtime has its own set. Forward is -Z: noses point that way,
/// engines glow at +Z.
/// </summary>
public sealed class ShipMeshes
{
    private static readonly Quaternion AlongZ = MathX.AngleAxis(-90, Vector3.UnitX); // a Y-axis primitive turned to point its top forward
    private static readonly Quaternion AlongBackZ = MathX.AngleAxis(90, Vector3.UnitX);
    /// <summary>
    /// Turns +X to +Y, so a Prism plate drawn lying flat stands upright: the x of its outline
    /// becomes height and z stays fore and aft.
    /// </summary>
    private static readonly Quaternion FinUp = MathX.AngleAxis(90, Vector3.UnitZ);

    /// <summary>The model names a ship's combat model may name, with what builds each.</summary>
    private static readonly (string Name, Func<ShipModel> Build)[] Builders =
    [
        ("falcon", BuildFalcon), ("lancer", BuildLancer), ("warden", BuildWarden),
        ("raider", BuildRaider), ("hornet", BuildHornet), ("frigate", BuildFrigate),
        ("carrier", CapitalShips.BuildCarrierModel),
    ];

    /// <summary>The names content can give a ship's mesh.</summary>
    public static IReadOnlyList<string> ModelNames { get; } = Array.ConvertAll(Builders, b => b.Name);

    /// <summary>
    /// The match is exact and case-sensitive: "falcon" passes, "Falcon" and null do not. Builders
    /// has to stay declared above ModelNames, because static initialisers run in textual order and
    /// the name list is made from it.
    /// </summary>
    public static bool IsModelName(string name) => Array.Exists(Builders, b => b.Name == name);

    /// <summary>The meshes of <paramref name="runtime"/>.</summary>
    public static ShipMeshes For(Platform.Runtime runtime) => runtime.Services.GetOrAdd(static _ => new ShipMeshes());

    /// <summary>
    /// Filled by Model, and read or written only under a lock on itself.
    /// </summary>
    private readonly Dictionary<string, ShipModel> _models = new(StringComparer.Ordinal);
    // Far ships and rocks are a few pixels across: coarser copies spare the renderer most of their triangles.
    private readonly Lazy<Mesh[]> _rocks = new(() => [.. new[] { Rock(1, 0.35f), Rock(2, 0.45f), Rock(3, 0.3f), Rock(4, 0.5f) }.Select(m => MeshSimplifier.WithLowDetail(m))]);
    /// <summary>
    /// The long side already lies on Z, the flight axis, so a bolt needs no extra turn to point
    /// forward.
    /// </summary>
    private readonly Lazy<Mesh> _bolt = new(() => Primitives.Box(new Vector3(0.35f, 0.35f, 9f)));
    /// <summary>
    /// A radius of 0.5 makes the bubble one unit across, so the scale put on it equals its
    /// diameter.
    /// </summary>
    private readonly Lazy<Mesh> _shield = new(() => Primitives.IcoSphere(0.5f, 2));
    /// <summary>
    /// Two overlapping boxes, the smaller off-centre, give an irregular fragment about one unit
    /// long.
    /// </summary>
    private readonly Lazy<Mesh> _debris = new(() => new MeshBuilder()
        .Add(Primitives.Box(new Vector3(1f, 0.25f, 0.7f)), Vector3.Zero)
        .Add(Primitives.Box(new Vector3(0.4f, 0.5f, 0.4f)), new Vector3(0.3f, 0.2f, 0.1f))
        .Build("Debris"));

    /// <summary>
    /// The model called <paramref name="name"/> (one of <see cref="ModelNames"/>): "falcon", the light
    /// fighter with swept wings and wingtip guns; "lancer", the heavy strike craft on twin booms;
    /// "warden", the interceptor with forward-swept wings; "raider", the dark wedge with split wings;
    /// "hornet", a round pod on four X-fins; "frigate", the long armoured capital hull; "carrier", the flight-deck capital ship.
    /// </summary>
    public ShipModel Model(string name)
    {
        // The build runs inside the lock, so two threads asking for one name get the same model,
        // at the price that a request for another name waits meanwhile.
        lock (_models)
        {
            if (_models.TryGetValue(name, out var model)) return model;
            // The model is stored only after its build and simplification succeed; if either
            // throws, nothing is cached and the next call tries again.
            foreach (var (n, build) in Builders)
                if (n == name) return _models[name] = WithLowDetail(build());
        }
        // Reached only when no builder has the name. The message lists the known names, so a
        // typing error in content is easy to find.
        throw new ArgumentException($"There is no ship model '{name}' (known: {string.Join(", ", ModelNames)}).", nameof(name));
    }

    /// <summary>
    /// The first read builds all four rocks at once, with seeds 1 to 4 and a roughness of their
    /// own.
    /// </summary>
    public IReadOnlyList<Mesh> Rocks => _rocks.Value;

    /// <summary>
    /// The simplifier's return value is not used here, so this relies on the call acting on the
    /// hull mesh it is given; the record goes back with the same Hull reference.
    /// </summary>
    private static ShipModel WithLowDetail(ShipModel model)
    {
        MeshSimplifier.WithLowDetail(model.Hull);
        return model;
    }
    public Mesh Bolt => _bolt.Value;
    public Mesh ShieldBubble => _shield.Value;
    public Mesh Debris => _debris.Value;

    private static ShipModel BuildFalcon()
    {
        var hull = Color.FromBytes(178, 188, 202);
        var dark = Color.FromBytes(58, 64, 76);
        var accent = Color.FromBytes(40, 120, 220);
        var glass = Color.FromBytes(30, 70, 90);
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(1.2f, 0.9f, 5.5f)), new Vector3(0, 0, 0.3f), Quaternion.Identity, Vector3.One, hull);
        b.Add(Primitives.Cone(0.62f, 2.4f, 12), new Vector3(0, 0, -3.6f), AlongZ, new Vector3(1f, 1f, 0.75f), hull);
        b.Add(Primitives.IcoSphere(0.5f, 1), new Vector3(0, 0.55f, -1.2f), Quaternion.Identity, new Vector3(0.9f, 0.7f, 1.9f), glass);
        // The stripe reaches y = 0.50 while the hull top is at 0.45, so the two surfaces never
        // share a plane and cannot flicker.
        b.Add(Primitives.Box(new Vector3(0.3f, 0.06f, 4.6f)), new Vector3(0, 0.47f, 0.6f), Quaternion.Identity, Vector3.One, accent);
        // Only the right wing is drawn, as (x, z) points; MirrorX adds the left. The root at x =
        // 0.5 lies inside the hull, whose half-width is 0.6, so no gap shows.
        var wing = Prism([new(0.5f, -0.4f), new(0.5f, 2.2f), new(4.2f, 2.6f), new(4.0f, 1.5f)], 0.16f, hull, accent);
        MirrorX(b, wing, Vector3.Zero);
        var gun = Primitives.Cylinder(0.12f, 2.2f, 8);
        var pod = Primitives.Cylinder(0.45f, 1.8f, 12);
        foreach (float s in (ReadOnlySpan<float>)[-1, 1])
        {
            b.Add(gun, new Vector3(s * 4.1f, 0, 0.9f), AlongZ, Vector3.One, dark);
            b.Add(pod, new Vector3(s * 0.8f, 0, 2.6f), AlongZ, Vector3.One, dark);
            // Both turns are about Z and add up to 78 degrees on the left and 102 on the right, so
            // the two tail fins lean in towards each other.
            b.Add(Prism([new(0, 1.4f), new(0, 3.3f), new(1.5f, 3.5f), new(1.3f, 2.7f)], 0.12f, hull, accent), new Vector3(s * 0.45f, 0.35f, 0), FinUp * MathX.AngleAxis(s * 12, Vector3.UnitZ), Vector3.One);
        }
        // The points follow from the parts: a pod 1.8 long centred at z = 2.6 ends at 3.5, and its
        // glow sits at 3.55; a gun 2.2 long centred at 0.9 ends at -0.2, and its muzzle lies just
        // ahead at -0.3.
        return new ShipModel("Falcon", b.Build("Falcon"), [new(-0.8f, 0, 3.55f), new(0.8f, 0, 3.55f)], [new(-4.1f, 0, -0.3f), new(4.1f, 0, -0.3f)], 4.5f, 8f);
    }

    private static ShipModel BuildLancer()
    {
        var hull = Color.FromBytes(196, 176, 140);
        var dark = Color.FromBytes(70, 62, 54);
        var accent = Color.FromBytes(220, 120, 30);
        var glass = Color.FromBytes(40, 60, 80);
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(2.2f, 1.2f, 3.6f)), new Vector3(0, 0, -0.4f), Quaternion.Identity, Vector3.One, hull);
        b.Add(Primitives.Frustum("Nose", 1.0f, 0.35f, 1.6f, 10), new Vector3(0, 0, -3.0f), AlongZ, new Vector3(1.1f, 1f, 0.6f), hull);
        b.Add(Primitives.IcoSphere(0.5f, 1), new Vector3(0, 0.7f, -1.4f), Quaternion.Identity, new Vector3(1.4f, 0.8f, 1.6f), glass);
        var boom = Primitives.Box(new Vector3(0.9f, 0.9f, 7f));
        var engine = Primitives.Cylinder(0.6f, 1.6f, 12);
        var gun = Primitives.Cylinder(0.16f, 2.6f, 8);
        // Everything in this loop hangs on the boom at x = 2.6 times the side, so moving a boom
        // means changing that number in each part, in the cross wing and in the returned points.
        foreach (float s in (ReadOnlySpan<float>)[-1, 1])
        {
            b.Add(boom, new Vector3(s * 2.6f, 0, 0.6f), Quaternion.Identity, Vector3.One, hull);
            b.Add(engine, new Vector3(s * 2.6f, 0, 4.6f), AlongZ, Vector3.One, dark);
            b.Add(gun, new Vector3(s * 2.6f, -0.3f, -3.6f), AlongZ, Vector3.One, dark);
            b.Add(Primitives.Box(new Vector3(0.95f, 0.1f, 5f)), new Vector3(s * 2.6f, 0.46f, 0.8f), Quaternion.Identity, Vector3.One, accent);
            b.Add(Prism([new(0, 2.6f), new(0, 4.6f), new(1.4f, 5.0f), new(1.3f, 4.0f)], 0.14f, hull, accent), new Vector3(s * 2.6f, 0.45f, 0), FinUp, Vector3.One);
        }
        // This outline already runs from boom to boom, so it is added once and not mirrored.
        b.Add(Prism([new(-2.6f, -0.6f), new(-2.6f, 1.6f), new(2.6f, 1.6f), new(2.6f, -0.6f)], 0.25f, hull, dark), Vector3.Zero);
        return new ShipModel("Lancer", b.Build("Lancer"), [new(-2.6f, 0, 5.45f), new(2.6f, 0, 5.45f)], [new(-2.6f, -0.3f, -4.9f), new(2.6f, -0.3f, -4.9f)], 5f, 10f);
    }

    private static ShipModel BuildWarden()
    {
        var hull = Color.FromBytes(150, 190, 170);
        var dark = Color.FromBytes(40, 56, 52);
        var accent = Color.FromBytes(30, 200, 140);
        var glass = Color.FromBytes(20, 50, 60);
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(1.0f, 0.8f, 6.5f)), new Vector3(0, 0, 0.2f), Quaternion.Identity, Vector3.One, hull);
        b.Add(Primitives.Cone(0.5f, 3.2f, 10), new Vector3(0, 0, -4.6f), AlongZ, Vector3.One, hull);
        b.Add(Primitives.IcoSphere(0.5f, 1), new Vector3(0, 0.45f, -0.8f), Quaternion.Identity, new Vector3(0.8f, 0.6f, 1.7f), glass);
        // The tip lies at z from -0.8 to 0.2, ahead of the root at 1.8 to 3.0, which gives the
        // forward sweep. The outline may run either way round, since Prism sorts out the winding.
        MirrorX(b, Prism([new(0.4f, 1.8f), new(0.4f, 3.0f), new(4.6f, 0.2f), new(4.8f, -0.8f)], 0.14f, hull, accent), Vector3.Zero);
        var pod = Primitives.Cylinder(0.55f, 2.2f, 12);
        var gun = Primitives.Cylinder(0.1f, 2.4f, 8);
        foreach (float s in (ReadOnlySpan<float>)[-1, 1])
        {
            b.Add(pod, new Vector3(s * 0.9f, -0.1f, 3.2f), AlongZ, Vector3.One, dark);
            b.Add(gun, new Vector3(s * 4.7f, 0, -1.6f), AlongZ, Vector3.One, dark);
        }
        b.Add(Prism([new(0, 1.8f), new(0, 3.6f), new(1.7f, 3.9f), new(1.5f, 3.1f)], 0.12f, hull, accent), new Vector3(0, 0.4f, 0), FinUp, Vector3.One);
        return new ShipModel("Warden", b.Build("Warden"), [new(-0.9f, -0.1f, 4.35f), new(0.9f, -0.1f, 4.35f)], [new(-4.7f, 0, -2.8f), new(4.7f, 0, -2.8f)], 5f, 9.5f);
    }

    private static ShipModel BuildRaider()
    {
        var hull = Color.FromBytes(72, 58, 62);
        var plate = Color.FromBytes(130, 40, 40);
        var eye = Color.FromBytes(255, 60, 40);
        var b = new MeshBuilder();
        b.Add(Prism([new(-0.9f, 2.4f), new(0.9f, 2.4f), new(0.3f, -3.6f), new(-0.3f, -3.6f)], 1.0f, hull, plate), Vector3.Zero);
        b.Add(Primitives.IcoSphere(0.35f, 1), new Vector3(0, 0.35f, -2.4f), Quaternion.Identity, new Vector3(1.2f, 0.6f, 1.2f), eye);
        foreach (float y in (ReadOnlySpan<float>)[-0.35f, 0.35f])
        {
            var blade = Prism([new(0.6f, 1.8f), new(0.6f, 0.2f), new(3.8f, -1.9f), new(4.1f, -0.9f)], 0.12f, plate, hull);
            // The upper blade drops by 10 degrees and the lower rises by as much, so each pair
            // crosses about 2 units out (0.35 / tan 10°). At x = 3.9 they are about 0.34 below and
            // above the middle, with the muzzle at y = 0 between them.
            MirrorX(b, blade, new Vector3(0, y, 0), MathX.AngleAxis(y > 0 ? -10 : 10, Vector3.UnitZ));
        }
        var engine = Primitives.Cylinder(0.4f, 1.2f, 10);
        b.Add(engine, new Vector3(0, 0, 2.8f), AlongZ, Vector3.One, hull);
        return new ShipModel("Raider", b.Build("Raider"), [new(0, 0, 3.45f)], [new(-3.9f, 0, -1.6f), new(3.9f, 0, -1.6f)], 4.2f, 7f);
    }

    private static ShipModel BuildHornet()
    {
        var hull = Color.FromBytes(92, 86, 70);
        var fin = Color.FromBytes(200, 170, 40);
        var glass = Color.FromBytes(200, 40, 30);
        var b = new MeshBuilder();
        b.Add(Primitives.IcoSphere(1.2f, 2), Vector3.Zero, Quaternion.Identity, new Vector3(1f, 1f, 1.25f), hull);
        b.Add(Primitives.IcoSphere(0.5f, 1), new Vector3(0, 0, -1.3f), Quaternion.Identity, new Vector3(1.3f, 1.3f, 0.5f), glass);
        var blade = Prism([new(0.8f, -0.8f), new(0.8f, 1.4f), new(3.4f, 1.9f), new(3.4f, -1.2f)], 0.14f, fin, hull);
        // Four copies at 45, 135, 225 and 315 degrees about the long axis form the X, so no
        // mirroring is needed.
        for (int i = 0; i < 4; i++)
            b.Add(blade, Vector3.Zero, MathX.AngleAxis(45 + 90 * i, Vector3.UnitZ), Vector3.One);
        b.Add(Primitives.Cylinder(0.45f, 1.2f, 10), new Vector3(0, 0, 1.6f), AlongZ, Vector3.One, hull);
        // The fin tips are 3.4 from the axis on a diagonal, so each coordinate is 3.4 × √0.5,
        // about 2.4. The muzzles take two opposite tips, at 135 and 315 degrees, just ahead of the
        // leading edge.
        var d = 3.4f * MathF.Sqrt(0.5f);
        return new ShipModel("Hornet", b.Build("Hornet"), [new(0, 0, 2.25f)], [new(-d, d, -1.3f), new(d, -d, -1.3f)], 3.8f, 5f);
    }

    private static ShipModel BuildFrigate()
    {
        var hull = Color.FromBytes(120, 124, 132);
        var dark = Color.FromBytes(60, 62, 70);
        var accent = Color.FromBytes(160, 40, 40);
        var window = Color.FromBytes(250, 220, 140);
        var b = new MeshBuilder();
        b.Add(Prism([new(-6, 30), new(6, 30), new(4, -26), new(0, -36), new(-4, -26)], 7f, hull, dark), Vector3.Zero);
        // The block spans y from 3 to 7 and so sinks half a unit into the deck, whose top is at
        // 3.5; the bridge above starts at 7.
        b.Add(Primitives.Box(new Vector3(9, 4, 26)), new Vector3(0, 5, 6), Quaternion.Identity, Vector3.One, hull);
        b.Add(Primitives.Box(new Vector3(5, 6, 8)), new Vector3(0, 10, 14), Quaternion.Identity, Vector3.One, dark);
        // Wider and longer than the bridge by 0.1 on each side, so the lit band shows around it
        // and is not buried in its walls.
        b.Add(Primitives.Box(new Vector3(5.2f, 0.8f, 8.2f)), new Vector3(0, 11.5f, 14), Quaternion.Identity, Vector3.One, window);
        b.Add(Primitives.Box(new Vector3(12.4f, 1.2f, 40)), new Vector3(0, 0, 4), Quaternion.Identity, Vector3.One, accent);
        // The turrets are parts of their own, turning on the deck (see the capital ships).
        var engine = Primitives.Cylinder(2.6f, 6f, 16);
        foreach (float x in (ReadOnlySpan<float>)[-3.5f, 3.5f])
            b.Add(engine, new Vector3(x, 0, 32), AlongZ, Vector3.One, dark);
        // Both muzzles are on the centre line at z = -23 and -13, forward of the superstructure,
        // which begins at z = -7.
        return new ShipModel("Frigate", b.Build("Frigate"), [new(-3.5f, 0, 35.1f), new(3.5f, 0, 35.1f)], [new(0, 4.6f, -23), new(0, 4.6f, -13)], 36f, 72f);
    }

    /// <summary>A lumpy rock: an icosphere pushed in and out by fractal noise, grey-brown with darker hollows.</summary>
    public static Mesh Rock(int seed, float roughness)
    {
        var m = Primitives.IcoSphere(1f, 2);
        var v = m.Vertices;
        var colors = new Color[v.Length];
        var light = Color.FromBytes(128, 116, 104);
        var shadow = Color.FromBytes(64, 58, 54);
        // Shifts the place in the noise field by seed, so each seed gives its own shape and the
        // same seed gives the same rock again.
        float o = seed * 17.3f;
        for (int i = 0; i < v.Length; i++)
        {
            var p = Vector3.Normalize(v[i]);
            // Broad lumps weigh 0.6 and finer ones 0.4. The offset enters the two samples on
            // different axes and signs, so they read unrelated places in the noise.
            float n = Perlin.Noise(p.X * 1.7f + o, p.Y * 1.7f, p.Z * 1.7f - o) * 0.6f + Perlin.Noise(p.X * 4f - o, p.Y * 4f + o, p.Z * 4f) * 0.4f;
            // With noise between -1 and 1, a roughness up to 0.5 keeps the radius from going
            // negative, which would turn the surface through the centre. For example, n = -0.3 at
            // roughness 0.35 gives 0.79.
            float r = 1f + n * roughness * 2f;
            // Slightly squashed, so no two rocks read as the same ball.
            v[i] = p * r * new Vector3(1f, 0.8f + 0.1f * (seed % 3), 1.1f);
            // The same noise sets the shade, so hollows are dark: n = -0.3 gives 0.05, nearly full
            // shadow, and from n = 1/3 upwards the clamp holds full light.
            colors[i] = Color.Lerp(shadow, light, Math.Clamp(0.5f + n * 1.5f, 0, 1));
        }
        // The moved vertices go in before the normals are recalculated, because the sphere's old
        // normals no longer fit the lumpy surface.
        m.Set(v, null, m.Triangles, null, colors);
        m.RecalculateNormals();
        m.Name = "Rock" + seed;
        return m;
    }

    /// <summary>
    /// A flat convex plate in the XZ plane (points as (x, z)), <paramref name="thickness"/> thick, with
    /// faces wound outward: top and bottom in <paramref name="face"/>, the rim in <paramref name="edge"/>.
    /// </summary>
    public static Mesh Prism(Vector2[] outline, float thickness, Color face, Color edge)
    {
        var b = new MeshBuilder();
        float h = thickness * 0.5f;
        var centre = Vector3.Zero;
        foreach (var p in outline) centre += new Vector3(p.X, 0, p.Y);
        centre /= outline.Length;
        Vector3 Top(int i) => new(outline[i].X, h, outline[i].Y);
        Vector3 Bottom(int i) => new(outline[i].X, -h, outline[i].Y);
        // Top and bottom are fans from corner 0, n - 2 triangles each, which is why the outline
        // must be convex; with fewer than three points neither gets a face.
        for (int i = 1; i + 1 < outline.Length; i++)
        {
            Face(b, Top(0), Top(i), Top(i + 1), Vector3.UnitY, face);
            Face(b, Bottom(0), Bottom(i), Bottom(i + 1), -Vector3.UnitY, face);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            int j = (i + 1) % outline.Length;
            // From the middle of the plate to the middle of this edge. Y is cleared next because
            // Top lies half a thickness up. Face uses only the sign of a dot product, so the
            // vector needs neither unit length nor an exact right angle to the edge.
            var outward = (Top(i) + Top(j)) * 0.5f - centre;
            outward.Y = 0;
            Face(b, Top(i), Top(j), Bottom(j), outward, edge);
            Face(b, Top(i), Bottom(j), Bottom(i), outward, edge);
        }
        return b.Build("Plate");
    }

    private static void Face(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 outward, Color color)
    {
        // Swaps two corners when the triangle's normal points against the outward side, so callers
        // may pass corners in either order. For a top face with a at the origin, c1 on +X and c2
        // on +Z, the cross product is -Y, the dot with +Y is negative, and they swap.
        if (Vector3.Dot(Vector3.Cross(c1 - a, c2 - a), outward) < 0) (c1, c2) = (c2, c1);
        b.AddTriangle(a, c1, c2, color);
    }

    /// <summary>
    /// Adds a part and its mirror image across the plane x = 0. The offset is used unchanged for
    /// both, so its X must be 0 for the sides to match.
    /// </summary>
    private static void MirrorX(MeshBuilder b, Mesh part, Vector3 offset, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        b.Add(part, offset, rot, Vector3.One);
        // The mirrored copy turns the opposite way: a right blade dropping by 10 degrees needs a
        // left one turned by +10 to drop as well. This holds for turns about Y or Z; a turn about
        // X would have to stay as it is.
        b.Add(part, offset, Quaternion.Inverse(rot), new Vector3(-1, 1, 1));
    }
}
