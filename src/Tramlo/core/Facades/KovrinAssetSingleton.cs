using System.Text.Json;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Singleton base for a data asset: the JSON resource named after the type's short name, else the
/// scene's asset list, else an empty asset. <see cref="Initialise"/> runs once per acquisition.
/// </summary>
public abstract class KovrinAssetSingleton<T> : DataAsset where T : KovrinAssetSingleton<T>, new()
{
    private static T? _instance;

    private static readonly JsonSerializerOptions _readOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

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

    private static T? LoadFromResources()
    {
        var name = typeof(T).Name;
        var text = Resources.LoadJsonText(name);
        if (text == null) return null;
        try
        {
            var asset = JsonSerializer.Deserialize<T>(text, _readOptions);
            if (asset != null) asset.Name = name;
            return asset;
        }
        catch (JsonException e)
        {
            // A damaged asset file reads as a missing one rather than stopping the app.
            Log.Error("KovrinAssetSingleton could not read the asset [" + name + "]: " + e.Message);
            return null;
        }
    }
}
