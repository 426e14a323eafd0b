/*
 * Takes an organisation's theme from a demo service to the current brand, then checks the brand,
 * the colours of widgets, the material and the preference store. Start builds the app with or
 * without the service, MakeFacade registers two built-in brands and runs the branding step, and
 * FetchTheme selects an organisation and returns its parsed reply, which a test passes to
 * SetNewBrandingData. They are called in that order, because the facade needs a running app and
 * the fetch needs a reachable service. The app's root folder stays the same within a test, so a
 * second Start sees what the first one stored.
 */
using Tramlo.Core;
using Tramlo.DemoService;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Service;
using Tramlo.Tests.Support;
using Role = Tramlo.Flow.ComponentBranding.EBrandStyle;

namespace Tramlo.Tests.Flow.Branding;

/// <summary>
/// The brand theme against the demo service: fetched and applied to every colour role, saved and
/// restored at the next start with the service gone, the built-in fallback, image addresses kept on
/// the service host, and a second organisation's theme never showing the first one's images.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class BrandingTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance folders of its own, so a theme saved by one test is not
    /// found by the next.
    /// </summary>
    private readonly string _serviceFolder = Path.Combine(TestEnvironment.Root, "brand-service-" + Guid.NewGuid().ToString("N"));
    private readonly string _root = Path.Combine(TestEnvironment.Root, "brand-app-" + Guid.NewGuid().ToString("N"));
    private DemoServiceHost? _service;
    private ServiceApp? _app;

    /// <summary>
    /// The app goes before the service it talks to, and the folders go last, once neither is
    /// running. A folder that was never created raises DirectoryNotFoundException, which is an
    /// IOException and so is swallowed, as in the path test, which starts nothing.
    /// </summary>
    public void Dispose()
    {
        _app?.Dispose();
        StopService();
        foreach (var folder in new[] { _serviceFolder, _root })
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The field is cleared before the wait, so a second call finds null and does nothing; Dispose
    /// relies on this after a test has stopped the service itself. Task.Run moves the asynchronous
    /// disposal to the thread pool, so the blocking wait cannot hold up a continuation that needs
    /// the calling thread.
    /// </summary>
    private void StopService()
    {
        var service = _service;
        _service = null;
        if (service != null) Task.Run(async () => await service.DisposeAsync()).GetAwaiter().GetResult();
    }

    /// <summary>
    /// A running service is reused rather than started twice. Without the service the app is given
    /// null even if one is still running, so a test of an absent service must also call
    /// StopService.
    /// </summary>
    private ServiceApp Start(bool withService)
    {
        if (withService && _service == null)
            _service = Task.Run(() => DemoServiceFixture.Start(_serviceFolder, 0)).GetAwaiter().GetResult();
        _app = new ServiceApp(_root, withService ? _service : null);
        return _app;
    }

    private static BrandingFacade MakeFacade(ServiceApp app)
    {
        var facade = new SceneObject("BrandingFacade").AddComponent<BrandingFacade>();
        // The brands and the mask are in place before the app runs, since the step chooses its
        // brand while it runs. Wayfold is square and Quellmar curved, which lets a test tell the
        // two by style as well as by id.
        facade._branding.Add(BuiltIn(BrandingFacade.ID_WAYFOLD, EBrandStyle.SQUARE, new Color(0.2f, 0.4f, 0.6f, 1f)));
        facade._branding.Add(BuiltIn(BrandingFacade.ID_QUELLMAR, EBrandStyle.CURVED, new Color(0.6f, 0.2f, 0.2f, 1f)));
        facade._materialMask = Texture.Solid("mask", 4, 4, Color.White);
        Assert.True(app.RunUntil(() => facade._pCurrentState == InitialisationState.FINISHED), "the branding step did not finish");
        return facade;
    }

    /// <summary>
    /// Sets the few colours the tests compare and leaves the rest at their defaults. Both icon
    /// backgrounds take the main colour.
    /// </summary>
    private static Tramlo.Flow.Branding BuiltIn(string id, EBrandStyle style, Color main) =>
        new() { _id = id, _eStyle = style, _main = main, _contrast = Color.White, _iconBg = main, _iconBtnBg = main };

    private static JsonData FetchTheme(ServiceApp app, string code)
    {
        // The probe comes first because it settles which organisation the later calls are for. A
        // code the service does not know fails here, before any theme is asked for.
        Assert.Equal(EProbeResult.Found, ScreenRoads.Probe(app, code, inTurn: false).Result);
        app.Facade.OnApiReady(true);
        var (ok, reply) = app.Call((s, f) => app.Facade.GetTheme(s, f, true));
        Assert.True(ok);
        return ServiceReply.Parse(reply)!;
    }

    // The reply's member that gives each role: icon buttons and icons both read "iconBg" and "iconFg".
    public static TheoryData<Role, string> Roles => new()
    {
        { Role.DEFAULT, "main" }, { Role.MAIN, "main" }, { Role.MAIN_CONTRAST, "contrast" }, { Role.HIGHLIGHT, "highlight" },
        { Role.DISABLED, "disabled" }, { Role.LOGIN_PANEL, "loginPanel" }, { Role.LOGIN_TXT, "loginTxt" },
        { Role.LOGIN_BTN, "loginBtn" }, { Role.LOGIN_BTN_TXT, "loginBtnTxt" }, { Role.MAIN_BTN, "mainBtn" },
        { Role.MAIN_BTN_TXT, "mainBtnTxt" }, { Role.HIGHLIGHT_BTN, "highlightBtn" }, { Role.HIGHLIGHT_BTN_TXT, "highlightBtnTxt" },
        { Role.ICON_BTN_FG, "iconFg" }, { Role.ICON_BTN_BG, "iconBg" }, { Role.MENU_BTN, "menuBtn" },
        { Role.MENU_BTN_OVER, "menuBtnOver" }, { Role.ICON_FG, "iconFg" }, { Role.ICON_BG, "iconBg" },
        { Role.LOGIN_ICON, "loginIcon" }, { Role.NUM_BRAND_STYLES, "main" },
    };

    /// <summary>A sample screen: one sprite per role under one root, as a screen template holds them.</summary>
    private static List<(ComponentBranding Component, UiSprite Sprite, string Member)> SampleScreen()
    {
        var root = new SceneObject("ScreenSample");
        var list = new List<(ComponentBranding, UiSprite, string)>();
        // Enumerating the theory data gives object arrays, so the role and the member name are
        // cast back from positions 0 and 1.
        foreach (var row in Roles)
        {
            var obj = new SceneObject(row[0].ToString()!);
            obj.Transform.SetParent(root.Transform);
            var sprite = obj.AddComponent<UiSprite>();
            var component = obj.AddComponent<ComponentBranding>();
            component._brandStyle = (Role)row[0];
            list.Add((component, sprite, (string)row[1]));
        }
        return list;
    }

    [Fact]
    public void A_theme_from_the_service_paints_every_colour_role_and_is_restored_at_the_next_start_without_the_service()
    {
        var app = Start(withService: true);
        var facade = MakeFacade(app);
        var theme = FetchTheme(app, "acme");
        facade.SetNewBrandingData(theme);

        var brand = facade._pBrand!;
        Assert.Equal("acme", brand._id);
        Assert.Equal(EBrandStyle.CURVED, brand._eStyle);
        // The mask is on the material because acme's style is curved; a square brand leaves that
        // texture null, as the fallback test shows.
        Assert.Same(facade._materialMask, facade._material.GetTexture(BrandingFacade.MAT_TEXTURE_ALPHA));
        Assert.Equal("https://acme.demo.test/content/theme/logo.png", brand._urlLogo);
        Assert.Equal(4, brand._cardFgs.Length);
        foreach (var (component, sprite, member) in SampleScreen())
        {
            component.setBrandingColor();
            // The expected colour is read from the same reply that was applied, so a change to the
            // demo theme's colours needs no change here.
            Assert.Equal(Utils.HexToColor(theme.TryGetString(member, "")), sprite.Color);
        }
        // The images arrive later than the brand, from the service host.
        Assert.True(app.RunUntil(() => brand._pLogo != null && brand._pBg != null), "the theme's images did not arrive");
        Assert.True(brand._pLogo!.Width > 4);
        Assert.True(File.Exists(PreferenceStore.FilePath), "the theme was not written to the store");

        // Next start: the service is gone, and the brand comes back from the store before any call.
        app.Dispose();
        // Cleared so that Dispose does not meet the disposed app again if the second start throws.
        _app = null;
        StopService();
        var second = Start(withService: false);
        // Capturing starts before MakeFacade because the messages checked below are logged while
        // the step runs.
        using var logs = new LogCapture();
        // MakeFacade registers the built-in brands here too, so getting acme shows that the stored
        // brand wins over the default.
        var restored = MakeFacade(second)._pBrand!;
        Assert.Equal("acme", restored._id);
        Assert.Equal(EBrandStyle.CURVED, restored._eStyle);
        Assert.Equal(Utils.HexToColor(theme.TryGetString("main", "")), restored._main);
        Assert.Equal(restored._iconBg, restored._iconBtnBg);
        Assert.True(logs.Contains("TramloFacade: HAS BRAND: acme", LogLevel.Info));
        // This error is expected: the step has no theme data at this point, and the brand still
        // comes back from the store.
        Assert.True(logs.Contains("Branding Data was null!", LogLevel.Error));
        // Looks through the requests the second app has sent, to prove that the restore did not
        // lean on a service call.
        Assert.DoesNotContain(second.Transport.Sent, r => r.Url.AbsolutePath.Contains("/api/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_theme_fetch_selects_the_built_in_fallback()
    {
        var app = Start(withService: true);
        var facade = MakeFacade(app);
        Assert.Equal(BrandingFacade.ID_WAYFOLD, facade._pBrand!._id);
        // The reply is not used. The call points the app at acme while the service still answers,
        // so that the next GetTheme fails for want of the service and not for want of an
        // organisation.
        FetchTheme(app, "acme");
        StopService();
        var (ok, _) = app.Call((s, f) => app.Facade.GetTheme(s, f, true));
        Assert.False(ok);
        // The sign-in screens fall back on a failed fetch, as on a reply without a style.
        facade.SetFakeBrandingData();
        Assert.Equal(BrandingFacade.ID_WAYFOLD, facade._pBrand!._id);
        Assert.Null(facade._material.GetTexture(BrandingFacade.MAT_TEXTURE_ALPHA));
        // The stored text comes from Wayfold's main colour: 0.2, 0.4 and 0.6 of 255 are 51, 102
        // and 153, in hex 33, 66 and 99.
        Assert.Equal("#336699", PreferenceStore.GetString(Tramlo.Flow.Branding.KEY_COLOR_MAIN));

        // The empty style makes the whole reply unusable: its main colour 102030 reaches neither
        // the brand nor the store.
        facade.SetNewBrandingData(JsonData.Parse("{\"Id\":\"x\",\"style\":\"\",\"main\":\"102030\"}"));
        Assert.Equal(BrandingFacade.ID_WAYFOLD, facade._pBrand!._id);
        Assert.Equal("#336699", PreferenceStore.GetString(Tramlo.Flow.Branding.KEY_COLOR_MAIN));

        // An unknown id takes the default brand, never the one before; an unknown style keeps the style.
        facade.SetBranding(BrandingFacade.ID_QUELLMAR);
        facade.SetBranding("NoSuchBrand");
        Assert.Equal(BrandingFacade.ID_WAYFOLD, facade._pBrand!._id);
        // Wayfold, a square brand, is current at this point, so square is the style that is kept.
        facade.SetNewBrandingData(JsonData.Parse("{\"Id\":\"y\",\"style\":\"Wavy\"}"));
        Assert.Equal(EBrandStyle.SQUARE, facade._pBrand!._eStyle);
    }

    [Fact]
    public void Switching_organisations_drops_the_first_ones_images()
    {
        var app = Start(withService: true);
        var facade = MakeFacade(app);
        facade.SetNewBrandingData(FetchTheme(app, "acme"));
        var first = facade._pBrand!;
        // Waits until the first logo has really loaded; without it there would be no image to
        // carry over and the checks below would prove nothing.
        Assert.True(app.RunUntil(() => first._pLogo != null));

        // The next organisation's theme has no images of its own.
        var next = FetchTheme(app, "northwind");
        // The members are removed rather than emptied, which is the case where old values could
        // survive for want of new ones to overwrite them.
        next.Remove(Tramlo.Flow.Branding.KEY_LOGO);
        next.Remove(Tramlo.Flow.Branding.KEY_LOGIN_BG);
        facade.SetNewBrandingData(next);
        var second = facade._pBrand!;
        Assert.Equal("northwind", second._id);
        Assert.Null(second._pLogo);
        Assert.Null(second._pBg);
        // The keys themselves must go, since a leftover address would be read at the next start.
        Assert.False(PreferenceStore.HasKey(Tramlo.Flow.Branding.KEY_LOGO));
        Assert.False(PreferenceStore.HasKey(Tramlo.Flow.Branding.KEY_LOGIN_BG));

        // Nor does a restart bring them back.
        var restored = new Tramlo.Flow.Branding(null);
        // A brand built from null data takes its values from the store, so this stands for a
        // restart without running the app again.
        Assert.Equal("", restored._urlLogo);
        Assert.Equal("", restored._urlBg);
    }

    [Theory]
    [InlineData("/content/theme/logo.png", "https://acme.demo.test/content/theme/logo.png")]
    [InlineData("/a/../b.png", "https://acme.demo.test/b.png")]
    [InlineData("@other.test/x.png", "")]
    [InlineData("//other.test/x.png", "")]
    [InlineData("x.png", "")]
    [InlineData("https://other.test/x.png", "")]
    [InlineData("/\\other.test/x.png", "")]
    [InlineData("", "")]
    public void An_image_path_stays_on_the_service_host(string path, string expected)
    {
        // The host is made of the code and the domain, acme and demo.test, and must be set first
        // because ImageAddress builds on it.
        Assert.True(GlobalDefines.SetCurrentURL("acme", "demo.test"));
        Assert.Equal(expected, Tramlo.Flow.Branding.ImageAddress(path));
    }
}
