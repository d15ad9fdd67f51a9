/*
 * Checks the token cache of the bearer check by comparing it with the full check. A token is
 * issued by Tokens, validated once through ValidatedTokens so that it is kept, then presented
 * again after the clock has moved or the text has been altered. The other tests cover how a Caller
 * is read from claims, how many tokens may be kept, and whether the running server really uses
 * this cache. The first tests work on objects in memory with a TestClock, while the last takes its
 * server from the shared fixture.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;
using Pimbarello.Server.Auth;

namespace Pimbarello.Server.Tests;

/// <summary>
/// Tokens found good are kept under their exact text: a kept token must still lapse with the
/// server's clock, no other text may ride on it, and the server's bearer check must be the one that keeps them.
/// (A kept token is still refused after its device's logout: HardeningTests.Logout_revokes_the_devices_tokens.)
/// </summary>
public sealed class ValidatedTokensTests(Servers servers) : IClassFixture<Servers>
{
    /// <summary>
    /// A fixed key of the bytes 1 to 64, shared by the tests and by Variant, which uses other bytes
    /// when it needs a wrong signature.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 64).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The URL-safe base64 of tokens: no padding, with '-' and '_' in place of '+' and '/'.
    /// </summary>
    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Makes a forgery from a good token, split into header, payload and signature. Each kind
    /// leaves as much of the good token as it can, so a cache that compared only some of the parts
    /// would let one through.
    /// </summary>
    private static string Variant(string good, string kind)
    {
        string[] parts = good.Split('.');
        // Undoes B64. The padding is restored by rounding the length up to a multiple of four: 10
        // characters give (10 + 3) / 4 * 4 = 12, so two '=' are added.
        string payload = Encoding.UTF8.GetString(Convert.FromBase64String(parts[1].Replace('-', '+').Replace('_', '/').PadRight((parts[1].Length + 3) / 4 * 4, '=')));
        string Signed(string head, string body, byte[] key) =>
            head + "." + body + "." + B64(System.Security.Cryptography.HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(head + "." + body)));
        // The first kind puts a 9 before the account number, turning 42 into 942 under the old
        // signature. The unsigned kind ends with a dot because its third part is empty.
        return kind switch
        {
            "other account, same signature" => parts[0] + "." + B64(Encoding.UTF8.GetBytes(payload.Replace("\"acc\":\"", "\"acc\":\"9"))) + "." + parts[2],
            "same claims, other key" => Signed(parts[0], parts[1], new byte[64]),
            "same claims, unsigned" => B64(Encoding.UTF8.GetBytes("""{"alg":"none","typ":"JWT"}""")) + "." + parts[1] + ".",
            "signature cut short" => good[..^2],
            _ => throw new ArgumentException(kind),
        };
    }

    public static IEnumerable<object[]> Cases() =>
        new[] { "kept", "expired", "before its start", "other account, same signature", "same claims, other key", "same claims, unsigned", "signature cut short" }
            .Select(c => new object[] { c });

    [Theory, MemberData(nameof(Cases))]
    public async Task A_kept_token_is_taken_only_as_the_full_check_would_take_it(string kind)
    {
        var clock = new TestClock();
        var tokens = new Tokens(Key, clock);
        // Taken once, before the clock moves, and used for both checks. The parameters must
        // therefore read the clock when a token is validated, not when they are made.
        var parameters = tokens.ValidationParameters();
        var kept = new ValidatedTokens();
        string good = tokens.Issue(42, "device-1", 3);
        var first = await kept.ValidateTokenAsync(good, parameters);
        Assert.True(first.IsValid);
        Assert.Equal(1, kept.Count);

        string presented = good;
        bool expected = false;
        switch (kind)
        {
            case "kept": expected = true; break;
            // The 31 seconds go beyond the lifetime here, and before the start in the next case,
            // so the tolerance for clock differences must be smaller than that for both refusals
            // to hold.
            case "expired": clock.Advance(TimeSpan.FromSeconds(Tokens.LIFETIME_SECONDS + 31)); break;
            case "before its start": clock.Advance(-TimeSpan.FromSeconds(31)); break;
            default: presented = Variant(good, kind); break;
        }
        var again = await kept.ValidateTokenAsync(presented, parameters);
        Assert.Equal(expected, again.IsValid);
        if (expected)
        {
            // Each validation must give its own identity with equal claims, so that a change made
            // to one request's identity cannot show up in another's.
            Assert.NotSame(first.ClaimsIdentity, again.ClaimsIdentity);
            Assert.Equal(first.ClaimsIdentity.Claims.Select(c => (c.Type, c.Value)), again.ClaimsIdentity.Claims.Select(c => (c.Type, c.Value)));
            Assert.Equal(new Caller(42, "device-1", 3), Caller.From(new System.Security.Claims.ClaimsPrincipal(again.ClaimsIdentity)));
        }
        // What the full check refuses without any kept token, it refuses with one kept.
        Assert.Equal(expected, (await new Microsoft.IdentityModel.JsonWebTokens.JsonWebTokenHandler().ValidateTokenAsync(presented, parameters)).IsValid);
    }

    /// <summary>
    /// A missing ver counts as 0, but one that is not a number refuses the caller, as does a
    /// missing dev or an unreadable acc. Order and letter case do not matter, and of repeated
    /// claims the first wins.
    /// </summary>
    public static IEnumerable<object?[]> CallerClaims() => new object?[][]
    {
        ["acc=42 dev=d1 ver=3", new Caller(42, "d1", 3)],
        ["acc=42 dev=d1", new Caller(42, "d1", 0)],
        ["dev=d1 ver=3 acc=42", new Caller(42, "d1", 3)],
        ["acc=42 dev=d1 ver=x", null],
        ["acc=42 ver=3", null],
        ["acc=x dev=d1", null],
        ["acc=42 acc=7 dev=d1 dev=d2 ver=3 ver=4", new Caller(42, "d1", 3)],
        ["ACC=42 Dev=d1 VER=3", new Caller(42, "d1", 3)],
    };

    [Theory, MemberData(nameof(CallerClaims))]
    public void The_caller_is_read_from_the_first_claim_of_each_kind(string claims, Caller? expected)
    {
        var identity = new System.Security.Claims.ClaimsIdentity(claims.Split(' ').Select(c => new System.Security.Claims.Claim(c.Split('=')[0], c.Split('=')[1])), "test");
        Assert.Equal(expected, Caller.From(new System.Security.Claims.ClaimsPrincipal(identity)));
    }

    [Fact]
    public async Task The_kept_tokens_stay_within_their_bound()
    {
        var tokens = new Tokens(Key, new TestClock());
        var kept = new ValidatedTokens(capacity: 3);
        for (int i = 0; i < 10; i++)
        {
            Assert.True((await kept.ValidateTokenAsync(tokens.Issue(i, "device-" + i, 0), tokens.ValidationParameters())).IsValid);
            // Ten different tokens go through room for three. The lower bound of 1 also rules out
            // a cache that ends up empty after making room.
            Assert.InRange(kept.Count, 1, 3);
        }
        // With no capacity a token is still validated, only not kept.
        var none = new ValidatedTokens(capacity: 0);
        Assert.True((await none.ValidateTokenAsync(tokens.Issue(1, "d", 0), tokens.ValidationParameters())).IsValid);
        Assert.Equal(0, none.Count);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_servers_bearer_check_is_the_one_that_keeps_tokens(string backend)
    {
        var server = await servers.Get(backend);
        var options = server.Handle.Services.GetRequiredService<IOptionsMonitor<JwtBearerOptions>>().Get(JwtBearerDefaults.AuthenticationScheme);
        // Single matters as much as the type: a second handler in the list could validate tokens
        // without going through the cache.
        var kept = Assert.IsType<ValidatedTokens>(Assert.Single(options.TokenHandlers));
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        int before = kept.Count;
        Assert.Equal(HttpStatusCode.OK, (await game.Student(kid)).Status);
        Assert.Equal(HttpStatusCode.OK, (await game.Student(kid)).Status);
        // The fixture's server may already hold tokens, so the count is compared with the earlier
        // one. Two requests with one token may add one entry at most; an entry per request would
        // give before + 2.
        Assert.True(kept.Count >= 1 && kept.Count <= before + 1, $"kept {kept.Count}, before {before}");
    }
}
