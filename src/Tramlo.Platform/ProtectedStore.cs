/*
 * Keeps a dictionary of texts in memory and mirrors it to one encrypted file. The first access
 * under the lock loads that file through Values, which asks LoadKey for the existing key but never
 * makes one. A change alters the same dictionary and hands it whole to Write, which encrypts it
 * again and may create the key. Values, Write and LoadKey take no lock themselves: they rely on
 * the caller holding _gate, which guards both cached fields. Expected file failures reach callers
 * as empty data or a false result, with a warning in the log.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>
/// Protected key-value storage for credentials and tokens. The values are encrypted at rest with
/// AES-GCM under a per-installation key; the key file and the data file live in the protected-storage
/// folder and are readable by their owner only. Every change is written at once (atomically).
/// Nothing here ever falls back to the plain preference store, and no value, key or secret is ever
/// logged: messages name files and failures only.
/// </summary>
public static class ProtectedStore
{
    public const string KEY_FILE_NAME = "installation.key";
    public const string DATA_FILE_NAME = "protected.dat";
    private const string LOG_TAG = "[ProtectedStore] ";

    // File layout: magic, nonce, tag, ciphertext of a JSON object of key to text. The magic is also
    // the associated data, so a file of another format never decrypts.
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly byte[] _magic = "TPS1"u8.ToArray();
    /// <summary>
    /// A 32-byte key selects AES-256; 12 and 16 bytes are the usual GCM nonce and tag sizes. All
    /// three shape what is on disk, so changing one makes existing files unreadable.
    /// </summary>
    private const int KEY_SIZE = 32;
    private const int NONCE_SIZE = 12;
    private const int TAG_SIZE = 16;
    private const UnixFileMode OWNER_ONLY_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Unlike the file mode this includes execute, without which the owner could not reach files
    /// inside the folder.
    /// </summary>
    private const UnixFileMode OWNER_ONLY_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Null means not loaded yet; an empty dictionary means loaded with nothing in it.
    /// </summary>
    private static Dictionary<string, string>? _values;
    private static byte[]? _key;
    private static readonly object _gate = new();

    /// <summary>
    /// Dropping both caches makes the next access read the files again. The key bytes are zeroed in
    /// place first, because clearing the reference alone would leave them in memory until
    /// collected.
    /// </summary>
    static ProtectedStore() => ProcessState.RegisterReset(() =>
    {
        lock (_gate)
        {
            _values = null;
            if (_key != null) CryptographicOperations.ZeroMemory(_key);
            _key = null;
        }
    });

    public static string KeyFilePath => Path.Combine(Folder(), KEY_FILE_NAME);
    public static string DataFilePath => Path.Combine(Folder(), DATA_FILE_NAME);

    public static string GetString(string key, string fallback = "")
    {
        lock (_gate) return key != null && Values().TryGetValue(LoneSurrogates.Replace(key), out var v) ? v : fallback;
    }

    public static bool HasKey(string key)
    {
        lock (_gate) return key != null && Values().ContainsKey(LoneSurrogates.Replace(key));
    }

    /// <summary>Stores the value and writes the store; false when it could not be written (the value is then kept in memory only).</summary>
    public static bool SetString(string key, string? value)
    {
        if (key == null) return false;
        lock (_gate)
        {
            var values = Values();
            // What the file cannot hold (a lone surrogate) is U+FFFD from the start, as it reads back.
            key = LoneSurrogates.Replace(key);
            value = LoneSurrogates.Replace(value ?? "");
            // An unchanged value returns before Write, so repeating a set costs no encryption or
            // file replacement.
            if (values.TryGetValue(key, out var old) && old == value) return true;
            values[key] = value;
            return Write(values);
        }
    }

    public static bool DeleteKey(string key)
    {
        if (key == null) return false;
        lock (_gate)
        {
            var values = Values();
            // Removing an absent key counts as success and skips the write; otherwise the result
            // is that of Write.
            return !values.Remove(LoneSurrogates.Replace(key)) || Write(values);
        }
    }

    public static bool DeleteAll()
    {
        lock (_gate)
        {
            var values = Values();
            if (values.Count == 0) return true;
            values.Clear();
            return Write(values);
        }
    }

    /// <summary>
    /// Returns the live cache, not a copy, so callers change it directly and must hold _gate while
    /// they use it.
    /// </summary>
    private static Dictionary<string, string> Values()
    {
        if (_values != null) return _values;
        // Assigned before any file is read, so the early returns and handled failures below leave
        // a usable empty store and the load is not repeated on each access.
        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        var dataPath = DataFilePath;
        AtomicFile.RemoveLeftovers(dataPath);
        AtomicFile.RemoveLeftovers(KeyFilePath);
        if (!File.Exists(dataPath)) return _values;

        // A newly made key could not decrypt data that already exists, so loading never creates
        // one.
        var key = LoadKey(create: false);
        if (key == null)
        {
            SetAside(dataPath, "the key of the protected store is missing or unreadable");
            return _values;
        }
        try
        {
            var blob = File.ReadAllBytes(dataPath);
            var header = _magic.Length + NONCE_SIZE + TAG_SIZE;
            // The header is 4 + 12 + 16 = 32 bytes. A shorter file is refused before it is sliced,
            // and the exception joins the path for failed decryption.
            if (blob.Length < header || !blob.AsSpan(0, _magic.Length).SequenceEqual(_magic)) throw new CryptographicException("unknown format");
            // GCM ciphertext is as long as its plaintext: a 50-byte file holds 18 bytes of JSON.
            var plain = new byte[blob.Length - header];
            using (var aes = new AesGcm(key, TAG_SIZE))
                aes.Decrypt(blob.AsSpan(_magic.Length, NONCE_SIZE), blob.AsSpan(header), blob.AsSpan(_magic.Length + NONCE_SIZE, TAG_SIZE), plain, _magic);
            var parsed = JsonSerializer.Deserialize(plain, ProtectedStoreJson.Default.DictionaryStringString);
            CryptographicOperations.ZeroMemory(plain);
            if (parsed != null)
                foreach (var (k, v) in parsed) _values[k] = v;
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            // Decrypt also throws when the tag does not match, so a wrong key or altered bytes end
            // here, before any entry is copied.
            SetAside(dataPath, "the protected store could not be decrypted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LOG_TAG + "the protected store could not be opened (" + e.GetType().Name + "); starting empty");
        }
        return _values;
    }

    private static bool Write(Dictionary<string, string> values)
    {
        var key = LoadKey(create: true);
        if (key == null)
        {
            Log.Warning(LOG_TAG + "no installation key; the change is kept in memory only");
            return false;
        }
        var plain = JsonSerializer.SerializeToUtf8Bytes(values, ProtectedStoreJson.Default.DictionaryStringString);
        var blob = new byte[_magic.Length + NONCE_SIZE + TAG_SIZE + plain.Length];
        _magic.CopyTo(blob, 0);
        var nonce = blob.AsSpan(_magic.Length, NONCE_SIZE);
        // GCM must not reuse a nonce under the same key, so each write draws a new one. The span
        // points into the blob, so filling it also stores the nonce for decryption.
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TAG_SIZE))
            aes.Encrypt(nonce, plain, blob.AsSpan(_magic.Length + NONCE_SIZE + TAG_SIZE), blob.AsSpan(_magic.Length + NONCE_SIZE, TAG_SIZE), _magic);
        CryptographicOperations.ZeroMemory(plain);
        // The mode is passed with the write, so the replacement file is given owner-only access
        // too.
        if (AtomicFile.TryWrite(DataFilePath, blob, out var error, OWNER_ONLY_FILE)) return true;
        Log.Warning(LOG_TAG + "could not write the protected store: " + error + "; the change is kept in memory only");
        return false;
    }

    /// <summary>The installation key, read once; made (owner-only) when <paramref name="create"/> and there is none.</summary>
    private static byte[]? LoadKey(bool create)
    {
        if (_key != null) return _key;
        var path = KeyFilePath;
        if (File.Exists(path))
        {
            try
            {
                // Runs inside the try, so a failure to read or change the mode is handled like an
                // unreadable key.
                TightenToOwnerOnly(path);
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == KEY_SIZE) return _key = bytes;
                Log.Warning(LOG_TAG + "the installation key has the wrong size");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(LOG_TAG + "the installation key could not be read (" + e.GetType().Name + ")");
                // Returns even when create is set: a key that cannot be read now may still be
                // good, and replacing it would strand the data encrypted under it.
                return null;
            }
            if (!create) return null;
            // Only a key of the wrong size gets here. Key and data are moved away together, so the
            // new key made below is not paired with old ciphertext.
            SetAside(path, "the installation key is unusable");
            if (File.Exists(DataFilePath)) SetAside(DataFilePath, "its data cannot be decrypted without the old key");
        }
        if (!create) return null;
        var key = RandomNumberGenerator.GetBytes(KEY_SIZE);
        if (!AtomicFile.TryWrite(path, key, out var error, OWNER_ONLY_FILE))
        {
            Log.Warning(LOG_TAG + "could not write the installation key: " + error);
            return null;
        }
        // Cached only after the file is written, so data is never encrypted under a key that
        // exists only in memory.
        return _key = key;
    }

    private static void TightenToOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        // Masks out the permitted bits: 0644 leaves 0044 and is tightened, while 0600 or 0400
        // leaves zero and stays as it is.
        if ((mode & ~OWNER_ONLY_FILE) == 0) return;
        Log.Warning(LOG_TAG + "'" + path + "' was readable by others; restricted to its owner");
        File.SetUnixFileMode(path, OWNER_ONLY_FILE);
    }

    private static void SetAside(string path, string reason)
    {
        var aside = AtomicFile.SetAside(path);
        Log.Warning(LOG_TAG + reason + "; '" + path + "' set aside" + (aside != null ? " as '" + aside + "'" : "") + ", starting empty");
    }

    /// <summary>
    /// Each read of a path property comes through here, so the folder's mode is checked again each
    /// time. A folder at 0755 leaves 0055 after the mask and is set to 0700; if that fails, the
    /// path is still returned.
    /// </summary>
    private static string Folder()
    {
        var folder = AppFolders.ProtectedStorage;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if ((File.GetUnixFileMode(folder) & ~OWNER_ONLY_FOLDER) != 0) File.SetUnixFileMode(folder, OWNER_ONLY_FOLDER);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return folder;
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class ProtectedStoreJson : System.Text.Json.Serialization.JsonSerializerContext { }
