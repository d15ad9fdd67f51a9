/*
 * Answers browser requests with small French HTML pages assembled as strings, each complete in
 * itself with its own style sheet. MapPages registers the routes; a handler reads its fields
 * through FormText, asks AccountStore, and picks a page builder, whose text goes through Page and
 * Html into the PageResult that writes the response. A registration key or a reset token is
 * checked when the form is shown, travels in a hidden field, and is checked again on the post,
 * since the class itself keeps no state between the two. Most refused input brings the same form
 * back with an error line, while a key, token or account that does not hold ends on a page without
 * a form.
 */
using System.Text;
using Pimbarello.Protocol;
using Pimbarello.Server.Auth;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Features;

/// <summary>
/// The web pages the game opens: saving a device account under an e-mail address, the account page,
/// the profile-sharing link and the password reset. Every value written into a page is encoded.
/// </summary>
public static class Pages
{
    // Only the five characters that matter are encoded, so French letters stay readable in the source.
    private static string E(string? text) => (text ?? "").Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;")
        .Replace("\"", "&quot;").Replace("'", "&#39;");

    /// <summary>
    /// The title is encoded by Html, but the body is inserted as markup, so callers must pass
    /// values through E before they get here.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200, int? retryAfter = null) => new PageResult(Html(title, body), status, retryAfter);

    private sealed class PageResult(string html, int status, int? retryAfter) : IResult
    {
        /// <summary>
        /// Status and headers are set before the write, because they can no longer change once the
        /// body has started to go out.
        /// </summary>
        public Task ExecuteAsync(HttpContext context)
        {
            // Null leaves the header out; a number is written as plain digits whatever the
            // server's culture.
            if (retryAfter is int seconds)
                context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/html; charset=utf-8";
            // The request log gets a code derived from the status alone, so pages sharing a status
            // share a code: a weak password and an invalid address are both 400 and both logged as
            // MALFORMED_REQUEST_ERROR. A new error status falls there too until it has its own
            // case.
            if (status >= 400)
                context.Items[Http.CODE_ITEM] = status switch
                {
                    401 => ApiCodes.MAIL_CREDENTIALS_ERROR,
                    403 => ServerCodes.REGISTER_KEY_ERROR,
                    404 => ServerCodes.NOT_FOUND_ERROR,
                    409 => ServerCodes.ALREADY_REGISTERED_ERROR,
                    429 => ServerCodes.TOO_MANY_REQUESTS_ERROR,
                    _ => ServerCodes.MALFORMED_REQUEST_ERROR,
                };
            return context.Response.WriteAsync(html, Encoding.UTF8);
        }
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces of the style
    /// sheet stay literal.
    /// </summary>
    private static string Html(string title, string body) =>
        $$"""
        <!DOCTYPE html>
        <html lang="fr"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}} – Pimbarello</title>
        <style>
        body{font-family:sans-serif;background:#fff8e7;color:#333;margin:0;padding:1.5em;font-size:1.15em}
        main{max-width:34em;margin:auto;background:#fff;border-radius:1em;padding:1.5em;box-shadow:0 .2em .8em #0002}
        h1{color:#e0663a;margin-top:0}label{display:block;margin:.8em 0 .2em}
        input{font-size:1em;width:100%;box-sizing:border-box;padding:.5em;border:2px solid #ccc;border-radius:.5em}
        button{margin-top:1.2em;font-size:1.1em;padding:.6em 1.4em;border:0;border-radius:.7em;background:#3a9be0;color:#fff}
        .error{color:#b00020;font-weight:bold}.ok{color:#1b7f3a;font-weight:bold}
        </style></head><body><main><h1>{{E(title)}}</h1>
        {{body}}
        </main></body></html>
        """;

    /// <summary>
    /// No message gives an empty string, so the forms can add this without testing for one.
    /// </summary>
    private static string Error(string? message) => message is null ? "" : $"<p class=\"error\">{E(message)}</p>";

    /// <summary>
    /// Bounds both the registration key and the reset token, in the links as well as in the posted
    /// forms.
    /// </summary>
    public const int MAX_KEY_LENGTH = 64;

    /// <summary>A text field of a page's form, trimmed when asked; too long reads as null.</summary>
    private static string? FormText(IFormCollection form, string name, int maxLength, bool trim = false)
    {
        // A missing field reads as "", but a field given twice reads as null, like one too long;
        // callers therefore test null apart from empty.
        var values = form[name];
        if (values.Count != 1)
            return values.Count == 0 ? "" : null;
        string value = values[0] ?? "";
        // Trimming comes before the length test, so spaces around an address do not count against
        // its limit. Passwords are read untrimmed and keep their spaces.
        if (trim)
            value = value.Trim();
        return value.Length > maxLength ? null : value;
    }

