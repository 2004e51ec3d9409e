namespace Engine;

/// <summary>How a material is drawn; the backend decides the exact look of each.</summary>
public enum ShaderKind
{
    /// <summary>Opaque, lit by the sun and the ambient light.</summary>
    Lit,
    /// <summary>Opaque, flat colour, no lighting (markers, lasers, sky props).</summary>
    Unlit,
    /// <summary>Lit and alpha-blended.</summary>
    Transparent,
    /// <summary>See-through with a rim that brightens at grazing angles and sharp highlights; alpha-blended.</summary>
    Glass,
}

/// <summary>
/// The look of a surface: a shader kind, a colour (alpha is opacity for the blended kinds), an
/// emission colour added unlit, and a smoothness for highlights. Game code reaches the properties
/// by name too: "_Color", "_EmissionColor", "_Smoothness" (also "_Glossiness"), "_Metallic";
/// other names hold plain values of their own.
/// </summary>
public sealed class Material : EngineObject, IColorTarget
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string SmoothnessProperty = "_Smoothness";

    private static Material? _default;
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Color>? _colors;

    [StaticReset]
    private static void ResetStatics() => _default = null;

    public Material(ShaderKind shader = ShaderKind.Lit) { this.shader = shader; name = shader.ToString(); }

    public Material(ShaderKind shader, Color color) : this(shader) { this.color = color; }

    /// <summary>A copy of <paramref name="source"/> with every property.</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        color = source.color;
        emissionColor = source.emissionColor;
        smoothness = source.smoothness;
        metallic = source.metallic;
        renderQueueOffset = source.renderQueueOffset;
        if (source._floats is not null) _floats = new Dictionary<string, float>(source._floats);
        if (source._colors is not null) _colors = new Dictionary<string, Color>(source._colors);
    }

    /// <summary>The white lit material drawn for renderers without one (one per run).</summary>
    public static Material Default => _default ??= new Material(ShaderKind.Lit) { name = "Default" };

    public ShaderKind shader { get; set; }
    public Color color { get; set; } = Color.White;
    /// <summary>Added to the lit colour regardless of light (black: none).</summary>
    public Color emissionColor { get; set; } = Color.Black;
    /// <summary>0 matte … 1 mirror-like highlight.</summary>
    public float smoothness { get; set; } = 0.3f;
    public float metallic { get; set; }
    /// <summary>Moves blended materials later (positive) or earlier in the back-to-front order at equal depth.</summary>
    public int renderQueueOffset { get; set; }

    /// <summary>Drawn blended, after the opaque pass, back to front: the blended kinds, or any colour with alpha below one.</summary>
    public bool isTransparent => shader is ShaderKind.Transparent or ShaderKind.Glass || color.a < 0.999f;

    public bool HasProperty(string property) => property switch
    {
        ColorProperty or EmissionProperty or SmoothnessProperty or "_Glossiness" or "_Metallic" => true,
        _ => _floats?.ContainsKey(property) == true || _colors?.ContainsKey(property) == true,
    };

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: color = value; break;
            case EmissionProperty: emissionColor = value; break;
            default: (_colors ??= new())[property] = value; break;
        }
    }

    /// <summary>The colour of that name; white (with a warning) when the material has no such colour.</summary>
    public Color GetColor(string property)
    {
        switch (property)
        {
            case ColorProperty: return color;
            case EmissionProperty: return emissionColor;
        }
        if (_colors is not null && _colors.TryGetValue(property, out var c)) return c;
        Debug.LogWarning($"[Material.GetColor] material '{name}' has no colour property '{property}'");
        return Color.White;
    }

    public void SetFloat(string property, float value)
    {
        switch (property)
        {
            case SmoothnessProperty or "_Glossiness": smoothness = value; break;
            case "_Metallic": metallic = value; break;
            default: (_floats ??= new())[property] = value; break;
        }
    }

    /// <summary>The value of that name; 0 (with a warning) when the material has no such value.</summary>
    public float GetFloat(string property)
    {
        switch (property)
        {
            case SmoothnessProperty or "_Glossiness": return smoothness;
            case "_Metallic": return metallic;
        }
        if (_floats is not null && _floats.TryGetValue(property, out var f)) return f;
        Debug.LogWarning($"[Material.GetFloat] material '{name}' has no value '{property}'");
        return 0f;
    }

    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);
}
