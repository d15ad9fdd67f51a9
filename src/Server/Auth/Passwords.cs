/*
 * Turns a password into a salted, self-describing PBKDF2 string and checks a candidate against
 * such a string. Hash writes the iteration count and salt beside the derived key, and Verify
 * derives again from those stored values. Length limits are applied only by Weakness, which
 * neither of them calls.
 */
using System.Security.Cryptography;

namespace Pimbarello.Server.Auth;

/// <summary>PBKDF2-SHA256 password hashes stored as "pbkdf2-sha256$iterations$salt$hash" (base64).</summary>
public static class Passwords
{
    /// <summary>
    /// Used for new hashes only: Verify takes the count from the stored string, so changing this
    /// leaves existing hashes verifiable.
    /// </summary>
    public const int ITERATIONS = 600_000;
    public const int MIN_LENGTH = 8;
    public const int MAX_LENGTH = 256;
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;
    private const string SCHEME = "pbkdf2-sha256";

    public static string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, ITERATIONS, HashAlgorithmName.SHA256, HASH_BYTES);
        // Base64 never contains '$', so splitting on it gives back exactly four parts.
        return $"{SCHEME}${ITERATIONS}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string? stored)
    {
        if (stored is null)
            return false;
        string[] parts = stored.Split('$');
        // Pbkdf2 throws on a count below 1, so such a string is refused here.
        if (parts.Length != 4 || parts[0] != SCHEME || !int.TryParse(parts[1], out int iterations) || iterations < 1)
            return false;
        byte[] salt = Convert.FromBase64String(parts[2]);
        byte[] expected = Convert.FromBase64String(parts[3]);
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // The comparison time does not reveal how many leading bytes matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Null when acceptable, otherwise a French reason for the pages.</summary>
    public static string? Weakness(string? password) =>
        password is null || password.Length < MIN_LENGTH ? $"Le mot de passe doit contenir au moins {MIN_LENGTH} caractères."
        : password.Length > MAX_LENGTH ? "Le mot de passe est trop long."
        : null;

    /// <summary>A hash of a random password, so unknown addresses cost as much time as known ones.</summary>
    public static readonly Lazy<string> Decoy = new(() => Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(18))));
}
