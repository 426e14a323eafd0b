using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Singleton base for a data asset: the JSON resource named after the type's short name, else the
/// scene's asset list, else an empty asset. <see cref="Initialise"/> runs once per acquisition.
/// </summary>
public abstract class KovrinAssetSingleton<T> : DataAsset where T : KovrinAssetSingleton<T>, new()
{
    private static T? _instance;

    static KovrinAssetSingleton() => ProcessState.RegisterReset(() => _instance = null);

    public static bool _pExists => _instance.IsLoaded();

    public static T _pInstance
    {
        get
        {
            if (_instance.IsLoaded()) return _instance!;

            var asset = LoadFromResources() ?? KovrinAssetReference.GetAsset<T>();
            if (asset == null)
            {
                Log.Warning("KovrinAssetSingleton instance of type [" + typeof(T).FullName + "] couldn't be found. Does it exist? Is it in a Resources folder, or has it been added to the KovrinAssetReference?");
                asset = new T();
            }
            _instance = asset;
            asset.Initialise();
            return asset;
        }
    }

    protected virtual void Initialise() { }

    // The asset's fields follow the scene files' rule, so one rule sets fields from files everywhere.
    private static T? LoadFromResources()
    {
        var name = typeof(T).Name;
        var text = Resources.LoadJsonText(name);
        if (text == null) return null;
        var asset = new T();
        if (!FieldMapping.TryApply(asset, text, name, out var problem))
        {
            // A damaged asset file reads as a missing one rather than stopping the app.
            Log.Error("KovrinAssetSingleton could not read the asset [" + name + "]: " + problem);
            return null;
        }
        asset.Name = name;
        return asset;
    }
}
