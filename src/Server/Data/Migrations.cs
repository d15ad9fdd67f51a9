/*
 * Brings a database, SQLite or PostgreSQL, up to the table layout this server expects. Steps holds
 * the SQL grouped by version, and a version is simply a group's position in that list counted from
 * 1. ApplyAsync compares the highest version recorded in the database with the length of the list,
 * then runs the missing groups in order and records each one, all in one transaction. Dialect
 * adapts each statement to the engine just before it runs. CurrentVersionAsync and LatestVersion
 * give the two sides of that comparison to other code.
 */
using System.Data.Common;

namespace Pimbarello.Server.Data;

/// <summary>
/// The schema, as an append-only list of steps. A step never changes once released; a change is a
/// new step. Applied steps are recorded in schema_migrations.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// The outer index is the version minus one, so inserting or removing a group in the middle
    /// would renumber the later ones, and databases that already recorded those numbers would skip
    /// or repeat work. Within a group the order matters too: a table comes after the ones its
    /// foreign keys reference, as connexions comes after accounts. The {PK} mark is not SQL and
    /// only becomes valid through Dialect.
    /// </summary>
    private static readonly string[][] Steps =
    [
        [
            """
            CREATE TABLE accounts (
                id {PK},
                tag TEXT NOT NULL UNIQUE,
                type BIGINT NOT NULL,
                license_key TEXT NOT NULL UNIQUE,
                name TEXT,
                surname TEXT,
                max_students BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE connexions (
                id {PK},
                account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                method TEXT NOT NULL,
                identifier TEXT NOT NULL,
                password_hash TEXT,
                active BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (method, identifier))
            """,
            """
            CREATE TABLE devices (
                uid TEXT PRIMARY KEY,
                current_account_id BIGINT REFERENCES accounts(id) ON DELETE SET NULL,
                infos TEXT,
                created_at BIGINT NOT NULL,
                last_seen BIGINT NOT NULL)
            """,
            """
            CREATE TABLE device_accounts (
                device_uid TEXT NOT NULL REFERENCES devices(uid) ON DELETE CASCADE,
                account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                attached_at BIGINT NOT NULL,
                PRIMARY KEY (device_uid, account_id))
            """,
            """
            CREATE TABLE account_groups (
                id {PK},
                account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                parent_id BIGINT REFERENCES account_groups(id) ON DELETE CASCADE,
                name TEXT NOT NULL,
                type BIGINT NOT NULL,
                max_students BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE students (
                id {PK},
                public_id TEXT NOT NULL UNIQUE,
                account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                group_id BIGINT REFERENCES account_groups(id) ON DELETE SET NULL,
                name TEXT NOT NULL,
                avatar BIGINT NOT NULL,
                share_token TEXT NOT NULL UNIQUE,
                progress TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX students_account ON students(account_id)",
            "CREATE INDEX students_group ON students(group_id)",
            """
            CREATE TABLE student_links (
                student_id BIGINT NOT NULL REFERENCES students(id) ON DELETE CASCADE,
                account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                linked_at BIGINT NOT NULL,
                PRIMARY KEY (student_id, account_id))
            """,
            "CREATE INDEX student_links_account ON student_links(account_id)",
            """
            CREATE TABLE results (
                id {PK},
                student_id BIGINT NOT NULL REFERENCES students(id) ON DELETE CASCADE,
                kind TEXT NOT NULL,
                session_key TEXT NOT NULL,
                body TEXT NOT NULL,
                answer TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (student_id, session_key))
            """,
            """
            CREATE TABLE subscriptions (
                account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                email TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, email))
            """,
            """
            CREATE TABLE password_resets (
                token_hash TEXT PRIMARY KEY,
                connexion_id BIGINT NOT NULL REFERENCES connexions(id) ON DELETE CASCADE,
                expires_at BIGINT NOT NULL,
                used BIGINT NOT NULL)
            """,
        ],
        [
            // The adults' dashboard: its sign-in sessions, and one summary per stored result so that
            // an overview never has to read the posted bodies again.
            """
            CREATE TABLE dashboard_sessions (
                token_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                connexion_id BIGINT NOT NULL REFERENCES connexions(id) ON DELETE CASCADE,
                password_stamp TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX dashboard_sessions_expiry ON dashboard_sessions(expires_at)",
            """
            CREATE TABLE result_summaries (
                result_id BIGINT PRIMARY KEY REFERENCES results(id) ON DELETE CASCADE,
                student_id BIGINT NOT NULL REFERENCES students(id) ON DELETE CASCADE,
                kind TEXT NOT NULL,
                played_at BIGINT NOT NULL,
                seconds BIGINT NOT NULL,
                world BIGINT NOT NULL,
                level BIGINT NOT NULL,
                questions BIGINT NOT NULL,
                first_right BIGINT NOT NULL,
                failed BIGINT NOT NULL,
                help_total BIGINT NOT NULL,
                help_count BIGINT NOT NULL,
                detail TEXT NOT NULL)
            """,
            "CREATE INDEX result_summaries_student ON result_summaries(student_id, played_at)",
        ],
        [
            // Bumped when the device logs out of an account: tokens carry the version they were issued under.
            "ALTER TABLE devices ADD COLUMN token_version BIGINT NOT NULL DEFAULT 0",
            """
            CREATE TABLE register_keys (
                key_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                device_uid TEXT NOT NULL,
                expires_at BIGINT NOT NULL,
                used BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX register_keys_account ON register_keys(account_id)",
            "CREATE INDEX register_keys_expiry ON register_keys(expires_at)",
        ],
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>
    /// Can be run at every start: when the recorded version equals LatestVersion, the loop has
    /// nothing to do and no step is repeated.
    /// </summary>
    public static async Task ApplyAsync(Db db)
    {
        // Done on its own connection, closed before the transaction below begins, because SQLite
        // cannot switch to WAL inside a transaction.
        if (db.Kind == DbKind.Sqlite)
        {
            await using var c = await db.OpenAsync();
            // WAL lets readers go on while one writer commits; the setting sticks to the file.
            await c.ExecAsync(null, "PRAGMA journal_mode = WAL");
        }
        // Both engines treat CREATE and ALTER as part of a transaction, so the schema changes and
        // the rows recording them are committed or undone together.
        await db.InTransactionAsync(async (conn, tx) =>
        {
            // Servers starting together on one PostgreSQL database take turns here instead of
            // creating the same tables at once. The lock has to come before the first CREATE, and
            // every server must use the same number. It belongs to the transaction, so commit or
            // rollback releases it without an unlock call.
            if (db.Kind == DbKind.Postgres)
                await conn.ExecAsync(tx, "SELECT pg_advisory_xact_lock(74621001)");
            // Kept out of Steps because the version has to be readable before any step has run.
            await conn.ExecAsync(tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
            // A new database has no rows, so MAX gives NULL, COALESCE turns it into 0 and the loop
            // starts at version 1.
            long current = await conn.LongAsync(tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations") ?? 0;
            // Without this check a newer schema would pass unnoticed: with 3 steps and a recorded
            // version of 4, the loop would run zero times and the server would carry on with
            // tables it does not know.
            if (current > Steps.Length)
                throw new InvalidOperationException($"The database schema is version {current}, newer than this server ({Steps.Length}).");
            // With version 1 recorded and 3 steps, v takes 2 then 3, which runs Steps[1] and
            // Steps[2].
            for (int v = (int)current + 1; v <= Steps.Length; v++)
            {
                foreach (string statement in Steps[v - 1])
                    await conn.ExecAsync(tx, Dialect(db.Kind, statement));
                // One row per version, not one updated counter; version is the primary key, so
                // recording the same step twice fails.
                await conn.ExecAsync(tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                    ("@v", (long)v), ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            }
            return 0;
        });
    }

    /// <summary>
    /// SQLite numbers rows by itself only for a column typed exactly INTEGER PRIMARY KEY, so the
    /// BIGINT form used for PostgreSQL cannot serve both. This is a plain text replacement: a
    /// statement without the mark comes back unchanged.
    /// </summary>
    private static string Dialect(DbKind kind, string sql) => sql.Replace("{PK}", kind == DbKind.Postgres
        ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY"
        : "INTEGER PRIMARY KEY AUTOINCREMENT");

    /// <summary>
    /// Unlike the query in ApplyAsync this has no COALESCE, so an empty table yields NULL, not 0.
    /// The table must already exist, or the query itself fails.
    /// </summary>
    internal static Task<long?> CurrentVersionAsync(DbConnection conn) =>
        conn.LongAsync(null, "SELECT MAX(version) FROM schema_migrations");
}
