/*
 * Signs a learner in to the demo identity provider over HTTP and returns the resulting access and
 * refresh tokens, using the authorization code flow with PKCE. For walks the sign-in form, the
 * consent form and the token exchange in that order, with one client and one cookie container
 * throughout. Hidden carries each form's hidden fields into the next post, and Base64Url encodes
 * the PKCE values. The calls block until each reply is in, so a test can use the result directly.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tramlo.Tests.DemoService;

namespace Tramlo.Tests.Service;

/// <summary>Tokens of the demo identity provider for a learner, fetched as a browser and the app's identity client would.</summary>
internal static class DemoTokens
{
    private const string IDP = "https://idp.demo.test";
    private const string CLIENT = "tramlo-app";
    private const string SCOPE = "openid email policy tramlo.api offline_access";
    private const string REDIRECT = "http://127.0.0.1:49321/callback";

    /// <summary>The access and refresh tokens after a sign-in and consent.</summary>
    public static (string Access, string Refresh) For(DemoServiceFixture service, string user, string password)
    {
        using var client = service.Client(new CookieContainer());
        // The 32 random bytes become 43 characters once the single "=" of padding is trimmed. Only
        // the hash goes out with the authorize request; the verifier itself follows in the token
        // request, where the provider can match the two.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var authorize = IDP + "/connect/authorize?client_id=" + CLIENT + "&redirect_uri=" + Uri.EscapeDataString(REDIRECT)
            + "&response_type=code&scope=" + Uri.EscapeDataString(SCOPE) + "&state=s1&nonce=n1&code_challenge=" + challenge + "&code_challenge_method=S256";
        var fields = Hidden(client.GetStringAsync(authorize).GetAwaiter().GetResult());
        fields["username"] = user;
        fields["password"] = password;
        using var consentPage = client.PostAsync(IDP + "/connect/authorize", new FormUrlEncodedContent(fields)).GetAwaiter().GetResult();
        var consent = Hidden(consentPage.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        consent["consent"] = "accept";
        using var done = client.PostAsync(IDP + "/connect/authorize", new FormUrlEncodedContent(consent)).GetAwaiter().GetResult();
        // The code is read from the Location header of the consent reply, so the client must hand
        // back the redirect instead of following it to the loopback address.
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(done.Headers.Location!.OriginalString).Query);
        using var reply = client.PostAsync(IDP + "/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = query["code"]!, ["redirect_uri"] = REDIRECT, ["client_id"] = CLIENT, ["code_verifier"] = verifier,
        })).GetAwaiter().GetResult();
        using var tokens = JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return (tokens.RootElement.GetProperty("access_token").GetString()!, tokens.RootElement.GetProperty("refresh_token").GetString()!);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The pattern needs type, name and value in exactly this order, so visible inputs are skipped.
    /// A repeated name would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Hidden(string html) =>
        Regex.Matches(html, "<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")
            .ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));
}
