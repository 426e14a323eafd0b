using System.Collections.Immutable;

namespace Tramlo.DemoService;

/// <summary>
/// The host names the demo service answers: organisations are "access code" + "." + one of the
/// three demo service domains (the app's shipped domain settings), and the identity provider has a
/// host of its own under the first domain.
/// </summary>
public static class DemoDomains
{
    public const string DOMAIN_1 = "demo.test";
    public const string DOMAIN_2 = "eu.demo.test";
    public const string DOMAIN_3 = "us.demo.test";
    public const string IDENTITY_HOST = "idp.demo.test";
    public const string IDENTITY_AUTHORITY = "https://" + IDENTITY_HOST + "/";

    /// <summary>The service domains in the app's probing order.</summary>
    public static readonly ImmutableArray<string> _cDomains = [DOMAIN_1, DOMAIN_2, DOMAIN_3];

    /// <summary>The domains longest first, so "acme.eu.demo.test" is read on "eu.demo.test", not as "acme.eu" on "demo.test".</summary>
    private static readonly ImmutableArray<string> _cLongestFirst = [.. _cDomains.OrderByDescending(d => d.Length)];

    /// <summary>
    /// Reads a request's host name as an organisation's access code and service domain. Answers
    /// false for the identity provider's host, for hosts outside the demo domains and for codes
    /// that are not a single host-name label.
    /// </summary>
    public static bool TryReadOrganisationHost(string host, out string code, out string domain)
    {
        code = "";
        domain = "";
        var name = host.ToLowerInvariant();
        if (name == IDENTITY_HOST) return false;
        foreach (var candidate in _cLongestFirst)
        {
            if (!name.EndsWith("." + candidate, StringComparison.Ordinal)) continue;
            var label = name[..^(candidate.Length + 1)];
            if (!IsHostLabel(label)) return false;
            code = label;
            domain = candidate;
            return true;
        }
        return false;
    }

    /// <summary>Whether the app's three service-domain settings are the demo domains (in their order, any letter case).</summary>
    public static bool AreDemoDefaults(string domain1, string domain2, string domain3) =>
        string.Equals(domain1, DOMAIN_1, StringComparison.OrdinalIgnoreCase)
        && string.Equals(domain2, DOMAIN_2, StringComparison.OrdinalIgnoreCase)
        && string.Equals(domain3, DOMAIN_3, StringComparison.OrdinalIgnoreCase);

    /// <summary>One host-name label: 1 to 63 letters, digits or "-", not beginning or ending with "-".</summary>
    public static bool IsHostLabel(string text)
    {
        if (text.Length is 0 or > 63 || text[0] == '-' || text[^1] == '-') return false;
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        return true;
    }

    /// <summary>The names the server certificate covers: each domain, its sub-domains, and the identity host.</summary>
    public static ImmutableArray<string> CertificateNames()
    {
        var names = ImmutableArray.CreateBuilder<string>();
        foreach (var d in _cDomains)
        {
            names.Add(d);
            names.Add("*." + d);
        }
        names.Add(IDENTITY_HOST);
        return names.ToImmutable();
    }
}
