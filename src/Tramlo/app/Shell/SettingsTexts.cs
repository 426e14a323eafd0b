using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>The texts the profile and settings screens share.</summary>
public static class SettingsTexts
{
    public const string LOCAL_VERSION = "Settings.Version";
    public const string LOCAL_CACHE = "Settings.DataSize";
    public const string LOCAL_CONFIRM = "Settings.Confirmation";
    public const string SIZE_MARKER = "[x]";

    public static string Localised(string key) => LocalisationFacade.Instance.GetString(key) ?? "";

    /// <summary>The localised version text followed directly by the app's version.</summary>
    public static string Version() => Localised(LOCAL_VERSION) + AppVersionFacade._pAppVersionString;

    /// <summary>Counts the activity folders, logs the total and answers the label's text.</summary>
    public static string CountText(string dataPath, Func<long, string> toText, out long total)
    {
        total = StoredContent.Count(dataPath, out var files);
        var size = toText(total);
        Log.Info("Total " + files + " files " + size + " bytes.");
        return Localised(LOCAL_CACHE).Replace(SIZE_MARKER, size, StringComparison.Ordinal);
    }
}
