using System.Security.Cryptography;

namespace Pimbarello.Server.Data;

/// <summary>Random identifiers. Anything a stranger could use to reach data is long enough not to be guessed.</summary>
public static class Ids
{
    // No 0/O, 1/I/L: tags are read aloud and typed by people.
    private const string TAG_ALPHABET = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int TAG_LENGTH = 10;

    public static string Tag() => RandomNumberGenerator.GetString(TAG_ALPHABET, TAG_LENGTH);
    public static string LicenseKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    public static string StudentId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
    public static string SecretToken() => Base64Url(RandomNumberGenerator.GetBytes(24));

    public static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
