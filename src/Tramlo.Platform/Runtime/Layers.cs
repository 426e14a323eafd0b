namespace Tramlo.Platform;

/// <summary>
/// The table of layer names, 0 to 31, and the layer-collision matrix. Layer 0 is "Default"; the
/// others come from the settings "layer.N" (content/settings/layers.json) or <see cref="SetName"/>.
/// The pairs of layers that ignore each other come from the setting "layer.ignoreCollisions"
/// ("A:B;C:D", each layer by name or number) or <see cref="IgnoreCollision"/>.
/// </summary>
public static class Layers
{
    public const int COUNT = 32;
    /// <summary>The settings "layer.0" to "layer.31" name the layers.</summary>
    public const string SETTING_NAME_PREFIX = "layer.";
    public const string IGNORE_COLLISIONS_KEY = "layer.ignoreCollisions";
    private static string[]? _names;
    private static uint[]? _ignored; // bit b of row a: layers a and b ignore each other

    static Layers() => ProcessState.RegisterReset(() => { _names = null; _ignored = null; });

    private static string[] Names
    {
        get
        {
            if (_names != null) return _names;
            var names = new string[COUNT];
            for (var i = 0; i < COUNT; i++) names[i] = Settings.GetString(SETTING_NAME_PREFIX + i, i == 0 ? "Default" : "");
            return _names = names;
        }
    }

    /// <summary>The layer's name; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < COUNT ? Names[layer] : "";

    /// <summary>The number of the layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= COUNT) throw new ArgumentOutOfRangeException(nameof(layer), "a layer is 0 to 31");
        Names[layer] = name ?? "";
    }

    /// <summary>Whether collisions between the two layers are ignored (false for a layer out of range).</summary>
    public static bool GetIgnoreCollision(int a, int b) =>
        (uint)a < COUNT && (uint)b < COUNT && (Ignored[a] & (1u << b)) != 0;

    /// <summary>Makes the two layers ignore each other, or collide again.</summary>
    public static void IgnoreCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= COUNT || (uint)b >= COUNT) throw new ArgumentOutOfRangeException((uint)a >= COUNT ? nameof(a) : nameof(b), "a layer is 0 to 31");
        Set(Ignored, a, b, ignore);
    }

    private static uint[] Ignored => _ignored ??= ReadIgnored();

    private static void Set(uint[] rows, int a, int b, bool ignore)
    {
        if (ignore) { rows[a] |= 1u << b; rows[b] |= 1u << a; }
        else { rows[a] &= ~(1u << b); rows[b] &= ~(1u << a); }
    }

    private static uint[] ReadIgnored()
    {
        var rows = new uint[COUNT];
        foreach (var pair in Settings.GetString(IGNORE_COLLISIONS_KEY, "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var sides = pair.Split(':', StringSplitOptions.TrimEntries);
            int a = -1, b = -1;
            if (sides.Length == 2 && (a = Parse(sides[0])) >= 0 && (b = Parse(sides[1])) >= 0) Set(rows, a, b, true);
            else Log.Warning("[Layers] " + IGNORE_COLLISIONS_KEY + ": '" + pair + "' is not a pair of layers A:B; skipped");
        }
        return rows;
    }

    private static int Parse(string layer) =>
        int.TryParse(layer, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? (n < COUNT ? n : -1)
            : NameToLayer(layer);

    /// <summary>A bit mask of the named layers (unknown names are skipped).</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
            if (NameToLayer(name) is var layer and >= 0) mask |= 1 << layer;
        return mask;
    }
}
