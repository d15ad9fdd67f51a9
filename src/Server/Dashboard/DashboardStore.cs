using System.Data.Common;
using Pimbarello.Protocol;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Dashboard;

public sealed record ChildRow(long Id, string PublicId, string Name, KidAvatar Avatar, long? GroupId, bool Owned, long CreatedAt);

public sealed record GroupRow(long Id, long? ParentId, string Name, GroupImage Type);

public sealed record SummaryRow(long StudentId, ResultSummary Summary);

public sealed record StoredResult(string Kind, long ReceivedAt, string Body);

/// <summary>
/// The dashboard's reads, and its two writes (deleting a child, unlinking a shared one). A child is
/// reachable exactly as through the API: owned by the account, or linked to it by its sharing token.
/// </summary>
public sealed class DashboardStore(Db db)
{
    private const string ACCESSIBLE_IDS =
        "SELECT id FROM students WHERE account_id = @a UNION SELECT student_id FROM student_links WHERE account_id = @a";

    private const int SUMMARY_BATCH = 1000;

    public async Task<List<ChildRow>> ChildrenAsync(long account)
    {
        await using var c = await db.OpenAsync();
        return await c.ListAsync(null,
            "SELECT s.id, s.public_id, s.name, s.avatar, s.group_id, 1, s.created_at FROM students s WHERE s.account_id = @a " +
            "UNION ALL SELECT s.id, s.public_id, s.name, s.avatar, NULL, 0, s.created_at FROM students s JOIN student_links k ON k.student_id = s.id " +
            "WHERE k.account_id = @a AND s.account_id <> @a ORDER BY 3, 1",
            ReadChild, ("@a", account));
    }

