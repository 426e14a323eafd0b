using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The app's deep link, "marlet://tramlo" followed by members such as "?accUrl=CODE", as the
/// operating system hands it to the program on its command line. Only the access code is read, and
/// only a single host-name label is taken as one: the code becomes the host of requests that carry
/// the application key and credentials.
/// </summary>
public static class DeepLink
{
    public const string KEY_ACCESS_CODE = GlobalDefines.KEY_ACC_URL;

    /// <summary>The first argument that begins with the app's link scheme and host (compared without regard to case); none otherwise.</summary>
    public static string? Find(IEnumerable<string> arguments) =>
        arguments.FirstOrDefault(a => a != null && a.StartsWith(TramloFacade.URL_SCHEME, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The link's members: the text after the prefix split at "&amp;", each piece at "=" (a piece without
    /// one is ignored, parts after the second too); the key without leading and trailing "?" and blanks,
    /// the value trimmed. Keys compare without regard to case; a key given twice has its values joined by ",".
    /// </summary>
    public static Dictionary<string, string> ReadMembers(string link)
    {
        var members = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (link == null || link.Length <= TramloFacade.URL_SCHEME.Length) return members;
        foreach (var piece in link[TramloFacade.URL_SCHEME.Length..].Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2) continue;
            var key = parts[0].Trim('?', ' ');
            var value = parts[1].Trim();
            TramloFacade.Log(" KEY: " + key + "=" + value);
            members[key] = members.TryGetValue(key, out var earlier) ? earlier + "," + value : value;
        }
        return members;
    }

    /// <summary>The link's access code ("accUrl"): none when it has none, or when it is not one host-name label (refused, logged without its value).</summary>
    public static string? ReadAccessCode(string link)
    {
        if (!ReadMembers(link).TryGetValue(KEY_ACCESS_CODE, out var code)) return null;
        if (GlobalDefines.IsHostLabel(code)) return code;
        Log.Warning("TramloFacade: the deep link's access code is not a single host-name label; it is ignored");
        return null;
    }
}
