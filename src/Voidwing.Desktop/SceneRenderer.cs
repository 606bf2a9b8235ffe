using System.Numerics;
using Raylib_cs;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using PColor = Voidwing.Platform.Color;
using PMesh = Voidwing.Platform.Rendering.Mesh;
using PMaterial = Voidwing.Platform.Rendering.Material;
using PTexture = Voidwing.Platform.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using Camera = Voidwing.Platform.Rendering.Camera;

namespace Voidwing.Desktop;

/// <summary>Counts of one frame's drawing, for the F3 overlay.</summary>
internal struct DrawStats
{
    public int Meshes, Culled, Triangles, Lines, Billboards, Ui;
    /// <summary>Draw calls for the meshes (an instanced run is one) and meshes drawn at a lower detail.</summary>
    public int Draws, LowDetail;
}

/// <summary>
/// Draws the main camera's view: the star field, then opaque meshes, then everything blended (transparent
/// and additive meshes, lines, billboards) back to front within each sorting order.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int MaxPointLights = 4;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same lighting for many copies of one mesh in one draw: the model matrix comes per instance.
    private const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    // One source, compiled per kind of surface: a software rasteriser runs every line of a shader for
    // every pixel (branches cost both sides), so lighting and the texture lookup are left out where a
    // surface has no use for them.
    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        #ifdef LIT
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec3 pointColor[4];
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifndef LIT
            finalColor = vec4(base.rgb + emission, base.a);
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = -lightDir;
            float d = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            // pow(x, 40) and pow(x, 3) by multiplying: the same values without exp2/log2 per pixel.
            float s2 = max(dot(n, h), 0.0);
            s2 *= s2;
            float s8 = s2 * s2;
            s8 *= s8;
            float s32 = s8 * s8;
            s32 *= s32;
            float spec = d > 0.0 ? s32 * s8 * 0.35 : 0.0;
            float f = 1.0 - max(dot(n, v), 0.0);
            float rim = f * f * f * 0.18;
            vec3 light = ambient + lightColor * (d + rim);
            vec3 specular = lightColor * spec;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 pl = pointPos[i].xyz - fragPosition;
                float dist = max(length(pl), 0.0001);
                float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                att *= att;
                light += pointColor[i] * max(dot(n, pl / dist), 0.0) * att;
            }
            finalColor = vec4(base.rgb * light + specular + emission, base.a);
        #endif
        }
        """;

    private static string FragmentShader(bool lit, bool textured) =>
        "#version 330\n" + (lit ? "#define LIT\n" : "") + (textured ? "#define TEXTURED\n" : "") + FragmentBody;

    // The sky's sprites and the soft glows: the disc worked out from the sprite's own coordinates rather than
    // looked up in a texture (a filtered lookup is the dearest step of a pixel under a software rasteriser,
    // and the nebula's clouds cover a good part of the screen). The falloff (1 - d)^2.25, a root and products, is within a hair of a (1 - d)^2.2 soft disc.
    private const string SkyVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * 2.0 - 1.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SkyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float t = clamp(1.0 - length(fragTexCoord), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * t * t * sqrt(sqrt(t)));
        }
        """;

    private enum BlendKind { Mesh, Line, Billboard }

    private struct BlendItem
    {
        public BlendKind Kind;
        public int Index;
        public int Order;
        public float Distance;
    }

    /// <summary>Uniform locations of one of the mesh shaders.</summary>
    private readonly struct Locations
    {
        public readonly int LightDir, LightColor, Ambient, Emission, ViewPos, PointCount, PointPos, PointColor;

        public Locations(Shader s)
        {
            LightDir = Raylib.GetShaderLocation(s, "lightDir");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            Ambient = Raylib.GetShaderLocation(s, "ambient");
            Emission = Raylib.GetShaderLocation(s, "emission");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            PointCount = Raylib.GetShaderLocation(s, "pointCount");
            PointPos = Raylib.GetShaderLocation(s, "pointPos");
            PointColor = Raylib.GetShaderLocation(s, "pointColor");
        }
    }

    /// <summary>One compiled variant of the mesh shader with the raylib material that carries it.</summary>
    private sealed class MeshProgram
    {
        public required Shader Shader;
        public RMaterial Material;
        public required Locations Loc;
        public required bool Lit;
    }

    /// <summary>An opaque mesh of this frame, at the detail its size on screen calls for.</summary>
    private struct OpaqueItem
    {
        public PMesh Mesh;
        public PMaterial Material;
        public Matrix4x4 World;
        public int MeshKey, MaterialKey;
    }

    /// <summary>
    /// Below this height on screen (pixels, of the mesh's bounding sphere) a mesh with a coarser copy is
    /// drawn with that copy, and with the copy's own coarser one below the next height.
    /// </summary>
    private const float LowDetailPixels = 56f, LowerDetailPixels = 20f;

    /// <summary>Copies of one mesh and material drawn in one call once there are at least this many.</summary>
    private const int MinInstances = 3;

    private readonly GpuCache _gpu;
    // Indexed by Program(instanced, lit, textured).
    private readonly MeshProgram[] _programs = new MeshProgram[8];
    private readonly Shader _skyShader;
    private RMaterial _skyMaterial;
    // Room for a big battle from the start: growing at a new peak would allocate mid-fight.
    private readonly List<OpaqueItem> _opaque = new(1024);
    private Matrix4x4[] _instanceTransforms = new Matrix4x4[64];
    private static readonly Comparison<OpaqueItem> ByMeshAndMaterial = static (a, b) =>
        a.MeshKey != b.MeshKey ? a.MeshKey.CompareTo(b.MeshKey) : a.MaterialKey.CompareTo(b.MaterialKey);
    private readonly PMaterial _defaultMaterial = new(new PColor(0.8f, 0.8f, 0.8f)) { Name = "Default" };
    private readonly List<BlendItem> _blended = new(2048);
    private readonly Vector4[] _pointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];
    private Starfield.Patch[] _starfield = [];
    private int _starfieldSeed = int.MinValue;
    private int _starfieldTintsHash;
    private static readonly Comparison<BlendItem> BackToFront = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance);

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        for (int i = 0; i < _programs.Length; i++)
        {
            bool instanced = (i & 4) != 0, lit = (i & 2) != 0, textured = (i & 1) != 0;
            var shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertexShader : VertexShader, FragmentShader(lit, textured));
            if (instanced)
            {
                // raylib feeds the per-instance matrices to the attribute in the model-matrix slot (newer versions
                // to a slot of its own, just past the bone matrices: both are set).
                int instanceAttrib = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanceAttrib;
                shader.Locs[(int)ShaderLocationIndex.BoneMatrices + 1] = instanceAttrib;
            }
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            _programs[i] = new MeshProgram { Shader = shader, Material = material, Loc = new Locations(shader), Lit = lit };
        }
        _skyShader = Raylib.LoadShaderFromMemory(SkyVertexShader, SkyFragmentShader);
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _skyShader;
    }

    public void Draw(Runtime runtime, ref DrawStats stats)
    {
        var reg = runtime.Rendering;
        reg.BeginDraw();
        var cam = reg.MainCamera;
        if (cam == null)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        if (cam.ClearMode != CameraClearMode.DepthOnly) Raylib.ClearBackground(ToRl(cam.ClearColor));

        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        float near = MathF.Max(0.01f, cam.NearClipPlane), far = MathF.Max(near * 2f, cam.FarClipPlane);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(new Camera3D(camPos, camPos + forward, up, cam.FieldOfView, CameraProjection.Perspective));

        SetLights(reg, camPos);
        var frustum = cam.Frustum;
        int mask = cam.CullingMask;
        _blended.Clear();

        // Pixels per unit of size at unit distance: a sphere of radius r at distance d spans r / d times this.
        float pixelsPerRadian = Raylib.GetScreenHeight() * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        _opaque.Clear();
        var meshes = reg.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0 || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            _gpu.Keep(mesh);
            var bounds = r.Bounds;
            if (!frustum.Intersects(bounds))
            {
                stats.Culled++;
                continue;
            }
            var mat = r.SharedMaterial ?? _defaultMaterial;
            if (mat.IsTransparent)
            {
                _blended.Add(new BlendItem { Kind = BlendKind.Mesh, Index = i, Order = r.SortingOrder * 4096 + mat.RenderQueue, Distance = Vector3.DistanceSquared(bounds.Center, camPos) });
                continue;
            }
            if (mesh.LowDetail != null)
            {
                float pixels = bounds.Extents.Length() / MathF.Max(Vector3.Distance(bounds.Center, camPos), 1e-3f) * pixelsPerRadian;
                if (pixels < LowDetailPixels)
                {
                    mesh = mesh.LowDetail;
                    if (pixels < LowerDetailPixels && mesh.LowDetail != null) mesh = mesh.LowDetail;
                    stats.LowDetail++;
                }
            }
            _opaque.Add(new OpaqueItem
            {
                Mesh = mesh,
                Material = mat,
                World = r.Transform.LocalToWorld,
                MeshKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh),
                MaterialKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mat),
            });
        }
        DrawOpaque(ref stats);
        // The sky goes after the solid meshes and under their depth, so no pixel a hull or rock covers is shaded twice.
        if (cam.ClearMode == CameraClearMode.Starfield) DrawStarfield(reg, camPos, far, frustum);

        var lines = reg.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.PositionCount < 2 || (mask & (1 << l.SceneObject.Layer)) == 0) continue;
            var b = l.Bounds;
            if (!frustum.Intersects(b)) { stats.Culled++; continue; }
            _blended.Add(new BlendItem { Kind = BlendKind.Line, Index = i, Order = l.SortingOrder * 4096, Distance = Vector3.DistanceSquared(b.Center, camPos) });
        }
        var boards = reg.Billboards;
        for (int i = 0; i < boards.Count; i++)
        {
            var bb = boards[i];
            if ((mask & (1 << bb.SceneObject.Layer)) == 0) continue;
            bb.Animator?.BeforeDraw(bb);
            var b = bb.Bounds;
            if (!frustum.Intersects(b)) { stats.Culled++; continue; }
            _blended.Add(new BlendItem { Kind = BlendKind.Billboard, Index = i, Order = bb.SortingOrder * 4096, Distance = Vector3.DistanceSquared(b.Center, camPos) });
        }

        if (_blended.Count > 0)
        {
            _blended.Sort(BackToFront);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            var blend = (BlendMode)(-1);
            bool batched = false;
            uint boundTexture = uint.MaxValue;
            // Soft sprites and ribbons share the sky's shader, which works the disc out per pixel; only a
            // sprite with a picture of its own needs raylib's textured one.
            bool disc = false;
            UseDisc(ref disc, true);
            // Ribbons and sprites face the camera from either side; blended meshes switch culling back on for themselves.
            Rlgl.DisableBackfaceCulling();
            foreach (var item in _blended)
            {
                switch (item.Kind)
                {
                    case BlendKind.Mesh:
                    {
                        var r = meshes[item.Index];
                        var mat = r.SharedMaterial ?? _defaultMaterial;
                        if (batched) { Rlgl.DrawRenderBatchActive(); batched = false; }
                        SetBlend(ref blend, mat.Shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
                        boundTexture = uint.MaxValue;
                        if (!mat.DoubleSided) Rlgl.EnableBackfaceCulling();
                        DrawMesh(r, r.Mesh!, mat, ref stats);
                        Rlgl.DisableBackfaceCulling();
                        break;
                    }
                    case BlendKind.Line:
                    {
                        var l = lines[item.Index];
                        if (SetBlend(ref blend, l.Material?.Shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha)) boundTexture = uint.MaxValue;
                        // Drawn right under either shader: plain white, or the disc's full centre.
                        Bind(ref boundTexture, Rlgl.GetTextureIdDefault());
                        DrawLine(l, camPos);
                        batched = true;
                        stats.Lines++;
                        break;
                    }
                    default:
                    {
                        var bb = boards[item.Index];
                        if (SetBlend(ref blend, bb.Additive ? BlendMode.Additive : BlendMode.Alpha)) boundTexture = uint.MaxValue;
                        if (UseDisc(ref disc, bb.Texture == null)) boundTexture = uint.MaxValue;
                        Bind(ref boundTexture, bb.Texture != null ? _gpu.GetTexture(bb.Texture).Id : Rlgl.GetTextureIdDefault());
                        DrawBillboard(bb, right, up);
                        batched = true;
                        stats.Billboards++;
                        break;
                    }
                }
            }
            Rlgl.DrawRenderBatchActive();
            UseDisc(ref disc, false);
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        Raylib.EndMode3D();
    }

    /// <summary>Switches the batch between the disc shader and raylib's own; true when it switched (which flushed the batch).</summary>
    private bool UseDisc(ref bool current, bool wanted)
    {
        if (current == wanted) return false;
        if (wanted) Raylib.BeginShaderMode(_skyShader);
        else Raylib.EndShaderMode();
        current = wanted;
        return true;
    }

    private static void Bind(ref uint current, uint id)
    {
        if (current == id) return;
        Rlgl.SetTexture(id);
        current = id;
    }

    /// <summary>True when the mode changed, which flushed the batch (and with it the bound texture).</summary>
    private static bool SetBlend(ref BlendMode current, BlendMode wanted)
    {
        if (current == wanted) return false;
        Raylib.BeginBlendMode(wanted); // flushes what was batched under the previous mode
        current = wanted;
        return true;
    }

    /// <summary>
    /// The opaque meshes, sorted so copies of one mesh in one material sit together; a run of several goes
    /// to the GPU as one instanced draw (a belt of rocks, a squadron of one ship type), the rest one by one.
    /// </summary>
    private void DrawOpaque(ref DrawStats stats)
    {
        if (_opaque.Count == 0) return;
        _opaque.Sort(ByMeshAndMaterial);
        int i = 0;
        while (i < _opaque.Count)
        {
            var first = _opaque[i];
            int end = i + 1;
            while (end < _opaque.Count && ReferenceEquals(_opaque[end].Mesh, first.Mesh) && ReferenceEquals(_opaque[end].Material, first.Material)) end++;
            int run = end - i;
            if (run >= MinInstances)
            {
                if (_instanceTransforms.Length < run) _instanceTransforms = new Matrix4x4[Math.Max(run, _instanceTransforms.Length * 2)];
                for (int k = 0; k < run; k++) _instanceTransforms[k] = Matrix4x4.Transpose(_opaque[i + k].World);
                var gpu = _gpu.GetMesh(first.Mesh);
                var program = ApplyMaterial(instanced: true, first.Material);
                if (first.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
                fixed (Matrix4x4* t = _instanceTransforms) Raylib.DrawMeshInstanced(gpu, program.Material, t, run);
                if (first.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
                stats.Meshes += run;
                stats.Triangles += first.Mesh.TriangleCount * run;
                stats.Draws++;
            }
            else
                for (int k = i; k < end; k++) DrawMesh(_opaque[k].Mesh, _opaque[k].Material, _opaque[k].World, ref stats);
            i = end;
        }
        _opaque.Clear();
    }

    private static int Program(bool instanced, bool lit, bool textured) => (instanced ? 4 : 0) | (lit ? 2 : 0) | (textured ? 1 : 0);

    private MeshProgram ApplyMaterial(bool instanced, PMaterial mat)
    {
        var tex = mat.MainTexture;
        var program = _programs[Program(instanced, mat.Shader == ShaderKind.Lit, tex != null)];
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.EffectiveColor);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null
            ? _gpu.GetTexture(tex)
            : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var e = mat.EmissionColor;
        var emission = new Vector3(e.R, e.G, e.B); // black when the material has no emission
        Raylib.SetShaderValue(program.Shader, program.Loc.Emission, emission, ShaderUniformDataType.Vec3);
        return program;
    }

    private void DrawMesh(MeshRenderer r, PMesh mesh, PMaterial mat, ref DrawStats stats) =>
        DrawMesh(mesh, mat, r.Transform.LocalToWorld, ref stats);

    private void DrawMesh(PMesh mesh, PMaterial mat, in Matrix4x4 world, ref DrawStats stats)
    {
        var gpu = _gpu.GetMesh(mesh);
        var program = ApplyMaterial(instanced: false, mat);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        // System.Numerics multiplies row vectors; raylib's matrices are the transpose.
        Raylib.DrawMesh(gpu, program.Material, Matrix4x4.Transpose(world));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        stats.Meshes++;
        stats.Draws++;
        stats.Triangles += mesh.TriangleCount;
    }

    private void SetLights(RenderRegistry reg, Vector3 camPos)
    {
        Light? sun = null;
        int points = 0;
        var lights = reg.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional)
            {
                if (sun == null || l.Intensity > sun.Intensity) sun = l;
            }
            else if (points < MaxPointLights)
            {
                var p = l.Transform.Position;
                _pointPos[points] = new Vector4(p, MathF.Max(0.01f, l.Range));
                _pointColor[points] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
                points++;
            }
        }
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
        var col = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        var amb = reg.AmbientColor;
        foreach (var program in _programs)
            if (program.Lit) SetLights(program.Shader, program.Loc, dir, col, new Vector3(amb.R, amb.G, amb.B), camPos, points);
    }

    private void SetLights(Shader shader, in Locations loc, Vector3 dir, Vector3 col, Vector3 ambient, Vector3 camPos, int points)
    {
        Raylib.SetShaderValue(shader, loc.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.LightColor, col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.ViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.PointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (Vector4* pp = _pointPos) Raylib.SetShaderValueV(shader, loc.PointPos, pp, ShaderUniformDataType.Vec4, points);
            fixed (Vector3* pc = _pointColor) Raylib.SetShaderValueV(shader, loc.PointColor, pc, ShaderUniformDataType.Vec3, points);
        }
    }

    private static void DrawLine(LineRenderer l, Vector3 camPos)
    {
        var tint = l.Material?.EffectiveColor ?? PColor.White;
        int n = l.PositionCount;
        int segments = l.Loop ? n : n - 1;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        for (int s = 0; s < segments; s++)
        {
            var p0 = l.GetWorldPosition(s);
            var p1 = l.GetWorldPosition((s + 1) % n);
            float t0 = (float)s / segments, t1 = (float)(s + 1) / segments;
            var dir = p1 - p0;
            var side = Vector3.Cross(dir, camPos - (p0 + p1) * 0.5f);
            float len = side.Length();
            if (len < 1e-9f) continue;
            side /= len;
            var h0 = side * (l.WidthAt(t0) * 0.5f);
            var h1 = side * (l.WidthAt(t1) * 0.5f);
            var c0 = ToRl(l.ColorAt(t0) * tint);
            var c1 = ToRl(l.ColorAt(t1) * tint);
            Vert(p0 - h0, c0); Vert(p0 + h0, c0); Vert(p1 + h1, c1);
            Vert(p0 - h0, c0); Vert(p1 + h1, c1); Vert(p1 - h1, c1);
        }
        Rlgl.End();
    }

    private static void DrawBillboard(Billboard b, Vector3 right, Vector3 up)
    {
        float half = b.WorldSize * 0.5f;
        float rad = b.Rotation * MathF.PI / 180f;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var ax = (right * cs + up * sn) * half;
        var ay = (up * cs - right * sn) * half;
        var p = b.Transform.Position;
        var c = ToRl(b.Color);
        // Quads, as raylib's own billboards: its batch keeps a texture only on quad draws.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        TexVert(p - ax - ay, 0, 1); TexVert(p + ax - ay, 1, 1); TexVert(p + ax + ay, 1, 0); TexVert(p - ax + ay, 0, 0);
        Rlgl.End();
    }

    private static void Vert(Vector3 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void TexVert(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawStarfield(RenderRegistry reg, Vector3 camPos, float far, in Frustum frustum)
    {
        int tintsHash = 17;
        foreach (var t in reg.NebulaTints) tintsHash = tintsHash * 31 + t.GetHashCode();
        if (_starfield.Length == 0 || _starfieldSeed != reg.StarfieldSeed || _starfieldTintsHash != tintsHash)
        {
            _starfield = Starfield.Build(reg.StarfieldSeed, reg.NebulaTints);
            _starfieldSeed = reg.StarfieldSeed;
            _starfieldTintsHash = tintsHash;
        }
        // Near the far plane, so the sky lies behind everything drawn (the sprites' corners reach a few
        // per cent further out, still inside it).
        float radius = far * 0.9f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camPos));
        foreach (var patch in _starfield)
        {
            // Every patch stays uploaded (a patch out of view for a while must not be evicted and sent again
            // the moment the camera turns to it); only those in view are drawn.
            var gpu = _gpu.GetMesh(patch.Mesh);
            if (patch.InView(frustum, camPos, radius)) Raylib.DrawMesh(gpu, _skyMaterial, m);
        }
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public static RColor ToRl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var program in _programs) Raylib.UnloadShader(program.Shader);
        Raylib.UnloadShader(_skyShader);
    }
}
