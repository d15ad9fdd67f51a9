using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Pimbarello.Protocol;
using Pimbarello.Server.Features;

namespace Pimbarello.Server.Auth;

/// <summary>
/// The request limits, all from the framework's partitioned limiters. Partitions are keyed by the
/// client's network (<see cref="SignInLimiter.Network"/>), the signed-in device or the e-mail address
/// a reset is asked for, folded into <see cref="BUCKETS"/> buckets by a hash seeded per process: the
/// framework keeps one limiter per partition for as long as its window runs, so without the fold a
/// flood of new addresses would cost memory in proportion. Every refusal is a 429 with Retry-After.
/// </summary>
public static class RateLimits
{
    public const string SIGN_IN = "sign-in";
    public const string PAGES = "pages";
    public const string SECURE = "secure";

    /// <summary>
    /// Partitions per limit at most. A few hundred live clients rarely share one; under a flood of
    /// addresses they do, which only makes the flood share its permits.
    /// </summary>
    public const int BUCKETS = 16_384;

    /// <summary>The partition of a key: string hashes are seeded per process, so nobody can aim at a bucket.</summary>
    public static int Bucket(string kind, string key) => (int)((uint)HashCode.Combine(kind, key) % BUCKETS);

    public static IServiceCollection AddPimbarelloRateLimits(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(new AccountCreationLimiter(Window(settings.AccountsPerClientPerHour, TimeSpan.FromHours(1), settings.RateLimiting)));
        services.AddSingleton(new ResetMailLimiter(Window(settings.ResetMailsPerAddressPerHour, TimeSpan.FromHours(1), settings.RateLimiting)));
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            o.OnRejected = (ctx, _) => RejectAsync(ctx.HttpContext, ctx.Lease);
            bool on = settings.RateLimiting;
            RateLimitPartition<int> Fixed(int bucket, int permits, TimeSpan window) => on
                ? RateLimitPartition.GetFixedWindowLimiter(bucket, _ => Options(permits, window))
                : RateLimitPartition.GetNoLimiter(bucket);
            if (on)
                o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, int>(ctx =>
                    Fixed(Bucket("all", Http.ClientKey(ctx)), settings.RequestsPerClientPerMinute, TimeSpan.FromMinutes(1)));
            o.AddPolicy(SIGN_IN, ctx => Fixed(Bucket(SIGN_IN, Http.ClientKey(ctx)), settings.SignInAttemptsPerClient, TimeSpan.FromSeconds(settings.SignInWindowSeconds)));
            o.AddPolicy(PAGES, ctx => Fixed(Bucket(PAGES, Http.ClientKey(ctx)), settings.PageViewsPerClientPerMinute, TimeSpan.FromMinutes(1)));
            // Secure calls count per signed-in device; a call without a valid token is refused before it costs anything.
            o.AddPolicy(SECURE, ctx => Fixed(Caller.From(ctx.User) is { } caller ? Bucket("device", caller.DeviceUid) : Bucket(SECURE, Http.ClientKey(ctx)),
                settings.SecureCallsPerDevicePerMinute, TimeSpan.FromMinutes(1)));
        });
        return services;
    }

    private static FixedWindowRateLimiterOptions Options(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
    };

    private static PartitionedRateLimiter<string> Window(int permits, TimeSpan window, bool enabled) =>
        PartitionedRateLimiter.Create<string, int>(key => enabled
            ? RateLimitPartition.GetFixedWindowLimiter(Bucket("window", key), _ => Options(permits, window))
            : RateLimitPartition.GetNoLimiter(0));

    /// <summary>The 429 itself: JSON with a code for the API, a French page for the web pages.</summary>
    public static async ValueTask RejectAsync(HttpContext ctx, RateLimitLease lease)
    {
        int seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait)
            ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))
            : 60;
        await WriteTooManyAsync(ctx, seconds);
    }

    public static async ValueTask WriteTooManyAsync(HttpContext ctx, int retryAfterSeconds)
    {
        ctx.Response.StatusCode = 429;
        ctx.Response.Headers.RetryAfter = retryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        ctx.Items[Http.CODE_ITEM] = ServerCodes.TOO_MANY_REQUESTS_ERROR;
        if (ctx.Request.Path.StartsWithSegments("/api") || ctx.Request.Path.StartsWithSegments(Content.Bundles.ROUTE_PREFIX))
            await ctx.Response.WriteAsJsonAsync(new APIErrorReponse { code = ServerCodes.TOO_MANY_REQUESTS_ERROR, message = "too many requests, try again later" }, Http.Json);
        else
            await Pages.TooMany(retryAfterSeconds).ExecuteAsync(ctx);
    }

    /// <summary>Takes one permit for <paramref name="key"/>; the wait when there is none.</summary>
    public static TimeSpan? TryTake(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired)
            return null;
        return lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan wait) ? wait : TimeSpan.FromMinutes(1);
    }
}

/// <summary>New accounts made by first device sign-ins, per client network.</summary>
public sealed record AccountCreationLimiter(PartitionedRateLimiter<string> Limiter);

/// <summary>Password reset mails, per e-mail address (checked and capped before it gets here).</summary>
public sealed record ResetMailLimiter(PartitionedRateLimiter<string> Limiter);
