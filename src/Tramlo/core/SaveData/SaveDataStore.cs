using System.Security.Cryptography;
using System.Text;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The key-value store of saved data: one file per entry in the saves folder, each replaced
/// atomically (written beside, flushed to the disk, renamed over), so a crash during a save leaves
/// the entry's previous text readable. Entries are kept in memory once read or written; a new run
/// reads them from the files again. Every write reaches the disk at once.
/// </summary>
public static class SaveDataStore
{
    public const string EXTENSION = ".save";
    private const string LOG_TAG = "[SaveDataStore] ";
    private const int _cMaxPlainNameLength = 160;

    private static readonly Dictionary<string, string?> _cache = new(StringComparer.Ordinal);
    private static string? _folder;

    static SaveDataStore() => ProcessState.RegisterReset(() =>
    {
        _cache.Clear();
        _folder = null;
        _pBytesWritten = 0;
    });

    /// <summary>Bytes written to entry files since the run began (benchmarks report it).</summary>
    public static long _pBytesWritten { get; private set; }

    /// <summary>The saves folder, cleared of what interrupted writes left behind on first use.</summary>
    public static string Folder
    {
        get
        {
            if (_folder != null) return _folder;
            var folder = AppFolders.SavedData;
            try
            {
                foreach (var leftover in Directory.EnumerateFiles(folder, "*" + EXTENSION + ".*.tmp")) File.Delete(leftover);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return _folder = folder;
        }
    }

    /// <summary>The entry's text; none when absent, or (with a warning) when its file cannot be read.</summary>
    public static string? Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var path = PathOf(key);
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LOG_TAG + "a saved entry could not be read (" + e.GetType().Name + "); it counts as absent");
            return null;
        }
        _cache[key] = text;
        return text;
    }

    public static bool Has(string key) => Get(key) != null;

    /// <summary>Stores the text and writes its file now; false when the file could not be replaced (the previous text stays on disk).</summary>
    public static bool Set(string key, string value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning(LOG_TAG + "an entry needs a key; not stored");
            return false;
        }
        value ??= "";
        _cache[key] = value;
        return Write(key, value);
    }

    /// <summary>Removes the entry and its file; false when the file could not be removed.</summary>
    public static bool Delete(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        _cache[key] = null;
        try
        {
            File.Delete(PathOf(key));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LOG_TAG + "a saved entry could not be removed: " + e.Message);
            return false;
        }
    }

    private static bool Write(string key, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (!AtomicFile.TryWrite(PathOf(key), bytes, out var error))
        {
            Log.Warning(LOG_TAG + "a saved entry could not be written, its previous text stays: " + error);
            return false;
        }
        _pBytesWritten += bytes.Length;
        return true;
    }

    /// <summary>
    /// The entry's file: letters, digits, "_" and "-" as they are, every other byte of the key's UTF-8
    /// as "%XX" (so no key can name a path); a long key by the hash of the key instead.
    /// </summary>
    internal static string PathOf(string key)
    {
        var name = new StringBuilder(key.Length + 8);
        foreach (var b in Encoding.UTF8.GetBytes(key))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'_' or (byte)'-')
                name.Append((char)b);
            else
                name.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        var file = name.Length <= _cMaxPlainNameLength
            ? name.ToString()
            : "~" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
        return Path.Combine(Folder, file + EXTENSION);
    }
}
