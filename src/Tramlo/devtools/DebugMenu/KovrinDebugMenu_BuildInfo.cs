/*
 * Supplies a debug-menu page's information text by handing the base page a function that reads
 * TolvekBuildInfo; the base runs it whenever the page is shown and draws the stored string, so
 * values are not reread between showings.
 */
using System.Text;
using Tramlo.Core;

namespace Tramlo.DevTools;

/// <summary>"BUILD INFO": the build information, one value per line.</summary>
public class KovrinDebugMenu_BuildInfo : KovrinDebugMenu
{
    public KovrinDebugMenu_BuildInfo(string menuName) : base(menuName)
    {
        // Assigned directly, so no "Refresh Info" button is added and the page starts with only
        // its back button.
        _refreshTextAreaFunction = GetDebugText;
    }

    public static string GetDebugText()
    {
        var text = new StringBuilder();
        Line(text, "AppName: ", TolvekBuildInfo._pAppName);
        Line(text, "BambooVersion: ", TolvekBuildInfo._pBambooVersion);
        Line(text, "BuildDate: ", TolvekBuildInfo._pBuildDate);
        Line(text, "BuildId: ", TolvekBuildInfo._pBuildId);
        Line(text, "BundleId: ", TolvekBuildInfo._pBundleId);
        Line(text, "BundleVersion: ", TolvekBuildInfo._pBundleVersion);
        Line(text, "Certificate: ", TolvekBuildInfo._pCertificate);
        Line(text, "Defines: ", TolvekBuildInfo._pDefines);
        Line(text, "DeviceCapabilities: ", TolvekBuildInfo._pDeviceCapabilities);
        Line(text, "OsVersion: ", TolvekBuildInfo._pOsVersion);
        Line(text, "Platform: ", TolvekBuildInfo._pPlatform);
        Line(text, "ProjectCode: ", TolvekBuildInfo._pProjectCode);
        // Spelled out here because Line takes strings, not flags.
        Line(text, "SplitApk: ", TolvekBuildInfo._pSplitApk ? "True" : "False");
        Line(text, "Title: ", TolvekBuildInfo._pTitle);
        Line(text, "Version: ", TolvekBuildInfo._pVersion);
        return text.ToString();
    }

    /// <summary>
    /// A null value appends nothing but keeps its labelled line; "BuildId: " with "42" gives
    /// "BuildId: 42" plus NEW_LINE, which also ends the last line.
    /// </summary>
    private static void Line(StringBuilder text, string label, string value) => text.Append(label).Append(value).Append(NEW_LINE);
}
