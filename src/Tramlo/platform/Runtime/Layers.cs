namespace Tramlo.Platform;

/// <summary>
/// The table of layer names, 0 to 31. Layer 0 is "Default"; the others come from the settings
/// "layer.N" (content/settings/layers.json) or <see cref="SetName"/>.
/// </summary>
public static class Layers
{
    public const int COUNT = 32;
    private static string[]? _names;

    static Layers() => ProcessState.RegisterReset(() => _names = null);

    private static string[] Names
    {
        get
        {
            if (_names != null) return _names;
            var names = new string[COUNT];
            for (var i = 0; i < COUNT; i++) names[i] = Settings.GetString("layer." + i, i == 0 ? "Default" : "");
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

    /// <summary>A bit mask of the named layers (unknown names are skipped).</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
            if (NameToLayer(name) is var layer and >= 0) mask |= 1 << layer;
        return mask;
    }
}
