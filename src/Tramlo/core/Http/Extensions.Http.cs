using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class Extensions
{
    /// <summary>
    /// An unsent transfer that posts a URL-encoded form of one field per entry, in the map's order, to
    /// <paramref name="url"/>; the caller sends it and polls it. Like service calls it does not follow
    /// redirects.
    /// </summary>
    public static WebTransfer HttpPost(string url, IDictionary<string, string> post) =>
        WebTransfer.PostForm(url, (post ?? new Dictionary<string, string>()).Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)));
}
