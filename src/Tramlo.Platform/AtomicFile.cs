namespace Tramlo.Platform;

/// <summary>
/// Replaces a file so that readers only ever see the old or the new content: the bytes go to a
/// temporary file beside the target, are flushed to the disk, and the temporary file is renamed
/// over the target (a rename within one folder is atomic). A crash or a full disk at any point
/// leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    internal const string TEMP_SUFFIX = ".tmp";

    /// <summary>Called after the temporary file is flushed and before the rename (tests simulate a crash here).</summary>
    internal static Action<string>? _beforeRename;

    static AtomicFile() => ProcessState.RegisterReset(() => _beforeRename = null);

    /// <summary>Writes the bytes; false (with the failure's text in <paramref name="error"/>) when nothing was replaced.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? error, UnixFileMode? unixMode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(folder, Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + TEMP_SUFFIX);
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
            if (unixMode != null && !OperatingSystem.IsWindows()) options.UnixCreateMode = unixMode;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            _beforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            error = e.Message;
            return false;
        }
    }

    /// <summary>Removes temporary files that an interrupted write left beside <paramref name="path"/>.</summary>
    public static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TEMP_SUFFIX))
                TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Moves a file that could not be read out of the way, keeping it for inspection; the new name, or null.</summary>
    public static string? SetAside(string path)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
