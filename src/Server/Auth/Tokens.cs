using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Pimbarello.Server.Auth;

/// <summary>Issues the one-hour bearer tokens and holds what validating them needs.</summary>
public sealed class Tokens
{
    public const int LIFETIME_SECONDS = 3600;
    public const string ISSUER = "pimbarello-server";
    public const string AUDIENCE = "pimbarello-game";
    public const string CLAIM_ACCOUNT = "acc";
    public const string CLAIM_DEVICE = "dev";
    /// <summary>The device's token version when the token was issued; a logout raises it.</summary>
    public const string CLAIM_VERSION = "ver";
    public const string KEY_FILE = "jwt-signing.key";
    private const int KEY_BYTES = 64;

    private readonly JsonWebTokenHandler _handler = new();

    public SymmetricSecurityKey Key { get; }
    public TimeProvider Clock { get; }

    public Tokens(byte[] key, TimeProvider clock)
    {
        if (key.Length < 32)
            throw new InvalidOperationException("The token signing key must hold at least 32 bytes.");
        Key = new SymmetricSecurityKey(key);
        Clock = clock;
    }

    /// <summary>The key from the setting, else the one kept in the data folder, else a new one saved there.</summary>
    public static byte[] LoadOrCreateKey(string? setting, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            try
            {
                return Convert.FromBase64String(setting.Trim());
            }
            catch (FormatException)
            {
                throw new InvalidOperationException("The JwtKey setting is not base64.");
            }
        }
        string path = Path.Combine(dataFolder, KEY_FILE);
        if (File.Exists(path))
        {
            byte[] stored = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (stored.Length >= 32)
                return stored;
            throw new InvalidOperationException($"The signing key in {path} is too short; delete it to make a new one.");
        }
        byte[] key = RandomNumberGenerator.GetBytes(KEY_BYTES);
        Paths.WriteAtomically(path, System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
        return key;
    }

    public string Issue(long accountId, string deviceUid, long version)
    {
        var now = Clock.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = ISSUER,
            Audience = AUDIENCE,
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddSeconds(LIFETIME_SECONDS),
            Subject = new ClaimsIdentity([new Claim(CLAIM_ACCOUNT, accountId.ToString()), new Claim(CLAIM_DEVICE, deviceUid),
                new Claim(CLAIM_VERSION, version.ToString(System.Globalization.CultureInfo.InvariantCulture))]),
            SigningCredentials = new SigningCredentials(Key, SecurityAlgorithms.HmacSha256),
        });
    }

    public TokenValidationParameters ValidationParameters() => new()
    {
        ValidIssuer = ISSUER,
        ValidAudience = AUDIENCE,
        IssuerSigningKey = Key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateLifetime = true,
        ClockSkew = TimeSpan.FromSeconds(30),
        LifetimeValidator = (notBefore, expires, _, p) =>
        {
            var now = Clock.GetUtcNow().UtcDateTime;
            return expires is not null && now < expires.Value + p.ClockSkew && (notBefore is null || now >= notBefore.Value - p.ClockSkew);
        },
    };
}

/// <summary>Who is calling a "/secure" endpoint, as the validated token says.</summary>
public readonly record struct Caller(long AccountId, string DeviceUid, long TokenVersion)
{
    public static Caller? From(ClaimsPrincipal? user)
    {
        if (user is null)
            return null;
        // One walk over the claims, the first of each type counting as FindFirst would take it (it
        // compares types the same way), without the delegate FindFirst makes at every call.
        string? acc = null, dev = null, ver = null;
        foreach (var claim in user.Claims)
        {
            if (acc is null && string.Equals(claim.Type, Tokens.CLAIM_ACCOUNT, StringComparison.OrdinalIgnoreCase))
                acc = claim.Value;
            else if (dev is null && string.Equals(claim.Type, Tokens.CLAIM_DEVICE, StringComparison.OrdinalIgnoreCase))
                dev = claim.Value;
            else if (ver is null && string.Equals(claim.Type, Tokens.CLAIM_VERSION, StringComparison.OrdinalIgnoreCase))
                ver = claim.Value;
        }
        // Tokens issued before versions existed count as version 0, the version every device starts with.
        long version = 0;
        if (ver is not null && !long.TryParse(ver, out version))
            return null;
        return long.TryParse(acc, out long id) && dev is not null ? new Caller(id, dev, version) : null;
    }
}
