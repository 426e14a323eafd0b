/*
 * Plays three app sessions against the demo service while one LogCapture records, then searches
 * the joined log text for passwords, tokens and other credentials. The first session signs in with
 * a name and password and posts an attempt, the second starts from what the first left in the
 * shared root folder, and the third restores a refresh token through a fixed identity client. The
 * log is read only after the last session is disposed, so lines written while the apps shut down
 * are searched too.
 */
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Service.Api;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Facade;

/// <summary>The log of whole sign-ins and logouts, with every log switch of the service client on, holds no secret.</summary>
[Collection(StaticsCollection.Name)]
public sealed class SecretsInLogTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly DemoServiceFixture _service;
    private readonly string _root = Path.Combine(TestEnvironment.Root, "secrets-" + Guid.NewGuid().ToString("N"));

    public SecretsInLogTests(DemoServiceFixture service) => _service = service;

    public void Dispose()
    {
        // A folder that was never created is fine here too, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void No_password_token_basic_text_or_application_key_reaches_the_log()
    {
        var (access, refresh) = DemoTokens.For(_service, "nina", "northwind-nina-1");
        using var log = new LogCapture();

        using (var app = new ServiceApp(_root, _service.Host))
        {
            Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.AccessAndLogin(app, "acme", "chloe", "crème-brûlée"));
            app.Settle();
            // Gives PostAttempts something to send; it needs the current user that the sign-in
            // above has set.
            TramloFacade._pCurrentUser!.AddAttempt(new TramloAttempt("act-safety", "p1", "Incomplete", "", "0:0:1.000", "2025-05-01T08:00:00.000000+00:00"));
            app.Facade.PostAttempts();
            app.Settle();
        }
        using (var app = new ServiceApp(_root, _service.Host))
        {
            Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.StartUp(app));
            app.Settle();
            app.Facade.GetSSO(null, null, true);
            app.Settle();
            app.Facade.LogoutUser();
        }
        var client = new FixedTokenClient(access, refreshes: true);
        using (var app = new ServiceApp(_root, _service.Host, beforeFacade: () => IdentityClients.Factory = () => client))
        {
            // Stored before StartUp, which takes no credentials of its own and has to find them in
            // the preferences.
            PreferencesFacade._pInstance.SetString(GlobalDefines.SAVE_TOKEN, refresh);
            PreferencesFacade._pInstance.SetString(GlobalDefines.KEY_ACC_PREV, "northwind");
            GlobalDefines.SetCurrentURL("northwind", "demo.test");
            Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.StartUp(app));
            app.Settle();
            app.Facade.LogoutUser();
        }

        var text = string.Join("\n", log.Lines.Select(l => l.Text));
        // Guards the searches below, which would pass on an empty log.
        Assert.Contains("TramloFacade: ", text); // the facade's log was on
        Assert.Contains("Getting Authentication", text);
        var secrets = new[]
        {
            "crème-brûlée", "crème", Convert.ToBase64String(Encoding.UTF8.GetBytes("chloe:crème-brûlée")), "Basic ", "Bearer ",
            access, refresh, GlobalDefines.API_KEY, "Password=", "/sso?t=",
        };
        foreach (var secret in secrets) Assert.DoesNotContain(secret, text);
    }
}
