namespace Tramlo.Platform;

/// <summary>
/// The install point of the web-view engine and its switches for every view. The host puts the
/// program's backend in <see cref="Backend"/> (<see cref="HostBackends.WebView"/>); until then, and
/// after a process reset, there is none, and a view reports <see cref="EWebViewFailure.NoBackend"/>.
/// </summary>
public static class WebViews
{
    private static IWebViewBackend? _backend;
    private static bool _javaScriptEnabled = true;
    private static readonly List<PlatformWebView> _showing = new();

    static WebViews() => ProcessState.RegisterReset(() =>
    {
        _backend = null;
        _javaScriptEnabled = true;
        _showing.Clear();
    });

    public static IWebViewBackend? Backend
    {
        get => _backend;
        set => _backend = value;
    }

    /// <summary>Why no page can be shown now, or none when pages can be shown.</summary>
    public static WebViewFailure? Availability =>
        _backend == null ? new WebViewFailure(EWebViewFailure.NoBackend, "No web view in this run") : _backend.Availability;

    /// <summary>Whether pages run their scripts: one switch for every view, applied at each view's next load.</summary>
    public static bool JavaScriptEnabled => _javaScriptEnabled;

    public static void SetJavaScriptEnabled(bool enabled) => _javaScriptEnabled = enabled;

    /// <summary>The web view on the object, added when it has none (a destroyed one, still there until the frame ends, does not count).</summary>
    public static IWebView FindOrAdd(SceneObject container)
    {
        foreach (var view in container.GetComponents<PlatformWebView>())
            if (!view.IsDestroyed) return view;
        return container.AddComponent<PlatformWebView>();
    }

    /// <summary>
    /// The service domains the HTTP layer reaches at a local address ("http.connectTo"), so that an
    /// engine sends the view's requests to the same places with their host names intact.
    /// </summary>
    public static IReadOnlyList<WebViewHostMapping> HostMappings()
    {
        var entries = ConnectTo.Parse(Settings.Get(Http.SETTING_CONNECT_TO) ?? "");
        var mappings = new WebViewHostMapping[entries.Length];
        for (var i = 0; i < entries.Length; i++) mappings[i] = new WebViewHostMapping(entries[i].Domain, entries[i].Host, entries[i].Port);
        return mappings;
    }

    /// <summary>Whether a page shows now: it has the keyboard, so the widgets' text inputs leave the keys to it.</summary>
    public static bool AnyShowing => _showing.Count > 0;

    /// <summary>
    /// Whether a showing page lies over this point (window pixels, top-left origin). The page is drawn
    /// over the app and takes the pointer there, so the widgets under it must not react as well.
    /// </summary>
    public static bool Covers(System.Numerics.Vector2 windowPoint)
    {
        foreach (var view in _showing)
            if (view.Frame.Contains(windowPoint)) return true;
        return false;
    }

    internal static void SetShowing(PlatformWebView view, bool showing)
    {
        if (!showing) _showing.Remove(view);
        else if (!_showing.Contains(view)) _showing.Add(view);
    }

    /// <summary>Forgets the cookies of every page (nothing without an engine).</summary>
    public static void ClearCookies() => _backend?.ClearCookies();
}

/// <summary>A domain (and its sub-domains) answered by a local host and port.</summary>
public readonly record struct WebViewHostMapping(string Domain, string Host, int Port);
