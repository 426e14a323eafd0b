using System.Numerics;
using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>One named picture in an atlas: its pixel rectangle (top-left origin) and the border that stays unstretched when sliced.</summary>
public readonly record struct UiAtlasSprite(string Name, Rect Pixels, Vector4 Border);

/// <summary>
/// A texture holding many named sprites. An atlas is a JSON file in content/atlases: its
/// "texture" (an image file name beside it) and "sprites", each name mapped to
/// {"x", "y", "w", "h"} in pixels from the image's top left and an optional "border"
/// [left, bottom, right, top].
/// </summary>
public sealed class UiAtlas
{
    private static readonly Dictionary<string, UiAtlas?> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiAtlasSprite> _sprites;

    static UiAtlas() => ProcessState.RegisterReset(() => { lock (_byName) _byName.Clear(); });

    public UiAtlas(string name, Texture? texture, IEnumerable<UiAtlasSprite> sprites)
    {
        Name = name;
        Texture = texture;
        _sprites = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public string Name { get; }
    public Texture? Texture { get; }
    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public UiAtlasSprite? GetSprite(string? name) =>
        name != null && _sprites.TryGetValue(name, out var sprite) ? sprite : null;

    /// <summary>The shipped atlas of that name (content/atlases/name.json), loaded once; none when it is missing or unreadable.</summary>
    public static UiAtlas? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (_byName)
        {
            if (_byName.TryGetValue(name, out var atlas)) return atlas;
            return _byName[name] = Load(name, Path.Combine(AppFolders.Content, "atlases", name + ".json"));
        }
    }

    public static UiAtlas? Load(string name, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            Texture? texture = null;
            if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String)
                texture = Texture.FromFile(Path.Combine(Path.GetDirectoryName(path)!, t.GetString()!));
            var sprites = new List<UiAtlasSprite>();
            if (root.TryGetProperty("sprites", out var list) && list.ValueKind == JsonValueKind.Object)
                foreach (var s in list.EnumerateObject())
                {
                    var v = s.Value;
                    var border = Vector4.Zero;
                    if (v.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                        border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                    sprites.Add(new UiAtlasSprite(s.Name, new Rect(Num(v, "x"), Num(v, "y"), Num(v, "w"), Num(v, "h")), border));
                }
            if (texture == null) Log.Warning("[UiAtlas] Atlas " + name + " has no readable texture");
            return new UiAtlas(name, texture, sprites);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Warning("[UiAtlas] Could not load atlas " + name + ": " + e.Message);
            return null;
        }
    }

    private static float Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;
}