    private const string UNREADABLE_FORM = "Le formulaire n'a pas pu être lu. Réessayez depuis cette page.";

    public static void MapPages(this WebApplication app)
    {
        // Shows the form only for a known account, a valid key and an account not yet registered,
        // tested in that order.
        app.MapGet("/register/{tag}", async (string tag, string? key, AccountStore accounts) =>
        {
            // The length test comes first, so an overlong tag is answered without a database
            // lookup.
            if (tag.Length > Ids.TAG_LENGTH * 2 || await accounts.AccountIdByTagAsync(tag) is null)
                return UnknownAccount();
            // A key of 64 characters goes to the store as it is, one of 65 is replaced by "?", and
            // an absent key stays null.
            var state = await accounts.RegisterKeyStateAsync(tag, key is { Length: > MAX_KEY_LENGTH } ? "?" : key);
            if (state != AccountStore.RegisterKeyState.Valid)
                return KeyRefused(state);
            // Said at once, rather than after the parent has typed an address and a password twice.
            return await accounts.IsRegisteredAsync(tag) ? AlreadyRegistered() : RegisterForm(tag, key!, null, null);
        }).RequireRateLimiting(RateLimits.PAGES);

        app.MapPost("/register/{tag}", async (HttpContext ctx, string tag, AccountStore accounts) =>
        {
            var form = await Http.TryReadFormAsync(ctx.Request);
            if (tag.Length > Ids.TAG_LENGTH * 2)
                return UnknownAccount();
            string? key = form is null ? null : FormText(form, "key", MAX_KEY_LENGTH);
            // A missing, repeated or overlong key, like an unreadable form, is looked up as an
            // empty string and gets its refusal from the store's answer.
            var state = await accounts.RegisterKeyStateAsync(tag, key ?? "");
            // The account is looked up only once the key is refused, to choose between 404 for an
            // unknown tag and 403 for a bad key.
            if (state != AccountStore.RegisterKeyState.Valid)
                return await accounts.AccountIdByTagAsync(tag) is null ? UnknownAccount() : KeyRefused(state);
            if (form is null)
                return RegisterForm(tag, key!, null, UNREADABLE_FORM, 400);
            // Lower-cased here and at sign-in alike; both must keep the same form, or a registered
            // address would not be found again.
            string? email = FormText(form, "email", 254, trim: true)?.ToLowerInvariant();
            string? password = FormText(form, "password", Passwords.MAX_LENGTH);
            string? confirm = FormText(form, "confirm", Passwords.MAX_LENGTH);
            if (email is null || !Http.IsEmail(email))
                return RegisterForm(tag, key!, email, "Cette adresse e-mail n'est pas valide.", 400);
            // Null also covers a password field sent twice; a missing one is "" and goes on to the
            // Weakness test.
            if (password is null)
                return RegisterForm(tag, key!, email, "Le mot de passe est trop long.", 400);
            if (Passwords.Weakness(password) is string weak)
                return RegisterForm(tag, key!, email, weak, 400);
            // A confirmation that is too long or repeated is null, which never equals the
            // password, so it is refused here as well.
            if (password != confirm)
                return RegisterForm(tag, key!, email, "Les deux mots de passe ne sont pas identiques.", 400);
            // The key is handed over again with the write: another request may have used it, or
            // registered the account, since the checks above.
            var outcome = await accounts.AddLocalAsync(tag, key, email, Passwords.Hash(password), privateOnly: true);
            // Only a taken address brings the form back, as another address may still work. For a
            // refused key the state is read afresh, because the one read earlier was Valid and
            // could not choose the message.
            return outcome switch
            {
                AccountStore.AddLocalOutcome.Added => Page("Compte enregistré",
                    $"<p class=\"ok\">Votre compte est enregistré sous l'adresse {E(email)}.</p>" +
                    "<p>Revenez dans le jeu : vous pourrez retrouver les profils de vos enfants sur un autre appareil avec cette adresse et ce mot de passe.</p>"),
                AccountStore.AddLocalOutcome.AlreadyRegistered => AlreadyRegistered(),
                AccountStore.AddLocalOutcome.AddressTaken => RegisterForm(tag, key!, email, "Cette adresse e-mail est déjà utilisée par un autre compte.", 409),
                // Spent by another tab in the meantime.
                AccountStore.AddLocalOutcome.KeyRefused => KeyRefused(await accounts.RegisterKeyStateAsync(tag, key)),
                _ => UnknownAccount(),
            };
        }).DisableAntiforgery().RequireRateLimiting(RateLimits.SIGN_IN);

        app.MapGet("/account", () => AccountForm(null, null)).RequireRateLimiting(RateLimits.PAGES);

        app.MapPost("/account", async (HttpContext ctx, AccountStore accounts, Db db, SignInLimiter limiter) =>
        {
            var form = await Http.TryReadFormAsync(ctx.Request);
            if (form is null)
                return AccountForm(null, UNREADABLE_FORM, 400);
            string? email = FormText(form, "email", 254, trim: true)?.ToLowerInvariant();
            string? password = FormText(form, "password", Passwords.MAX_LENGTH);
            // Input that cannot be an account's is answered before the limiter is asked, so it is
            // not recorded as a failure.
            if (email is null || password is null || !Http.IsEmail(email))
                return AccountForm(email, "Adresse e-mail ou mot de passe incorrect.", 400);
            var client = ctx.Connection.RemoteIpAddress;
            // Asked before the lookup and the password check, so a blocked caller costs neither.
            // The same wait feeds the page's text and the Retry-After header.
            var verdict = limiter.Check(email, client);
            if (!verdict.Allowed)
                return AccountForm(email, TooManyText(verdict.RetryAfterSeconds), 429, verdict.RetryAfterSeconds);
            var login = await accounts.FindLocalAsync(email);
            // Verify stands first so that it runs in every case, on the decoy hash when the
            // address is unknown; swapping the two tests would make unknown addresses answer
            // faster than known ones. The second test refuses a null login even if the password
            // matched the decoy, and an inactive one despite a right password.
            if (!Passwords.Verify(password, login?.PasswordHash ?? Passwords.Decoy.Value) || login is not { Active: true })
            {
                // Unknown address, wrong password and inactive login are all recorded and get the
                // same words, so the page does not tell them apart.
                limiter.Failed(email, client);
                return AccountForm(email, "Adresse e-mail ou mot de passe incorrect.", 401);
            }
            limiter.Succeeded(email, client);
            // Opened only after the sign-in succeeded. The summary is already a finished string
            // when the connection is disposed at the end of the handler.
            await using var c = await db.OpenAsync();
            var account = (await accounts.LoadAsync(c, login.AccountId))!;
            return Page("Mon compte", AccountSummary(account));
        }).DisableAntiforgery().RequireRateLimiting(RateLimits.SIGN_IN);

        // Fixed text for someone who opens the sharing link in a browser; nothing from the query
        // is written into the page.
        app.MapGet("/qr", (string? t, string? c) => Page("Partager un profil",
            "<p>Ce code sert à retrouver le profil d'un enfant sur un autre appareil.</p>" +
            "<ol><li>Ouvrez Pimbarello sur l'autre appareil.</li>" +
            "<li>Sur l'écran où l'on choisit le profil d'un enfant, touchez le bouton qui permet de scanner un code.</li>" +
            "<li>Autorisez la caméra si l'appareil le demande, puis visez ce code QR.</li></ol>" +
            "<p>Le profil apparaît alors dans la liste, avec toute sa progression.</p>" +
            "<p>Ce code ne s'utilise pas dans un navigateur : il se scanne depuis le jeu.</p>")).RequireRateLimiting(RateLimits.PAGES);

        // An empty or overlong token is refused without asking the store. Opening the link only
        // checks the token; the post is what passes it to UseResetAsync.
        app.MapGet("/reset", async (string? t, AccountStore accounts) =>
            string.IsNullOrEmpty(t) || t.Length > MAX_KEY_LENGTH || !await accounts.ResetTokenIsValidAsync(t) ? ResetExpired() : ResetForm(t, null))
            .RequireRateLimiting(RateLimits.PAGES);

        app.MapPost("/reset", async (HttpContext ctx, AccountStore accounts) =>
        {
            var form = await Http.TryReadFormAsync(ctx.Request);
            string? token = form is null ? null : FormText(form, "t", MAX_KEY_LENGTH);
            // An unreadable form and a missing, repeated or overlong token all end here; past this
            // point the form is known not to be null.
            if (string.IsNullOrEmpty(token))
                return ResetExpired();
            string? password = FormText(form!, "password", Passwords.MAX_LENGTH);
            if (password is null)
                return ResetForm(token, "Le mot de passe est trop long.", 400);
            // Password checks come before the token is used, so after a typing mistake the
            // returned form carries a token that has not been spent on it.
            if (Passwords.Weakness(password) is string weak)
                return ResetForm(token, weak, 400);
            if (password != FormText(form!, "confirm", Passwords.MAX_LENGTH))
                return ResetForm(token, "Les deux mots de passe ne sont pas identiques.", 400);
            // The token's validity is decided here, in the same call that sets the password: one
            // that expired while the form was open gets the expired page.
            return await accounts.UseResetAsync(token, Passwords.Hash(password))
                ? Page("Mot de passe changé", "<p class=\"ok\">Votre nouveau mot de passe est enregistré. Vous pouvez vous connecter dans le jeu.</p>")
                : ResetExpired();
        }).DisableAntiforgery().RequireRateLimiting(RateLimits.SIGN_IN);
    }

