using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// The downloaded activities in the persistent data folder: each lives in a folder of its own
/// directly in it. Files lying directly in the data folder (cached service replies) are not content.
/// The count and the delete cover exactly the same folders, and never reach outside the data
/// folder: a linked folder is removed as a link, its target is neither counted nor touched.
/// </summary>
public static class StoredContent
{
    // Every file below a folder, hidden ones included, without walking into linked folders.
    private static readonly EnumerationOptions _cWalk = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        IgnoreInaccessible = true,
    };

    /// <summary>The bytes and files of every folder directly in the data folder.</summary>
    public static long Count(string dataPath, out int fileCount)
    {
        fileCount = 0;
        long total = 0;
        foreach (var folder in ActivityFolders(dataPath))
        {
            if (IsLink(folder)) continue;
            try
            {
                foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", _cWalk))
                {
                    total += file.Length;
                    fileCount++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("StoredContent: could not count a folder: " + e.Message);
            }
        }
        return total;
    }

    /// <summary>Deletes every folder directly in the data folder with all it holds; answers how many went.</summary>
    public static int DeleteAll(string dataPath)
    {
        var deleted = 0;
        foreach (var folder in ActivityFolders(dataPath))
        {
            try
            {
                // A link is removed itself: deleting through it would empty a folder outside the data folder.
                if (IsLink(folder)) Directory.Delete(folder);
                else Directory.Delete(folder, recursive: true);
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("StoredContent: could not delete a folder: " + e.Message);
            }
        }
        return deleted;
    }

    private static string[] ActivityFolders(string dataPath)
    {
        if (string.IsNullOrEmpty(dataPath) || !Directory.Exists(dataPath)) return Array.Empty<string>();
        try { return Directory.GetDirectories(dataPath, "*", new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("StoredContent: could not list the data folder: " + e.Message);
            return Array.Empty<string>();
        }
    }

    private static bool IsLink(string folder)
    {
        try { return new DirectoryInfo(folder).LinkTarget != null; }
        catch (IOException) { return true; }
    }
}
