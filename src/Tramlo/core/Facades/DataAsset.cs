namespace Tramlo.Core;

/// <summary>
/// A data asset: a plain object whose public fields and properties a JSON resource of the same name
/// fills in. The runtime owns it; an unloaded asset counts as absent.
/// </summary>
public abstract class DataAsset
{
    private bool _isUnloaded;

    /// <summary>The resource name it was read from; empty for one made in code.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string Name { get; internal set; } = "";

    [System.Text.Json.Serialization.JsonIgnore]
    public bool _pIsLoaded => !_isUnloaded;

    /// <summary>Lets the asset go: every holder treats it as absent from now on.</summary>
    public void Unload() => _isUnloaded = true;

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}

public static class DataAssetExtensions
{
    /// <summary>True when the reference is set and the asset has not been unloaded.</summary>
    public static bool IsLoaded(this DataAsset? asset) => asset is not null && asset._pIsLoaded;
}
