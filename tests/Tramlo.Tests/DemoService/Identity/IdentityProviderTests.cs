/*
 * Tests the identity provider's OpenID Connect endpoints from outside: discovery, sign-in with
 * consent, code and refresh token exchange, user information and the end of a session. SignIn
 * walks the two HTML forms and returns the code with its PKCE verifier and nonce; CodeTokens
 * exchanges that code when a test just needs tokens. The main client keeps no cookies and follows
 * no redirects, so progress between pages travels in the hidden form fields, and results are read
 * from the Location header. Token posts a form and returns the status with the JSON, whether the
 * request succeeded or was refused.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using static Tramlo.Tests.DemoService.DemoClients;

namespace Tramlo.Tests.DemoService;

/// <summary>The identity provider, driven by a plain HttpClient that follows the authorisation address as a browser would.</summary>
public sealed class IdentityProviderTests : IClassFixture<DemoServiceFixture>
{
    private const string IDP = "https://idp.demo.test";
    private const string CLIENT = "tramlo-app";
    /// <summary>
    /// The offline_access scope is what asks an OpenID Connect provider for a refresh token, which
    /// several tests depend on.
    /// </summary>
    private const string SCOPE = "openid email policy tramlo.api offline_access";
    /// <summary>
    /// Nothing needs to listen on this port, because the client does not follow redirects and the
    /// tests read the code from the Location header.
    /// </summary>
    private const string REDIRECT = "http://127.0.0.1:49321/callback";
    private readonly DemoServiceFixture _fixture;
    private readonly HttpClient _client;

    public IdentityProviderTests(DemoServiceFixture fixture)
    {
        _fixture = fixture;
        _client = fixture.Client();
    }

    [Fact]
    public async Task Discovery_names_the_authority_as_issuer_and_offers_code_with_S256_and_RS256()
    {
        using var reply = await _client.GetAsync(IDP + "/.well-known/openid-configuration");
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var config = doc.RootElement;
        // The trailing slash belongs to the issuer: clients compare this text exactly with the iss
        // claim, which the sign-in test expects in the same form.
        Assert.Equal("https://idp.demo.test/", config.GetProperty("issuer").GetString());
        foreach (var endpoint in new[] { "authorization_endpoint", "token_endpoint", "end_session_endpoint", "jwks_uri", "userinfo_endpoint" })
            Assert.StartsWith("https://idp.demo.test", config.GetProperty(endpoint).GetString());
        // S256 must be the sole challenge method offered, while the signing algorithms below may
        // include others besides RS256.
        Assert.Equal(new[] { "S256" }, config.GetProperty("code_challenge_methods_supported").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("RS256", config.GetProperty("id_token_signing_alg_values_supported").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public async Task Sign_in_consent_and_code_exchange_give_tokens_the_learning_service_accepts()
    {
        var (code, verifier, nonce) = await SignIn("nina", "northwind-nina-1", REDIRECT);
        var tokens = await Token(new() { ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = REDIRECT, ["client_id"] = CLIENT, ["code_verifier"] = verifier });
        Assert.Equal(HttpStatusCode.OK, tokens.Status);
        Assert.Equal("Bearer", tokens.Body.GetProperty("token_type").GetString());
        Assert.True(tokens.Body.GetProperty("expires_in").GetInt32() > 0);
        var access = tokens.Body.GetProperty("access_token").GetString()!;
        Assert.False(string.IsNullOrEmpty(tokens.Body.GetProperty("refresh_token").GetString()));

        var idToken = tokens.Body.GetProperty("id_token").GetString()!;
        var header = JwtPart(idToken, 0);
        var claims = JwtPart(idToken, 1);
        Assert.Equal("RS256", header.GetProperty("alg").GetString());
        Assert.Equal("https://idp.demo.test/", claims.GetProperty("iss").GetString());
        // The JWT standard allows the audience to be one string or an array, so both forms are
        // read.
        Assert.Equal(CLIENT, claims.GetProperty("aud").ValueKind == JsonValueKind.Array ? claims.GetProperty("aud")[0].GetString() : claims.GetProperty("aud").GetString());
        // The nonce sent with the authorisation request must return in the identity token, which
        // ties the token to this sign-in.
        Assert.Equal(nonce, claims.GetProperty("nonce").GetString());
        // The key id in the token's header must be among the published keys, or a client could not
        // find the key to check the signature with.
        using (var keys = JsonDocument.Parse(await _client.GetStringAsync(IDP + "/.well-known/jwks")))
            Assert.Contains(header.GetProperty("kid").GetString(), keys.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetProperty("kid").GetString()));

        var info = Request(HttpMethod.Get, "https://northwind.demo.test/api/person/info");
        info.Headers.Authorization = new("Bearer", access);
        var (status, person) = await Json(_client, info);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("nina", person.GetProperty("Username").GetString());

        // The same token is refused at another organisation's host, so an access token opens just
        // the organisation its user belongs to.
        var elsewhere = Request(HttpMethod.Get, "https://acme.demo.test/api/person/info");
        elsewhere.Headers.Authorization = new("Bearer", access);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Json(_client, elsewhere)).Status);

        // The identity user's web pages open from the token too.
        var cookies = new CookieContainer();
        using var browser = _fixture.Client(cookies);
        // The bearer token is sent with this login request alone. The page request after it
        // carries nothing but the cookies the reply left in the container, so its OK shows that a
        // web session was opened.
        var pageLogin = new HttpRequestMessage(HttpMethod.Get, "https://northwind.demo.test/Identity/WayfoldLogin?version=1&redirectUrl=/launch/act-safety/authorisedInline");
        pageLogin.Headers.Authorization = new("Bearer", access);
        using (var redirected = await browser.SendAsync(pageLogin))
            Assert.Equal("/launch/act-safety/authorisedInline", redirected.Headers.Location?.OriginalString);
        using (var page = await browser.GetAsync("https://northwind.demo.test/launch/act-safety/authorisedInline"))
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);

        var userInfo = new HttpRequestMessage(HttpMethod.Get, IDP + "/connect/userinfo");
        userInfo.Headers.Authorization = new("Bearer", access);
        using var userInfoReply = await _client.SendAsync(userInfo);
        Assert.Equal(HttpStatusCode.OK, userInfoReply.StatusCode);
        Assert.Contains("nina@northwind.demo.test", await userInfoReply.Content.ReadAsStringAsync());

        // A code works once.
        var twice = await Token(new() { ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = REDIRECT, ["client_id"] = CLIENT, ["code_verifier"] = verifier });
        // Everything but the earlier use of the code is as it was in the successful exchange, so
        // reuse is what causes this refusal.
        Assert.Equal("invalid_grant", twice.Body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_refresh_token_used_twice_is_refused_the_second_time()
    {
        var first = await CodeTokens("omar", "northwind-omar-1");
        var refresh = first.GetProperty("refresh_token").GetString()!;
        var renewed = await Token(new() { ["grant_type"] = "refresh_token", ["refresh_token"] = refresh, ["client_id"] = CLIENT });
        Assert.Equal(HttpStatusCode.OK, renewed.Status);
        // Each renewal must hand out a new refresh token, because the one just presented is spent;
        // a client that kept the old one would be refused as below.
        Assert.NotEqual(refresh, renewed.Body.GetProperty("refresh_token").GetString());

        var reused = await Token(new() { ["grant_type"] = "refresh_token", ["refresh_token"] = refresh, ["client_id"] = CLIENT });
        Assert.Equal(HttpStatusCode.BadRequest, reused.Status);
        Assert.Equal("invalid_grant", reused.Body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Ending_the_session_returns_to_the_app_and_revokes_its_refresh_token()
    {
        var tokens = await CodeTokens("nina", "northwind-nina-1");
        // The identity token tells the provider which session to end. The return address uses port
        // 50111 although the sign-in used 49321, so loopback ports may differ here as well.
        var end = IDP + "/connect/endsession?id_token_hint=" + Uri.EscapeDataString(tokens.GetProperty("id_token").GetString()!)
            + "&post_logout_redirect_uri=" + Uri.EscapeDataString("http://127.0.0.1:50111/callback");
        using var reply = await _client.GetAsync(end);
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        // A prefix is compared because the provider may add a query to the return address.
        Assert.StartsWith("http://127.0.0.1:50111/callback", reply.Headers.Location!.OriginalString);

        // This refresh token has not been used before, so its refusal comes from the ended session
        // and not from reuse.
        var refused = await Token(new() { ["grant_type"] = "refresh_token", ["refresh_token"] = tokens.GetProperty("refresh_token").GetString()!, ["client_id"] = CLIENT });
        Assert.Equal("invalid_grant", refused.Body.GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:1234/callback", true)]
    [InlineData("http://127.0.0.1:65000/callback", true)]
    [InlineData("http://[::1]:8080/callback", true)]
    [InlineData("marlet://callback", true)]
    [InlineData("http://127.0.0.1:1234/other", false)]
    [InlineData("http://localhost:1234/callback", false)]
    [InlineData("https://127.0.0.1:1234/callback", false)]
    [InlineData("http://evil.example/callback", false)]
    [InlineData("http://127.0.0.1@evil.example/callback", false)]
    public async Task Loopback_redirects_are_accepted_on_any_port_and_nothing_else_unregistered(string redirect, bool accepted)
    {
        var (verifier, challenge) = Pkce();
        using var reply = await _client.GetAsync(AuthorizeUrl(redirect, challenge, "S256", "state-1", "nonce-1"));
        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, reply.StatusCode);
        if (accepted) Assert.Contains("name=\"password\"", await reply.Content.ReadAsStringAsync());
        // No case may redirect: an accepted request shows the sign-in form first, and a refused
        // one must not send the browser to an address that is not registered.
        Assert.Null(reply.Headers.Location);
        _ = verifier;
    }

    [Fact]
    public async Task A_request_without_S256_or_with_a_wrong_verifier_gets_no_tokens()
    {
        // This challenge is 43 characters long, the shortest PKCE allows, so its length cannot be
        // the reason for the refusal; the plain method is.
        using (var plain = await _client.GetAsync(AuthorizeUrl(REDIRECT, "plainchallengeplainchallengeplainchallenge1", "plain", "s", "n")))
            Assert.NotEqual(HttpStatusCode.OK, plain.StatusCode);
        // Here the challenge is missing altogether. Any status but OK passes, since an
        // authorisation error may be a plain error or a redirect that carries it.
        using (var none = await _client.GetAsync(IDP + "/connect/authorize?client_id=" + CLIENT + "&redirect_uri=" + Uri.EscapeDataString(REDIRECT)
                   + "&response_type=code&scope=" + Uri.EscapeDataString(SCOPE) + "&state=s&nonce=n"))
            Assert.NotEqual(HttpStatusCode.OK, none.StatusCode);

        var (code, _, _) = await SignIn("nina", "northwind-nina-1", REDIRECT);
        // Fifty characters is a valid verifier length, so the exchange fails because the hash does
        // not match the challenge sent at sign-in.
        var wrong = await Token(new() { ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = REDIRECT, ["client_id"] = CLIENT, ["code_verifier"] = new string('x', 50) });
        Assert.Equal("invalid_grant", wrong.Body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_wrong_password_shows_the_page_again_and_a_denied_consent_returns_access_denied()
    {
        var (_, challenge) = Pkce();
        var signInPage = await _client.GetStringAsync(AuthorizeUrl(REDIRECT, challenge, "S256", "st", "no"));
        // The same hidden fields serve both posts below, so a wrong password must leave the
        // authorisation request usable for another try.
        var fields = Hidden(signInPage);
        fields["username"] = "nina";
        fields["password"] = "wrong";
        using var again = await _client.PostAsync(IDP + "/connect/authorize", new FormUrlEncodedContent(fields));
        var text = await again.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Contains("not right", text);
        // The ticket marks a completed password step, so its absence shows that the wrong password
        // did not lead to the consent page.
        Assert.DoesNotContain("signin_ticket", text);

        fields["password"] = "northwind-nina-1";
        using var consentPage = await _client.PostAsync(IDP + "/connect/authorize", new FormUrlEncodedContent(fields));
        var consent = Hidden(await consentPage.Content.ReadAsStringAsync());
        consent["consent"] = "deny";
        using var denied = await _client.PostAsync(IDP + "/connect/authorize", new FormUrlEncodedContent(consent));
        Assert.Equal(HttpStatusCode.Redirect, denied.StatusCode);
        // A denial still returns to the app's redirect address, with an error in place of a code,
        // so the app can stop waiting.
        Assert.Contains("error=access_denied", denied.Headers.Location!.OriginalString);

        // The pending sign-in was used up by the denial.
        consent["consent"] = "accept";
        using var replay = await _client.PostAsync(IDP + "/connect/authorize", new FormUrlEncodedContent(consent));
        // The ticket was valid until the denial, so a redirect here would mean that a refused
        // consent could still be turned into a code.
        Assert.Null(replay.Headers.Location);
    }

    [Fact]
    public async Task The_users_of_a_password_organisation_cannot_sign_in_at_the_identity_provider()
    {
        var (_, challenge) = Pkce();
        var fields = Hidden(await _client.GetStringAsync(AuthorizeUrl(REDIRECT, challenge, "S256", "st", "no")));
        // This name and password do work with Basic authentication at the acme host, so the
        // refusal depends on the kind of organisation and not on a mistyped password.
        fields["username"] = "ada";
        fields["password"] = "acme-ada-1";
        using var reply = await _client.PostAsync(IDP + "/connect/authorize", new FormUrlEncodedContent(fields));
        Assert.Contains("not right", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>Follows the authorisation address: the sign-in form, then the consent form; answers the code, the verifier and the nonce.</summary>
    private async Task<(string Code, string Verifier, string Nonce)> SignIn(string user, string password, string redirect)
    {
        var (verifier, challenge) = Pkce();
        // Fresh values for each sign-in make the later comparisons of state and nonce meaningful,
        // since a value left from another run would not match.
        var state = "state-" + Guid.NewGuid().ToString("N");
        var nonce = "nonce-" + Guid.NewGuid().ToString("N");
        using var page = await _client.GetAsync(AuthorizeUrl(redirect, challenge, "S256", state, nonce));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The hidden fields carry the authorisation request from page to page, so they must be
        // posted back together with the user's input.
        var fields = Hidden(await page.Content.ReadAsStringAsync());
        fields["username"] = user;
        fields["password"] = password;
        using var consentPage = await _client.PostAsync(IDP + "/connect/authorize", new FormUrlEncodedContent(fields));
        var consent = Hidden(await consentPage.Content.ReadAsStringAsync());
        // A failed sign-in also answers with a page, but one without a ticket, so the check stops
        // here with a clear message instead of failing at the redirect.
        Assert.True(consent.ContainsKey("signin_ticket"), "no consent page after signing in");
        consent["consent"] = "accept";
        using var done = await _client.PostAsync(IDP + "/connect/authorize", new FormUrlEncodedContent(consent));
        Assert.Equal(HttpStatusCode.Redirect, done.StatusCode);
        var location = done.Headers.Location!.OriginalString;
        Assert.StartsWith(redirect + "?", location);
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(location).Query);
        // The state must come back unchanged, as it is how an app recognises the answer to its own
        // request.
        Assert.Equal(state, query["state"]);
        return (query["code"]!, verifier, nonce);
    }

    private async Task<JsonElement> CodeTokens(string user, string password)
    {
        var (code, verifier, _) = await SignIn(user, password, REDIRECT);
        var tokens = await Token(new() { ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = REDIRECT, ["client_id"] = CLIENT, ["code_verifier"] = verifier });
        Assert.Equal(HttpStatusCode.OK, tokens.Status);
        return tokens.Body;
    }

    /// <summary>
    /// The status is returned unchecked so that tests can examine refusals too; a body that is not
    /// JSON makes Parse throw. The clone keeps the body readable after the document is disposed of.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Token(Dictionary<string, string> form)
    {
        using var reply = await _client.PostAsync(IDP + "/connect/token", new FormUrlEncodedContent(form));
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return (reply.StatusCode, doc.RootElement.Clone());
    }

    /// <summary>
    /// State, nonce, challenge and method are joined without escaping, so callers must pass
    /// characters that are safe in a query. The Base64Url and GUID values used here are, while the
    /// redirect address and the scope with its spaces need escaping.
    /// </summary>
    private static string AuthorizeUrl(string redirect, string challenge, string method, string state, string nonce) =>
        IDP + "/connect/authorize?client_id=" + CLIENT + "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&response_type=code&scope="
        + Uri.EscapeDataString(SCOPE) + "&state=" + state + "&nonce=" + nonce + "&code_challenge=" + challenge + "&code_challenge_method=" + method;

    private static (string Verifier, string Challenge) Pkce()
    {
        // Thirty-two random bytes give 44 Base64 characters, one of them padding, so the verifier
        // has 43, the least PKCE allows. The challenge hashes the verifier's ASCII text, not the
        // random bytes, since the text is what the token endpoint later receives.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        return (verifier, Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
    }

    /// <summary>
    /// Padding goes and the two characters with a meaning in URLs are replaced, so "+/8=" becomes
    /// "-_8".
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The pattern expects type, name and value in this order with double quotes, so a change in
    /// the page's markup yields fewer fields or an empty dictionary, not an error. A repeated name
    /// makes ToDictionary throw. Decoding restores values such as "&amp;amp;" before they are
    /// posted back.
    /// </summary>
    private static Dictionary<string, string> Hidden(string html) =>
        Regex.Matches(html, "<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")
            .ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));

    /// <summary>
    /// Index 0 is the header and 1 the claims; the signature is not checked here. Base64 needs a
    /// length divisible by four, so 42 characters get two padding signs, 43 get one, and 44 get
    /// none through the outer remainder.
    /// </summary>
    private static JsonElement JwtPart(string jwt, int index)
    {
        var part = jwt.Split('.')[index].Replace('-', '+').Replace('_', '/');
        part = part.PadRight(part.Length + (4 - part.Length % 4) % 4, '=');
        using var doc = JsonDocument.Parse(Convert.FromBase64String(part));
        return doc.RootElement.Clone();
    }
}
