/*
 * Reads and writes the account side of the database: which accounts a device holds, which one is
 * current, e-mail sign-ins, one-time keys and tokens, subscriptions and groups. Methods that write
 * in several steps run through `db.InTransactionAsync`, and private helpers take that connection
 * and transaction so that their work commits or rolls back with the caller's. A device's link to
 * an account lives in `device_accounts`, while `devices.current_account_id` names the selected
 * one, so code that changes the selection has to keep both in step. Token versions are cached in
 * memory, and a removal clears the device's entry once its transaction has ended.
 */
using System.Data.Common;
using Pimbarello.Protocol;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Data;

/// <summary>Accounts, devices, connexions, groups and subscriptions.</summary>
public sealed class AccountStore(Db db, ServerSettings settings, TimeProvider clock)
{
    /// <summary>
    /// Shared by `TokenVersionAsync`, which fills it, and `RemoveAsync`, which clears it. A
    /// negative setting is raised to 0 before it becomes a time span.
    /// </summary>
    private readonly Auth.TokenVersionCache _versions = new(TimeSpan.FromSeconds(Math.Max(0, settings.TokenCheckCacheSeconds)), clock);

    /// <summary>The versions the token check trusts without a read; see <see cref="TokenVersionAsync(string)"/>.</summary>
    internal Auth.TokenVersionCache TokenVersions => _versions;

    /// <summary>
    /// Whole Unix seconds, read afresh at each use. Rows written within the same second get equal
    /// times, which is why the ordered queries below add a second sort column.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Stored in `connexions.method` and matched by the sign-in queries, so existing rows depend on
    /// this exact text.
    /// </summary>
    public const string METHOD_LOCAL = "LOCAL";

    /// <summary>
    /// Inserts within the caller's transaction: if that rolls back, the account goes with it. It
    /// attaches nothing; the caller links the new id to a device where one is involved.
    /// </summary>
    public async Task<long> CreateAccountAsync(DbConnection c, DbTransaction tx, AccountType type, string? name, string? surname, int? maxStudents)
    {
        // Only null takes a default, so an explicit 0 is stored as 0. Every type other than
        // PRIVATE gets the pro default.
        int max = maxStudents ?? (type == AccountType.PRIVATE ? settings.MaxStudentsPerPrivateAccount : settings.DefaultMaxStudentsPerProAccount);
        // A successful insert returns exactly one id, which is what the null-forgiving `.Value`
        // relies on.
        return (await c.LongAsync(tx,
            "INSERT INTO accounts (tag, type, license_key, name, surname, max_students, created_at) VALUES (@tag, @type, @lic, @name, @surname, @max, @now) RETURNING id",
            ("@tag", Ids.Tag()), ("@type", (long)type), ("@lic", Ids.LicenseKey()), ("@name", name), ("@surname", surname),
            ("@max", (long)max), ("@now", Now)))!.Value;
    }

