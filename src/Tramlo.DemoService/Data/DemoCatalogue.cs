using System.Collections.Immutable;

namespace Tramlo.DemoService.Data;

/// <summary>A learner of an organisation, as the database holds them.</summary>
public sealed record DemoUser(string OrgKey, string Username, string FirstName, string LastName, string Email, byte[] Salt, byte[] Hash)
{
    /// <summary>The identity provider's subject for this user: stable, and naming the organisation.</summary>
    public string _pSubject => OrgKey + ":" + Username.ToLowerInvariant();
}

public sealed record DemoOrganisation(string Key, string Code, string Domain, string Name, EDemoSignIn SignIn, int MinVersion,
    string SubscriptionId, string Plan, string ThemeJson)
{
    /// <summary>The organisation's subscription id, or "" when it has none ("Null" in its configuration reply).</summary>
    public string _pSubscription => SubscriptionId == "Null" ? "" : SubscriptionId;
}

/// <summary>
/// The organisations, users and plan templates read from the database at start. They change only
/// with the seed, so requests read them from here; progress and attempts are read from the
/// database on every request.
/// </summary>
public sealed class DemoCatalogue
{
    private readonly ImmutableDictionary<string, DemoOrganisation> _organisations;
    private readonly ImmutableDictionary<string, DemoUser> _users;
    private readonly ImmutableDictionary<string, ImmutableArray<SeedEntry>> _plans;
    private readonly ImmutableDictionary<string, ImmutableDictionary<string, SeedEntry>> _entriesById;

    public DemoCatalogue(IEnumerable<DemoOrganisation> organisations, IEnumerable<DemoUser> users,
        IReadOnlyDictionary<string, ImmutableArray<SeedEntry>> plans)
    {
        _organisations = organisations.ToImmutableDictionary(o => o.Key, StringComparer.Ordinal);
        _users = users.ToImmutableDictionary(u => UserKey(u.OrgKey, u.Username), StringComparer.Ordinal);
        _plans = plans.ToImmutableDictionary(StringComparer.Ordinal);
        _entriesById = _plans.ToImmutableDictionary(p => p.Key, p => p.Value.ToImmutableDictionary(e => e.Id, StringComparer.Ordinal), StringComparer.Ordinal);
    }

    public IEnumerable<DemoOrganisation> _pOrganisations => _organisations.Values.OrderBy(o => o.Key, StringComparer.Ordinal);

    public DemoOrganisation? FindOrganisation(string code, string domain) =>
        _organisations.TryGetValue(code + "." + domain, out var o) ? o : null;

    public DemoUser? FindUser(string orgKey, string username) =>
        _users.TryGetValue(UserKey(orgKey, username), out var u) ? u : null;

    public IEnumerable<DemoUser> UsersOf(string orgKey) =>
        _users.Values.Where(u => u.OrgKey == orgKey).OrderBy(u => u.Username, StringComparer.Ordinal);

    /// <summary>A user of an organisation that signs in through the identity provider, by user name.</summary>
    public DemoUser? FindIdentityUser(string username)
    {
        foreach (var org in _organisations.Values)
            if (org.SignIn == EDemoSignIn.Identity && FindUser(org.Key, username) is { } user) return user;
        return null;
    }

    public DemoUser? FindBySubject(string subject)
    {
        var colon = subject.LastIndexOf(':');
        return colon <= 0 ? null : FindUser(subject[..colon], subject[(colon + 1)..]);
    }

    /// <summary>The entries of a plan in reply order, the children of a programme right after it.</summary>
    public ImmutableArray<SeedEntry> Entries(string plan) => _plans.TryGetValue(plan, out var e) ? e : [];

    public SeedEntry? FindEntry(string plan, string id) =>
        _entriesById.TryGetValue(plan, out var byId) && byId.TryGetValue(id, out var e) ? e : null;

    private static string UserKey(string orgKey, string username) => orgKey + "|" + username.ToLowerInvariant();
}
