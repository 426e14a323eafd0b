using System.Security.Cryptography;
using System.Text;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The AES handler: AES-GCM under a per-installation key kept in the protected store, bound to the
/// entry's persistence key. Its output is <see cref="FORMAT_MARKER"/> followed by the Base64 of nonce,
/// tag and ciphertext; stored text without the marker is older plain JSON and is passed through as
/// it is. The work is small and runs inline in either mode.
/// </summary>
public class AESEncryption : Encryption
{
    public const string FORMAT_MARKER = "KAES1:";
    public const string PROTECTED_KEY_NAME = "KovrinEncryption.AES";
    private const int KEY_SIZE = 32;
    private const int NONCE_SIZE = 12;
    private const int TAG_SIZE = 16;
    private const string LOG_TAG = "[AESEncryption] ";

    public override KovrinEncryption EncryptionType => KovrinEncryption.AES;

    /// <summary>Refuses (false) when no installation key can be kept, rather than storing the text in the clear.</summary>
    public override bool Encrypt(string input, string key, Action<string>? onComplete, ExecutionMode mode)
    {
        if (onComplete == null) return false;
        var secret = Key(create: true);
        if (secret == null)
        {
            Log.Warning(LOG_TAG + "no encryption key can be kept; not saving", this);
            return false;
        }
        var plain = Encoding.UTF8.GetBytes(input ?? "");
        var blob = new byte[NONCE_SIZE + TAG_SIZE + plain.Length];
        var nonce = blob.AsSpan(0, NONCE_SIZE);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(secret, TAG_SIZE))
            aes.Encrypt(nonce, plain, blob.AsSpan(NONCE_SIZE + TAG_SIZE), blob.AsSpan(NONCE_SIZE, TAG_SIZE), Encoding.UTF8.GetBytes(key ?? ""));
        onComplete(FORMAT_MARKER + Convert.ToBase64String(blob));
        return true;
    }

    /// <summary>Text that cannot be decrypted (another key, tampering) answers "" with a warning.</summary>
    public override bool Decrypt(string input, string key, Action<string>? onComplete, ExecutionMode mode)
    {
        if (onComplete == null) return false;
        if (input == null || !input.StartsWith(FORMAT_MARKER, StringComparison.Ordinal))
        {
            onComplete(input ?? "");
            return true;
        }
        onComplete(TryDecrypt(input.Substring(FORMAT_MARKER.Length), key) ?? "");
        return true;
    }

    private string? TryDecrypt(string payload, string key)
    {
        var secret = Key(create: false);
        try
        {
            if (secret == null) throw new CryptographicException("no key");
            var blob = Convert.FromBase64String(payload);
            if (blob.Length < NONCE_SIZE + TAG_SIZE) throw new CryptographicException("too short");
            var plain = new byte[blob.Length - NONCE_SIZE - TAG_SIZE];
            using var aes = new AesGcm(secret, TAG_SIZE);
            aes.Decrypt(blob.AsSpan(0, NONCE_SIZE), blob.AsSpan(NONCE_SIZE + TAG_SIZE), blob.AsSpan(NONCE_SIZE, TAG_SIZE), plain, Encoding.UTF8.GetBytes(key ?? ""));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            Log.Warning(LOG_TAG + "a saved entry could not be decrypted (" + e.GetType().Name + ")", this);
            return null;
        }
    }

    private static byte[]? Key(bool create)
    {
        var stored = ProtectedStore.GetString(PROTECTED_KEY_NAME, "");
        if (stored.Length > 0)
        {
            try
            {
                var bytes = Convert.FromBase64String(stored);
                if (bytes.Length == KEY_SIZE) return bytes;
            }
            catch (FormatException) { }
            if (!create) return null;
        }
        if (!create) return null;
        var key = RandomNumberGenerator.GetBytes(KEY_SIZE);
        return ProtectedStore.SetString(PROTECTED_KEY_NAME, Convert.ToBase64String(key)) ? key : null;
    }
}
