using System.Collections.Immutable;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tramlo.DemoService.Api;
using Tramlo.DemoService.Content;
using Tramlo.DemoService.Data;
using Tramlo.DemoService.Identity;
using Tramlo.DemoService.Tls;

namespace Tramlo.DemoService;

/// <summary>How to start a demo service.</summary>
public sealed class DemoServiceOptions
{
    /// <summary>The service's own folder (database, certificate authority, token keys); made when missing.</summary>
    public required string _pDataFolder { get; init; }
    /// <summary>The port on 127.0.0.1; 0 takes a free one. A restart that wants the same address passes the port it had.</summary>
    public int _pPort { get; init; }
    /// <summary>Where the service's own log lines go; none by default.</summary>
    public Action<string>? _pLog { get; init; }
    public TimeProvider? _pClock { get; init; }
    /// <summary>The application key the app sends; the seed's when not given.</summary>
    public string? _pApplicationKey { get; init; }
}

/// <summary>An organisation of the running service, as the program tells its user (no passwords).</summary>
public sealed record DemoOrganisationInfo(string AccessCode, string Domain, string Name, string SignIn, bool KillSwitch, ImmutableArray<string> Users);

/// <summary>
/// The built-in demo learning service and identity provider, running in this process on
/// 127.0.0.1 over HTTPS. <see cref="StartAsync(DemoServiceOptions, CancellationToken)"/> answers
/// once it listens; <see cref="_pClientSettings"/> are the settings that point the app at it.
/// </summary>
public sealed class DemoServiceHost : IAsyncDisposable
{
    /// <summary>The HTTP layer's setting that maps service domains to a local address ("domain=host:port").</summary>
    public const string SETTING_CONNECT_TO = "http.connectTo";
    /// <summary>The HTTP layer's setting that names an extra trusted root certificate (a PEM file).</summary>
    public const string SETTING_EXTRA_TRUSTED_ROOT = "http.extraTrustedRoot";
    /// <summary>The app's downloadable-content facade's setting that names the content query address.</summary>
    public const string SETTING_DLC_QUERY_URL = "dlc.queryUrl";
    /// <summary>The content query's path on an organisation's host.</summary>
    public const string DLC_QUERY_PATH = "/api/dlc/query";
    private const string ITEM_ORGANISATION = "demo.organisation";
    private const string ITEM_IDENTITY = "demo.identity";

    private readonly WebApplication _app;

    private DemoServiceHost(WebApplication app, int port, string folder, DemoCertificateAuthority tls, DemoServiceState state)
    {
        _app = app;
        _pPort = port;
        _pAuthorityPemPath = tls._pAuthorityPemPath;
        _pDataFolder = folder;
        _pState = state;
        _pClientSettings = ImmutableDictionary<string, string>.Empty
            .Add(SETTING_CONNECT_TO, DemoDomains.DOMAIN_1 + "=127.0.0.1:" + port)
            .Add(SETTING_EXTRA_TRUSTED_ROOT, tls._pAuthorityPemPath)
            // The content server the app queries at start-up: the first organisation's (by host name).
            .Add(SETTING_DLC_QUERY_URL, "https://" + state._pCatalogue._pOrganisations.First().Key + DLC_QUERY_PATH);
        _pOrganisations = [.. state._pCatalogue._pOrganisations.Select(o => new DemoOrganisationInfo(o.Code, o.Domain, o.Name,
            o.SignIn == EDemoSignIn.Identity ? "identity provider" : "user name and password", o.MinVersion > 1,
            [.. state._pCatalogue.UsersOf(o.Key).Select(u => u.Username)]))];
    }

    public int _pPort { get; }
    /// <summary>Where the service listens, "127.0.0.1:PORT".</summary>
    public string _pAddress => "127.0.0.1:" + _pPort;
    /// <summary>The PEM file of the service's certificate authority: the one root a client must trust.</summary>
    public string _pAuthorityPemPath { get; }
    public string _pDataFolder { get; }
    /// <summary>The settings a client applies to reach this service: the connect map, the trusted root and the content query address.</summary>
    public ImmutableDictionary<string, string> _pClientSettings { get; }
    public ImmutableArray<DemoOrganisationInfo> _pOrganisations { get; }
    /// <summary>The identity provider's client registration (client id and scope) the app must use.</summary>
    public SeedIdentity _pIdentityClient => _pState._pSeed.Identity;
    internal DemoServiceState _pState { get; }

