using System.Data.Common;
using System.Text.Json;
using Pimbarello.Protocol;
using Pimbarello.Server.Content;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Data;

/// <summary>Child profiles, their stored progression and the results posted for them.</summary>
public sealed class StudentStore(Db db, ResultWriter writer, Curriculum curriculum, ServerSettings settings, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>At most this many profiles' progressions are kept parsed (a few kilobytes each).</summary>
    public const int PARSED_CAPACITY = 1024;

    // The last progression worked out for each profile, with the exact text it was stored as: the next
    // post of that child nearly always finds that very text in its row, and copying the objects costs a
    // fraction of parsing them again. Kept copies are never handed out, only copies of them.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, (string Json, ProgressState State)> _parsed = new();

    internal int ParsedCount => _parsed.Count;

    /// <summary>The row's progression, parsed, or copied from the one kept for its exact text.</summary>
    internal ProgressState ProgressOf(Row row) =>
        _parsed.TryGetValue(row.Id, out var known) && string.Equals(known.Json, row.Progress, StringComparison.Ordinal)
            ? known.State.Clone()
            : ReadProgress(row.Progress);

    private void KeepParsed(long id, string json, ProgressState state)
    {
        if (_parsed.Count >= PARSED_CAPACITY)
            _parsed.Clear();
        _parsed[id] = (json, state.Clone());
    }

    public const int MAX_NAME_LENGTH = 60;

    /// <summary>A profile's row as stored: everything its student record is made from.</summary>
    public sealed record Row(long Id, string PublicId, string Name, KidAvatar Avatar, string Token, string Progress);

    /// <summary>
    /// Makes a profile under the account, or under one of its groups. Refused with
    /// MAX_CHILDREN_ERROR when the account or the group is full.
    /// </summary>
    public Task<string> CreateAsync(long account, long? group, string name, KidAvatar avatar) => db.InTransactionAsync(async (c, tx) =>
    {
        // Lock the account row so two creations cannot both pass the count.
        var acc = await c.ListAsync(tx, "SELECT type, max_students FROM accounts WHERE id = @a" + db.ForUpdate,
            r => (Type: (AccountType)r.Long(0), Max: r.Long(1)), ("@a", account));
        if (acc.Count == 0)
            throw new RuleViolation(401, ServerCodes.UNAUTHORIZED_ERROR, "the account no longer exists");
        long accountMax = acc[0].Type == AccountType.PRIVATE ? settings.MaxStudentsPerPrivateAccount : acc[0].Max;
        long owned = await c.LongAsync(tx, "SELECT COUNT(*) FROM students WHERE account_id = @a", ("@a", account)) ?? 0;
        if (owned >= accountMax)
            throw new RuleViolation(409, ApiCodes.MAX_CHILDREN_ERROR, "the account holds its maximum number of profiles");
        if (group is not null)
        {
            long? groupMax = await c.LongAsync(tx, "SELECT max_students FROM account_groups WHERE id = @g AND account_id = @a", ("@g", group), ("@a", account));
            if (groupMax is null)
                throw new RuleViolation(404, ServerCodes.UNKNOWN_GROUP_ERROR, "no such group in this account");
            long inGroup = await c.LongAsync(tx, "SELECT COUNT(*) FROM students WHERE group_id = @g", ("@g", group)) ?? 0;
            if (inGroup >= groupMax)
                throw new RuleViolation(409, ApiCodes.MAX_CHILDREN_ERROR, "the group holds its maximum number of profiles");
        }
        string publicId = Ids.StudentId();
        await c.ExecAsync(tx,
            "INSERT INTO students (public_id, account_id, group_id, name, avatar, share_token, progress, created_at) VALUES (@p, @a, @g, @n, @av, @t, @pr, @now)",
            ("@p", publicId), ("@a", account), ("@g", group), ("@n", name), ("@av", (long)avatar), ("@t", Ids.SecretToken()),
            ("@pr", JsonSerializer.Serialize(ProgressState.New())), ("@now", Now));
        return publicId;
    });

    private const string ACCESSIBLE =
        "SELECT s.id, s.public_id, s.name, s.avatar, s.share_token, s.progress FROM students s WHERE s.public_id = @p AND " +
        "(s.account_id = @a OR EXISTS (SELECT 1 FROM student_links k WHERE k.student_id = s.id AND k.account_id = @a))";

    /// <summary>The student record, or null when it does not exist or the account may not see it.</summary>
    public async Task<StudentData?> GetAsync(long account, string publicId) =>
        await FindRowAsync(account, publicId) is { } row ? RecordOf(row) : null;

    /// <summary>The profile's row, or null when it does not exist or the account may not see it.</summary>
    public async Task<Row?> FindRowAsync(long account, string publicId)
    {
        var rows = await FindAsync(account, publicId);
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>The student record of a row read by <see cref="FindRowAsync"/>.</summary>
    public StudentData RecordOf(Row row) => Record(row, ProgressOf(row), null);

    private Task<List<Row>> FindAsync(long account, string publicId) =>
        db.ReadAsync((account, publicId), static (r, key) => r.ListAsync(ACCESSIBLE, ReadRow, ("@p", key.publicId), ("@a", key.account)));

    private static Row ReadRow(DbDataReader r) => new(r.Long(0), r.GetString(1), r.GetString(2), (KidAvatar)r.Long(3), r.GetString(4), r.GetString(5));

    /// <summary>
    /// Applies a posted result and stores it, once per session key: posting the same session again
    /// changes nothing and gets the first answer back. Null when the student is not the caller's.
    /// The result is stored by the one results writer, with others posted at the same moment.
    /// </summary>
    public async Task<StudentData?> PostResultAsync(long account, string publicId, string kind, string sessionKey, string body,
        Func<ProgressState, ShowUnlockedData> apply, object? record = null)
    {
        // The rules' work (and the progression's JSON both ways) is done here, in the request, from the
        // progression as stored now; the writer only checks that it is still the stored one.
        PreparedResult? prepared = null;
        {
            var rows = await FindAsync(account, publicId);
            if (rows.Count == 0)
                return null;
            var next = ProgressOf(rows[0]);
            try
            {
                var changes = apply(next);
                string json = JsonSerializer.Serialize(next);
                prepared = new PreparedResult(rows[0].Progress, next, changes, json);
                // Kept under the text it is stored as, whichever way the writer ends: a text not stored is never met.
                KeepParsed(rows[0].Id, json, next);
            }
            catch (RuleViolation)
            {
                // Perhaps a session stored before, whose answer the writer finds again; else the writer refuses it.
            }
        }
        var stored = await writer.StoreAsync(new PendingResult(account, publicId, kind, sessionKey, body, apply) { Prepared = prepared, Record = record });
        return stored is null ? null : Record(new Row(stored.StudentId, stored.PublicId, stored.Name, stored.Avatar, stored.Token, ""),
            stored.Progress, stored.Changes);
    }

    /// <summary>
    /// Gives a profile every star and every test, so each level is open to it: the fixture child a host running
    /// this server in-process plays a level with when it opens one alone. No request reaches this; false when no
    /// profile has the id.
    /// </summary>
    public Task<bool> OpenEveryLevelAsync(string publicId)
    {
        var progress = ProgressState.New();
        foreach (var world in progress.Stars) foreach (var level in world) Array.Fill(level, true);
        Array.Fill(progress.EvalCompleted, true);
        return WriteProgressAsync(publicId, progress);
    }

    /// <summary>Replaces a profile's stored progression (fixtures and scripted runs); false when no profile has the id.</summary>
    public Task<bool> WriteProgressAsync(string publicId, ProgressState progress) => db.InTransactionAsync(async (c, tx) =>
        await c.ExecAsync(tx, "UPDATE students SET progress = @p WHERE public_id = @id",
            ("@p", JsonSerializer.Serialize(progress)), ("@id", publicId)) == 1);

    /// <summary>Links a shared profile to an account; null when no profile has the token.</summary>
    public Task<bool> LinkByTokenAsync(long account, string shareToken) => db.InTransactionAsync(async (c, tx) =>
    {
        var found = await c.ListAsync(tx, "SELECT id, account_id FROM students WHERE share_token = @t", r => (Id: r.Long(0), Owner: r.Long(1)), ("@t", shareToken));
        if (found.Count == 0)
            return false;
        if (found[0].Owner != account)
            await c.ExecAsync(tx, "INSERT INTO student_links (student_id, account_id, linked_at) VALUES (@s, @a, @now) ON CONFLICT (student_id, account_id) DO NOTHING",
                ("@s", found[0].Id), ("@a", account), ("@now", Now));
        return true;
    });

    internal static ProgressState ReadProgress(string json)
    {
        var p = JsonSerializer.Deserialize<ProgressState>(json);
        if (p is null || !p.HasExpectedShape())
            throw new InvalidDataException("Stored progression Data is probably corrupted : unexpected shape");
        return p;
    }

    private StudentData Record(Row row, ProgressState progress, ShowUnlockedData? changes) => new()
    {
        id = row.PublicId,
        name = row.Name,
        token = row.Token,
        progression = ProgressionRules.BuildProgression(progress, curriculum, changes),
        personnal_info = new StudentPersonnalInfo { avatar = row.Avatar },
    };
}
