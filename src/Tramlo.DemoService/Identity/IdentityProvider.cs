/*
 * Sets up an OpenIddict server with its token validation in two steps that run in order.
 * AddServices registers the database context, the server and the validation, so it belongs before
 * the service container is built. PrepareAsync needs the built container: it makes the tables and
 * stores the client, without which no authorisation request is accepted. Both read the same seed,
 * and the scopes registered in the first step must match the permissions that ClientDescriptor
 * grants in the second.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.DependencyInjection;
using OpenIddict.Abstractions;
using OpenIddict.EntityFrameworkCore.Models;
using Tramlo.DemoService.Data;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Tramlo.DemoService.Identity;

/// <summary>
/// The OpenID Connect identity provider of the organisations that sign in through one, on its own
/// host: discovery, authorisation (a sign-in page, then consent), tokens for the authorisation
/// code with PKCE and for refresh tokens (each refresh token good for one use), user info and the
/// end of the session. Identity tokens are signed RS256 with the key kept in the data folder.
/// </summary>
public static class IdentityProvider
{
    public const string AUTHORIZE_PATH = "/connect/authorize";
    public const string TOKEN_PATH = "/connect/token";
    public const string USERINFO_PATH = "/connect/userinfo";
    public const string END_SESSION_PATH = "/connect/endsession";
    public const string SCOPE_POLICY = "policy";

    public static void AddServices(IServiceCollection services, DemoDatabase database, DemoSeed seed, DemoTokenKeys keys)
    {
        services.AddDbContext<DemoIdentityDbContext>(o =>
        {
            o.UseSqlite(database._pConnectionString);
            // Adds the OpenIddict entities to the context's model; the tables that PrepareAsync
            // creates come from that model.
            o.UseOpenIddict();
        });
        services.AddOpenIddict()
            .AddCore(o =>
            {
                o.UseEntityFrameworkCore().UseDbContext<DemoIdentityDbContext>();
                // Redirect addresses are checked through this manager, so the loopback addresses
                // from ClientDescriptor, registered without a port, match whatever port the app
                // listens on.
                o.ReplaceApplicationManager(typeof(LoopbackApplicationManager<>));
            })
            .AddServer(o =>
            {
                o.SetIssuer(new Uri(DemoDomains.IDENTITY_AUTHORITY));
                // The constants start with a slash, while the endpoints are registered as relative
                // addresses: "/connect/token" goes in as "connect/token".
                o.SetAuthorizationEndpointUris(AUTHORIZE_PATH.TrimStart('/'))
                    .SetTokenEndpointUris(TOKEN_PATH.TrimStart('/'))
                    .SetUserInfoEndpointUris(USERINFO_PATH.TrimStart('/'))
                    .SetEndSessionEndpointUris(END_SESSION_PATH.TrimStart('/'));
                o.AllowAuthorizationCodeFlow().AllowRefreshTokenFlow();
                o.RequireProofKeyForCodeExchange();
                // Only S256: a "plain" challenge protects nothing against someone who sees the authorisation request.
                o.Configure(options => options.CodeChallengeMethods.Remove(CodeChallengeMethods.Plain));
                // A request for a scope that is not registered here is refused. A new scope also
                // needs a permission in ClientDescriptor; only openid and offline_access pass
                // without one.
                o.RegisterScopes(Scopes.OpenId, Scopes.Email, Scopes.Profile, Scopes.OfflineAccess, SCOPE_POLICY, seed.Identity.ApiScope);
                o.RegisterClaims(Claims.Subject, Claims.Name, Claims.Email, Claims.PreferredUsername);
                o.SetAccessTokenLifetime(TimeSpan.FromMinutes(seed.Identity.AccessTokenMinutes));
                o.SetIdentityTokenLifetime(TimeSpan.FromMinutes(seed.Identity.AccessTokenMinutes));
                o.SetRefreshTokenLifetime(TimeSpan.FromDays(seed.Identity.RefreshTokenDays));
                // A refresh token is spent by its first use; using it again is refused (and revokes what came from it).
                o.SetRefreshTokenReuseLeeway(TimeSpan.Zero);
                o.AddSigningKey(keys._pSigning);
                // OpenIddict needs an encryption key besides the signing key: authorisation codes
                // and refresh tokens are encrypted with it.
                o.AddEncryptionKey(keys._pEncryption);
                // With passthrough, OpenIddict checks each request first and then hands it on to
                // the application's own handler for that path, which has to produce the answer.
                o.UseAspNetCore()
                    .EnableAuthorizationEndpointPassthrough()
                    .EnableTokenEndpointPassthrough()
                    .EnableUserInfoEndpointPassthrough()
                    .EnableEndSessionEndpointPassthrough();
            })
            .AddValidation(o =>
            {
                // Validation takes the issuer and the keys straight from the server registered
                // above, so no discovery request is made over HTTP.
                o.UseLocalServer();
                o.UseAspNetCore();
            });
    }

    /// <summary>Creates the identity tables when the database lacks them, and registers (or updates) the app as the one client.</summary>
    public static async Task PrepareAsync(IServiceProvider services, DemoSeed seed, CancellationToken cancellationToken)
    {
        // The context and the application manager are scoped services, so they need a scope of
        // their own outside a web request.
        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<DemoIdentityDbContext>();
        // EnsureCreated makes the tables only in a database that has none at all. If other tables
        // are already there it does nothing, and the check below then finds the identity tables
        // missing and creates them.
        await db.Database.EnsureCreatedAsync(cancellationToken).ConfigureAwait(false);
        var creator = db.GetService<IRelationalDatabaseCreator>();
        // One table stands for the whole set, because CreateTables issues every table of the model
        // at once and fails on one that exists.
        if (!await HasTable(db, "OpenIddictApplications", cancellationToken).ConfigureAwait(false)) await creator.CreateTablesAsync(cancellationToken).ConfigureAwait(false);

        var manager = scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>();
        var descriptor = ClientDescriptor(seed.Identity);
        var existing = await manager.FindByClientIdAsync(seed.Identity.ClientId, cancellationToken).ConfigureAwait(false);
        // An update writes the descriptor over the stored client, so changed seed values take
        // effect at the next run.
        if (existing == null) await manager.CreateAsync(descriptor, cancellationToken).ConfigureAwait(false);
        else await manager.UpdateAsync(existing, descriptor, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Describes a public client, which holds no secret; the proof key is what ties a code to the
    /// app that asked for it.
    /// </summary>
    public static OpenIddictApplicationDescriptor ClientDescriptor(SeedIdentity identity)
    {
        var descriptor = new OpenIddictApplicationDescriptor
        {
            ClientId = identity.ClientId,
            ClientType = ClientTypes.Public,
            ApplicationType = ApplicationTypes.Native,
            ConsentType = ConsentTypes.Explicit,
            DisplayName = "Tramlo",
            Permissions =
            {
                Permissions.Endpoints.Authorization,
                Permissions.Endpoints.Token,
                Permissions.Endpoints.EndSession,
                Permissions.GrantTypes.AuthorizationCode,
                Permissions.GrantTypes.RefreshToken,
                Permissions.ResponseTypes.Code,
                Permissions.Scopes.Email,
                Permissions.Scopes.Profile,
                Permissions.Prefixes.Scope + SCOPE_POLICY,
                Permissions.Prefixes.Scope + identity.ApiScope,
            },
            Requirements = { Requirements.Features.ProofKeyForCodeExchange },
        };
        // The loopback addresses are matched on any port (see LoopbackApplicationManager).
        foreach (var address in new[] { "http://127.0.0.1" + identity.LoopbackRedirectPath, "http://[::1]" + identity.LoopbackRedirectPath }
                     .Concat(identity.RedirectUris))
        {
            descriptor.RedirectUris.Add(new Uri(address));
            descriptor.PostLogoutRedirectUris.Add(new Uri(address));
        }
        return descriptor;
    }

    private static async Task<bool> HasTable(DbContext db, string table, CancellationToken cancellationToken)
    {
        var connection = db.Database.GetDbConnection();
        // The connection belongs to the context, so it is opened when needed but not disposed
        // here; it is released with the context.
        if (connection.State != System.Data.ConnectionState.Open) await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
        var p = cmd.CreateParameter();
        p.ParameterName = "$name";
        p.Value = table;
        cmd.Parameters.Add(p);
        // COUNT always yields one row, so a missing table gives 0 and the answer false.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false)) > 0;
    }
}
