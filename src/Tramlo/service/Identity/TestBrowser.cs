using System.Net;
using System.Text.RegularExpressions;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// A sign-in browser without a window, for tests and for trying the identity sign-in where no
/// browser runs ("identity.browser" = "test"): it follows the provider's start address through the
/// HTTP layer, fills the sign-in form with the test user of "identity.testUser" and
/// "identity.testPassword", accepts the consent page, and hands the final redirect to the loopback
/// listener (or straight to <see cref="MobileBrowser.OnAuthReply"/> when the redirect is not an
/// http address). It only understands the plain forms of the demo provider.
/// </summary>
public class TestBrowser : MobileBrowser
{
    public const string SETTING_TEST_USER = "identity.testUser";
    public const string SETTING_TEST_PASSWORD = "identity.testPassword";
    private const int _cMaxSteps = 12;

    private static readonly Regex _cForm = new("<form[^>]*\\saction=\"([^\"]*)\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    private static readonly Regex _cHidden = new("<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">", RegexOptions.CultureInvariant);

    public override void Launch(string url)
    {
        var user = Settings.GetString(SETTING_TEST_USER, "");
        var password = Settings.GetString(SETTING_TEST_PASSWORD, "");
        _ = Task.Run(async () =>
        {
            var redirect = await Follow(url, user, password).ConfigureAwait(false);
            if (redirect == null)
            {
                MainThread.Post(() => OnAuthReply(null));
                return;
            }
            await HandOver(redirect).ConfigureAwait(false);
        });
    }

    /// <summary>The last step, in its own hook so a test can change the redirect before it arrives.</summary>
    protected virtual async Task HandOver(string redirect)
    {
        if (!redirect.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            MainThread.Post(() => OnAuthReply(redirect));
            return;
        }
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, redirect);
            using var _ = await Http.Transport.SendAsync(request, false, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning("[Identity] The test browser could not reach the redirect listener: " + e.Message);
            MainThread.Post(() => OnAuthReply(null));
        }
    }

    /// <summary>Walks the sign-in: answers the redirect to the app's address, or none when the pages went another way.</summary>
    private static async Task<string?> Follow(string start, string user, string password)
    {
        var redirectUri = RedirectUriOf(start);
        if (redirectUri == null) return null;
        var address = new Uri(start);
        HttpContent? form = null;
        try
        {
            for (var step = 0; step < _cMaxSteps; step++)
            {
                using var request = new HttpRequestMessage(form == null ? HttpMethod.Get : HttpMethod.Post, address) { Content = form };
                using var response = await Http.Transport.SendAsync(request, false, CancellationToken.None).ConfigureAwait(false);
                form = null;
                var status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location != null)
                {
                    var next = new Uri(address, response.Headers.Location);
                    if (next.GetLeftPart(UriPartial.Path).Equals(redirectUri, StringComparison.OrdinalIgnoreCase)) return next.OriginalString;
                    address = next;
                    continue;
                }
                if (status != 200) break;
                var html = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                var action = _cForm.Match(html);
                if (!action.Success) break;
                var fields = new List<KeyValuePair<string, string>>();
                foreach (Match m in _cHidden.Matches(html))
                    fields.Add(new(WebUtility.HtmlDecode(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value)));
                if (html.Contains("name=\"consent\"", StringComparison.Ordinal)) fields.Add(new("consent", "accept"));
                else if (html.Contains("name=\"username\"", StringComparison.Ordinal) && !html.Contains("class=\"error\"", StringComparison.Ordinal))
                {
                    fields.Add(new("username", user));
                    fields.Add(new("password", password));
                }
                else break; // a refused sign-in, or a page this browser does not know
                address = new Uri(address, WebUtility.HtmlDecode(action.Groups[1].Value));
                form = new FormUrlEncodedContent(fields);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[Identity] The test browser could not follow the sign-in: " + e.Message);
            return null;
        }
        Log.Warning("[Identity] The test browser did not reach the app's redirect");
        return null;
    }

    /// <summary>The "redirect_uri" of the start address, without its query; none when missing.</summary>
    private static string? RedirectUriOf(string start)
    {
        if (!Uri.TryCreate(start, UriKind.Absolute, out var uri)) return null;
        var value = System.Web.HttpUtility.ParseQueryString(uri.Query)["redirect_uri"];
        return Uri.TryCreate(value, UriKind.Absolute, out var redirect) ? redirect.GetLeftPart(UriPartial.Path) : null;
    }
}