    public static Task<DemoServiceHost> StartAsync(string dataFolder, int port = 0, CancellationToken cancellationToken = default) =>
        StartAsync(new DemoServiceOptions { _pDataFolder = dataFolder, _pPort = port }, cancellationToken);

    public static async Task<DemoServiceHost> StartAsync(DemoServiceOptions options, CancellationToken cancellationToken = default)
    {
        var log = options._pLog ?? (_ => { });
        var clock = options._pClock ?? TimeProvider.System;
        var folder = DataFolder.Prepare(options._pDataFolder);
        var seed = DemoSeed.LoadShipped();
        var tls = DemoCertificateAuthority.LoadOrCreate(folder, clock.GetUtcNow());
        var keys = DemoTokenKeys.LoadOrCreate(folder);
        var database = new DemoDatabase(folder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DemoServiceHost).Assembly.GetName().Name,
            ContentRootPath = folder,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ForwardingLoggerProvider(log));
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 4 * 1024 * 1024;
            kestrel.Listen(IPAddress.Loopback, options._pPort, listen => listen.UseHttps(tls._pServer));
        });
        // The host that runs the service decides when it stops (Ctrl+C in the program, the app's exit in-process).
        builder.Services.AddSingleton<IHostLifetime, HostDecidesLifetime>();
        IdentityProvider.AddServices(builder.Services, database, seed, keys);
        var app = builder.Build();

        // The identity tables first: the database creator adds them only to a database without tables.
        await IdentityProvider.PrepareAsync(app.Services, seed, cancellationToken).ConfigureAwait(false);
        database.EnsureSchema();
        if (database.ApplySeed(seed)) log("Wrote the demo seed into " + database._pPath);
        var catalogue = database.LoadCatalogue();
        var state = new DemoServiceState(seed, database, catalogue, new ActivityPackages(), clock,
            options._pApplicationKey ?? seed.ApplicationKey, log);
        var api = new LearningApi(state);
        var identity = new IdentityEndpoints(state);

        app.Use((context, next) => ErrorBoundary(context, next, log));
        app.Use((context, next) => HostGate(context, next, catalogue));
        app.UseWhen(context => context.Items.ContainsKey(ITEM_IDENTITY), branch => branch.UseAuthentication());
        app.Run(context => context.Items[ITEM_ORGANISATION] is DemoOrganisation org ? api.Handle(context, org) : identity.Handle(context));

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var port = PortOf(app);
        log("Demo service listening on 127.0.0.1:" + port);
        return new DemoServiceHost(app, port, folder, tls, state);
    }

    public async Task StopAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        // Pooled connections keep the database file open; let go of them so the folder can be removed or reopened.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    private static int PortOf(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First()).Port;
    }

    /// <summary>Sends each request to its host's side: an organisation's API, or the identity provider; any other host is not found.</summary>
    private static Task HostGate(HttpContext context, RequestDelegate next, DemoCatalogue catalogue)
    {
        var host = context.Request.Host.Host.ToLowerInvariant();
        if (host == DemoDomains.IDENTITY_HOST)
        {
            context.Items[ITEM_IDENTITY] = true;
            return next(context);
        }
        if (DemoDomains.TryReadOrganisationHost(host, out var code, out var domain) && catalogue.FindOrganisation(code, domain) is { } org)
        {
            context.Items[ITEM_ORGANISATION] = org;
            return next(context);
        }
        return Replies.Failure(context, StatusCodes.Status404NotFound, "No organisation has this address.");
    }

    /// <summary>Whatever goes wrong inside, the caller gets a short JSON answer, never a stack trace.</summary>
    private static async Task ErrorBoundary(HttpContext context, RequestDelegate next, Action<string> log)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e)
        {
            if (!context.Response.HasStarted) await Replies.Failure(context, e.StatusCode, "The request could not be read.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e)
        {
            // The path only: a query may hold a one-time ticket.
            log("Demo service error (" + e.GetType().Name + ") on " + context.Request.Method + " " + context.Request.Path);
            if (!context.Response.HasStarted)
                await Replies.Failure(context, StatusCodes.Status500InternalServerError, "The demo service could not answer this request.");
        }
    }
}

/// <summary>A lifetime that listens to no signal: whoever started the service stops it.</summary>
internal sealed class HostDecidesLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Hands the framework's errors to the service's log; everything below error level stays out (it may name tokens' parts).</summary>
internal sealed class ForwardingLoggerProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(categoryName, log);
    public void Dispose() { }

    private sealed class Forwarder(string category, Action<string> log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Error;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) log("Demo service " + logLevel + " [" + category + "]: " + formatter(state, exception));
        }
    }
}
