using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tramlo.Platform;

/// <summary>
/// The TLS check of this app's connections: the system's own verdict, and, only for a chain the
/// system does not trust, one more try against the root certificate that "http.extraTrustedRoot"
/// names (a PEM file). A wrong host name or a missing certificate is never forgiven, and nothing
/// here is trusted by other programs or by other HTTP clients of this process.
/// </summary>
internal static class TrustedRoots
{
    private const string _cServerAuthentication = "1.3.6.1.5.5.7.3.1";
    private static readonly object _gate = new();
    private static string? _loadedPath;
    private static X509Certificate2? _root;

    static TrustedRoots() => ProcessState.RegisterReset(() => { lock (_gate) { _loadedPath = null; _root = null; } });

    public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate == null) return false;
        var root = ExtraRoot();
        if (root == null) return false;

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck; // as the system check of these connections
        custom.ChainPolicy.ApplicationPolicy.Add(new Oid(_cServerAuthentication));
        if (chain != null)
            foreach (var element in chain.ChainElements) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }

    /// <summary>The certificate of the setting's file, read once per path; null when unset or unreadable (reported).</summary>
    private static X509Certificate2? ExtraRoot()
    {
        var path = Settings.Get(Http.SETTING_EXTRA_TRUSTED_ROOT);
        if (string.IsNullOrWhiteSpace(path)) return null;
        lock (_gate)
        {
            if (path == _loadedPath) return _root;
            _loadedPath = path;
            try
            {
                _root = X509Certificate2.CreateFromPem(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
            {
                _root = null;
                Log.Error("[Http] the extra trusted root '" + path + "' could not be read: " + e.Message);
            }
            return _root;
        }
    }
}
