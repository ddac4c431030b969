/*
 * Keeps a surface's colours, textures and numbers in three separate dictionaries, keyed by
 * case-sensitive property name. Color and MainTexture are shorthands that read and write the
 * "_Color" and "_MainTex" entries through the same getters and setters. Each Set call stores its
 * value and raises Version, which a reader can compare with the number it last saw.
 */
namespace Kerbside.Engine.Rendering;

/// <summary>
/// Shader, colour, main texture and named properties. Names used by the game: "_Color" (the main colour),
/// "_MainTex", "_EmissionMap", "_EmissionColor", "_TintColor".
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
        // Seeded directly, so Version stays 0 and HasProperty is true for both names from the
        // start.
        _colors["_Color"] = Color.White;
        _textures["_MainTex"] = null;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }

    /// <summary>Bumped on every change, so batches know to rebuild their uniforms.</summary>
    public int Version { get; private set; }

    public bool IsTransparent => Shader is ShaderKind.Transparent or ShaderKind.Additive;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>UV tiling of the main texture.</summary>
    public System.Numerics.Vector2 Tiling { get; set; } = System.Numerics.Vector2.One;

    /// <summary>
    /// Tests for the key, not the value: a texture set to null still counts as present.
    /// </summary>
    public bool HasProperty(string name) => _colors.ContainsKey(name) || _textures.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>
    /// A missing name gives Color.Clear instead of throwing; HasProperty tells it from a stored
    /// clear colour.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public void SetColor(string name, Color c) { _colors[name] = c; Version++; }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? t) { _textures[name] = t; Version++; }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float v) { _floats[name] = v; Version++; }

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>A copy with its own properties (a renderer's own material).</summary>
    public Material Clone()
    {
        // The copy's Version starts at 0 whatever the source's is, because the loops write past
        // the setters. They also overwrite the constructor's seeded entries. Texture references
        // are shared, not duplicated.
        var m = new Material(Name, Shader) { Tiling = Tiling };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => Name;
}
