using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Paths of the packaged data, boot parameters and text for display.</summary>
public static partial class Extensions
{
    /// <summary>Put before <see cref="FULL_DATA_PATH"/>; empty.</summary>
    public static string PREPEND_FILE_PATH = "";

    /// <summary><see cref="PREPEND_FILE_PATH"/> followed by the packaged content folder.</summary>
    public static string FULL_DATA_PATH = DataPath();

    private static readonly bool _pathResetRegistered = RegisterPathReset();

    private static bool RegisterPathReset()
    {
        ProcessState.RegisterReset(() =>
        {
            PREPEND_FILE_PATH = "";
            FULL_DATA_PATH = DataPath();
        });
        return true;
    }

    private static string DataPath() => PREPEND_FILE_PATH + AppFolders.Content;

    /// <summary>There are no boot parameters on this platform: always none.</summary>
    public static string? GetBootParam(string value, bool doValidate) => null;

    /// <summary>
    /// The percent-decoded address when it is an http or https address; otherwise the decoded text
    /// as a path inside <see cref="FULL_DATA_PATH"/>. A path that leads out of that folder (after
    /// decoding, "%2e%2e%2f" is "../") is refused: logged, and none.
    /// </summary>
    public static string? ValidateURL(string? url)
    {
        _ = _pathResetRegistered;
        if (url == null) return null;
        var decoded = Uri.UnescapeDataString(url);
        if (decoded.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || decoded.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return decoded;
        var folder = FULL_DATA_PATH.Replace("%20", " ", StringComparison.Ordinal);
        var path = folder + "/" + decoded;
        try
        {
            var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (decoded.IndexOf('\0') < 0 && Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal)) return path;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        Log.Warning("[Extensions] refused a data path that leaves the data folder");
        return null;
    }

    /// <summary>The text unchanged in the editor; elsewhere with its angle brackets escaped so that it shows as text.</summary>
    public static string PrintFormatXML(string xml) =>
        HostFlags.IsEditor ? xml : xml.Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
}
