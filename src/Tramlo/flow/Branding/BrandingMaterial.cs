using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The shared material of branded widgets: named textures, of which the facade sets the alpha
/// texture (the corner mask of a curved brand, none for a square one).
/// </summary>
public sealed class BrandingMaterial
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var texture) ? texture : null;
}

/// <summary>A brand id with an atlas name; kept as scene data, nothing reads it.</summary>
public sealed class BrandingAtlas
{
    public string id = "";
    public string _atlas = "";
}
