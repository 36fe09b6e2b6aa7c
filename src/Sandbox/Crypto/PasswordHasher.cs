/*
 * Derives salted PBKDF2 hashes of passwords and checks a password against a stored one. Hash
 * writes the iteration count and salt into its text, and Verify reads them back to repeat the same
 * derivation, so changing the default count leaves older hashes usable.
 */
using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Crypto;

/// <summary>Seeded passwords are kept as "pbkdf2-sha256$iterations$salt$hash" (Base64 parts).</summary>
public static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int DefaultIterations = 20000;

    public static string Hash(string password, int iterations = DefaultIterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Derive(password, salt, iterations);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        // Base64 has no "$", so a well-formed text splits into exactly four parts.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            // Deriving as many bytes as were stored keeps the lengths equal, without which
            // FixedTimeEquals reports a mismatch.
            return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations, expected.Length), expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static byte[] Derive(string password, byte[] salt, int iterations, int length = 32) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);
}
