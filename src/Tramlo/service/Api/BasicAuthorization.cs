using System.Text;

namespace Tramlo.Service;

/// <summary>
/// The one encoder of "Basic" credentials: the Base64 text (standard alphabet, with padding) of the
/// UTF-8 bytes of user name + ":" + password. UTF-8, not 7-bit ASCII with "?" for every other
/// character: the service checks the form sign-in as UTF-8, so a password such as "crème-brûlée"
/// must reach the authorised calls the same way (ASCII text encodes identically either way). Every
/// place that builds a Basic header (the service calls, package and document downloads) uses it,
/// and nothing logs what it answers.
/// </summary>
public static class BasicAuthorization
{
    public const string SCHEME = "Basic ";

    /// <summary>The credentials part: Base64 of UTF-8 "user:password" (a missing part counts as empty).</summary>
    public static string Encode(string? username, string? password) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes((username ?? "") + ":" + (password ?? "")));

    /// <summary>The whole header value, "Basic " + <see cref="Encode"/>.</summary>
    public static string HeaderValue(string? username, string? password) => SCHEME + Encode(username, password);
}
