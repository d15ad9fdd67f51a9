/*
 * Serves the dashboard's pages and forms under "/suivi". A page handler finds the session from the
 * request, looks the child up together with the session's account, lets DashboardStore read and
 * DashboardModel compute, and hands the result to DashboardPages. Handlers that change something
 * also read the posted form and compare its token before they act. Signing in has its own token,
 * set by SignInForm in a cookie and checked by the "/connexion" post before the password is looked
 * at. AddDashboard must run before the application is built, MapDashboard afterwards.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Primitives;
using Pimbarello.Protocol;
using Pimbarello.Server.Auth;
using Pimbarello.Server.Content;
using Pimbarello.Server.Data;
using Pimbarello.Server.Features;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Dashboard;

/// <summary>
/// The adults' dashboard under "/suivi": a parent or a teacher signs in with the account's e-mail
/// address and password and sees, for each child the account may see through the API, which sounds
/// are mastered, in progress or struggling, how much they play, and their evaluations.
/// </summary>
public static class DashboardEndpoints
{
    public const string TIME_ZONE_SETTING = ServerApp.SETTINGS_SECTION + ":DashboardTimeZone";
    public const int MAX_FORM_BYTES = 16 * 1024;

    public static void AddDashboard(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<DashboardSessions>();
        services.AddSingleton<DashboardStore>();
        // Summaries made soon after each result is stored, so the first page of an account need not make them.
        services.AddSingleton<SummaryWorker>();
        // This and the hosted service below resolve the singleton registered above, so whoever
        // signals through IFreshResults reaches the very worker that the host runs. Registering
        // the type again would create a second instance.
        services.AddSingleton<IFreshResults>(sp => sp.GetRequiredService<SummaryWorker>());
        services.AddHostedService(sp => sp.GetRequiredService<SummaryWorker>());
        // The setting is read when the model is first resolved; a missing or unknown zone falls
        // back inside ZoneOrParis.
        services.AddSingleton(sp => new DashboardModel(sp.GetRequiredService<Curriculum>(), sp.GetRequiredService<TimeProvider>(),
            DashboardModel.ZoneOrParis(configuration[TIME_ZONE_SETTING])));
    }

    public static void MapDashboard(this WebApplication app)
    {
        var group = app.MapGroup("/suivi");
        // Headers are set before the handler runs, because they can't be changed once the response
        // body has started. A handler can still replace one, as the style sheet does with
        // CacheControl.
        group.AddEndpointFilter(async (ctx, next) =>
        {
            var headers = ctx.HttpContext.Response.Headers;
            // Everything is off except styles, images and form targets of this same site. A page
            // that needs a script, a font or an inline style will not work until this policy
            // allows it.
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "no-store";
            return await next(ctx);
        });

        // The catch-all route inside ranks below literal and parameter routes, so mapping it first
        // does not hide the pages that follow.
        MapStrayPaths(group);

        // Needs no session, since the sign-in page is shown before there is one.
        group.MapGet("/style.css", (HttpContext ctx) =>
        {
            // Replaces the group's no-store. A browser may keep the old style for up to an hour
            // after a change.
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Text(DashboardStyle.CSS, "text/css; charset=utf-8");
        });

        group.MapGet("", async (HttpContext ctx, DashboardSessions sessions, DashboardStore store, DashboardModel model, string? fait) =>
        {
            var session = await sessions.FindAsync(ctx);
            if (session is null)
                return SignInForm(ctx, null, null);
            // Someone already signed in who arrives with a way back goes straight to that page. A
            // repeated parameter is ignored.
            if (ctx.Request.Query[BACK_FIELD] is { Count: 1 } back && IsWayBack(back[0]))
                return Results.Redirect(back[0]!);
            // The query value merely selects one of these fixed texts and is not itself shown; an
            // unknown value shows no notice. The codes are those of the redirects at the end of
            // the removal post.
            string? notice = fait switch
            {
                "supprime" => "Le profil et tous ses résultats ont été supprimés.",
                "retire" => "Le profil partagé a été retiré de ce compte.",
                _ => null,
            };
            string body = await OverviewAsync(session.AccountId, store, model, notice);
            return DashboardPages.Page("Suivi des enfants", body, session);
        });

        group.MapPost("/connexion", async (HttpContext ctx, DashboardSessions sessions, AccountStore accounts, SignInLimiter limiter) =>
        {
            var form = await ReadFormAsync(ctx);
            // Trimmed and lower-cased before anything uses it, so variants in case or outer spaces
            // share one count in the limiter and one lookup. Single accepts a null form, which is
            // refused just below.
            string email = (Single(form, "email") ?? "").Trim().ToLowerInvariant();
            string? back = Single(form, BACK_FIELD);
            if (form is null || !PreSessionTokenMatches(ctx, form))
                return SignInForm(ctx, email, "Ce formulaire n’est plus valable. Recommencez (ce site a besoin de ses cookies pour la connexion).", 403, back);
            // No error text is given, because SignInForm passes the need for HTTPS to the page
            // itself.
            if (DashboardSessions.NeedsHttps(ctx))
                return SignInForm(ctx, email, null, 403, back);
            string password = Single(form, "password") ?? "";
            // The same counts as every other e-mail sign-in of this server: wrong passwords slow down
            // the client that sends them, they do not lock the owner out.
            bool plausible = email.Length is > 0 and <= 254 && password.Length <= Passwords.MAX_LENGTH;
            // Lengths outside the range are turned away before the account lookup and the password
            // hash, with the same words as a wrong password. An overlong address is not put back
            // into the form.
            if (!plausible)
                return SignInForm(ctx, email.Length <= 254 ? email : null, "Adresse e-mail ou mot de passe incorrect.", 401, back);
            var client = ctx.Connection.RemoteIpAddress;
            // Asked before the lookup, so a blocked attempt never gets to the password check. The
            // waiting time goes out in RetryAfter.
            var verdict = limiter.Check(email, client);
            if (!verdict.Allowed)
            {
                ctx.Response.Headers.RetryAfter = verdict.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return SignInForm(ctx, email, "Trop d’essais. Réessayez dans quelques minutes.", 429, back);
            }
            var login = await accounts.FindLocalAsync(email);
            // An unknown address is verified against the decoy hash, so it costs a password
            // verification too, as a known one does.
            bool ok = Passwords.Verify(password, login?.PasswordHash ?? Passwords.Decoy.Value);
            // A missing or inactive account gets the same answer as a wrong password, even if the
            // password matched the hash used above.
            if (!ok || login is not { Active: true })
            {
                limiter.Failed(email, client);
                return SignInForm(ctx, email, "Adresse e-mail ou mot de passe incorrect.", 401, back);
            }
            limiter.Succeeded(email, client);
            // The password was right, so the limiter has already recorded a success; an
            // administration account is still given no session.
            if (login.Type == AccountType.ADMIN)
                return SignInForm(ctx, email, "Ce compte d’administration n’a pas d’enfants à suivre.", 403, back);
            // Closes the session this browser already held, so that signing in again does not
            // leave the old one open. CloseAsync takes the hash of the cookie's secret, not the
            // secret.
            if (ctx.Request.Cookies[DashboardSessions.COOKIE] is { Length: > 0 and <= 128 } previous)
                await sessions.CloseAsync(Ids.Sha256(previous));
            string secret = await sessions.OpenAsync(login.AccountId, login.ConnexionId, login.PasswordHash);
            DashboardSessions.SetCookie(ctx, DashboardSessions.COOKIE, secret);
            // The pre-session token has done its work; from here on, forms are checked against the
            // session's own token.
            DashboardSessions.ClearCookie(ctx, DashboardSessions.PRE_COOKIE);
            // The way back comes from a posted field, so it is tested again here. With
            // preserveMethod false the browser follows with a GET and does not post the password a
            // second time.
            return Results.Redirect(IsWayBack(back) ? back! : "/suivi", permanent: false, preserveMethod: false);
        }).DisableAntiforgery().RequireRateLimiting(RateLimits.SIGN_IN);

        group.MapPost("/deconnexion", async (HttpContext ctx, DashboardSessions sessions) =>
        {
            var session = await sessions.FindAsync(ctx);
            if (session is null)
                return Results.Redirect("/suivi");
            var form = await ReadFormAsync(ctx);
            // A post without the session's token leaves the session open.
            if (!CsrfMatches(session, form))
                return DashboardPages.FormExpired(session);
            // The stored session is closed as well as the cookie cleared, so a kept copy of the
            // cookie does not continue it.
            await sessions.CloseAsync(session.TokenHash);
            DashboardSessions.ClearCookie(ctx, DashboardSessions.COOKIE);
            return Results.Redirect("/suivi");
        }).DisableAntiforgery();

        group.MapGet("/enfant/{id}", async (HttpContext ctx, string id, DashboardSessions sessions, DashboardStore store, DashboardModel model) =>
        {
            var session = await sessions.FindAsync(ctx);
            if (session is null)
                return SignInFirst(ctx);
            // An overlong id is not looked up. A child that the lookup does not find for this
            // account gets the same page as an id that does not exist.
            var child = id.Length <= 64 ? await store.ChildAsync(session.AccountId, id) : null;
            if (child is null)
                return DashboardPages.NotFound(session);
            // Must come before the summaries are read, as in OverviewAsync, or the page would miss
            // what the catch-up adds.
            await store.CatchUpAsync(session.AccountId);
            var summaries = await store.ChildSummariesAsync(child.Id);
            var detail = model.Detail(child, summaries, await store.ProgressJsonAsync(child.Id));
            return DashboardPages.Page(child.Name, DashboardPages.Child(model, detail, session), session);
        });

        group.MapGet("/enfant/{id}/export", async (HttpContext ctx, string id, DashboardSessions sessions, DashboardStore store, DashboardModel model, TimeProvider clock) =>
        {
            var session = await sessions.FindAsync(ctx);
            if (session is null)
                return SignInFirst(ctx);
            var child = id.Length <= 64 ? await store.ChildAsync(session.AccountId, id) : null;
            if (child is null)
                return DashboardPages.NotFound(session);
            byte[] json = await ExportAsync(child, store, model, clock);
            // "Zoé B." becomes "Zoé-B" in the file name. The date is the families' local day,
            // while the times inside the file are in UTC.
            return Results.File(json, "application/json; charset=utf-8", $"pimbarello-{FileNamePart(child.Name)}-{model.Today:yyyy-MM-dd}.json");
        });

        // Shows the confirmation page and changes nothing; the post to the same address does the
        // removal.
        group.MapGet("/enfant/{id}/supprimer", async (HttpContext ctx, string id, DashboardSessions sessions, DashboardStore store) =>
        {
            var session = await sessions.FindAsync(ctx);
            if (session is null)
                return SignInFirst(ctx);
            var child = id.Length <= 64 ? await store.ChildAsync(session.AccountId, id) : null;
            if (child is null)
                return DashboardPages.NotFound(session);
            int results = (await store.ResultsAsync(child.Id)).Count;
            // For an owned child the page speaks of deleting the profile, for a shared one of
            // taking it off this account.
            return DashboardPages.Page(child.Owned ? $"Supprimer le profil de {child.Name} ?" : $"Retirer le profil de {child.Name} ?",
                DashboardPages.ConfirmRemove(child, results, session, null), session);
        });

        group.MapPost("/enfant/{id}/supprimer", async (HttpContext ctx, string id, DashboardSessions sessions, DashboardStore store) =>
        {
            var session = await sessions.FindAsync(ctx);
            if (session is null)
                return Results.Redirect("/suivi");
            var form = await ReadFormAsync(ctx);
            // Checked before the child is looked up, so a post without the right token goes no
            // further.
            if (!CsrfMatches(session, form))
                return DashboardPages.FormExpired(session);
            var child = id.Length <= 64 ? await store.ChildAsync(session.AccountId, id) : null;
            if (child is null)
                return DashboardPages.NotFound(session);
            // Browsers do not send an unticked box, so Single gives null and the confirmation page
            // comes back with a 400.
            if (Single(form, "confirmer") != "oui")
            {
                int results = (await store.ResultsAsync(child.Id)).Count;
                return DashboardPages.Page(child.Owned ? $"Supprimer le profil de {child.Name} ?" : $"Retirer le profil de {child.Name} ?",
                    DashboardPages.ConfirmRemove(child, results, session, "Cochez la case pour confirmer."), session, 400);
            }
            // The notice follows the outcome the store reports, not the Owned flag read earlier.
            // Redirecting after the post means that reloading the page does not repeat the
            // removal.
            return await store.RemoveChildAsync(session.AccountId, child.PublicId) switch
            {
                DashboardStore.RemoveOutcome.Deleted => Results.Redirect("/suivi?fait=supprime"),
                DashboardStore.RemoveOutcome.Unlinked => Results.Redirect("/suivi?fait=retire"),
                _ => DashboardPages.NotFound(session),
            };
        }).DisableAntiforgery();
    }

    private static void MapStrayPaths(RouteGroupBuilder group)
    {
        // A bookmarked or reloaded form address goes back to the pages; anything else is a French page, not a code.
        group.MapGet("/connexion", () => Results.Redirect("/suivi"));
        // A plain visit does not sign anyone out; that takes the post with its token.
        group.MapGet("/deconnexion", () => Results.Redirect("/suivi"));
        // The double star lets the route match paths with several segments. The session may be
        // null here, so this page appears to signed-out visitors too.
        group.MapGet("/{**rest}", async (HttpContext ctx, DashboardSessions sessions) =>
            DashboardPages.Message("Page introuvable", "Cette page n’existe pas.", await sessions.FindAsync(ctx), 404));
    }

    /// <summary>
    /// Names both the query parameter that SignInFirst writes and the form field that the
    /// "/connexion" post reads.
    /// </summary>
    public const string BACK_FIELD = "retour";

    /// <summary>Only a child's own pages are a way back: nothing from outside the dashboard, no other site.</summary>
    public static bool IsWayBack(string? path) =>
        path is { Length: <= 120 } && System.Text.RegularExpressions.Regex.IsMatch(path, "^/suivi/enfant/[0-9a-f]{1,64}(/export|/supprimer)?$");

    /// <summary>A page asked for before signing in: the sign-in page, which comes back to it afterwards.</summary>
    private static IResult SignInFirst(HttpContext ctx) =>
        Results.Redirect("/suivi?" + BACK_FIELD + "=" + Uri.EscapeDataString(ctx.Request.Path.Value ?? ""));

    /// <summary>The sign-in form, with a fresh pre-session token in a cookie and in the form (double submit).</summary>
    private static IResult SignInForm(HttpContext ctx, string? email, string? error, int status = 200, string? back = null)
    {
        // Every showing of the form replaces the cookie, so a form opened earlier in another tab
        // no longer matches. The form gets a value derived by FormToken, the cookie the secret
        // itself.
        string token = DashboardSessions.NewSecret();
        DashboardSessions.SetCookie(ctx, DashboardSessions.PRE_COOKIE, token);
        bool needsHttps = DashboardSessions.NeedsHttps(ctx);
        // After a failed post the caller passes the posted value; on a first visit it comes from
        // the query. Either way, a value that IsWayBack refuses is dropped on the next line.
        back ??= ctx.Request.Query[BACK_FIELD].Count == 1 ? ctx.Request.Query[BACK_FIELD][0] : null;
        return DashboardPages.SignIn(DashboardSessions.FormToken(token), email, error, status, needsHttps, IsWayBack(back) ? back : null);
    }

    /// <summary>
    /// Recomputes the form's token from the cookie, so nothing is stored on the server before
    /// sign-in. A missing, empty or overlong cookie fails.
    /// </summary>
    private static bool PreSessionTokenMatches(HttpContext ctx, IFormCollection form) =>
        ctx.Request.Cookies[DashboardSessions.PRE_COOKIE] is { Length: > 0 and <= 128 } pre
        && DashboardSessions.SameToken(Single(form, DashboardSessions.CSRF_FIELD), DashboardSessions.FormToken(pre));

    private static bool CsrfMatches(DashboardSession session, IFormCollection? form) =>
        form is not null && DashboardSessions.SameToken(Single(form, DashboardSessions.CSRF_FIELD), session.Csrf);

    /// <summary>The posted form, or null when the body is not a form or is too large.</summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext ctx)
    {
        // ReadFormAsync throws on another content type, and that exception is not among those
        // caught below.
        if (!ctx.Request.HasFormContentType)
            return null;
        // Has to be set before the body is read, since the limit can't be changed once reading has
        // begun.
        Http.LimitBody(ctx, MAX_FORM_BYTES);
        try
        {
            return await ctx.Request.ReadFormAsync();
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            // Malformed, oversized and interrupted bodies all become null, which the callers
            // answer like an expired form.
            return null;
        }
    }

    /// <summary>
    /// A field sent twice counts as missing, so no caller has to choose between two values.
    /// </summary>
    private static string? Single(IFormCollection? form, string name) =>
        form is not null && form.TryGetValue(name, out StringValues v) && v.Count == 1 ? v[0] : null;

    public static async Task<string> OverviewAsync(long account, DashboardStore store, DashboardModel model, string? notice)
    {
        await store.CatchUpAsync(account);
        // Children with equal names are ordered by Id, which keeps their places the same from one
        // visit to the next.
        var children = (await store.ChildrenAsync(account)).OrderBy(c => c.Name, Html.Names).ThenBy(c => c.Id).ToList();
        var groups = await store.GroupsAsync(account);
        // A lookup gives an empty sequence for a child without results, where a dictionary would
        // throw.
        var summaries = (await store.SummariesAsync(account)).ToLookup(s => s.StudentId, s => s.Summary);
        var views = children.Select(c => model.Overview(c, summaries[c.Id])).ToList();
        return DashboardPages.Overview(model, views, groups, notice);
    }

    /// <summary>
    /// Letters and digits, accented ones included, are kept; each other character becomes a hyphen.
    /// Outer hyphens go before the cut to 40, and a name with nothing left becomes "enfant".
    /// </summary>
    private static string FileNamePart(string name)
    {
        var sb = new StringBuilder();
        foreach (char ch in name)
            sb.Append(char.IsLetterOrDigit(ch) ? ch : '-');
        string part = sb.ToString().Trim('-');
        return part.Length == 0 ? "enfant" : part.Length > 40 ? part[..40] : part;
    }

    /// <summary>Everything kept about the child: the profile, its progression and every result exactly as posted.</summary>
    public static async Task<byte[]> ExportAsync(ChildRow child, DashboardStore store, DashboardModel model, TimeProvider clock)
    {
        var progressJson = await store.ProgressJsonAsync(child.Id);
        // A child with no stored progression is exported with a new one, so the file has the same
        // sections.
        var progress = progressJson is null ? ProgressState.New() : JsonSerializer.Deserialize<ProgressState>(progressJson) ?? ProgressState.New();
        var results = await store.ResultsAsync(child.Id);
        using var buffer = new MemoryStream();
        // The relaxed encoder writes accented letters as they are instead of as escapes. The
        // writer has its own block because closing it flushes the last bytes, which must happen
        // before buffer.ToArray.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", "pimbarello-child-export");
            w.WriteNumber("version", 1);
            w.WriteString("exportedAt", clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ"));
            w.WriteStartObject("child");
            w.WriteString("id", child.PublicId);
            w.WriteString("name", child.Name);
            w.WriteString("avatar", child.Avatar.ToString());
            w.WriteString("createdAt", DateTimeOffset.FromUnixTimeSeconds(child.CreatedAt).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ"));
            w.WriteBoolean("ownedByThisAccount", child.Owned);
            w.WriteEndObject();
            w.WriteStartObject("progression");
            w.WriteStartArray("worlds");
            // Walks the whole map rather than the results, so levels not yet played appear too.
            for (int wi = 0; wi < ProgressionRules.WORLD_COUNT; wi++)
            {
                w.WriteStartObject();
                w.WriteNumber("worldIdx", wi);
                w.WriteString("name", DashboardModel.WORLD_NAMES[wi]);
                w.WriteStartArray("levels");
                for (int l = 0; l < ProgressionRules.LEVELS_PER_WORLD[wi]; l++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("levelIdx", l);
                    w.WriteString("sound", model.SoundOf(wi, l));
                    w.WriteString("state", ProgressionRules.StateOf(progress, wi, l).ToString());
                    w.WriteStartArray("stars");
                    foreach (bool s in progress.Stars[wi][l])
                        w.WriteBooleanValue(s);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("evaluations");
            for (int t = 0; t < ProgressionRules.EVALUATION_COUNT; t++)
            {
                w.WriteStartObject();
                w.WriteNumber("id", t);
                w.WriteBoolean("completed", progress.EvalCompleted[t]);
                w.WriteNumber("score", progress.EvalScores[t]);
                w.WriteNumber("scoreMax", progress.EvalScoresMax[t]);
                w.WriteString("trend", progress.EvalTrends[t].ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartArray("results");
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteString("kind", r.Kind);
                w.WriteString("receivedAt", DateTimeOffset.FromUnixTimeSeconds(r.ReceivedAt).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ"));
                w.WritePropertyName("record");
                // The body is embedded as JSON rather than as quoted text. Parsing finishes before
                // anything is written, so on a failure the "record" property still has no value
                // and can take the raw text as a string.
                try
                {
                    using var doc = JsonDocument.Parse(r.Body);
                    doc.RootElement.WriteTo(w);
                }
                catch (JsonException)
                {
                    w.WriteStringValue(r.Body);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
