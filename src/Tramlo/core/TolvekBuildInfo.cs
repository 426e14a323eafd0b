using System.Globalization;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The build information that the build writes into the app: the text resource "BuildInfo" of
/// KEY=VALUE lines, read once on first use. Each known key is a property with a default for a
/// missing or empty value; the first line of a key counts, and a value ends at a second "=".
/// </summary>
public static class TolvekBuildInfo
{
    public const string RESOURCE_NAME = "BuildInfo";

    public static List<string>? keys;
    public static List<string>? values;
    public static string? data;
    private static int _width = -1;
    private static int _height = -1;

    static TolvekBuildInfo() => ProcessState.RegisterReset(() =>
    {
        keys = null;
        values = null;
        data = null;
        _width = -1;
        _height = -1;
    });

    public static string _pBuildDate => GetVar("BUILD_DATE", "1985-08-26 01:20:00");
    public static string _pBambooVersion => GetVar("BAMBOO_VERSION", "0");
    public static string _pProject => GetVar("PROJECT", "VARNEK");
    public static string _pProjectCode => GetVar("PROJECT_CODE", "VARNEK");
    public static string _pBuildId => GetVar("BUILD_ID", "Internal");
    public static string _pTitle => GetVar("TITLE", "Project Title");
    public static string _pPlatform => GetVar("PLATFORM", "Web");
    public static string _pOsVersion => GetVar("OS_VERSION", "");
    public static string _pVersion => GetVar("VERSION", "0");
    public static string _pBundleVersion => GetVar("BUNDLE_VERSION", "0");
    public static string _pDeviceCapabilities => GetVar("DEVICE_CAPS", "");
    public static string _pColour => GetVar("COLOR", "#000");
    public static string _pBundleId => GetVar("BUNDLE_ID", "");
    public static string _pCertificate => GetVar("CERTIFICATE", "");
    public static string _pAppName => GetVar("APP_NAME", "VARNEK");
    public static string _pDefines => GetVar("DEFINES", "");

    public static bool _pSplitApk => bool.TryParse(GetVar("SPLIT_APK", ""), out var split) && split;

    /// <summary>"WIDTH" when it parses, else the screen width; asked once.</summary>
    public static int _pWidth => _width >= 0 ? _width : _width = ReadInt("WIDTH", Display.Width);

    /// <summary>"HEIGHT" when it parses, else the screen height; asked once.</summary>
    public static int _pHeight => _height >= 0 ? _height : _height = ReadInt("HEIGHT", Display.Height);

    /// <summary>Replaces the build information by the lines of <paramref name="text"/>, logging each key and value.</summary>
    public static void Initialize(string text)
    {
        text ??= "";
        var newKeys = new List<string>();
        var newValues = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var pieces = line.TrimEnd('\r').Split('=');
            newKeys.Add(pieces[0]);
            Log.Info("Tolvek added key: " + pieces[0]);
            if (pieces.Length > 1)
            {
                newValues.Add(pieces[1]);
                Log.Info("Tolvek added value: " + pieces[1]);
            }
            else newValues.Add("");
        }
        keys = newKeys;
        values = newValues;
        data = text;
    }

    /// <summary>The value of the first line with exactly this key, or the default when there is none or it is empty.</summary>
    public static string GetVar(string key, string defaultValue)
    {
        EnsureLoaded();
        var index = keys!.IndexOf(key);
        if (index < 0 || string.IsNullOrEmpty(values![index])) return defaultValue;
        return values[index];
    }

    /// <summary>The rest of the first word of "DEFINES" that contains the partial key, after as many characters as the partial key has.</summary>
    public static string GetDefine(string partialKey, string defaultValue)
    {
        foreach (var piece in GetVar("DEFINES", "").Split(' '))
            if (piece.Contains(partialKey, StringComparison.Ordinal))
                return piece.Substring(partialKey.Length);
        return defaultValue;
    }

    public static string? GetData() => data;

    private static int ReadInt(string key, int screenSize) =>
        int.TryParse(GetVar(key, ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : screenSize;

    private static void EnsureLoaded()
    {
        if (keys != null) return;
        Initialize(Resources.LoadText(RESOURCE_NAME) ?? "");
    }
}
