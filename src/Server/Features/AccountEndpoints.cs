/*
 * Maps the sign-in, account-switching and password-reset posts of the API. Each handler reads its
 * form first, then works through AccountStore and the limiters it receives as parameters; nothing
 * is held here between requests. The device and mail sign-ins each have one private method, and
 * the recovery post picks between them by the fields it received. Successful sign-ins, switches
 * and removals end in SignedInAsync, which must run after the device's accounts were changed
 * because it reads them back for the answer.
 */
using Pimbarello.Protocol;
using Pimbarello.Server.Auth;
using Pimbarello.Server.Data;
using Pimbarello.Server.Mail;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Features;

/// <summary>Sign-ins by device, e-mail and recovery; attached accounts; password reset requests.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// Shared by the handlers that read a uid, so a device identifier that fits one endpoint fits
    /// the others.
    /// </summary>
    public const int MAX_UID_LENGTH = 128;

    public static void MapAccounts(this RouteGroupBuilder api)
    {
        api.MapPost("/device_login", async (HttpContext ctx, AccountStore accounts, Db db, Tokens tokens, AccountCreationLimiter creations) =>
        {
            var form = await Http.FormAsync(ctx.Request);
            string uid = Http.Field(form, "uid", MAX_UID_LENGTH);
            string infos = Http.Infos(form);
            return await DeviceSignInAsync(ctx, accounts, db, tokens, creations, uid, infos);
        });

        // Switches the device to another account already attached to it, named by its license; the
        // new token is issued for that account and the same uid.
        api.MapPost("/device_select", async (HttpRequest req, AccountStore accounts, Db db, Tokens tokens) =>
        {
            var form = await Http.FormAsync(req);
            string uid = Http.Field(form, "uid", MAX_UID_LENGTH);
            Http.Infos(form);
            string license = Http.Field(form, "license", 64);
            long? account = await accounts.SelectAsync(uid, license);
            if (account is null)
                return Http.Error(404, ServerCodes.UNKNOWN_ACCOUNT_ERROR, "this account is not attached to this device");
            return await SignedInAsync(db, accounts, tokens, account.Value, uid);
        });

        // Detaches one account from the device, which does not leave the device signed out: the
        // answer is a full sign-in to the account the store returns as current.
        api.MapPost("/device_logout", async (HttpRequest req, AccountStore accounts, Db db, Tokens tokens) =>
        {
            var form = await Http.FormAsync(req);
            string uid = Http.Field(form, "uid", MAX_UID_LENGTH);
            Http.Infos(form);
            string license = Http.Field(form, "license", 64);
            var (outcome, current) = await accounts.RemoveAsync(uid, license);
            // The two refusals have their own arms and anything else counts as removed, so a new
            // RemoveOutcome that means refusal needs an arm here, or the device would be answered
            // as signed in.
            return outcome switch
            {
                AccountStore.RemoveOutcome.NotAttached => Http.Error(404, ServerCodes.UNKNOWN_ACCOUNT_ERROR, "this account is not attached to this device"),
                AccountStore.RemoveOutcome.NotRecoverable => Http.Error(409, ServerCodes.ACCOUNT_NOT_RECOVERABLE_ERROR,
                    "this account has no e-mail sign-in and no other device: removing it would lose its profiles"),
                _ => await SignedInAsync(db, accounts, tokens, current, uid),
            };
        });

        api.MapPost("/mail_login", async (HttpContext ctx, AccountStore accounts, Db db, Tokens tokens, SignInLimiter limiter) =>
        {
            var form = await Http.FormAsync(ctx.Request);
            string uid = Http.Field(form, "uid", MAX_UID_LENGTH);
            string email = Http.Field(form, "email", 254).ToLowerInvariant();
            string password = Http.Field(form, "password", Passwords.MAX_LENGTH);
            string infos = Http.Infos(form);
            return await MailSignInAsync(ctx, accounts, db, tokens, limiter, uid, email, password, infos);
        }).RequireRateLimiting(RateLimits.SIGN_IN);

        api.MapPost("/recovery_login", async (HttpContext ctx, AccountStore accounts, Db db, Tokens tokens, SignInLimiter limiter,
            AccountCreationLimiter creations) =>
        {
            var form = await Http.FormAsync(ctx.Request);
            string uid = Http.Field(form, "uid", MAX_UID_LENGTH);
            string? email = Http.Optional(form, "email", 254)?.ToLowerInvariant();
            string? password = Http.Optional(form, "password", Passwords.MAX_LENGTH);
            string infos = Http.Infos(form);
            // Old credentials, when the device still has them, lead back to the saved account;
            // without them the device signs in as itself.
            if (!string.IsNullOrEmpty(email) && !string.IsNullOrEmpty(password))
                return await MailSignInAsync(ctx, accounts, db, tokens, limiter, uid, email, password, infos);
            // Both fields present was handled above, so a match here means exactly one was sent.
            // An e-mail without its password gets 400 instead of falling through to the device
            // sign-in, which could make a new account.
            if (!string.IsNullOrEmpty(email) || !string.IsNullOrEmpty(password))
                return Http.Error(400, ServerCodes.MALFORMED_REQUEST_ERROR, "e-mail and password go together");
            return await DeviceSignInAsync(ctx, accounts, db, tokens, creations, uid, infos);
        }).RequireRateLimiting(RateLimits.SIGN_IN);

        api.MapPost("/mail_forget", async (HttpContext ctx, AccountStore accounts, ResetMailLimiter resets, Mailer mailer, ServerSettings settings) =>
        {
            var form = await Http.FormAsync(ctx.Request);
            string email = Http.Field(form, "email", 254).ToLowerInvariant();
            // Per address, so nobody can fill a stranger's mailbox; per client by the sign-in policy.
            if (RateLimits.TryTake(resets.Limiter, email) is { } wait)
                return Http.TooMany(wait);
            // The address's allowance is already taken by now, so requests for unknown or inactive
            // addresses count against it too.
            var login = await accounts.FindLocalAsync(email);
            if (login is null || !login.Active)
                return Http.Error(404, ApiCodes.UNKNOWN_MAIL_ERROR, "no account has this address");
            string token = await accounts.CreateResetAsync(login.ConnexionId);
            // Escaping keeps the token intact in the query string: a "+" would otherwise be read
            // back as a space, and becomes "%2B".
            string link = Http.BaseUrl(ctx, settings) + "/reset?t=" + Uri.EscapeDataString(token);
            try
            {
                await mailer.SendAsync(email, "Pimbarello : nouveau mot de passe",
                    "Bonjour,\n\nPour choisir un nouveau mot de passe pour votre compte Pimbarello, ouvrez ce lien dans l'heure :\n\n"
                    + link + "\n\nSi vous n'avez rien demandé, ignorez ce message : votre mot de passe ne change pas.\n");
            }
            catch (Exception e) when (e is IOException or System.Net.Mail.SmtpException or InvalidOperationException)
            {
                // Only the exception's type is logged, since its message could carry the
                // recipient's address into the log.
                ctx.RequestServices.GetRequiredService<ILogger<Mailer>>().LogError("Password reset mail failed: {Type}", e.GetType().Name);
                return Http.Error(500, ApiCodes.INTERNAL_SERVER_ERROR, "the message could not be sent");
            }
            return Http.Answer(new APIErrorReponse { code = ApiCodes.OK, message = "" });
        }).RequireRateLimiting(RateLimits.SIGN_IN);
    }

    /// <summary>A device's own sign-in; a device never seen before makes an account, which is limited per client.</summary>
    private static async Task<IResult> DeviceSignInAsync(HttpContext ctx, AccountStore accounts, Db db, Tokens tokens,
        AccountCreationLimiter creations, string uid, string infos)
    {
        // The order of the two tests matters: a known device stops at the first and uses none of
        // its client's creation allowance. TryTake gives null when the creation may go ahead, so
        // the pattern matches only a refusal, with the time to wait.
        if (!await accounts.DeviceExistsAsync(uid) && RateLimits.TryTake(creations.Limiter, Http.ClientKey(ctx)) is { } wait)
            return Http.TooMany(wait);
        long account = await accounts.DeviceLoginAsync(uid, infos);
        return await SignedInAsync(db, accounts, tokens, account, uid);
    }

    private static async Task<IResult> MailSignInAsync(HttpContext ctx, AccountStore accounts, Db db, Tokens tokens, SignInLimiter limiter,
        string uid, string email, string password, string infos)
    {
        var login = await accounts.FindLocalAsync(email);
        var client = ctx.Connection.RemoteIpAddress;
        // The null test comes first because an unknown address has no account to compare; it
        // simply counts as not the caller's own device.
        bool ownDevice = login is not null && await accounts.IsAttachedAsync(uid, login.AccountId);
        // Asked before the password is hashed, so a refused attempt costs no hashing and its
        // answer says nothing about the password.
        var verdict = limiter.Check(email, client, ownDevice);
        if (!verdict.Allowed)
            return Http.TooMany(verdict.RetryAfter);
        // Hash anyway when the address is unknown, so timing does not tell which addresses exist.
        bool ok = Passwords.Verify(password, login?.PasswordHash ?? Passwords.Decoy.Value) && login is { Active: true };
        // Unknown address, wrong password and inactive login all end here, with the same answer
        // and the same recorded failure.
        if (!ok)
        {
            limiter.Failed(email, client);
            return Http.Error(401, ApiCodes.MAIL_CREDENTIALS_ERROR, "wrong e-mail address or password");
        }
        limiter.Succeeded(email, client);
        // The login cannot be null here, as ok required an active one. An admin account is turned
        // away before the device is attached to it.
        if (login!.Type == AccountType.ADMIN)
            return Http.Error(403, ApiCodes.MAIL_ACCOUNT_TYPE_ERROR, "this account cannot sign in from the game");
        // Must precede the answer, which lists the device's accounts and so includes this one.
        await accounts.AttachAndSelectAsync(uid, infos, login.AccountId);
        return await SignedInAsync(db, accounts, tokens, login.AccountId, uid);
    }

    /// <summary>The account answer every sign-in ends with: a fresh token, the account and the device's accounts.</summary>
    public static async Task<IResult> SignedInAsync(Db db, AccountStore accounts, Tokens tokens, long accountId, string uid)
    {
        await using var c = await db.OpenAsync();
        var account = await accounts.LoadAsync(c, accountId)
            ?? throw new RuleViolation(401, ServerCodes.UNAUTHORIZED_ERROR, "the account no longer exists");
        // The version is looked up by uid, so it belongs to the device and not to the account; a
        // device with none stored gets 0 in its token.
        long version = await AccountStore.TokenVersionAsync(c, uid) ?? 0;
        var answer = new APIAccountResponse { code = ApiCodes.OK, message = "", token = tokens.Issue(accountId, uid, version), account = account };
        // The signed-in account is reused, not loaded twice: with accounts 7 and 9 on the device
        // and 7 signing in, only 9 is loaded here.
        foreach (long id in await accounts.DeviceAccountIdsAsync(c, uid))
            answer.accounts.Add(id == accountId ? account : (await accounts.LoadAsync(c, id))!);
        return Http.Answer(answer);
    }
}
