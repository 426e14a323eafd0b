namespace Tramlo.Platform;

/// <summary>How the window blends what a shader draws over what is behind it.</summary>
public enum EShaderBlend { Opaque = 0, Alpha = 1, Additive = 2 }

/// <summary>
/// A shader known by name. No program code stands behind it here: it tells the window how to draw
/// (blend, lit or not, both faces or the front only) and which named properties its materials have.
/// </summary>
public sealed class Shader
{
    private readonly HashSet<string> _properties;

    public Shader(string name, EShaderBlend blend = EShaderBlend.Opaque, bool lit = false, bool twoSided = false, params string[] properties)
    {
        Name = name ?? "";
        Blend = blend;
        Lit = lit;
        TwoSided = twoSided;
        _properties = new HashSet<string>(properties ?? [], StringComparer.Ordinal);
    }

    public string Name { get; }
    public EShaderBlend Blend { get; }

    /// <summary>Shaded by the scene's light; unlit shaders show their colours as they are.</summary>
    public bool Lit { get; }

    /// <summary>Draws the back faces too.</summary>
    public bool TwoSided { get; }

    /// <summary>The named properties the shader declares (besides "_Color" and "_MainTex", which every shader has).</summary>
    public IReadOnlyCollection<string> Properties => _properties;

    public bool DeclaresProperty(string name) => name is Material.COLOR or Material.MAIN_TEX || _properties.Contains(name);

    /// <summary>
    /// The shader of that name: one in the <see cref="ShaderRegistry"/>, else one the installed
    /// immediate-geometry renderer has; none when neither knows the name.
    /// </summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name) ?? ImmediateGeometry.Current?.FindShader(name);

    public override string ToString() => Name;
}

/// <summary>
/// The shaders by name: the standard ones the window draws with, and those a game registers for
/// its own materials (kept until the process state is reset).
/// </summary>
public static class ShaderRegistry
{
    public const string DIFFUSE = "Diffuse";
    public const string TRANSPARENT_DIFFUSE = "Transparent/Diffuse";
    public const string UNLIT_TEXTURE = "Unlit/Texture";
    public const string UNLIT_TRANSPARENT = "Unlit/Transparent";
    public const string ADDITIVE_PARTICLES = "Mobile/Particles/Additive";
    public const string UNLIT_NO_BACKFACE_CULL = "Custom/UnlitNoBackfaceCull";
    public const string SKYBOX_SIX_SIDED = "Skybox/6 Sided";

    /// <summary>The six face textures and the tint of a six-sided skybox material.</summary>
    public const string SKY_FRONT = "_FrontTex", SKY_BACK = "_BackTex", SKY_LEFT = "_LeftTex", SKY_RIGHT = "_RightTex", SKY_UP = "_UpTex", SKY_DOWN = "_DownTex";
    public const string SKY_TINT = "_Tint";

    [OutlivesReset("constant table of the standard shaders: only its initialiser writes it")]
    private static readonly Dictionary<string, Shader> _standard = new(StringComparer.Ordinal)
    {
        [DIFFUSE] = new Shader(DIFFUSE, EShaderBlend.Opaque, lit: true),
        [TRANSPARENT_DIFFUSE] = new Shader(TRANSPARENT_DIFFUSE, EShaderBlend.Alpha, lit: true),
        [UNLIT_TEXTURE] = new Shader(UNLIT_TEXTURE),
        [UNLIT_TRANSPARENT] = new Shader(UNLIT_TRANSPARENT, EShaderBlend.Alpha),
        [ADDITIVE_PARTICLES] = new Shader(ADDITIVE_PARTICLES, EShaderBlend.Additive, twoSided: true),
        [UNLIT_NO_BACKFACE_CULL] = new Shader(UNLIT_NO_BACKFACE_CULL, twoSided: true),
        [SKYBOX_SIX_SIDED] = new Shader(SKYBOX_SIX_SIDED, EShaderBlend.Opaque, false, true,
            SKY_FRONT, SKY_BACK, SKY_LEFT, SKY_RIGHT, SKY_UP, SKY_DOWN, SKY_TINT),
    };

    private static readonly Dictionary<string, Shader> _registered = new(StringComparer.Ordinal);

    static ShaderRegistry() => ProcessState.RegisterReset(_registered.Clear);

    /// <summary>The standard or registered shader of that name; none for an unknown name.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _standard.TryGetValue(name, out var standard) ? standard : _registered.GetValueOrDefault(name);
    }

    /// <summary>
    /// Adds a shader under its name, or answers the one already known by that name (a standard shader
    /// cannot be replaced); misuse, an empty name, throws.
    /// </summary>
    public static Shader Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (shader.Name.Length == 0) throw new ArgumentException("A shader needs a name.", nameof(shader));
        if (Find(shader.Name) is { } known) return known;
        _registered[shader.Name] = shader;
        return shader;
    }

    /// <summary>The shader of that name, registered now as an unlit opaque one when no shader has it yet.</summary>
    public static Shader FindOrRegister(string name) => Find(name) ?? Register(new Shader(name));
}
