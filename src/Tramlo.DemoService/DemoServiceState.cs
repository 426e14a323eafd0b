using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Tramlo.DemoService.Content;
using Tramlo.DemoService.Data;

namespace Tramlo.DemoService;

/// <summary>A pending identity-provider sign-in: the user who gave their password, and the authorisation request it belongs to.</summary>
public sealed record PendingSignIn(DemoUser User, string Binding);

/// <summary>A learner signed in to the service's web pages (single sign-on, online launch).</summary>
public sealed record WebSession(DemoUser User);

/// <summary>Everything one running demo service shares between its requests.</summary>
public sealed class DemoServiceState
{
    private const int MAX_REMEMBERED_CREDENTIALS = 1000;
    private readonly ConcurrentDictionary<string, DemoUser> _verified = new(StringComparer.Ordinal);

    public DemoServiceState(DemoSeed seed, DemoDatabase database, DemoCatalogue catalogue, ActivityPackages packages,
        TimeProvider clock, string applicationKey, Action<string> log)
    {
        _pSeed = seed;
        _pDatabase = database;
        _pCatalogue = catalogue;
        _pPackages = packages;
        _pClock = clock;
        _pApplicationKey = applicationKey;
        _pLog = log;
        _pSsoTickets = new TicketStore<WebSession>(clock, TimeSpan.FromMinutes(5));
        _pSessions = new TicketStore<WebSession>(clock, TimeSpan.FromHours(8));
        _pPendingSignIns = new TicketStore<PendingSignIn>(clock, TimeSpan.FromMinutes(10));
        _pImages = new DemoImages(catalogue);
    }

    public DemoSeed _pSeed { get; }
    public DemoDatabase _pDatabase { get; }
    public DemoCatalogue _pCatalogue { get; }
    public ActivityPackages _pPackages { get; }
    public DemoImages _pImages { get; }
    public TimeProvider _pClock { get; }
    /// <summary>The key every call of the app carries. A secret: never logged.</summary>
    public string _pApplicationKey { get; }
    /// <summary>The service's own log lines; they never carry a password, token or ticket.</summary>
    public Action<string> _pLog { get; }
    public TicketStore<WebSession> _pSsoTickets { get; }
    public TicketStore<WebSession> _pSessions { get; }
    public TicketStore<PendingSignIn> _pPendingSignIns { get; }

    /// <summary>
    /// Checks a user name and password of an organisation. Stretched hashes are slow on purpose,
    /// so a pair that checked out once is remembered, under a hash of the pair, never the pair itself.
    /// </summary>
    public DemoUser? CheckPassword(string orgKey, string username, string password)
    {
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(orgKey + "\n" + username.ToLowerInvariant() + "\n" + password)));
        if (_verified.TryGetValue(key, out var known)) return known;
        var user = _pCatalogue.FindUser(orgKey, username);
        if (user == null || !PasswordHasher.Verify(password, user.Salt, user.Hash)) return null;
        if (_verified.Count >= MAX_REMEMBERED_CREDENTIALS) _verified.Clear();
        _verified[key] = user;
        return user;
    }
}