    private static string TooManyText(int seconds)
    {
        // Rounds up to whole minutes: 60 seconds give 119 / 60 = 1, and 61 give 120 / 60 = 2. Zero
        // seconds give 0, which the next line words as one minute.
        int minutes = (seconds + 59) / 60;
        return minutes <= 1 ? "Trop d'essais. Réessayez dans une minute." : $"Trop d'essais. Réessayez dans {minutes} minutes.";
    }

    /// <summary>The page every 429 of a web page shows.</summary>
    internal static IResult TooMany(int retryAfterSeconds) => Page("Trop d'essais", Error(TooManyText(retryAfterSeconds)), 429);

    /// <summary>A registration page opened without the key the game asked for, or with one that no longer works.</summary>
    private static IResult KeyRefused(AccountStore.RegisterKeyState state) => Page("Lien non valable", Error(state switch
    {
        AccountStore.RegisterKeyState.Missing => "Ce lien d'enregistrement est incomplet. Ouvrez l'enregistrement du compte depuis le jeu, sur l'appareil de l'enfant.",
        AccountStore.RegisterKeyState.Expired => "Ce lien d'enregistrement a expiré. Rouvrez l'enregistrement du compte depuis le jeu pour en obtenir un nouveau.",
        AccountStore.RegisterKeyState.Used => "Ce lien d'enregistrement a déjà servi. Si le compte n'est pas encore enregistré, rouvrez l'enregistrement depuis le jeu.",
        _ => "Ce lien d'enregistrement n'est pas valable pour ce compte. Ouvrez l'enregistrement du compte depuis le jeu, sur l'appareil de l'enfant.",
    }), 403);