    /// <summary>The device's current account; the first sign-in of a device makes its own private account.</summary>
    public Task<long> DeviceLoginAsync(string uid, string infos) => db.InTransactionAsync(async (c, tx) =>
    {
        // The list tells two cases apart: no element means the device is unknown, while an element
        // holding null means the device is known but has no current account. On PostgreSQL the
        // lock holds a row that exists; it cannot hold one that is still to be inserted, so the
        // insert below handles that race itself.
        var device = await c.ListAsync(tx, "SELECT current_account_id FROM devices WHERE uid = @u" + db.ForUpdate,
            r => r.LongOrNull(0), ("@u", uid));
        if (device.Count == 0)
        {
            // Two first sign-ins of one device racing: the loser of the insert takes the winner's account.
            long account = await CreateAccountAsync(c, tx, AccountType.PRIVATE, null, null, null);
            // The account has to exist first because this row carries its id. When another sign-in
            // has already inserted the uid, the conflict clause makes this return 0 instead of
            // throwing, and the transaction stays usable.
            int inserted = await c.ExecAsync(tx,
                "INSERT INTO devices (uid, current_account_id, infos, created_at, last_seen) VALUES (@u, @a, @i, @now, @now) ON CONFLICT (uid) DO NOTHING",
                ("@u", uid), ("@a", account), ("@i", infos), ("@now", Now));
            if (inserted == 1)
            {
                // The device row alone is not enough: `SelectAsync` and `RemoveAsync` find
                // accounts through `device_accounts`.
                await AttachAsync(c, tx, uid, account);
                return account;
            }
            // This transaction will still commit, so the account made for the lost race must be
            // deleted here or it would stay behind with no device.
            await c.ExecAsync(tx, "DELETE FROM accounts WHERE id = @a", ("@a", account));
            // Read again because the first result was empty. Under read committed, a new statement
            // sees the row the winner has committed.
            device = await c.ListAsync(tx, "SELECT current_account_id FROM devices WHERE uid = @u", r => r.LongOrNull(0), ("@u", uid));
        }
        long? current = device[0];
        if (current is null)
        {
            // Falls back to the account attached last, and creates one only when none is attached.
            // The attach that follows adds the link for a new account and changes nothing for an
            // existing one.
            current = await FirstAttachedAsync(c, tx, uid) ?? await CreateAccountAsync(c, tx, AccountType.PRIVATE, null, null, null);
            await AttachAsync(c, tx, uid, current.Value);
        }
        // Also runs when the current account was already set, because `infos` and `last_seen` are
        // refreshed at each later sign-in.
        await c.ExecAsync(tx, "UPDATE devices SET current_account_id = @a, infos = @i, last_seen = @now WHERE uid = @u",
            ("@a", current), ("@i", infos), ("@now", Now), ("@u", uid));
        return current.Value;
    });

    /// <summary>
    /// Newest attachment first; if two were made in the same second, the higher account id wins.
    /// Null when the device has no attachment.
    /// </summary>
    private static Task<long?> FirstAttachedAsync(DbConnection c, DbTransaction tx, string uid) =>
        c.LongAsync(tx, "SELECT account_id FROM device_accounts WHERE device_uid = @u ORDER BY attached_at DESC, account_id DESC LIMIT 1", ("@u", uid));

    /// <summary>
    /// Attaching twice is harmless: the conflict clause keeps the first row and its `attached_at`,
    /// so signing in again does not move the account up in `FirstAttachedAsync`.
    /// </summary>
    private async Task AttachAsync(DbConnection c, DbTransaction tx, string uid, long account) =>
        await c.ExecAsync(tx, "INSERT INTO device_accounts (device_uid, account_id, attached_at) VALUES (@u, @a, @now) ON CONFLICT (device_uid, account_id) DO NOTHING",
            ("@u", uid), ("@a", account), ("@now", Now));

    /// <summary>Attaches an account signed in by e-mail to the device and makes it current.</summary>
    public Task AttachAndSelectAsync(string uid, string infos, long account) => db.InTransactionAsync(async (c, tx) =>
    {
        // One statement covers both a new and a known device. On conflict `created_at` is missing
        // from the SET list, so the time the device was first seen is kept.
        await c.ExecAsync(tx,
            "INSERT INTO devices (uid, current_account_id, infos, created_at, last_seen) VALUES (@u, @a, @i, @now, @now) ON CONFLICT (uid) DO UPDATE SET current_account_id = @a, infos = @i, last_seen = @now",
            ("@u", uid), ("@a", account), ("@i", infos), ("@now", Now));
        await AttachAsync(c, tx, uid, account);
        // The value is only there because `InTransactionAsync` needs a result; the method's plain
        // `Task` return type hides it from callers.
        return 0;
    });

    /// <summary>Makes an attached account (named by its license key) current; null when it is not attached.</summary>
    public Task<long?> SelectAsync(string uid, string licenseKey) => db.InTransactionAsync(async (c, tx) =>
    {
        long? account = await AttachedByLicenseAsync(c, tx, uid, licenseKey);
        // When the key matched nothing, the device row is left as it was, `last_seen` included.
        if (account is not null)
            await c.ExecAsync(tx, "UPDATE devices SET current_account_id = @a, last_seen = @now WHERE uid = @u", ("@a", account), ("@now", Now), ("@u", uid));
        return account;
    });

