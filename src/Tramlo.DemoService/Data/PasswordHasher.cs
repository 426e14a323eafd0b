/*
 * Turns a password into a random salt and a derived hash, and later checks a typed password by
 * deriving again with the stored salt. Hash and Verify share Derive, so both use the same
 * settings.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tramlo.DemoService.Data;

/// <summary>Demo passwords are stored salted and stretched (PBKDF2 with SHA-256), never as they are typed.</summary>
public static class PasswordHasher
{
    /// <summary>
    /// Not returned with the hash, so after a change here Verify fails for hashes already stored.
    /// </summary>
    private const int ITERATIONS = 100_000;
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        return (salt, Derive(password, salt));
    }

    public static bool Verify(string password, byte[] salt, byte[] hash) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt), hash);

    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, ITERATIONS, HashAlgorithmName.SHA256, HASH_BYTES);
}
