namespace Voidwing.Platform.Rendering;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the scene's lights and ambient colour, plus emission; opaque unless the main colour's alpha is below 1.</summary>
    Lit,
    /// <summary>The colour as it is, no lighting (holograms, markers, the shield bubble).</summary>
    Unlit,
    /// <summary>Added onto what is behind it, no depth write (engine glows, lasers, flashes).</summary>
    Additive,
}

/// <summary>
/// Surface settings shared by the renderers that use it: a shader kind and named properties (colours,
/// numbers, textures). "_Color" is the main colour and "_EmissionColor" the glow; other names are free
/// for effects that drive them (an alpha fade on "_TintColor", an "_OutlineWidth").
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string TintColorProperty = "_TintColor";
    public const string MainTextureProperty = "_MainTex";

    // Few properties per material: a list searched in order beats a dictionary and keeps lookups allocation-free.
    private readonly List<(string Name, Color Value)> _colors = new();
    private readonly List<(string Name, float Value)> _floats = new();
    private readonly List<(string Name, Texture2D? Value)> _textures = new();

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        Shader = shader;
        Name = name;
        SetColor(ColorProperty, Color.White);
    }

    public Material(Color color, ShaderKind shader = ShaderKind.Lit, string name = "Material") : this(shader, name) => Color = color;

    /// <summary>A copy with the same shader and properties (a renderer's own instance starts as one).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        DoubleSided = source.DoubleSided;
        _colors.AddRange(source._colors);
        _floats.AddRange(source._floats);
        _textures.AddRange(source._textures);
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    /// <summary>Draws the back faces too (thin plates, quads seen from both sides).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Order among transparent and additive draws; lower first.</summary>
    public int RenderQueue { get; set; }
    /// <summary>Raised by every property change.</summary>
    public int Version { get; private set; } = 1;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Color EmissionColor
    {
        get => GetColor(EmissionColorProperty);
        set => SetColor(EmissionColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasColor(string name) => IndexOf(_colors, name) >= 0;
    public bool HasFloat(string name) => IndexOf(_floats, name) >= 0;
    public bool HasTexture(string name) => IndexOf(_textures, name) >= 0;

    /// <summary>The named colour; black with zero alpha when the material has no such property.</summary>
    public Color GetColor(string name)
    {
        int i = IndexOf(_colors, name);
        return i >= 0 ? _colors[i].Value : Color.Clear;
    }

    public void SetColor(string name, Color value)
    {
        Set(_colors, name, value);
        Version++;
    }

    public float GetFloat(string name)
    {
        int i = IndexOf(_floats, name);
        return i >= 0 ? _floats[i].Value : 0f;
    }

    public void SetFloat(string name, float value)
    {
        Set(_floats, name, value);
        Version++;
    }

    public Texture2D? GetTexture(string name)
    {
        int i = IndexOf(_textures, name);
        return i >= 0 ? _textures[i].Value : null;
    }

    public void SetTexture(string name, Texture2D? value)
    {
        Set(_textures, name, value);
        Version++;
    }

    /// <summary>The colour the backend draws with: "_Color" times "_TintColor" when the material has one.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = GetColor(ColorProperty);
            int t = IndexOf(_colors, TintColorProperty);
            return t >= 0 ? c * _colors[t].Value : c;
        }
    }

    /// <summary>Whether the backend must blend this material (drawn after opaque geometry, back to front).</summary>
    public bool IsTransparent => Shader == ShaderKind.Additive || EffectiveColor.A < 0.999f;

    private static int IndexOf<T>(List<(string Name, T Value)> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private static void Set<T>(List<(string Name, T Value)> list, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(list, name);
        if (i >= 0) list[i] = (name, value);
        else list.Add((name, value));
    }

    public override string ToString() => $"{Name} ({Shader})";
}
