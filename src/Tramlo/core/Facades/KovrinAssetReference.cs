using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The scene's list of data assets, for asset singletons whose type has no packaged resource. The
/// list moves from the component to a class-wide array on first use.
/// </summary>
public sealed class KovrinAssetReference : KovrinBehaviourSingleton<KovrinAssetReference>
{
    /// <summary>The assets (scene data).</summary>
    public DataAsset?[] _assets = Array.Empty<DataAsset?>();

    private static DataAsset?[] _assetsArray = Array.Empty<DataAsset?>();

    static KovrinAssetReference() => ProcessState.RegisterReset(() => _assetsArray = Array.Empty<DataAsset?>());

    /// <summary>The first listed asset that is a <typeparamref name="T"/>, or nothing.</summary>
    public static T? GetAsset<T>() where T : class
    {
        if (_assetsArray.Length == 0)
        {
            _assetsArray = GetAllAssets();
            if (_assetsArray.Length == 0) return null;
        }
        foreach (var asset in _assetsArray)
            if (asset is T found) return found;
        return null;
    }

    /// <summary>Takes the instance's list, leaving it empty, so a second call answers an empty array.</summary>
    public static DataAsset?[] GetAllAssets()
    {
        var instance = _pInstance;
        if (instance == null || instance._assets.Length == 0) return Array.Empty<DataAsset?>();
        var assets = instance._assets;
        instance._assets = Array.Empty<DataAsset?>();
        return assets;
    }

    protected override void OnTeardown()
    {
        base.OnTeardown();
        _assetsArray = Array.Empty<DataAsset?>();
    }
}
