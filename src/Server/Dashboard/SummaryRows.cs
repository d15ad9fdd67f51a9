using System.Data.Common;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Dashboard;

/// <summary>A result just stored, known by its session, and its summary waiting to be written.</summary>
public readonly record struct ReadySummary(long StudentId, string SessionKey, ResultSummary Summary);

/// <summary>
/// The writes of <c>result_summaries</c>, shared by the page that summarises what it finds missing and
/// by the background worker. Every one is idempotent (a summary is made from the stored row alone, so
/// two makers write the same row and the second is a no-op) and writes nothing for a result that is
/// gone: a child deleted meanwhile takes its results with it.
/// </summary>
public static class SummaryRows
{
    private const string COLUMNS =
        "result_summaries (result_id, student_id, kind, played_at, seconds, world, level, questions, first_right, failed, help_total, help_count, detail)";

    private const string BY_ID =
        "INSERT INTO " + COLUMNS + " SELECT @r, @s, @k, @at, @sec, @w, @l, @q, @fr, @f, @ht, @hc, @d " +
        "WHERE EXISTS (SELECT 1 FROM results WHERE id = @r) ON CONFLICT (result_id) DO NOTHING";

    // The writer does not read back the ids it inserted; the unique key finds the row. A child's ids are
    // never reused, so the row found for a session the writer has just stored is the one it stored.
    private const string BY_SESSION =
        "INSERT INTO " + COLUMNS + " SELECT r.id, r.student_id, @k, @at, @sec, @w, @l, @q, @fr, @f, @ht, @hc, @d " +
        "FROM results r WHERE r.student_id = @s AND r.session_key = @key ON CONFLICT (result_id) DO NOTHING";

    // In result order, as the pages and the catch-up write theirs: two makers of the same summaries then
    // never each hold one the other waits for (PostgreSQL makes a second insert of a key wait for the first).
    private const string BY_SESSION_MANY =
        "INSERT INTO " + COLUMNS + " SELECT r.id, r.student_id, x.k, x.at, x.sec, x.w, x.l, x.q, x.fr, x.f, x.ht, x.hc, x.d " +
        "FROM unnest(@s, @key, @k, @at, @sec, @w, @l, @q, @fr, @f, @ht, @hc, @d) AS x(s, key, k, at, sec, w, l, q, fr, f, ht, hc, d) " +
        "JOIN results r ON r.student_id = x.s AND r.session_key = x.key ORDER BY r.id ON CONFLICT (result_id) DO NOTHING";

    /// <summary>Summaries of results known by their id; gives how many rows were written.</summary>
    public static Task<int> InsertByIdAsync(DbConnection c, DbTransaction tx, IEnumerable<(long Id, long Student, ResultSummary Summary)> rows) =>
        InsertEachAsync(c, tx, BY_ID, "@r", "@s", rows.Select(r => ((object)r.Id, (object)r.Student, r.Summary)));

    /// <summary>Summaries of results the writer has just stored, found by their session; gives how many rows were written.</summary>
    public static async Task<int> InsertBySessionAsync(Db db, DbConnection c, DbTransaction tx, IReadOnlyList<ReadySummary> rows)
    {
        if (rows.Count == 0)
            return 0;
        if (db.Kind == DbKind.Postgres)
            return await InsertManyAsync((Npgsql.NpgsqlConnection)c, (Npgsql.NpgsqlTransaction)tx, rows);
        return await InsertEachAsync(c, tx, BY_SESSION, "@s", "@key", rows.Select(r => ((object)r.StudentId, (object)r.SessionKey, r.Summary)));
    }

    /// <summary>One statement a row, the row found by the two keys <paramref name="first"/> and <paramref name="second"/>.</summary>
    private static async Task<int> InsertEachAsync(DbConnection c, DbTransaction tx, string sql, string first, string second,
        IEnumerable<(object First, object Second, ResultSummary Summary)> rows)
    {
        int written = 0;
        await using var cmd = Command(c, tx, sql, first, second);
        foreach (var (a, b, s) in rows)
        {
            cmd.Parameters[first].Value = a;
            cmd.Parameters[second].Value = b;
            Fill(cmd, s);
            written += await cmd.ExecuteNonQueryAsync();
        }
        return written;
    }

    // One statement for the whole batch: on PostgreSQL every round trip counts.
    private static async Task<int> InsertManyAsync(Npgsql.NpgsqlConnection c, Npgsql.NpgsqlTransaction tx, IReadOnlyList<ReadySummary> rows)
    {
        await using var cmd = new Npgsql.NpgsqlCommand(BY_SESSION_MANY, c, tx);
        void Add<T>(string name, NpgsqlTypes.NpgsqlDbType type, Func<ReadySummary, T> value) =>
            cmd.Parameters.Add(new Npgsql.NpgsqlParameter(name, NpgsqlTypes.NpgsqlDbType.Array | type) { Value = rows.Select(value).ToArray() });
        const NpgsqlTypes.NpgsqlDbType LONG = NpgsqlTypes.NpgsqlDbType.Bigint, TEXT = NpgsqlTypes.NpgsqlDbType.Text;
        Add("@s", LONG, r => r.StudentId);
        Add("@key", TEXT, r => r.SessionKey);
        Add("@k", TEXT, r => r.Summary.Kind);
        Add("@at", LONG, r => r.Summary.PlayedAt);
        Add("@sec", LONG, r => (long)r.Summary.Seconds);
        Add("@w", LONG, r => (long)r.Summary.World);
        Add("@l", LONG, r => (long)r.Summary.Level);
        Add("@q", LONG, r => (long)r.Summary.Questions);
        Add("@fr", LONG, r => (long)r.Summary.FirstRight);
        Add("@f", LONG, r => (long)r.Summary.Failed);
        Add("@ht", LONG, r => (long)r.Summary.HelpTotal);
        Add("@hc", LONG, r => (long)r.Summary.HelpCount);
        Add("@d", TEXT, r => ResultSummary.DetailJson(r.Summary.Detail));
        return await cmd.ExecuteNonQueryAsync();
    }

    private static DbCommand Command(DbConnection c, DbTransaction tx, string sql, params string[] keys)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (string name in keys.Concat(["@k", "@at", "@sec", "@w", "@l", "@q", "@fr", "@f", "@ht", "@hc", "@d"]))
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static void Fill(DbCommand cmd, ResultSummary s)
    {
        var p = cmd.Parameters;
        p["@k"].Value = s.Kind;
        p["@at"].Value = s.PlayedAt;
        p["@sec"].Value = (long)s.Seconds;
        p["@w"].Value = (long)s.World;
        p["@l"].Value = (long)s.Level;
        p["@q"].Value = (long)s.Questions;
        p["@fr"].Value = (long)s.FirstRight;
        p["@f"].Value = (long)s.Failed;
        p["@ht"].Value = (long)s.HelpTotal;
        p["@hc"].Value = (long)s.HelpCount;
        p["@d"].Value = ResultSummary.DetailJson(s.Detail);
    }
}
