using System.Net;
using System.Security.Cryptography;
using System.Text;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Dashboard;

/// <summary>A signed-in dashboard visitor: the account, and the form token of this session.</summary>
public sealed record DashboardSession(long AccountId, string TokenHash, string Csrf);

/// <summary>
/// Sessions of the dashboard. The browser holds a random id in an HTTP-only, same-site cookie; the
/// server keeps only its SHA-256, with an expiry. Each session has its own form token, derived from
/// the id, that every form posts back. A session ends when it expires, at sign-out, and as soon as
/// the account's password changes or its e-mail sign-in is switched off.
/// </summary>
public sealed class DashboardSessions(Db db, TimeProvider clock)
{
    public const string COOKIE = "pimbarello_suivi";
    public const string PRE_COOKIE = "pimbarello_suivi_form";
    public const string COOKIE_PATH = "/suivi";
    public const string CSRF_FIELD = "csrf";

    /// <summary>A session left unused this long ends ...</summary>
    public const long IDLE_SECONDS = 3600;

    /// <summary>... and none lasts longer than this.</summary>
    public const long MAX_SECONDS = 12 * 3600;

    /// <summary>Use extends a session at most this often, so reading pages does not write on every request.</summary>
    private const long EXTEND_STEP_SECONDS = 300;

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Ties a session to the password it was opened with, without keeping a copy of the hash.</summary>
    private static string Stamp(string? passwordHash) => Ids.Sha256("dashboard-session|" + (passwordHash ?? ""));

    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The form token of a secret: it proves the form came from a page this session was shown.</summary>
    public static string FormToken(string secret)
    {
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), "pimbarello-dashboard-form"u8);
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static bool SameToken(string? posted, string expected) =>
        posted is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(posted), Encoding.UTF8.GetBytes(expected));

    public async Task<string> OpenAsync(long account, long connexion, string? passwordHash)
    {
        string secret = NewSecret();
        long now = Now;
        await using var c = await db.OpenAsync();
        await c.ExecAsync(null, "DELETE FROM dashboard_sessions WHERE expires_at <= @now", ("@now", now));
        await c.ExecAsync(null,
            "INSERT INTO dashboard_sessions (token_hash, account_id, connexion_id, password_stamp, created_at, expires_at) VALUES (@h, @a, @c, @p, @now, @exp)",
            ("@h", Ids.Sha256(secret)), ("@a", account), ("@c", connexion), ("@p", Stamp(passwordHash)), ("@now", now), ("@exp", now + IDLE_SECONDS));
        return secret;
    }

    /// <summary>The session the request's cookie names, when it is still valid.</summary>
    public async Task<DashboardSession?> FindAsync(HttpContext ctx)
    {
        string? secret = ctx.Request.Cookies[COOKIE];
        if (string.IsNullOrEmpty(secret) || secret.Length > 128)
            return null;
        string hash = Ids.Sha256(secret);
        long now = Now;
        await using var c = await db.OpenAsync();
        var rows = await c.ListAsync(null,
            "SELECT s.account_id, s.password_stamp, s.created_at, s.expires_at, x.password_hash, x.active FROM dashboard_sessions s " +
            "JOIN connexions x ON x.id = s.connexion_id AND x.account_id = s.account_id WHERE s.token_hash = @h",
            r => (Account: r.Long(0), Stamp: r.GetString(1), Created: r.Long(2), Expires: r.Long(3), Hash: r.TextOrNull(4), Active: r.Long(5) == 1),
            ("@h", hash));
        if (rows.Count == 0)
            return null;
        var row = rows[0];
        if (row.Expires <= now || !row.Active || !SameToken(row.Stamp, Stamp(row.Hash)))
        {
            await c.ExecAsync(null, "DELETE FROM dashboard_sessions WHERE token_hash = @h", ("@h", hash));
            return null;
        }
        long extended = Math.Min(row.Created + MAX_SECONDS, now + IDLE_SECONDS);
        if (extended - row.Expires >= EXTEND_STEP_SECONDS)
            await c.ExecAsync(null, "UPDATE dashboard_sessions SET expires_at = @e WHERE token_hash = @h", ("@e", extended), ("@h", hash));
        return new DashboardSession(row.Account, hash, FormToken(secret));
    }

    public async Task CloseAsync(string tokenHash)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync(null, "DELETE FROM dashboard_sessions WHERE token_hash = @h", ("@h", tokenHash));
    }

    /// <summary>
    /// Secure unless the browser talks to this very machine over plain http: browsers keep Secure
    /// cookies set by http://localhost, but a plain-http address elsewhere would carry the session
    /// in clear, so there the dashboard refuses to sign in at all (see <see cref="NeedsHttps"/>).
    /// </summary>
    public static bool SecureCookie(HttpContext ctx) => ctx.Request.IsHttps || !IsLoopback(ctx);

    /// <summary>Signing in over plain http is only allowed from the machine itself.</summary>
    public static bool NeedsHttps(HttpContext ctx) => !ctx.Request.IsHttps && !IsLoopback(ctx);

    private static bool IsLoopback(HttpContext ctx)
    {
        var remote = ctx.Connection.RemoteIpAddress;
        string host = ctx.Request.Host.Host;
        bool hostIsLocal = host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        return remote is not null && IPAddress.IsLoopback(remote) && hostIsLocal;
    }

    public static void SetCookie(HttpContext ctx, string name, string value) =>
        ctx.Response.Cookies.Append(name, value, new CookieOptions
        {
            HttpOnly = true,
            Secure = SecureCookie(ctx),
            SameSite = SameSiteMode.Strict,
            Path = COOKIE_PATH,
            IsEssential = true,
        });

    public static void ClearCookie(HttpContext ctx, string name) =>
        ctx.Response.Cookies.Delete(name, new CookieOptions
        {
            HttpOnly = true,
            Secure = SecureCookie(ctx),
            SameSite = SameSiteMode.Strict,
            Path = COOKIE_PATH,
        });
}
