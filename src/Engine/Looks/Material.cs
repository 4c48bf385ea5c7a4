using Engine.UI;

namespace Engine;

/// <summary>
/// A material: named colour and float channels that the renderer's shader reads.
/// "_Color" tints, "_Hit" (0..1) flashes the surface white, "_Alpha" fades it.
/// </summary>
public sealed class Material
{
    public const string ColorName = "_Color";
    public const string HitName = "_Hit";
    public const string AlphaName = "_Alpha";

    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();

    public Material(string name = "Default")
    {
        this.name = name;
        _colors[ColorName] = Color.white;
        _floats[HitName] = 0f;
        _floats[AlphaName] = 1f;
    }

    /// <summary>A material drawn with a named shader (UI effects pick theirs this way).</summary>
    public Material(Shader shader) : this(shader.name) => this.shader = shader;

    /// <summary>A copy with its own channels (renderers clone their shared material on first write).</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
    }

    public string name { get; set; }

    /// <summary>The shader it is drawn with; none for the renderer's default.</summary>
    public Shader? shader { get; set; }

    public Color color { get => GetColor(ColorName); set => SetColor(ColorName, value); }

    public bool HasProperty(string property) => _colors.ContainsKey(property) || _floats.ContainsKey(property);

    public void SetColor(string property, Color value) => _colors[property] = value;

    /// <summary>The colour channel; an unknown channel reads as white.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;

    public void SetFloat(string property, float value) => _floats[property] = float.IsNaN(value) ? 0f : value;

    /// <summary>The float channel; an unknown channel reads as 0.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;

    /// <summary>Tint times "_Alpha", with the hit flash clamped to [0, 1]: what the shader draws with.</summary>
    public (Color tint, float hit) Resolve()
    {
        var c = GetColor(ColorName);
        c.a *= Mathf.Clamp01(GetFloat(AlphaName));
        return (c, Mathf.Clamp01(GetFloat(HitName)));
    }
}
