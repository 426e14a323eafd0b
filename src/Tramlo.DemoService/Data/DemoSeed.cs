/*
 * Reads the demo data from a JSON resource inside the assembly and turns it into immutable
 * records. LoadShipped gets the text through ProjectFiles and hands it to Parse, which reads the
 * identity client, the plans and then the organisations, since an organisation must name a plan
 * already read. A failed check throws InvalidDataException, so no partly read seed is returned.
 * The small readers after Parse either demand a value or fall back to a default.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tramlo.DemoService.Data;

/// <summary>The identity provider's one client: the app's registration, scopes and token lifetimes.</summary>
public sealed record SeedIdentity(string ClientId, string ApiScope, string LoopbackRedirectPath,
    ImmutableArray<string> RedirectUris, int AccessTokenMinutes, int RefreshTokenDays);

/// <summary>
/// Password is the text as the seed has it; DemoDatabase.ApplySeed hashes it before storing the
/// user.
/// </summary>
public sealed record SeedUser(string Username, string Password, string FirstName, string LastName, string Email);

/// <summary>One entry of a plan template, with the status every learner starts from.</summary>
public sealed record SeedEntry(string Id, string? ParentId, int Position, string Name, string Type, string LaunchOptions,
    string? Package, string? Document, string Status, string Success, string Location, string Data, string Colour,
    string LastUpdated, string PlanEndOn, bool MustComplete, bool MustPass, bool Sequencing);

public sealed record SeedOrganisation(string Code, string Domain, string Name, EDemoSignIn SignIn, int MinVersion,
    string SubscriptionId, string Plan, string ThemeJson, ImmutableArray<SeedUser> Users)
{
    /// <summary>
    /// DemoCatalogue.FindOrganisation builds the same "code.domain" text to look an organisation
    /// up, so the two must change together.
    /// </summary>
    public string _pKey => Code + "." + Domain;
}

/// <summary>
/// The member names are stored as text in the database and parsed back by LoadCatalogue. After a
/// rename, rows written under the old name no longer parse until the seed is written again.
/// </summary>
public enum EDemoSignIn { Password, Identity }

/// <summary>
/// The demo data shipped with the project (Files/seed/demo-seed.json): organisations, users,
/// plan templates and the identity client. The service writes it into its database when the
/// database is new or the file has changed; a file that does not read is a fault of the project
/// and stops the start with a message naming what is wrong.
/// </summary>
public sealed class DemoSeed
{
    public const string RESOURCE = "seed/demo-seed.json";

    public required int Version { get; init; }
    /// <summary>
    /// SHA-256 of the whole seed text in hex. Even a change of white space gives another hash and
    /// makes ApplySeed rewrite the templates.
    /// </summary>
    public required string Hash { get; init; }
    public required SeedIdentity Identity { get; init; }
    public required string GameKey { get; init; }
    /// <summary>The application key the app sends with every call (demo data, the app's shipped setting).</summary>
    public required string ApplicationKey { get; init; }
    /// <summary>
    /// Plan name to entries, with nested entries flattened into one list and each parent ahead of
    /// its children.
    /// </summary>
    public required ImmutableDictionary<string, ImmutableArray<SeedEntry>> Plans { get; init; }
    public required ImmutableArray<SeedOrganisation> Organisations { get; init; }

    /// <summary>
    /// The order carries meaning, from least to most progress: DemoDatabase.Rank uses the index to
    /// decide whether an attempt raises a learner's status. A new status must go in at its proper
    /// rank.
    /// </summary>
    public static readonly ImmutableArray<string> _cStatuses = ["NotAttempted", "Outstanding", "Incomplete", "Completed"];

    public static DemoSeed LoadShipped() => Parse(ProjectFiles.ReadText(RESOURCE));

    public static DemoSeed Parse(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The demo seed is not valid JSON: " + e.Message, e);
        }
        // Also catches the JSON text null, for which the parser returns a null node instead of
        // throwing.
        if (root is not JsonObject doc) throw new InvalidDataException("The demo seed must be a JSON object");

        var identity = Obj(doc, "identity");
        var seedIdentity = new SeedIdentity(
            Str(identity, "clientId"), Str(identity, "apiScope"), Str(identity, "loopbackRedirectPath"),
            [.. Arr(identity, "redirectUris").Select(n => n?.GetValue<string>() ?? "")],
            Int(identity, "accessTokenMinutes", 60), Int(identity, "refreshTokenDays", 14));

        var plans = ImmutableDictionary.CreateBuilder<string, ImmutableArray<SeedEntry>>(StringComparer.Ordinal);
        foreach (var (name, node) in Obj(doc, "plans"))
        {
            var entries = ImmutableArray.CreateBuilder<SeedEntry>();
            ReadEntries(node as JsonArray ?? throw Bad("plan '" + name + "' must be an array"), null, entries);
            var ids = entries.Select(e => e.Id).ToList();
            // Ids must be unique over all levels of a plan, because the table's primary key is
            // (plan, id) and DemoCatalogue builds a dictionary by id, which throws on a duplicate.
            // Two plans may use the same id.
            if (ids.Distinct(StringComparer.Ordinal).Count() != ids.Count) throw Bad("plan '" + name + "' holds an id twice");
            plans[name] = entries.ToImmutable();
        }

        var organisations = ImmutableArray.CreateBuilder<SeedOrganisation>();
        foreach (var node in Arr(doc, "organisations"))
        {
            if (node is not JsonObject o) throw Bad("every organisation must be an object");
            // Code and domain are lowered before the checks, so the later case-sensitive lookups
            // and the duplicate test do not depend on the casing in the seed.
            var code = Str(o, "code").ToLowerInvariant();
            var domain = Str(o, "domain").ToLowerInvariant();
            if (!DemoDomains.IsHostLabel(code)) throw Bad("organisation code '" + code + "' is not a host-name label");
            if (!DemoDomains._cDomains.Contains(domain)) throw Bad("organisation '" + code + "' names an unknown domain '" + domain + "'");
            var plan = Str(o, "plan");
            if (!plans.ContainsKey(plan)) throw Bad("organisation '" + code + "' names an unknown plan '" + plan + "'");
            var signIn = Str(o, "signIn") switch
            {
                "password" => EDemoSignIn.Password,
                "identity" => EDemoSignIn.Identity,
                var other => throw Bad("organisation '" + code + "' has an unknown sign-in '" + other + "'"),
            };
            var users = Arr(o, "users").Select(u => u as JsonObject ?? throw Bad("every user must be an object"))
                .Select(u => new SeedUser(Str(u, "username"), Str(u, "password"), Str(u, "firstName"), Str(u, "lastName"), Str(u, "email")))
                .ToImmutableArray();
            // Compared in lower case because DemoCatalogue keys users that way: "Ann" and "ann"
            // would collide there.
            if (users.Select(u => u.Username.ToLowerInvariant()).Distinct().Count() != users.Length)
                throw Bad("organisation '" + code + "' lists a user twice");
            // The theme must be an object but is carried on as JSON text, the form in which the
            // database stores it and DemoImages parses it.
            organisations.Add(new SeedOrganisation(code, domain, Str(o, "name"), signIn, Int(o, "minVersion", 1),
                Str(o, "subscriptionId"), plan, Obj(o, "theme").ToJsonString(), users));
        }
        // Only the pair of code and domain has to be unique; the same code may appear under two
        // domains.
        if (organisations.Select(o => o._pKey).Distinct().Count() != organisations.Count) throw Bad("an organisation is listed twice");
        // The identity provider signs users in by user name alone, so those names must be unique across its organisations.
        var identityUsers = organisations.Where(o => o.SignIn == EDemoSignIn.Identity).SelectMany(o => o.Users).Select(u => u.Username.ToLowerInvariant()).ToList();
        if (identityUsers.Distinct().Count() != identityUsers.Count) throw Bad("a user name is used by two identity organisations");

        return new DemoSeed
        {
            Version = Int(doc, "version", 1),
            Hash = Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text))),
            Identity = seedIdentity,
            GameKey = Str(Obj(doc, "content"), "gameKey"),
            ApplicationKey = Str(Obj(doc, "content"), "applicationKey"),
            Plans = plans.ToImmutable(),
            Organisations = organisations.ToImmutable(),
        };
    }

    /// <summary>
    /// Walks the tree depth first into one shared builder, with position restarting at 0 in each
    /// array. For A with children B and C, followed by D, it adds A, B, C, D with positions 0, 0,
    /// 1, 1.
    /// </summary>
    private static void ReadEntries(JsonArray items, string? parent, ImmutableArray<SeedEntry>.Builder into)
    {
        var position = 0;
        foreach (var node in items)
        {
            if (node is not JsonObject e) throw Bad("every plan entry must be an object");
            var id = Str(e, "Id");
            var status = Str(e, "CompletionStatus", "NotAttempted");
            if (!_cStatuses.Contains(status)) throw Bad("entry '" + id + "' has an unknown status '" + status + "'");
            // Id, Name, Type and LastUpdated are required, since Str gets no fallback for them;
            // the other fields have defaults or may be null.
            var entry = new SeedEntry(id, parent, position++, Str(e, "Name"), Str(e, "Type"), Str(e, "LaunchOptions", "None"),
                Opt(e, "package"), Opt(e, "document"), status, Str(e, "SuccessStatus", ""), Str(e, "AttemptLocation", ""),
                Str(e, "AttemptData", ""), Str(e, "Colour", "FFFFFF"), Str(e, "LastUpdated"), Str(e, "PlanEndOn", ""),
                Bool(e, "MustComplete"), Bool(e, "MustPass"), Bool(e, "SequencingEnabled"));
            // An entry may have one of the two or neither.
            if (entry.Package != null && entry.Document != null) throw Bad("entry '" + id + "' has both a package and a document");
            into.Add(entry);
            // The recursion comes after the parent is added and before the next sibling, which is
            // what puts children right behind their parent.
            if (e["children"] is JsonArray children) ReadEntries(children, id, into);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw Bad(...)"
    /// inside expressions.
    /// </summary>
    private static InvalidDataException Bad(string message) => new("The demo seed is wrong: " + message);

    private static JsonObject Obj(JsonObject o, string name) => o[name] as JsonObject ?? throw Bad("'" + name + "' must be an object");
    private static JsonArray Arr(JsonObject o, string name) => o[name] as JsonArray ?? throw Bad("'" + name + "' must be an array");

    /// <summary>
    /// A value of another type counts as missing: the fallback is used if there is one, otherwise
    /// this throws. An empty string counts as present.
    /// </summary>
    private static string Str(JsonObject o, string name, string? fallback = null)
    {
        if (o[name] is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        return fallback ?? throw Bad("'" + name + "' must be a string");
    }

    private static string? Opt(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    /// <summary>
    /// Does not throw on a wrong type: a quoted "60" is a string, not a number, and yields the
    /// fallback.
    /// </summary>
    private static int Int(JsonObject o, string name, int fallback) => o[name] is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;
    private static bool Bool(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
}

/// <summary>The files the project ships inside the service's assembly (the Files folder).</summary>
public static class ProjectFiles
{
    public static byte[] ReadBytes(string path)
    {
        using var stream = Open(path);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static string ReadText(string path) => System.Text.Encoding.UTF8.GetString(ReadBytes(path));

    /// <summary>The shipped files under a folder, as paths relative to that folder with "/" separators.</summary>
    public static IEnumerable<string> List(string folder)
    {
        // The single closing slash keeps a folder "web" from matching "web2". For "web" or "web/",
        // the resource "Files/web/js/a.js" is returned as "js/a.js".
        var prefix = ResourcePrefix + folder.TrimEnd('/') + "/";
        foreach (var name in typeof(ProjectFiles).Assembly.GetManifestResourceNames())
            if (name.StartsWith(prefix, StringComparison.Ordinal)) yield return name[prefix.Length..];
    }

    private const string ResourcePrefix = "Files/";

    /// <summary>
    /// An unknown resource name gives null rather than an exception, so the check here turns it
    /// into an error that names the path. The caller disposes the stream.
    /// </summary>
    private static Stream Open(string path) =>
        typeof(ProjectFiles).Assembly.GetManifestResourceStream(ResourcePrefix + path)
        ?? throw new FileNotFoundException("The demo service ships no file '" + path + "'");
}