    private static IResult AlreadyRegistered() => Page("Compte déjà enregistré",
        "<p>Ce compte est déjà enregistré sous une adresse e-mail. Pour changer de mot de passe, utilisez « mot de passe oublié » dans le jeu.</p>", 409);

    private static IResult UnknownAccount() => Page("Compte introuvable", "<p class=\"error\">Ce lien ne correspond à aucun compte.</p>", 404);

    /// <summary>
    /// One answer for every token that does not hold, whatever the reason, so callers need not know
    /// which it was.
    /// </summary>
    private static IResult ResetExpired() => Page("Lien expiré",
        "<p class=\"error\">Ce lien n'est plus valable. Demandez un nouveau mot de passe depuis le jeu.</p>", 404);

    /// <summary>
    /// The input names must match those the post handler reads with FormText. The tag is escaped as
    /// a URL segment in the action but HTML-encoded in the text. The address is filled in again
    /// after an error, the passwords are not; required and minlength act only in the browser, and
    /// the handler makes its own checks.
    /// </summary>
    private static IResult RegisterForm(string tag, string key, string? email, string? error, int status = 200) => Page("Enregistrer mon compte",
        $"<p>Enregistrez le compte #{E(tag)} sous votre adresse e-mail pour retrouver les profils de vos enfants sur un autre appareil.</p>" +
        Error(error) +
        $"<form method=\"post\" action=\"/register/{Uri.EscapeDataString(tag)}\">" +
        $"<input type=\"hidden\" name=\"key\" value=\"{E(key)}\">" +
        $"<label for=\"email\">Adresse e-mail</label><input id=\"email\" name=\"email\" type=\"email\" required value=\"{E(email)}\">" +
        $"<label for=\"password\">Mot de passe (au moins {Passwords.MIN_LENGTH} caractères)</label><input id=\"password\" name=\"password\" type=\"password\" required minlength=\"{Passwords.MIN_LENGTH}\">" +
        "<label for=\"confirm\">Confirmez le mot de passe</label><input id=\"confirm\" name=\"confirm\" type=\"password\" required>" +
        "<button type=\"submit\">Enregistrer</button></form>", status);

