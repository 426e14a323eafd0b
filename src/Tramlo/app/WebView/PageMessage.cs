using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>What a page message asks: the action of its "wvAct" member.</summary>
public enum EPageAction { None = 0, Close = 1, Error = 2, Init = 3, Unknown = 4 }

/// <summary>
/// A page's message as the web-view layer reads it: the platform's split of the address the page
/// navigated to ("marlet://activity?wvAct=close&amp;wvLocation=..."; its members percent-decoded
/// exactly once, a value cut at a second "=", a name given twice joined with ",") with the action
/// it asks for and the tracker members it carries.
/// </summary>
public sealed class PageMessage
{
    public const string SCHEME_APP = "marlet";
    public const string SCHEME_FILE = "file";
    public const string SCHEME_HTTPS = "https";
    public const string ACTION_CLOSE = "close";
    public const string ACTION_ERROR = "error";
    public const string ACTION_INIT = "init";

    private readonly WebViewMessage _message;

    private PageMessage(WebViewMessage message) => _message = message;

    public static PageMessage Of(WebViewMessage message) => new(message);

    /// <summary>The message of an address, split as the platform splits the page's navigations.</summary>
    public static PageMessage Parse(string? url) => new(WebViewMessage.Parse(url ?? ""));

    /// <summary>The address as the page navigated to it.</summary>
    public string _pRawUrl => _message.RawMessage;
    /// <summary>The text before "://" ("" when there is none), compared exactly.</summary>
    public string _pScheme => _message.Scheme;
    /// <summary>The text between "://" and "?", not decoded.</summary>
    public string _pPath => _message.Path;
    public IReadOnlyDictionary<string, string> _pMembers => _message.Args;

    /// <summary>The member's decoded value; none when the message lacks it.</summary>
    public string? Get(string name) => _message.Get(name);

    public bool Has(string name) => _message.Args.ContainsKey(name);

    public bool _pIsAppMessage => _pScheme == SCHEME_APP;

    /// <summary>The action of an app message; <see cref="EPageAction.None"/> without "wvAct" (or for another scheme).</summary>
    public EPageAction _pAction
    {
        get
        {
            if (!_pIsAppMessage || Get(GlobalDefines.WV_ACTION) is not { } action) return EPageAction.None;
            return action switch
            {
                ACTION_CLOSE => EPageAction.Close,
                ACTION_ERROR => EPageAction.Error,
                ACTION_INIT => EPageAction.Init,
                _ => EPageAction.Unknown,
            };
        }
    }

    /// <summary>
    /// Whether a close reports the page's progress: any of location, status, data and duration. The
    /// member-less close (back, pause, quit, the close page) reports none and records nothing.
    /// </summary>
    public bool HasTrackerMembers =>
        Has(GlobalDefines.WV_LOC) || Has(GlobalDefines.WV_STATUS) || Has(GlobalDefines.WV_DATA) || Has(GlobalDefines.WV_DURATION);

    public override string ToString() => _pScheme + "://" + _pPath;
}
