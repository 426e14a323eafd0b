using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// A shader with its named properties: colours, vectors, floats and textures (each texture with an
/// offset and a scale of its coordinates). "_Color" is <see cref="Color"/> and "_MainTex"
/// <see cref="MainTexture"/>. A material made from a scene file is a record of its name, shader name,
/// colour and main texture. <see cref="SetPass"/> makes it the look of the immediate geometry drawn next.
/// </summary>
public sealed class Material
{
    public const string COLOR = "_Color";
    public const string MAIN_TEX = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);

    /// <summary>A material of the standard "Diffuse" shader (scene files fill in the rest).</summary>
    public Material() : this(ShaderRegistry.Find(ShaderRegistry.DIFFUSE)!) { }

    public Material(Shader shader) => Shader = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>A material of the shader of that name; an unknown name keeps a shader of that name that no registry knows.</summary>
    public Material(string shaderName) : this(Shader.Find(shaderName) ?? new Shader(shaderName)) { }

    /// <summary>A copy: the same shader and name, and its own copy of every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._offsets) _offsets[k] = v;
        foreach (var (k, v) in source._scales) _scales[k] = v;
    }

    public string Name { get; set; } = "";

    public Shader Shader { get; set; }

    /// <summary>The shader's name; setting it takes the shader of that name (kept by name when no registry knows it).</summary>
    public string ShaderName
    {
        get => Shader.Name;
        set => Shader = Shader.Find(value) ?? new Shader(value ?? "");
    }

    public Color Color
    {
        get => GetColor(COLOR);
        set => SetColor(COLOR, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MAIN_TEX);
        set => SetTexture(MAIN_TEX, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MAIN_TEX);
        set => SetTextureOffset(MAIN_TEX, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MAIN_TEX);
        set => SetTextureScale(MAIN_TEX, value);
    }

    /// <summary>Whether the shader declares the property or a value was set for it.</summary>
    public bool HasProperty(string name) =>
        Shader.DeclaresProperty(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>A colour property; white when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>Where the texture's coordinates start (added after the scale); zero when never set.</summary>
    public Vector2 GetTextureOffset(string name) => _offsets.GetValueOrDefault(name);
    public void SetTextureOffset(string name, Vector2 value) => _offsets[name] = value;

    /// <summary>How the texture's coordinates are stretched; (1, 1) when never set.</summary>
    public Vector2 GetTextureScale(string name) => _scales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetTextureScale(string name, Vector2 value) => _scales[name] = value;

    /// <summary>Answers false when no renderer is installed.</summary>
    public bool SetPass(int pass) => ImmediateGeometry.SetPass(this, pass);

    public override string ToString() => Name.Length > 0 ? Name : "Material (" + Shader.Name + ")";
}