    /// <summary>The child, when the account may see it.</summary>
    public async Task<ChildRow?> ChildAsync(long account, string publicId)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.ListAsync(null,
            "SELECT s.id, s.public_id, s.name, s.avatar, CASE WHEN s.account_id = @a THEN s.group_id END, " +
            "CASE WHEN s.account_id = @a THEN 1 ELSE 0 END, s.created_at FROM students s WHERE s.public_id = @p AND " +
            "(s.account_id = @a OR EXISTS (SELECT 1 FROM student_links k WHERE k.student_id = s.id AND k.account_id = @a))",
            ReadChild, ("@a", account), ("@p", publicId));
        return rows.FirstOrDefault();
    }

    private static ChildRow ReadChild(DbDataReader r) =>
        new(r.Long(0), r.GetString(1), r.GetString(2), (KidAvatar)r.Long(3), r.LongOrNull(4), r.Long(5) == 1, r.Long(6));

    public async Task<List<GroupRow>> GroupsAsync(long account)
    {
        await using var c = await db.OpenAsync();
        return await c.ListAsync(null, "SELECT id, parent_id, name, type FROM account_groups WHERE account_id = @a ORDER BY id",
            r => new GroupRow(r.Long(0), r.LongOrNull(1), r.GetString(2), (GroupImage)r.Long(3)), ("@a", account));
    }

    public async Task<string?> ProgressJsonAsync(long studentId)
    {
        await using var c = await db.OpenAsync();
        return await c.TextAsync(null, "SELECT progress FROM students WHERE id = @s", ("@s", studentId));
    }

    /// <summary>
    /// Summarises the account's results that have no summary yet. Results are never changed once
    /// stored, so a summary made once stays right; only new results are read here.
    /// </summary>
    public async Task<int> CatchUpAsync(long account)
    {
        // The usual case, nothing new, is answered from the indexes alone: the posted bodies are
        // large and reading them for every page would cost more than the whole page.
        await using (var c = await db.OpenAsync())
            if (await c.LongAsync(null,
                    "SELECT r.id FROM results r WHERE r.student_id IN (" + ACCESSIBLE_IDS + ") " +
                    "AND NOT EXISTS (SELECT 1 FROM result_summaries f WHERE f.result_id = r.id) LIMIT 1", ("@a", account)) is null)
                return 0;
        int made = 0;
        while (true)
        {
            List<(long Id, long Student, string Kind, string Body, long At)> pending;
            await using (var c = await db.OpenAsync())
                pending = await c.ListAsync(null,
                    "SELECT r.id, r.student_id, r.kind, r.body, r.created_at FROM results r WHERE r.student_id IN (" + ACCESSIBLE_IDS + ") " +
                    "AND NOT EXISTS (SELECT 1 FROM result_summaries f WHERE f.result_id = r.id) ORDER BY r.id LIMIT " + SUMMARY_BATCH,
                    r => (r.Long(0), r.Long(1), r.GetString(2), r.GetString(3), r.Long(4)), ("@a", account));
            if (pending.Count == 0)
                return made;
            var summaries = pending.AsParallel().AsOrdered().Select(p => (p.Id, p.Student, Summary: ResultSummary.From(p.Kind, p.Body, p.At))).ToList();
            await db.InTransactionAsync((c, tx) => SummaryRows.InsertByIdAsync(c, tx, summaries));
            made += summaries.Count;
            if (pending.Count < SUMMARY_BATCH)
                return made;
        }
    }

    /// <summary>The counts of every summary of the account's children, in the order played (no detail).</summary>
    public async Task<List<SummaryRow>> SummariesAsync(long account)
    {
        await using var c = await db.OpenAsync();
        return await c.ListAsync(null,
            "SELECT student_id, kind, played_at, seconds, world, level, questions, first_right, failed, help_total, help_count FROM result_summaries " +
            "WHERE student_id IN (" + ACCESSIBLE_IDS + ") ORDER BY student_id, played_at, result_id",
            r => new SummaryRow(r.GetInt64(0), ReadCounts(r)), ("@a", account));
    }

    /// <summary>One child's summaries with their detail, in the order played.</summary>
    public async Task<List<ResultSummary>> ChildSummariesAsync(long studentId)
    {
        await using var c = await db.OpenAsync();
        return await c.ListAsync(null,
            "SELECT student_id, kind, played_at, seconds, world, level, questions, first_right, failed, help_total, help_count, detail FROM result_summaries " +
            "WHERE student_id = @s ORDER BY played_at, result_id",
            r =>
            {
                var s = ReadCounts(r);
                s.Detail = ResultSummary.ReadDetail(r.GetString(11));
                return s;
            }, ("@s", studentId));
    }

    // Every column is BIGINT on both databases, so the typed getters read them without boxing.
    private static ResultSummary ReadCounts(DbDataReader r) => new()
    {
        Kind = r.GetString(1),
        PlayedAt = r.GetInt64(2),
        Seconds = (int)r.GetInt64(3),
        World = (int)r.GetInt64(4),
        Level = (int)r.GetInt64(5),
        Questions = (int)r.GetInt64(6),
        FirstRight = (int)r.GetInt64(7),
        Failed = (int)r.GetInt64(8),
        HelpTotal = (int)r.GetInt64(9),
        HelpCount = (int)r.GetInt64(10),
    };

    /// <summary>Every stored result of one child, as posted, oldest first.</summary>
    public async Task<List<StoredResult>> ResultsAsync(long studentId)
    {
        await using var c = await db.OpenAsync();
        return await c.ListAsync(null, "SELECT kind, created_at, body FROM results WHERE student_id = @s ORDER BY created_at, id",
            r => new StoredResult(r.GetString(0), r.Long(1), r.GetString(2)), ("@s", studentId));
    }

    public enum RemoveOutcome { Deleted, Unlinked, NotFound }

    /// <summary>
    /// The owner deletes the child and everything stored about it (results, summaries and links go
    /// with it); an account the child is only shared with removes the child from its own list.
    /// </summary>
    public Task<RemoveOutcome> RemoveChildAsync(long account, string publicId) => db.InTransactionAsync(async (c, tx) =>
    {
        var rows = await c.ListAsync(tx, "SELECT id, account_id FROM students WHERE public_id = @p" + db.ForUpdate,
            r => (Id: r.Long(0), Owner: r.Long(1)), ("@p", publicId));
        if (rows.Count == 0)
            return RemoveOutcome.NotFound;
        var (id, owner) = rows[0];
        if (owner == account)
        {
            // Explicit deletes rather than trusting every connection to enforce the cascades.
            await c.ExecAsync(tx, "DELETE FROM result_summaries WHERE student_id = @s", ("@s", id));
            await c.ExecAsync(tx, "DELETE FROM results WHERE student_id = @s", ("@s", id));
            await c.ExecAsync(tx, "DELETE FROM student_links WHERE student_id = @s", ("@s", id));
            await c.ExecAsync(tx, "DELETE FROM students WHERE id = @s AND account_id = @a", ("@s", id), ("@a", account));
            return RemoveOutcome.Deleted;
        }
        int unlinked = await c.ExecAsync(tx, "DELETE FROM student_links WHERE student_id = @s AND account_id = @a", ("@s", id), ("@a", account));
        return unlinked > 0 ? RemoveOutcome.Unlinked : RemoveOutcome.NotFound;
    });
}
