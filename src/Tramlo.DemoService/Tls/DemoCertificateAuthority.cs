using System.Collections.Immutable;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tramlo.DemoService.Tls;

/// <summary>
/// The demo service's own certificate authority and the server certificate it issues for the demo
/// host names. Both are made once and kept in the data folder ("tls/"); the authority's
/// certificate is also written as PEM ("tls/authority.pem") for clients to trust, and only that
/// authority: nothing here asks anyone to switch certificate checks off. A server certificate
/// that expires within a month, or that no longer covers the demo names, is issued again.
/// </summary>
public sealed class DemoCertificateAuthority
{
    public const string FOLDER = "tls";
    public const string AUTHORITY_PFX = "authority.pfx";
    public const string AUTHORITY_PEM = "authority.pem";
    public const string SERVER_PFX = "server.pfx";
    private const string AUTHORITY_SUBJECT = "CN=Tramlo Demo Authority, O=Tramlo demo service";
    private static readonly TimeSpan _cRenewBefore = TimeSpan.FromDays(30);

    private DemoCertificateAuthority(X509Certificate2 authority, X509Certificate2 server, string pemPath)
    {
        _pAuthority = authority;
        _pServer = server;
        _pAuthorityPemPath = pemPath;
    }

    /// <summary>The authority's certificate with its key (the key never leaves the data folder).</summary>
    public X509Certificate2 _pAuthority { get; }
    /// <summary>The certificate the server presents, with its key.</summary>
    public X509Certificate2 _pServer { get; }
    public string _pAuthorityPemPath { get; }

    public static DemoCertificateAuthority LoadOrCreate(string dataFolder, DateTimeOffset now)
    {
        var folder = Path.Combine(dataFolder, FOLDER);
        Directory.CreateDirectory(folder);
        var authorityPath = Path.Combine(folder, AUTHORITY_PFX);
        var serverPath = Path.Combine(folder, SERVER_PFX);
        var pemPath = Path.Combine(folder, AUTHORITY_PEM);

        var authority = TryLoad(authorityPath);
        if (authority == null || authority.NotAfter.ToUniversalTime() < now.UtcDateTime + _cRenewBefore)
        {
            authority = CreateAuthority(now);
            DataFolder.WriteAtomically(authorityPath, authority.Export(X509ContentType.Pkcs12));
            File.Delete(serverPath);
        }
        var pem = authority.ExportCertificatePem() + "\n";
        if (!File.Exists(pemPath) || File.ReadAllText(pemPath) != pem) DataFolder.WriteAtomically(pemPath, pem);

        var server = TryLoad(serverPath);
        if (server == null || !StillGood(server, authority, now))
        {
            server = Issue(authority, DemoDomains.CertificateNames(), now);
            DataFolder.WriteAtomically(serverPath, server.Export(X509ContentType.Pkcs12));
        }
        return new DemoCertificateAuthority(authority, server, pemPath);
    }

    private static X509Certificate2? TryLoad(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var cert = X509CertificateLoader.LoadPkcs12FromFile(path, null, X509KeyStorageFlags.Exportable);
            return cert.HasPrivateKey ? cert : null;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private static bool StillGood(X509Certificate2 server, X509Certificate2 authority, DateTimeOffset now)
    {
        if (server.NotAfter.ToUniversalTime() < now.UtcDateTime + _cRenewBefore) return false;
        if (server.Issuer != authority.Subject) return false;
        var names = server.Extensions.OfType<X509SubjectAlternativeNameExtension>().SelectMany(e => e.EnumerateDnsNames()).ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (!DemoDomains.CertificateNames().All(names.Contains)) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.VerificationTime = now.UtcDateTime;
        return chain.Build(server);
    }

    private static X509Certificate2 CreateAuthority(DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(AUTHORITY_SUBJECT, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(10));
        // Round-trip through PKCS#12 so the key is a persisted, exportable one on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.Exportable);
    }

    private static X509Certificate2 Issue(X509Certificate2 authority, ImmutableArray<string> names, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + DemoDomains.DOMAIN_1, key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in names) san.AddDnsName(name);
        request.CertificateExtensions.Add(san.Build(false));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        // 397 days: the longest validity that browsers accept for a server certificate.
        var notAfter = now.AddDays(397);
        if (notAfter > authority.NotAfter) notAfter = authority.NotAfter;
        using var issued = request.Create(authority, now.AddMinutes(-5), notAfter, serial);
        using var withKey = issued.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.Exportable);
    }
}
