using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Text files and folder walks at the edge of the file system, and local file addresses for the HTTP client.</summary>
public static class FileHelper
{
    private static readonly System.Text.UTF8Encoding _utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the text as the whole file (UTF-8, no byte-order mark), creating its folder first; failures are logged, never raised.</summary>
    public static void WriteTextFile(string filePath, string fileData)
    {
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder))
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning("Failed to create directory: " + folder);
            }
        }
        try { File.WriteAllText(filePath, fileData ?? "", _utf8NoBom); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Failed to write file:" + filePath);
        }
    }

    public static void ForEachFileInDirectory(string dirPath, Action<FileInfo> action, Func<FileInfo, bool>? match = null) =>
        ForEachFileInDirectory(new DirectoryInfo(dirPath), action, match);

    /// <summary>Calls action on each file directly in the folder that passes match; a missing folder calls nothing.</summary>
    public static void ForEachFileInDirectory(DirectoryInfo dirInfo, Action<FileInfo> action, Func<FileInfo, bool>? match = null)
    {
        if (dirInfo.Exists) ForEachFile(dirInfo.GetFiles(), action, match);
    }

    public static void ForEachSubDirectory(string dirPath, Action<DirectoryInfo> action, Func<DirectoryInfo, bool>? match = null) =>
        ForEachSubDirectory(new DirectoryInfo(dirPath), action, match);

    /// <summary>Calls action on each folder directly in the folder that passes match; a missing folder calls nothing.</summary>
    public static void ForEachSubDirectory(DirectoryInfo dirInfo, Action<DirectoryInfo> action, Func<DirectoryInfo, bool>? match = null)
    {
        if (dirInfo.Exists) ForEachDirectory(dirInfo.GetDirectories(), action, match);
    }

    public static void ForEachFile(FileInfo[] files, Action<FileInfo> action, Func<FileInfo, bool>? match = null) => ForEach(files, action, match);

    public static void ForEachDirectory(DirectoryInfo[] dirs, Action<DirectoryInfo> action, Func<DirectoryInfo, bool>? match = null) => ForEach(dirs, action, match);

    /// <summary>"file://" before an absolute path ("file:///" when it does not start with "/", as a drive letter does).</summary>
    public static string AddLocalFileUrlScheme(string? absolutePath)
    {
        if (string.IsNullOrEmpty(absolutePath)) return "file:///";
        return (absolutePath.StartsWith('/') ? "file://" : "file:///") + absolutePath;
    }

    private static void ForEach<T>(T[] entries, Action<T> action, Func<T, bool>? match)
    {
        foreach (var entry in entries)
            if (match == null || match(entry)) action(entry);
    }
}
