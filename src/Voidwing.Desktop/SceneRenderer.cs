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

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec3 pointColor[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5) { finalColor = vec4(base.rgb + emission, base.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = -lightDir;
            float d = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            float spec = d > 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * 0.35 : 0.0;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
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

    private readonly GpuCache _gpu;
    private readonly Shader _shader;
    private RMaterial _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locUnlit, _locViewPos, _locPointCount, _locPointPos, _locPointColor;
    private readonly PTexture _softDisc;
    private readonly PMaterial _defaultMaterial = new(new PColor(0.8f, 0.8f, 0.8f)) { Name = "Default" };
    private readonly List<BlendItem> _blended = new();
    private readonly Vector4[] _pointPos = new Vector4[MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[MaxPointLights];
    private PMesh? _starfield;
    private int _starfieldSeed = int.MinValue;
    private int _starfieldTintsHash;
    private static readonly Comparison<BlendItem> BackToFront = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance);

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_shader, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _softDisc = MakeSoftDisc(64);
    }

    /// <summary>A white disc whose alpha falls off smoothly to the rim: stars, glows, flashes.</summary>
    private static PTexture MakeSoftDisc(int size)
    {
        var t = new PTexture(size, size, "SoftDisc");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = MathF.Pow(1f - d, 2.2f);
                t.SetPixel(x, y, new PColor(1, 1, 1, a));
            }
        return t;
    }

    public void Draw(Runtime runtime, ref DrawStats stats)
    {
        var reg = runtime.Rendering;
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

        if (cam.ClearMode == CameraClearMode.Starfield) DrawStarfield(reg, camPos, near, far);

        SetLights(reg, camPos);
        var frustum = cam.Frustum;
        int mask = cam.CullingMask;
        _blended.Clear();

        var meshes = reg.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0 || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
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
            DrawMesh(r, mesh, mat, ref stats);
        }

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
                        Bind(ref boundTexture, _gpu.GetTexture(bb.Texture ?? _softDisc).Id);
                        DrawBillboard(bb, right, up);
                        batched = true;
                        stats.Billboards++;
                        break;
                    }
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        Raylib.EndMode3D();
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

    private void DrawMesh(MeshRenderer r, PMesh mesh, PMaterial mat, ref DrawStats stats)
    {
        var gpu = _gpu.GetMesh(mesh);
        var c = mat.EffectiveColor;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        var tex = mat.MainTexture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null
            ? _gpu.GetTexture(tex)
            : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var e = mat.EmissionColor;
        var emission = new Vector3(e.R, e.G, e.B); // black when the material has no emission
        Raylib.SetShaderValue(_shader, _locEmission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locUnlit, mat.Shader == ShaderKind.Lit ? 0f : 1f, ShaderUniformDataType.Float);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        // System.Numerics multiplies row vectors; raylib's matrices are the transpose.
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        stats.Meshes++;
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
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locPointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (Vector4* pp = _pointPos) Raylib.SetShaderValueV(_shader, _locPointPos, pp, ShaderUniformDataType.Vec4, points);
            fixed (Vector3* pc = _pointColor) Raylib.SetShaderValueV(_shader, _locPointColor, pc, ShaderUniformDataType.Vec3, points);
        }
    }

    private static void DrawLine(LineRenderer l, Vector3 camPos)
    {
        var tint = l.Material?.EffectiveColor ?? PColor.White;
        int n = l.PositionCount;
        int segments = l.Loop ? n : n - 1;
        Rlgl.Begin(DrawMode.Triangles);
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

    private void DrawStarfield(RenderRegistry reg, Vector3 camPos, float near, float far)
    {
        int tintsHash = 17;
        foreach (var t in reg.NebulaTints) tintsHash = tintsHash * 31 + t.GetHashCode();
        if (_starfield == null || _starfieldSeed != reg.StarfieldSeed || _starfieldTintsHash != tintsHash)
        {
            _starfield = Starfield.Build(reg.StarfieldSeed, reg.NebulaTints);
            _starfieldSeed = reg.StarfieldSeed;
            _starfieldTintsHash = tintsHash;
        }
        // Any radius between the clip planes works: the sky is drawn without depth, so it is always behind.
        float radius = Math.Clamp(far * 0.5f, near * 4f, far * 0.9f);
        var gpu = _gpu.GetMesh(_starfield);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(_softDisc);
        Raylib.SetShaderValue(_shader, _locEmission, Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locUnlit, 1f, ShaderUniformDataType.Float);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camPos);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(m));
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    public static RColor ToRl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose() => Raylib.UnloadShader(_shader);
}
