using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace Tramlo.DemoService.Identity;

/// <summary>
/// The identity provider's keys, made once and kept in the data folder ("keys/"): an RSA key that
/// signs identity and access tokens (RS256, published in the key set) and a symmetric key that
/// encrypts the tokens only the provider reads (codes and refresh tokens).
/// </summary>
public sealed class DemoTokenKeys
{
    public const string FOLDER = "keys";
    public const string SIGNING_FILE = "token-signing.pem";
    public const string ENCRYPTION_FILE = "token-encryption.key";

    private DemoTokenKeys(RsaSecurityKey signing, SymmetricSecurityKey encryption)
    {
        _pSigning = signing;
        _pEncryption = encryption;
    }

    public RsaSecurityKey _pSigning { get; }
    public SymmetricSecurityKey _pEncryption { get; }

    public static DemoTokenKeys LoadOrCreate(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, FOLDER);
        Directory.CreateDirectory(folder);

        var signingPath = Path.Combine(folder, SIGNING_FILE);
        var rsa = RSA.Create();
        if (!TryImport(rsa, signingPath))
        {
            rsa.Dispose();
            rsa = RSA.Create(2048);
            DataFolder.WriteAtomically(signingPath, rsa.ExportPkcs8PrivateKeyPem() + "\n");
        }
        var signing = new RsaSecurityKey(rsa) { KeyId = KeyId(rsa) };

        var encryptionPath = Path.Combine(folder, ENCRYPTION_FILE);
        byte[]? secret = null;
        if (File.Exists(encryptionPath))
        {
            try { secret = Convert.FromBase64String(File.ReadAllText(encryptionPath).Trim()); }
            catch (FormatException) { secret = null; }
        }
        if (secret is not { Length: 32 })
        {
            secret = RandomNumberGenerator.GetBytes(32);
            DataFolder.WriteAtomically(encryptionPath, Convert.ToBase64String(secret) + "\n");
        }
        return new DemoTokenKeys(signing, new SymmetricSecurityKey(secret));
    }

    private static bool TryImport(RSA rsa, string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            rsa.ImportFromPem(File.ReadAllText(path));
            return rsa.KeySize >= 2048;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The key's id in the published key set: a hash of its public part, so it is stable across restarts.</summary>
    private static string KeyId(RSA rsa) =>
        Base64UrlEncoder.Encode(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()).AsSpan(0, 16).ToArray());
}
