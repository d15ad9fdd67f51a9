using System.Collections.Concurrent;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Pimbarello.Server.Auth;

/// <summary>
/// The bearer token check with the tokens already found good kept: a game sends the same token with
/// every call for an hour, and checking its signature and parsing its claims again each time cost
/// more than the rest of a record read. Only a token that passed the full check is kept, under its
/// exact text, so another text (one changed byte, another key, no signature) always gets the full
/// check. A kept token is still held to its lifetime at every call, by the same rule and clock as the
/// full check; the device's token version is not part of this (the server checks it afterwards on
/// every call, so a logout still refuses a kept token). The signing key and the rules are fixed for
/// the server's life. Bounded: past its capacity it starts again.
/// </summary>
public sealed class ValidatedTokens(int capacity = ValidatedTokens.DEFAULT_CAPACITY) : TokenHandler
{
    /// <summary>A token is about 400 characters: ten thousand devices' tokens cost a few megabytes.</summary>
    public const int DEFAULT_CAPACITY = 10_000;

    private sealed record Entry(TokenValidationResult Result, JsonWebToken Token);

    private readonly JsonWebTokenHandler _handler = new();
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public override async Task<TokenValidationResult> ValidateTokenAsync(string token, TokenValidationParameters parameters)
    {
        if (_entries.TryGetValue(token, out var entry))
        {
            if (StillValid(entry.Token, parameters))
                return new TokenValidationResult
                {
                    IsValid = true,
                    // Each request gets its own identity, so nothing one request does to it reaches another.
                    ClaimsIdentity = entry.Result.ClaimsIdentity.Clone(),
                    SecurityToken = entry.Token,
                    TokenType = entry.Result.TokenType,
                    Issuer = entry.Result.Issuer,
                };
            _entries.TryRemove(new KeyValuePair<string, Entry>(token, entry));
        }
        var result = await _handler.ValidateTokenAsync(token, parameters);
        if (result.IsValid && result.SecurityToken is JsonWebToken jwt && capacity > 0)
        {
            if (_entries.Count >= capacity)
                _entries.Clear();
            _entries[token] = new Entry(result, jwt);
        }
        return result;
    }

    public override Task<TokenValidationResult> ValidateTokenAsync(SecurityToken token, TokenValidationParameters parameters) =>
        _handler.ValidateTokenAsync(token, parameters);

    public override SecurityToken ReadToken(string token) => _handler.ReadToken(token);

    public override int MaximumTokenSizeInBytes
    {
        get => _handler.MaximumTokenSizeInBytes;
        set => _handler.MaximumTokenSizeInBytes = value;
    }

    // The lifetime part of the full check, with the parameters' own validator (and so the server's clock).
    private static bool StillValid(JsonWebToken token, TokenValidationParameters parameters)
    {
        DateTime? notBefore = token.ValidFrom == DateTime.MinValue ? null : token.ValidFrom;
        DateTime? expires = token.ValidTo == DateTime.MinValue ? null : token.ValidTo;
        if (!parameters.ValidateLifetime)
            return true;
        if (expires is null && parameters.RequireExpirationTime)
            return false;
        if (parameters.LifetimeValidator is { } validator)
            return validator(notBefore, expires, token, parameters);
        // The library's own rule, on the system clock, when no validator is given.
        var now = DateTime.UtcNow;
        return (expires is null || now < expires.Value + parameters.ClockSkew) && (notBefore is null || now >= notBefore.Value - parameters.ClockSkew);
    }
}
