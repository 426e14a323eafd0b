using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>Where a request stands; the three end states are final.</summary>
public enum RequestStatus
{
    NOT_DOWNLOADING = 0,
    DOWNLOADING = 1,
    FAILED = 2,
    SUCCEEDED = 3,
    /// <summary>The reply arrived but its cache folder or file could not be written.</summary>
    ERROR = 4,
}

/// <summary>Where the current attempt of a request reads from.</summary>
public enum DownloadLocation
{
    REMOTE = 0,
    /// <summary>The cache file in the persistent data folder.</summary>
    LOCAL_PERSISTANT = 1,
    /// <summary>The copy packaged with the app.</summary>
    LOCAL_STREAMING = 2,
}

/// <summary>One key and value of a request form.</summary>
public sealed class FormDataEntry
{
    public string key;
    public string? value;

    /// <summary>Stored, read by nothing.</summary>
    public bool doEncrypt;

    public FormDataEntry(string key, string? value, bool doEncrypt = false)
    {
        this.key = key;
        this.value = value;
        this.doEncrypt = doEncrypt;
        if (value == null) Log.Error("FormDataEntry created with NULL value. Key [" + key + "]");
    }

    /// <summary>The form as the transfer sends it; an entry without a value is sent empty.</summary>
    internal static IEnumerable<KeyValuePair<string, string?>> AsPairs(List<FormDataEntry> form) =>
        form.Select(e => new KeyValuePair<string, string?>(e.key, e.value ?? ""));

    /// <summary>The address with the form appended as a query, unescaped (it may hold a password: never log it).</summary>
    internal static string AppendToUrl(string? url, List<FormDataEntry> form) =>
        form.Count == 0 ? url ?? "" : (url ?? "") + "?" + string.Join("&", form.Select(e => e.key + "=" + e.value));
}
