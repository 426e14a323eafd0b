namespace Tramlo.Core;

/// <summary>
/// A data asset: a plain object whose fields a JSON resource of the same name fills in, by the
/// scene files' field rule. The runtime owns it; an unloaded asset counts as absent.
/// </summary>
public abstract class DataAsset
{
    private bool _isUnloaded;

    /// <summary>The resource name it was read from; empty for one made in code.</summary>
    public string Name { get; internal set; } = "";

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
