using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The layout of an activity package on the device and every edit the app makes to it. Under the
/// persistent data folder P each activity has its folder P/{id}/ holding the downloaded archive
/// (the download's cache file and its header side file) and one folder per unpacking, named by
/// the local time the download finished ("yyyyMMddHHmmss"); the greatest-named folder is the
/// latest. The plan id and the package path come from the service, so an id must be one plain
/// path segment and a package path must stay on the service host, or the activity has no package.
/// </summary>
public static class ActivityPackage
{
    public const string INDEX_FILE_NAME = "index";
    public const string INDEX_FILE_TYPE = ".html";
    public const string BASE_INDEX_FILE = INDEX_FILE_NAME + INDEX_FILE_TYPE;
    public const string TRACKER_REFERENCE = "scripts/tracker.js";
    public const string ZOOM_FIXED = "zoom = 0.6";
    public const string ZOOM_FREE = "zoom = zoom";
    public const string WINDOW_CLOSE = "window.close();";
    public const string STAMP_FORMAT = "yyyyMMddHHmmss";
    public const string UNPACK_VERSION_FORMAT = "yyyyMMddHmmssffffff'+00:00'";
    public const string LAUNCH_FORMAT = "Hmmss";
    public const string CONTENT_TYPE = "Content-Type";
    public const string TYPE_ARCHIVE = "octet-stream";
    public const string TYPE_PDF = "pdf";
    private const string _cLogPrefix = "[ActivityPackage] ";

