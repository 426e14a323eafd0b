/*
 * Runs a Kestrel server inside the test process, on a loopback port the system picks, with
 * certificates made afresh for each instance. The constructor works in a fixed order: certificates
 * and PEM files, the TLS set-up, the request counter, the routes, then the start, after which the
 * port is known. Handlers and the TLS callback write to concurrent collections while tests read
 * them through Hits and ServerNames. Dispose stops the server before it removes the folder with
 * the PEM files.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tramlo.Tests.Support;

/// <summary>
/// A real HTTPS server on 127.0.0.1 for the HTTP tests and benchmarks. At set-up it makes a test
/// certificate authority (written as a PEM file for the app's extra trusted root), a server
/// certificate for "demo.test" and its sub-domains, and a second one from an authority nobody trusts,
/// served to "untrusted.demo.test". Reach it as "https://NAME.demo.test/..." with
/// <see cref="ConnectToSetting"/> as the app's "http.connectTo".
/// </summary>
public sealed class TestHttpsServer : IDisposable
{
    public const string DOMAIN = "demo.test";
    public const string UNTRUSTED_HOST = "untrusted." + DOMAIN;

    private readonly WebApplication _app;
    /// <summary>
    /// Keyed by path plus query string and compared by case, so "/hello" and "/hello?redirected"
    /// are counted apart.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    /// <summary>
    /// Request counts for the routes that change their answer. They last as long as the server, so
    /// tests sharing an instance need keys of their own.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _counters = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled once per TLS handshake, not per request: several requests over one kept-alive
    /// connection add a single name.
    /// </summary>
    private readonly ConcurrentQueue<string> _serverNames = new();
    private readonly string _folder;

    public TestHttpsServer()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tramlo-https-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_folder);
        // A wildcard stands for exactly one label, so "acme.demo.test" matches but "demo.test"
        // itself has to be listed too.
        var (ca, leaf) = MakeAuthorityAndServer("Tramlo Test Authority", DOMAIN, "*." + DOMAIN);
        var (_, untrustedLeaf) = MakeAuthorityAndServer("Nobody's Authority", UNTRUSTED_HOST);
        CaPemPath = Path.Combine(_folder, "test-ca.pem");
        File.WriteAllText(CaPemPath, ca.ExportCertificatePem());
        OtherPemPath = Path.Combine(_folder, "other.pem");
        File.WriteAllText(OtherPemPath, untrustedLeaf.ExportCertificatePem());

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so several servers can run side by side.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(https =>
            https.ServerCertificateSelector = (_, name) =>
            {
                // The name is null when the client sends none; it is recorded as an empty string
                // and gets the ordinary certificate.
                _serverNames.Enqueue(name ?? "");
                // The wildcard of the ordinary certificate would cover this host as well, so this
                // choice alone makes it untrusted.
                return string.Equals(name, UNTRUSTED_HOST, StringComparison.OrdinalIgnoreCase) ? untrustedLeaf : leaf;
            })));
        _app = builder.Build();
        // Runs ahead of the route handlers and counts before passing on, so requests that match no
        // route or are aborted midway count too.
        _app.Use(async (context, next) =>
        {
            _hits.AddOrUpdate((context.Request.Path.Value ?? "") + context.Request.QueryString.Value, 1, (_, n) => n + 1);
            await next(context);
        });
        MapRoutes(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        // Read only after the start, because until then the address still holds port 0 and not the
        // bound one.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    /// <summary>The test authority's certificate (PEM), for "http.extraTrustedRoot".</summary>
    public string CaPemPath { get; }

    /// <summary>A PEM certificate that is no authority of this server (a wrong extra root).</summary>
    public string OtherPemPath { get; }

    public string ConnectToSetting => DOMAIN + "=127.0.0.1:" + Port;

    /// <summary>
    /// The path must begin with a slash. The URL carries no port, so it reaches this server only
    /// through ConnectToSetting.
    /// </summary>
    public string Url(string pathAndQuery, string host = "acme." + DOMAIN) => "https://" + host + pathAndQuery;

    /// <summary>Requests that reached the server for this path and query.</summary>
    public int Hits(string pathAndQuery) => _hits.TryGetValue(pathAndQuery, out var n) ? n : 0;

    /// <summary>The TLS server names the clients asked for, in order.</summary>
    public IReadOnlyCollection<string> ServerNames => _serverNames.ToArray();

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private void MapRoutes(WebApplication app)
    {
        app.MapGet("/hello", () => Results.Text("hello", "text/plain"));
        app.MapGet("/say", (HttpContext context) => Results.Text(context.Request.Query["t"].ToString(), "text/plain"));
        // Map without a verb accepts every method, so one route serves to check GET, POST and the
        // rest.
        app.Map("/echo", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            return Results.Json(new { method = context.Request.Method, host = context.Request.Host.Value, query = context.Request.QueryString.Value, headers, body });
        });
        app.MapGet("/status/{code:int}", (int code) => Results.Text("status " + code, "text/plain", statusCode: code));
        app.MapGet("/delay/{ms:int}", async (int ms, HttpContext context) =>
        {
            // A client that gives up cancels the wait, and the handler ends early instead of
            // sleeping out its time.
            try { await Task.Delay(ms, context.RequestAborted); } catch (OperationCanceledException) { }
            return Results.Text("late", "text/plain");
        });
        app.Map("/flaky/{key}/{failures:int}", (string key, int failures) =>
        {
            // "/flaky/a/2" answers 503 twice, then 200 with "recovered after 2". The count belongs
            // to the key alone, so asking for the same key with another number of failures carries
            // on from where it was.
            var hit = _counters.AddOrUpdate("flaky/" + key, 1, (_, n) => n + 1);
            return hit <= failures ? Results.Text("failure " + hit, "text/plain", statusCode: 503) : Results.Text("recovered after " + (hit - 1), "text/plain");
        });
        app.MapGet("/redirect", () => Results.Redirect("/hello?redirected"));
        app.MapGet("/cached/{key}", (string key, HttpContext context) =>
        {
            // Each request that gets here raises the copy number, so a client seeing "copy 1"
            // twice was served from its cache the second time. If-None-Match is not looked at: the
            // answer is a full 200 with a new ETag.
            var hit = _counters.AddOrUpdate("cached/" + key, 1, (_, n) => n + 1);
            var cacheControl = context.Request.Query["cc"].ToString();
            if (cacheControl.Length > 0) context.Response.Headers.CacheControl = cacheControl;
            context.Response.Headers.ETag = "\"v" + hit + "\"";
            context.Response.Headers.Append("Set-Cookie", "session=secret-cookie; Path=/; HttpOnly");
            return Results.Text("copy " + hit + " of " + key, "text/plain");
        });
        app.MapGet("/stall/{bytes:int}", async (int bytes, HttpContext context) =>
        {
            // Promises twice what is sent: "/stall/1000" announces 2000 bytes, delivers 1000 and
            // then goes quiet, which leaves the client waiting in mid-body.
            context.Response.ContentLength = bytes * 2L;
            await context.Response.Body.WriteAsync(new byte[bytes], context.RequestAborted);
            // Pushes the first half out now, so that the client has it before the stall begins.
            await context.Response.Body.FlushAsync(context.RequestAborted);
            try { await Task.Delay(30_000, context.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapGet("/bytes/{count:long}", async (long count, HttpContext context) =>
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = count;
            var chunk = new byte[64 * 1024];
            // Byte n of the whole body is the low byte of n * 31, also across chunks, since 65536
            // is a multiple of 256.
            for (var i = 0; i < chunk.Length; i++) chunk[i] = (byte)(i * 31);
            // The last chunk is cut to fit: a count of 100000 is sent as 65536 and then 34464
            // bytes.
            for (long sent = 0; sent < count; sent += chunk.Length)
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, count - sent)), context.RequestAborted);
        });
        app.MapGet("/image/{width:int}/{height:int}", (int width, int height) => Results.Bytes(PngHeader(width, height), "image/png"));
    }

    /// <summary>The first bytes of a PNG of the given size: all a texture reads.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        // 8 bytes of signature and 25 of IHDR chunk: length, type, 13 bytes of data and a
        // checksum, which stays zero.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG numbers are big-endian; the width sits at offset 16, right after the chunk type, and
        // the height at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Bit depth 8, followed by colour type 6, which is RGB with alpha.
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    private static (X509Certificate2 Authority, X509Certificate2 Server) MakeAuthorityAndServer(string authorityName, params string[] dnsNames)
    {
        var now = DateTimeOffset.UtcNow;
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=" + authorityName, authorityKey, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority; without it, chain checks refuse what it signs.
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The server certificate's authority key identifier is built from this extension further
        // down.
        authorityRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(authorityRequest.PublicKey, false));
        var authority = authorityRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=" + dnsNames[0], serverKey, HashAlgorithmName.SHA256);
        // Clients match the host against these names, not against the CN.
        var names = new SubjectAlternativeNameBuilder();
        foreach (var name in dnsNames) names.AddDnsName(name);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var serial = RandomNumberGenerator.GetBytes(12);
        // The lifetime has to lie within the authority's, or Create throws: 29 days against 30.
        // The result holds no private key, so the next step joins it.
        using var issued = serverRequest.Create(authority, now.AddDays(-1), now.AddDays(29), serial);
        using var withKey = issued.CopyWithPrivateKey(serverKey);
        // a round trip through PKCS#12 gives a key the TLS stack can use on every platform
        var server = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
        return (authority, server);
    }
}