    /// <summary>
    /// The join makes the attachment a condition: a license key that exists but belongs to an
    /// account not attached to this device gives null, just like an unknown key.
    /// </summary>
    private static Task<long?> AttachedByLicenseAsync(DbConnection c, DbTransaction tx, string uid, string licenseKey) =>
        c.LongAsync(tx, "SELECT a.id FROM accounts a JOIN device_accounts d ON d.account_id = a.id WHERE d.device_uid = @u AND a.license_key = @k",
            ("@u", uid), ("@k", licenseKey));

    /// <summary>
    /// Only `Removed` comes with a change to the data. With the other two, the returned current
    /// account is the one the device had before.
    /// </summary>
    public enum RemoveOutcome { Removed, NotAttached, NotRecoverable }

    /// <summary>
    /// Detaches an account from the device. An account that no other device holds and that has no
    /// e-mail sign-in would be lost for good, with its profiles, so that removal is refused.
    /// </summary>
    public async Task<(RemoveOutcome Outcome, long Current)> RemoveAsync(string uid, string licenseKey)
    {
        // The cache is cleared outside the transaction on purpose. Cleared before the commit, a
        // check running in between could read the old version and keep it again.
        try
        {
            return await RemoveInTransactionAsync(uid, licenseKey);
        }
        finally
        {
            // After the commit (or its failure): a token check from now on reads the new version.
            _versions.Forget(uid);
        }
    }

    private Task<(RemoveOutcome Outcome, long Current)> RemoveInTransactionAsync(string uid, string licenseKey) => db.InTransactionAsync(async (c, tx) =>
    {
        long? account = await AttachedByLicenseAsync(c, tx, uid, licenseKey);
        // -1 stands for a device that is unknown or has no current account; the comparison with
        // the removed account further down then does not match.
        long current = await c.LongAsync(tx, "SELECT current_account_id FROM devices WHERE uid = @u", ("@u", uid)) ?? -1;
        if (account is null)
            return (RemoveOutcome.NotAttached, current);
        long otherDevices = await c.LongAsync(tx, "SELECT COUNT(*) FROM device_accounts WHERE account_id = @a AND device_uid <> @u", ("@a", account), ("@u", uid)) ?? 0;
        // Only active connexions count as a way back in, unlike in `AddLocalAsync`, which counts
        // inactive ones too.
        long local = await c.LongAsync(tx, "SELECT COUNT(*) FROM connexions WHERE account_id = @a AND method = @m AND active = 1", ("@a", account), ("@m", METHOD_LOCAL)) ?? 0;
        // Either way back is enough. With one other device and no e-mail sign-in (1 and 0) the
        // removal goes ahead; with 0 and 0 it is refused before anything is written.
        if (otherDevices == 0 && local == 0)
            return (RemoveOutcome.NotRecoverable, current);
        // Must come before the search for a successor below, or `FirstAttachedAsync` could pick
        // the very account being removed.
        await c.ExecAsync(tx, "DELETE FROM device_accounts WHERE device_uid = @u AND account_id = @a", ("@u", uid), ("@a", account));
        // Logging out means every token this device holds stops working, not only at its expiry.
        await c.ExecAsync(tx, "UPDATE devices SET token_version = token_version + 1 WHERE uid = @u", ("@u", uid));
        // Removing an account that is not the current one leaves the selection alone. Otherwise
        // the device moves to its latest remaining account, or to a new private one, so that it is
        // not left without any.
        if (current == account)
        {
            current = await FirstAttachedAsync(c, tx, uid) ?? await CreateAccountAsync(c, tx, AccountType.PRIVATE, null, null, null);
            await AttachAsync(c, tx, uid, current);
            await c.ExecAsync(tx, "UPDATE devices SET current_account_id = @a, last_seen = @now WHERE uid = @u", ("@a", current), ("@now", Now), ("@u", uid));
        }
        return (RemoveOutcome.Removed, current);
    });

    /// <summary>
    /// `PasswordHash` can be null and `Active` can be false, so a caller has to look at both before
    /// it accepts a sign-in.
    /// </summary>
    public record LocalLogin(long ConnexionId, long AccountId, AccountType Type, string? PasswordHash, bool Active);