    private static IResult AccountForm(string? email, string? error, int status = 200, int? retryAfter = null) => Page("Mon compte",
        Error(error) +
        "<form method=\"post\" action=\"/account\">" +
        $"<label for=\"email\">Adresse e-mail</label><input id=\"email\" name=\"email\" type=\"email\" required value=\"{E(email)}\">" +
        "<label for=\"password\">Mot de passe</label><input id=\"password\" name=\"password\" type=\"password\" required>" +
        "<button type=\"submit\">Se connecter</button></form>" + DashboardLink, status, retryAfter);

    /// <summary>
    /// Ready markup, added to pages as it is; passing it through E would show the tags as text.
    /// </summary>
    private const string DashboardLink = "<p><a href=\"/suivi\">Suivre les progrès des enfants</a> (résultats, sons à retravailler, temps de jeu)</p>";

    /// <summary>
    /// The token is posted in field "t", the name the reset handler reads, so the form's action
    /// address does not contain it.
    /// </summary>
    private static IResult ResetForm(string token, string? error, int status = 200) => Page("Nouveau mot de passe",
        Error(error) +
        "<form method=\"post\" action=\"/reset\">" +
        $"<input type=\"hidden\" name=\"t\" value=\"{E(token)}\">" +
        $"<label for=\"password\">Nouveau mot de passe (au moins {Passwords.MIN_LENGTH} caractères)</label><input id=\"password\" name=\"password\" type=\"password\" required minlength=\"{Passwords.MIN_LENGTH}\">" +
        "<label for=\"confirm\">Confirmez le mot de passe</label><input id=\"confirm\" name=\"confirm\" type=\"password\" required>" +
        "<button type=\"submit\">Enregistrer</button></form>", status);

    /// <summary>
    /// Returns markup that Page inserts untouched, so each text from the account goes through E
    /// here or in the Append helpers.
    /// </summary>
    private static string AccountSummary(AccountData a)
    {
        var html = new StringBuilder();
        html.Append($"<p>Compte #{E(a.tag)} ({E(TypeName(a.type))})</p>");
        // Either name is enough to show the line; E turns the missing one into an empty string.
        if (!string.IsNullOrEmpty(a.personnal_info?.name) || !string.IsNullOrEmpty(a.personnal_info?.surname))
            html.Append($"<p>{E(a.personnal_info?.name)} {E(a.personnal_info?.surname)}</p>");
        html.Append(DashboardLink);
        html.Append("<h2>Profils</h2>");
        AppendStudents(html, a.students);
        foreach (var g in a.groups)
            AppendGroup(html, g);
        html.Append("<h2>Abonnements aux e-mails</h2>");
        html.Append(a.emails.Count == 0 ? "<p>Aucun.</p>" : "<ul>" + string.Concat(a.emails.Select(e => $"<li>{E(e)}</li>")) + "</ul>");
        return html.ToString();
    }

    private static void AppendStudents(StringBuilder html, List<StudentData> students) =>
        html.Append(students.Count == 0 ? "<p>Aucun profil.</p>" : "<ul>" + string.Concat(students.Select(s => $"<li>{E(s.name)}</li>")) + "</ul>");

    /// <summary>
    /// Writes a group's own students, then each child group in depth-first order. Headings are h3
    /// at every depth, so nesting shows only in the order. The groups must form a tree: one that
    /// contained itself would recurse without end.
    /// </summary>
    private static void AppendGroup(StringBuilder html, GroupData g)
    {
        html.Append($"<h3>{E(g.name)}</h3>");
        AppendStudents(html, g.owned_students);
        foreach (var child in g.children)
            AppendGroup(html, child);
    }

    /// <summary>
    /// A type without a case here, including one added later, is shown as "organisation".
    /// </summary>
    private static string TypeName(AccountType t) => t switch
    {
        AccountType.PRIVATE => "famille",
        AccountType.TEACHER => "enseignant",
        AccountType.SCHOOL => "école",
        AccountType.TOWNHALL => "mairie",
        AccountType.ADMIN => "administration",
        _ => "organisation",
    };
}
