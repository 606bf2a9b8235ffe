using System.Numerics;
using Raylib_cs;
using Voidwing.Game.UI;
using Voidwing.Platform;
using RColor = Raylib_cs.Color;

namespace Voidwing.Desktop;

/// <summary>
/// The main camera's post-processing: the 3D scene is drawn into an off-screen picture, whose bright
/// parts (engine glow, bolts, explosions) are cut out at a quarter size, blurred and laid back over it as
/// a glow, and the edges of the screen are darkened a little. It runs while the player's
/// "postProcessingToggle" setting is on and the main camera allows it; the user interface is drawn
/// after it, untouched. Off, the scene goes straight to the screen as before.
/// </summary>
internal sealed class PostProcessing : IDisposable
{
    /// <summary>Brightness from which a pixel starts to glow (0..1, soft above it).</summary>
    public const float Threshold = 0.72f;
    public const float BloomStrength = 1.6f;
    public const float VignetteStrength = 0.55f;

    // raylib's own vertex stage for textured quads, spelled out so every pass shares it.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BrightPass = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float luma = max(c.r, max(c.g, c.b));
            float knee = 0.15;
            float soft = clamp(luma - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-4);
            float weight = max(soft, luma - threshold) / max(luma, 1e-4);
            finalColor = vec4(c * weight, 1.0);
        }
        """;

    private const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            // Nine taps of a Gaussian folded into five bilinear samples.
            vec3 sum = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            vec2 o1 = direction * 1.3846153846;
            vec2 o2 = direction * 3.2307692308;
            sum += texture(texture0, fragTexCoord + o1).rgb * 0.3162162162;
            sum += texture(texture0, fragTexCoord - o1).rgb * 0.3162162162;
            sum += texture(texture0, fragTexCoord + o2).rgb * 0.0702702703;
            sum += texture(texture0, fragTexCoord - o2).rgb * 0.0702702703;
            finalColor = vec4(sum, 1.0);
        }
        """;

    private const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloom;
        uniform float bloomStrength;
        uniform float vignette;
        uniform vec2 aspect;
        out vec4 finalColor;
        void main()
        {
            // The scene picture is the screen's size, one texel to a pixel: fetched, not filtered.
            vec3 scene = texelFetch(texture0, ivec2(fragTexCoord * vec2(textureSize(texture0, 0))), 0).rgb;
            vec3 glow = texture(bloom, fragTexCoord).rgb;
            // Screen blend keeps the glow from burning everything to white.
            vec3 c = 1.0 - (1.0 - scene) * (1.0 - clamp(glow * bloomStrength, 0.0, 1.0));
            vec2 d = (fragTexCoord - 0.5) * aspect;
            float edge = smoothstep(0.25, 0.75, length(d));
            c *= 1.0 - vignette * edge;
            finalColor = vec4(c, 1.0);
        }
        """;

    private Shader _bright, _blur, _composite;
    private int _thresholdLoc, _directionLoc, _bloomLoc, _strengthLoc, _vignetteLoc, _aspectLoc;
    private RenderTexture2D _scene, _half1, _half2;
    private int _width, _height;
    private bool _loaded;
    private bool _active;
    private readonly GameSettings _settings;

    public PostProcessing(Runtime runtime) => _settings = new GameSettings(runtime);

    /// <summary>Whether the effect runs this frame: the player's switch and the main camera's own flag.</summary>
    public static bool Wanted(Runtime runtime, GameSettings settings)
    {
        var cam = runtime.Rendering.MainCamera;
        return settings.PostProcessing && cam != null && cam.PostProcessing;
    }

    /// <summary>Call before the scene is drawn: when the effect is on, the scene goes into the off-screen picture.</summary>
    public void Begin(Runtime runtime)
    {
        _active = Wanted(runtime, _settings);
        if (!_active) return;
        EnsureTargets(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!_loaded) { _active = false; return; }
        Raylib.BeginTextureMode(_scene);
    }

    /// <summary>Call after the scene is drawn and before the interface: glows and darkens, then puts the picture on screen.</summary>
    public void End()
    {
        if (!_active) return;
        Raylib.EndTextureMode();
        int hw = _half1.Texture.Width, hh = _half1.Texture.Height;

        Raylib.BeginTextureMode(_half1);
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginShaderMode(_bright);
        Draw(_scene.Texture, hw, hh);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        for (int pass = 0; pass < 2; pass++)
        {
            BlurInto(_half2, _half1.Texture, new Vector2(1f / hw, 0) * (pass + 1));
            BlurInto(_half1, _half2.Texture, new Vector2(0, 1f / hh) * (pass + 1));
        }

        Raylib.BeginShaderMode(_composite);
        Raylib.SetShaderValueTexture(_composite, _bloomLoc, _half1.Texture);
        Draw(_scene.Texture, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndShaderMode();
        _active = false;
    }

    private void BlurInto(RenderTexture2D target, Texture2D source, Vector2 direction)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _directionLoc, direction, ShaderUniformDataType.Vec2);
        Draw(source, target.Texture.Width, target.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    // Off-screen pictures are stored bottom row first: drawn with a negative height, each one lands
    // the same way up as the last, and the last one lands upright on the screen.
    private static void Draw(Texture2D texture, int width, int height) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);

    private void EnsureTargets(int width, int height)
    {
        if (!_loaded) Load();
        if (!_loaded || (width == _width && height == _height)) return;
        UnloadTargets();
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _scene = Raylib.LoadRenderTexture(_width, _height);
        _half1 = Raylib.LoadRenderTexture(Math.Max(1, _width / 4), Math.Max(1, _height / 4));
        _half2 = Raylib.LoadRenderTexture(Math.Max(1, _width / 4), Math.Max(1, _height / 4));
        foreach (var t in new[] { _half1.Texture, _half2.Texture, _scene.Texture })
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        Raylib.SetShaderValue(_composite, _aspectLoc, new Vector2((float)_width / _height, 1f) / MathF.Max(1f, (float)_width / _height), ShaderUniformDataType.Vec2);
    }

    private void Load()
    {
        _bright = Raylib.LoadShaderFromMemory(VertexShader, BrightPass);
        _blur = Raylib.LoadShaderFromMemory(VertexShader, Blur);
        _composite = Raylib.LoadShaderFromMemory(VertexShader, Composite);
        _loaded = Raylib.IsShaderValid(_bright) && Raylib.IsShaderValid(_blur) && Raylib.IsShaderValid(_composite);
        if (!_loaded)
        {
            Console.Error.WriteLine("voidwing: the post-processing shaders did not compile; the picture goes on without them");
            return;
        }
        _thresholdLoc = Raylib.GetShaderLocation(_bright, "threshold");
        _directionLoc = Raylib.GetShaderLocation(_blur, "direction");
        _bloomLoc = Raylib.GetShaderLocation(_composite, "bloom");
        _strengthLoc = Raylib.GetShaderLocation(_composite, "bloomStrength");
        _vignetteLoc = Raylib.GetShaderLocation(_composite, "vignette");
        _aspectLoc = Raylib.GetShaderLocation(_composite, "aspect");
        Raylib.SetShaderValue(_bright, _thresholdLoc, Threshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _strengthLoc, BloomStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _vignetteLoc, VignetteStrength, ShaderUniformDataType.Float);
    }

    private void UnloadTargets()
    {
        if (_width == 0) return;
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadRenderTexture(_half1);
        Raylib.UnloadRenderTexture(_half2);
        _width = _height = 0;
    }

    public void Dispose()
    {
        UnloadTargets();
        if (_bright.Id != 0) Raylib.UnloadShader(_bright);
        if (_blur.Id != 0) Raylib.UnloadShader(_blur);
        if (_composite.Id != 0) Raylib.UnloadShader(_composite);
        _loaded = false;
    }
}