    private static readonly Regex _cPlainId = new("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant);

    /// <summary>The clock of the stamps (local and UTC come from it); tests set their own.</summary>
    private static Func<DateTime>? _utcNow;

    static ActivityPackage() => ProcessState.RegisterReset(() => _utcNow = null);

    public static Func<DateTime> _pUtcNow
    {
        get => _utcNow ?? (() => DateTime.UtcNow);
        set => _utcNow = value;
    }

    /// <summary>Whether a plan id may name a folder: one non-empty segment of letters, digits, "-" and "_".</summary>
    public static bool IsPlainId(string? id) => id != null && _cPlainId.IsMatch(id);

    /// <summary>P + "/" + id + "/"; none for an id that is not plain.</summary>
    public static string? ActivityPath(string? id) =>
        IsPlainId(id) ? Path.TrimEndingDirectorySeparator(AppFolders.PersistentData) + "/" + id + "/" : null;

    /// <summary>"https://" + the service host + the plan's package path; none when the path would leave the host.</summary>
    public static string? PackageAddress(TramloPlan? plan) =>
        plan == null || string.IsNullOrEmpty(plan._url) ? null : ServiceAddress.ForReplyPath(plan._url);

    /// <summary>The unpacking folder's name for a moment: its local time as "yyyyMMddHHmmss".</summary>
    public static string Stamp(DateTime utc) => utc.ToLocalTime().ToString(STAMP_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>
    /// The greatest-named sub-folder of the path with a closing "/", or the path itself when it has
    /// none. Names are compared ordinally (the stamps are digits, so the greatest is the latest in
    /// any culture); hidden folders (an unpacking under way) do not count.
    /// </summary>
    public static string GetLatestPath(string path)
    {
        var result = path;
        string? best = null;
        if (!Directory.Exists(path)) return result;
        foreach (var folder in Directory.EnumerateDirectories(path))
        {
            var name = Path.GetFileName(folder);
            if (name.Length == 0 || name[0] == '.') continue;
            if (best == null || string.CompareOrdinal(name, best) > 0) best = name;
        }
        return best == null ? result : CacheFileNames.Folder(path) + best + "/";
    }

    /// <summary>Whether the reply's "Content-Type" names exactly that second part (no parameters): "octet-stream" or "pdf".</summary>
    public static string? ReplyKind(IReadOnlyDictionary<string, string>? headers)
    {
        if (headers == null) return null;
        string? value = null;
        foreach (var (name, v) in headers)
            if (string.Equals(name, CONTENT_TYPE, StringComparison.OrdinalIgnoreCase)) { value = v; break; }
        if (value == null) return null;
        var pieces = value.Split('/');
        if (pieces.Length < 2) return null;
        return pieces[1] is TYPE_ARCHIVE or TYPE_PDF ? pieces[1] : null;
    }

    /// <summary>
    /// Script files whose archive names used "\" as the folder separator ("scripts\tracker.js",
    /// unpacked as one file of that name) move to their folders. A name with an empty, "." or ".."
    /// piece, or one that would land outside the folder, is left where it is; a file already at the
    /// target is not replaced. Other file types stay.
    /// </summary>
    public static void CorrectFileStructure(string latest)
    {
        if (!Directory.Exists(latest)) return;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(latest)) + Path.DirectorySeparatorChar;
        foreach (var file in Directory.GetFiles(latest, "*.js"))
        {
            var name = Path.GetFileName(file);
            var pieces = name.Replace('\\', '/').Split('/');
            if (pieces.Length < 2) continue;
            if (Array.Exists(pieces, p => p.Length == 0 || p == "." || p == ".."))
            {
                Log.Warning(_cLogPrefix + "left a script whose name leaves its folder where it is: " + name);
                continue;
            }
            var target = Path.GetFullPath(Path.Combine(root, string.Join(Path.DirectorySeparatorChar, pieces)));
            if (!target.StartsWith(root, StringComparison.Ordinal)) continue;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (!File.Exists(target) && !Directory.Exists(target)) File.Move(file, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(_cLogPrefix + "could not move " + name + ": " + e.Message);
            }
        }
    }

    /// <summary>The page's text with the app's edits: free zoom, no self-closing, the tracker reference versioned.</summary>
    public static string EditPage(string text, string version) =>
        text.Replace(ZOOM_FIXED, ZOOM_FREE, StringComparison.Ordinal)
            .Replace(WINDOW_CLOSE, "", StringComparison.Ordinal)
            .Replace(TRACKER_REFERENCE, TRACKER_REFERENCE + "?v=" + version, StringComparison.Ordinal);

    /// <summary>Rewrites {latest}/index.html after an unpacking (its tracker reference versioned by the UTC time); false when there is none or it cannot be written.</summary>
    public static bool UpdateHTML(string latest, DateTime utcNow)
    {
        var path = latest + BASE_INDEX_FILE;
        if (!File.Exists(path)) return false;
        return Rewrite(path, path, utcNow.ToString(UNPACK_VERSION_FORMAT, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The per-launch copy {latest}/index{Hmmss}.html of the index page, overwriting one of that name;
    /// without an index page, the index page's own path (whose load then fails).
    /// </summary>
    public static string DuplicateHTML(string latest, DateTime utcNow)
    {
        var index = latest + BASE_INDEX_FILE;
        if (!File.Exists(index)) return index;
        var time = utcNow.ToString(LAUNCH_FORMAT, CultureInfo.InvariantCulture);
        var copy = latest + INDEX_FILE_NAME + time + INDEX_FILE_TYPE;
        return Rewrite(index, copy, time) ? copy : index;
    }

    /// <summary>Reads a page (UTF-8 unless it has a byte-order mark), edits it and writes it as UTF-8, atomically.</summary>
    private static bool Rewrite(string from, string to, string version)
    {
        try
        {
            var text = File.ReadAllText(from, Encoding.UTF8);
            if (AtomicFile.TryWrite(to, new UTF8Encoding(false).GetBytes(EditPage(text, version)), out var error)) return true;
            Log.Warning(_cLogPrefix + "could not write " + Path.GetFileName(to) + ": " + error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(_cLogPrefix + "could not read " + Path.GetFileName(from) + ": " + e.Message);
        }
        return false;
    }

    /// <summary>
    /// Deletes an activity's folder with everything in it, only when it is a direct sub-folder of the
    /// persistent data folder (never the data folder itself or anything outside it).
    /// </summary>
    public static bool DeleteActivityFolder(string? id)
    {
        if (ActivityPath(id) is not { } path) return false;
        var data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppFolders.PersistentData));
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (!string.Equals(Path.GetDirectoryName(folder), data, StringComparison.Ordinal) || !Directory.Exists(folder)) return false;
        try
        {
            // A link in the data folder is removed as a link; what it points at stays.
            if (new DirectoryInfo(folder).LinkTarget != null) Directory.Delete(folder);
            else Directory.Delete(folder, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(_cLogPrefix + "could not delete the activity folder " + id + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Removes the per-launch copy when it exists and is not the index page itself.</summary>
    public static void DeleteDuplicate(string? copy, string latest)
    {
        if (string.IsNullOrEmpty(copy) || copy == latest + BASE_INDEX_FILE || !File.Exists(copy)) return;
        try { File.Delete(copy); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning(_cLogPrefix + "could not delete " + Path.GetFileName(copy) + ": " + e.Message); }
    }
}