    /// <summary>
    /// Inactive connexions are returned as well. The address is compared as passed in, with no
    /// trimming or change of case here; null means no connexion has it.
    /// </summary>
    public async Task<LocalLogin?> FindLocalAsync(string email)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.ListAsync(null,
            "SELECT x.id, x.account_id, a.type, x.password_hash, x.active FROM connexions x JOIN accounts a ON a.id = x.account_id WHERE x.method = @m AND x.identifier = @e",
            r => new LocalLogin(r.Long(0), r.Long(1), (AccountType)r.Long(2), r.TextOrNull(3), r.Long(4) == 1),
            ("@m", METHOD_LOCAL), ("@e", email));
        return rows.FirstOrDefault();
    }

    /// <summary>
    /// Listed after success in the order in which `AddLocalAsync` tests them, so an account that is
    /// already registered gets that answer even when its key is bad too.
    /// </summary>
    public enum AddLocalOutcome { Added, UnknownAccount, AlreadyRegistered, AddressTaken, KeyRefused }

    /// <summary>
    /// Saves an account under an e-mail address; only an account without one yet can be registered, and
    /// only with a registration key its own device asked for. The key is spent when the address is saved.
    /// </summary>
    public Task<AddLocalOutcome> AddLocalAsync(string tag, string? registerKey, string email, string passwordHash, bool privateOnly) => db.InTransactionAsync(async (c, tx) =>
    {
        // On PostgreSQL the lock makes two registrations of one account queue up, so the second
        // one sees the first one's connexion in the count below.
        var acc = await c.ListAsync(tx, "SELECT id, type FROM accounts WHERE tag = @t" + db.ForUpdate, r => (Id: r.Long(0), Type: (AccountType)r.Long(1)), ("@t", tag));
        // With `privateOnly`, an account of another type gets the same answer as a tag that does
        // not exist.
        if (acc.Count == 0 || (privateOnly && acc[0].Type != AccountType.PRIVATE))
            return AddLocalOutcome.UnknownAccount;
        if (await c.LongAsync(tx, "SELECT COUNT(*) FROM connexions WHERE account_id = @a AND method = @m", ("@a", acc[0].Id), ("@m", METHOD_LOCAL)) > 0)
            return AddLocalOutcome.AlreadyRegistered;
        // Checked inside the transaction even if the page has already asked through
        // `RegisterKeyStateAsync`, since the key may have been spent or expired since then.
        if (await KeyStateAsync(c, tx, acc[0].Id, registerKey) != RegisterKeyState.Valid)
            return AddLocalOutcome.KeyRefused;
        // Uniqueness is per method and address across all accounts, so an address held by another
        // account inserts 0 rows.
        int inserted = await c.ExecAsync(tx,
            "INSERT INTO connexions (account_id, method, identifier, password_hash, active, created_at) VALUES (@a, @m, @e, @h, 1, @now) ON CONFLICT (method, identifier) DO NOTHING",
            ("@a", acc[0].Id), ("@m", METHOD_LOCAL), ("@e", email), ("@h", passwordHash), ("@now", Now));
        // Returned before the key is marked, so the same key can be tried with another address
        // until it expires.
        if (inserted != 1)
            return AddLocalOutcome.AddressTaken;
        // `Valid` is never returned for a null or empty key, hence the `!`. Sharing the
        // transaction with the insert means the address is saved and the key spent together, or
        // neither is.
        await c.ExecAsync(tx, "UPDATE register_keys SET used = 1 WHERE key_hash = @h", ("@h", Ids.Sha256(registerKey!)));
        return AddLocalOutcome.Added;
    });

    /// <summary>
    /// `Foreign` covers an unknown key, a key of another account and an unknown tag, so the answer
    /// does not tell these apart.
    /// </summary>
    public enum RegisterKeyState { Valid, Missing, Foreign, Expired, Used }

    /// <summary>How long a registration key opens the page: long enough to type an address and a password twice.</summary>
    public const int REGISTER_KEY_LIFETIME_SECONDS = 30 * 60;

    /// <summary>Keys an account may hold at once that are neither spent nor expired.</summary>
    public const int MAX_OPEN_REGISTER_KEYS = 5;

    /// <summary>A fresh single-use key for the account's registration page; only its hash is kept.</summary>
    public Task<string> CreateRegisterKeyAsync(long account, string deviceUid) => db.InTransactionAsync(async (c, tx) =>
    {
        // The plain key exists only in the return value. Once the caller drops it, it cannot be
        // read back from the table.
        string key = Ids.SecretToken();
        // Expired keys stay a day, so the page can still say "expired" rather than "unknown".
        await c.ExecAsync(tx, "DELETE FROM register_keys WHERE expires_at <= @old", ("@old", Now - 86_400));
        // Asking again and again leaves only the newest few open.
        await c.ExecAsync(tx,
            "DELETE FROM register_keys WHERE account_id = @a AND key_hash NOT IN " +
            "(SELECT key_hash FROM register_keys WHERE account_id = @a AND used = 0 ORDER BY created_at DESC, key_hash LIMIT @keep)",
            ("@a", account), ("@keep", (long)(MAX_OPEN_REGISTER_KEYS - 1)));
        // The pruning above keeps `MAX_OPEN_REGISTER_KEYS` - 1 = 4 unspent keys, and this one
        // makes five. It also deletes the account's spent keys, since they are not in the kept
        // set, and `KeyStateAsync` then answers `Foreign` for them instead of `Used`.
        await c.ExecAsync(tx,
            "INSERT INTO register_keys (key_hash, account_id, device_uid, expires_at, used, created_at) VALUES (@h, @a, @u, @exp, 0, @now)",
            ("@h", Ids.Sha256(key)), ("@a", account), ("@u", deviceUid), ("@exp", Now + REGISTER_KEY_LIFETIME_SECONDS), ("@now", Now));
        return key;
    });

    /// <summary>What the registration page may do with this key for the account of this tag.</summary>
    public async Task<RegisterKeyState> RegisterKeyStateAsync(string tag, string? key)
    {
        // Read without a transaction, so the answer can be out of date by the time the form is
        // sent; `AddLocalAsync` makes the binding check.
        await using var c = await db.OpenAsync();
        long? account = await c.LongAsync(null, "SELECT id FROM accounts WHERE tag = @t", ("@t", tag));
        return account is null ? RegisterKeyState.Foreign : await KeyStateAsync(c, null, account.Value, key);
    }

    /// <summary>
    /// `tx` is null for the page's plain read and set when `AddLocalAsync` checks the key as part
    /// of its own transaction.
    /// </summary>
    private async Task<RegisterKeyState> KeyStateAsync(DbConnection c, DbTransaction? tx, long account, string? key)
    {
        if (string.IsNullOrEmpty(key))
            return RegisterKeyState.Missing;
        var rows = await c.ListAsync(tx, "SELECT account_id, expires_at, used FROM register_keys WHERE key_hash = @h",
            r => (Account: r.Long(0), Expires: r.Long(1), Used: r.Long(2) == 1), ("@h", Ids.Sha256(key)));
        if (rows.Count == 0 || rows[0].Account != account)
            return RegisterKeyState.Foreign;
        // Tested before the expiry, so a key that was spent and has since run out is still
        // reported as `Used`.
        if (rows[0].Used)
            return RegisterKeyState.Used;
        // The expiry second itself is already too late: a key made at 1000 expires at 2800, is
        // valid at 2799 and expired at 2800.
        return rows[0].Expires <= Now ? RegisterKeyState.Expired : RegisterKeyState.Valid;
    }

    /// <summary>Whether the account of this tag already signs in with an e-mail address.</summary>
    public async Task<bool> IsRegisteredAsync(string tag)
    {
        await using var c = await db.OpenAsync();
        // `active` is not looked at, which matches the count in `AddLocalAsync`: a deactivated
        // connexion still makes the account registered.
        return await c.LongAsync(null, "SELECT COUNT(*) FROM connexions x JOIN accounts a ON a.id = x.account_id WHERE a.tag = @t AND x.method = @m",
            ("@t", tag), ("@m", METHOD_LOCAL)) > 0;
    }

    public async Task<bool> DeviceExistsAsync(string uid)
    {
        await using var c = await db.OpenAsync();
        return await c.LongAsync(null, "SELECT COUNT(*) FROM devices WHERE uid = @u", ("@u", uid)) > 0;
    }

    /// <summary>
    /// Asks about the link alone; the account need not be the device's current one.
    /// </summary>
    public async Task<bool> IsAttachedAsync(string uid, long account)
    {
        await using var c = await db.OpenAsync();
        return await c.LongAsync(null, "SELECT COUNT(*) FROM device_accounts WHERE device_uid = @u AND account_id = @a", ("@u", uid), ("@a", account)) > 0;
    }

    /// <summary>The version a device's tokens must carry to be accepted; null for a device that does not exist.</summary>
    /// <remarks>
    /// Read once per <see cref="ServerSettings.TokenCheckCacheSeconds"/> per device; a logout through
    /// <see cref="RemoveAsync"/> is seen at once. A device that does not exist is never kept, so it is
    /// read again each time.
    /// </remarks>
    public async Task<long?> TokenVersionAsync(string uid)
    {
        if (_versions.TryGet(uid, out long known))
            return known;
        // Must be taken before the read, because `Keep` receives it along with the version. Taken
        // afterwards, it would say nothing about a `Forget` that ran while the read was under way.
        long generation = _versions.Generation;
        // The uid travels as state so that the static lambda captures nothing. The read uses one
        // of the kept connections instead of opening one per check.
        long? version = await db.ReadAsync(uid, static (r, uid) => r.LongAsync(TOKEN_VERSION, ("@u", uid)));
        if (version is not null)
            _versions.Keep(uid, version.Value, generation);
        return version;
    }

    /// <summary>
    /// Shared by both overloads, so the cached and the direct check cannot come to ask different
    /// questions.
    /// </summary>
    private const string TOKEN_VERSION = "SELECT token_version FROM devices WHERE uid = @u";

    /// <summary>
    /// Goes past the cache and reads on the caller's connection, so it returns what the database
    /// holds at that moment.
    /// </summary>
    public static Task<long?> TokenVersionAsync(DbConnection c, string uid) =>
        c.LongAsync(null, TOKEN_VERSION, ("@u", uid));

    /// <summary>
    /// An id that matches no row changes nothing and raises no error.
    /// </summary>
    public async Task SetPasswordAsync(long connexionId, string passwordHash)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync(null, "UPDATE connexions SET password_hash = @h WHERE id = @id", ("@h", passwordHash), ("@id", connexionId));
    }

    /// <summary>
    /// Only the hash is stored, so the returned token is the one chance to pass it on.
    /// `UseResetAsync` and `ResetTokenIsValidAsync` hash what they are given to find the row.
    /// </summary>
    public async Task<string> CreateResetAsync(long connexionId)
    {
        string token = Ids.SecretToken();
        await using var c = await db.OpenAsync();
        await c.ExecAsync(null, "INSERT INTO password_resets (token_hash, connexion_id, expires_at, used) VALUES (@h, @c, @exp, 0)",
            ("@h", Ids.Sha256(token)), ("@c", connexionId), ("@exp", Now + settings.PasswordResetLifetimeSeconds));
        return token;
    }

    /// <summary>Spends a reset token: true when it was valid, and then the password is changed.</summary>
    public Task<bool> UseResetAsync(string token, string passwordHash) => db.InTransactionAsync(async (c, tx) =>
    {
        // On PostgreSQL, two uses of one token queue on the row lock; the second then tests `used
        // = 0` again, finds no row and returns false. A token whose expiry equals the current
        // second no longer matches.
        long? connexion = await c.LongAsync(tx, "SELECT connexion_id FROM password_resets WHERE token_hash = @h AND used = 0 AND expires_at > @now" + db.ForUpdate,
            ("@h", Ids.Sha256(token)), ("@now", Now));
        if (connexion is null)
            return false;
        // Marking the token and changing the password commit together, so a failure in between
        // neither burns the token nor leaves it open after the change.
        await c.ExecAsync(tx, "UPDATE password_resets SET used = 1 WHERE token_hash = @h", ("@h", Ids.Sha256(token)));
        await c.ExecAsync(tx, "UPDATE connexions SET password_hash = @p WHERE id = @id", ("@p", passwordHash), ("@id", connexion));
        return true;
    });

    /// <summary>
    /// Applies the same conditions as `UseResetAsync` but spends nothing, so a true answer is no
    /// promise that a later use will succeed.
    /// </summary>
    public async Task<bool> ResetTokenIsValidAsync(string token)
    {
        await using var c = await db.OpenAsync();
        return await c.LongAsync(null, "SELECT COUNT(*) FROM password_resets WHERE token_hash = @h AND used = 0 AND expires_at > @now",
            ("@h", Ids.Sha256(token)), ("@now", Now)) > 0;
    }

    public async Task<List<string>> SubscriptionsAsync(DbConnection c, long account) =>
        await c.ListAsync(null, "SELECT email FROM subscriptions WHERE account_id = @a ORDER BY created_at, email", r => r.GetString(0), ("@a", account));

    /// <summary>Addresses one account may subscribe: a family, or a school's staff, fits; a flood does not.</summary>
    public const int MAX_SUBSCRIPTIONS = 20;

    /// <summary>Adds or removes a subscribed address; null when adding would pass <see cref="MAX_SUBSCRIPTIONS"/>.</summary>
    public Task<List<string>?> ChangeSubscriptionAsync(long account, string email, bool add) => db.InTransactionAsync(async (c, tx) =>
    {
        if (add)
        {
            // The account row is locked so two adds cannot both pass the count.
            await c.ExecAsync(tx, "SELECT id FROM accounts WHERE id = @a" + db.ForUpdate, ("@a", account));
            // The address itself is left out of the count so that adding it again works at the
            // limit. With 20 stored including this one the count is 19 and the call passes; with
            // 20 others it is 20 and the call is refused.
            long count = await c.LongAsync(tx, "SELECT COUNT(*) FROM subscriptions WHERE account_id = @a AND email <> @e", ("@a", account), ("@e", email)) ?? 0;
            if (count >= MAX_SUBSCRIPTIONS)
                return null;
            // An address that is already subscribed keeps its `created_at`, and so its place in
            // the list.
            await c.ExecAsync(tx, "INSERT INTO subscriptions (account_id, email, created_at) VALUES (@a, @e, @now) ON CONFLICT (account_id, email) DO NOTHING",
                ("@a", account), ("@e", email), ("@now", Now));
        }
        else
            await c.ExecAsync(tx, "DELETE FROM subscriptions WHERE account_id = @a AND email = @e", ("@a", account), ("@e", email));
        // Read in the same transaction, so it includes the change just made. Removing an address
        // that was not subscribed returns the list unchanged, and an empty list is distinct from
        // the null of a refusal.
        return (List<string>?)await c.ListAsync(tx, "SELECT email FROM subscriptions WHERE account_id = @a ORDER BY created_at, email", r => r.GetString(0), ("@a", account));
    });

    /// <summary>
    /// Oldest attachment first, the reverse of the order in `FirstAttachedAsync`.
    /// </summary>
    public async Task<List<long>> DeviceAccountIdsAsync(DbConnection c, string uid) =>
        await c.ListAsync(null, "SELECT account_id FROM device_accounts WHERE device_uid = @u ORDER BY attached_at, account_id", r => r.Long(0), ("@u", uid));

    public async Task<long?> AccountIdByTagAsync(string tag)
    {
        await using var c = await db.OpenAsync();
        return await c.LongAsync(null, "SELECT id FROM accounts WHERE tag = @t", ("@t", tag));
    }

    /// <summary>The whole account record as the client reads it (profiles without their progression).</summary>
    public async Task<AccountData?> LoadAsync(DbConnection c, long accountId)
    {
        var rows = await c.ListAsync(null, "SELECT id, tag, type, license_key, name, surname FROM accounts WHERE id = @a",
            r => new AccountData
            {
                id = (int)r.Long(0),
                tag = r.GetString(1),
                type = (AccountType)r.Long(2),
                license = new LicenseData { license_key = r.GetString(3) },
                personnal_info = new PersonnalInfo { name = r.TextOrNull(4), surname = r.TextOrNull(5) },
            }, ("@a", accountId));
        if (rows.Count == 0)
            return null;
        var account = rows[0];
        account.emails = await SubscriptionsAsync(c, accountId);
        // Inactive connexions are included with their flag. The password hash is not selected, so
        // it does not reach the client's record.
        account.connexions = await c.ListAsync(null, "SELECT id, active, method, identifier FROM connexions WHERE account_id = @a ORDER BY id",
            r => new ConnexionData { id = r.Long(0).ToString(), active = r.Long(1) == 1, method = r.GetString(2), identifier = r.GetString(3) }, ("@a", accountId));

        // The first half takes the account's own students, the second those linked to it from
        // other accounts. `<>` keeps a student that is both owned and linked from appearing twice.
        // Linked ones get NULL as group, because their group belongs to the owner's account.
        // `ORDER BY 1` sorts the combined rows by public id.
        var students = await c.ListAsync(null,
            "SELECT s.public_id, s.name, s.share_token, s.avatar, s.group_id FROM students s WHERE s.account_id = @a " +
            "UNION ALL SELECT s.public_id, s.name, s.share_token, s.avatar, NULL FROM students s JOIN student_links k ON k.student_id = s.id WHERE k.account_id = @a AND s.account_id <> @a " +
            "ORDER BY 1",
            r => (Group: r.LongOrNull(4), Student: new StudentData
            {
                id = r.GetString(0),
                name = r.GetString(1),
                token = r.GetString(2),
                personnal_info = new StudentPersonnalInfo { avatar = (KidAvatar)r.Long(3) },
            }), ("@a", accountId));
        // Ungrouped students and all linked ones go directly under the account; the rest are
        // placed in their groups below.
        account.students = students.Where(s => s.Group is null).Select(s => s.Student).ToList();

        var groups = await c.ListAsync(null, "SELECT id, parent_id, name, type, max_students FROM account_groups WHERE account_id = @a ORDER BY id",
            r => (Id: r.Long(0), Parent: r.LongOrNull(1), Data: new GroupData
            {
                id = r.Long(0).ToString(),
                name = r.GetString(2),
                type = (GroupImage)r.Long(3),
                max_students = r.Long(4).ToString(),
            }), ("@a", accountId));
        // Holds the same `GroupData` objects as the list, so a student or child added through
        // either one shows up in the finished tree. It is complete before any linking starts, so a
        // child may come before its parent in id order.
        var byId = groups.ToDictionary(g => g.Id, g => g.Data);
        foreach (var (group, student) in students.Where(s => s.Group is not null))
            if (byId.TryGetValue(group!.Value, out var g))
                g.owned_students.Add(student);
        foreach (var g in groups)
        {
            // With group 5 having no parent and group 7 having parent 5, 7 goes into the children
            // of 5 and 5 into `account.groups`. A parent id that is not found also leaves the
            // group at the top level.
            if (g.Parent is long p && byId.TryGetValue(p, out var parent))
                parent.children.Add(g.Data);
            else
                account.groups.Add(g.Data);
        }
        return account;
    }

    public async Task<long> CreateGroupAsync(long account, long? parent, string name, GroupImage type, int? maxStudents) =>
        await db.InTransactionAsync(async (c, tx) =>
        {
            // A null parent means a top-level group and skips the check. Testing the account as
            // well as the id keeps a group from being hung under another account's; the exception
            // leaves the transaction uncommitted.
            if (parent is not null && await c.LongAsync(tx, "SELECT COUNT(*) FROM account_groups WHERE id = @p AND account_id = @a", ("@p", parent), ("@a", account)) == 0)
                throw new RuleViolation(404, ServerCodes.UNKNOWN_GROUP_ERROR, $"group {parent} does not belong to account {account}");
            // As with accounts, only a null limit takes the default, and a limit of 0 is stored as
            // given.
            return (await c.LongAsync(tx,
                "INSERT INTO account_groups (account_id, parent_id, name, type, max_students, created_at) VALUES (@a, @p, @n, @t, @m, @now) RETURNING id",
                ("@a", account), ("@p", parent), ("@n", name), ("@t", (long)type), ("@m", (long)(maxStudents ?? settings.DefaultMaxStudentsPerGroup)), ("@now", Now)))!.Value;
        });
}
