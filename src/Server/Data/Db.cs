using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pimbarello.Server.Data;

public enum DbKind { Sqlite, Postgres }

/// <summary>
/// The one place that knows which database is behind the server. Everything above it writes plain
/// parameterised SQL that both SQLite and PostgreSQL accept; the few differences are spelled here.
/// </summary>
public sealed class Db : IAsyncDisposable
{
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _pg;

    // SQLite has one writer at a time. Queueing writers here, in order, is much cheaper than letting
    // them collide on the file lock and back off with sleeps (which showed as 600 ms tails under load).
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private readonly ReadConnections _reads;

    /// <summary>
    /// Kept read connections at most: enough for every core to read at once (on PostgreSQL, one per core).
    /// On PostgreSQL they come out of the pool for good, so they take at most half of it and the writers
    /// always find connections.
    /// </summary>
    public int MaxReadConnections { get; }

    public DbKind Kind { get; }

    private Db(DbKind kind, string connectionString, NpgsqlDataSource? pg)
    {
        Kind = kind;
        _connectionString = connectionString;
        _pg = pg;
        int max = Math.Clamp(Environment.ProcessorCount * 2, 4, 32);
        // Each PostgreSQL connection is a server process that needs a core to answer: past one reader per
        // core they only queue for the CPU (measured, 32 clients on 15 cores: 32 readers gave a read p99 of
        // 12 ms, 16 readers 7 ms, 4 readers 12 ms again, now waiting here for a connection).
        if (pg is not null)
            max = Math.Clamp(new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize / 2, 1, Math.Clamp(Environment.ProcessorCount, 4, 32));
        MaxReadConnections = max;
        _reads = new ReadConnections(this, max);
    }

    /// <summary>Runs reads on a kept connection whose statements stay prepared (see <see cref="ReadConnections"/>).</summary>
    public Task<T> ReadAsync<TState, T>(TState state, Func<ReadConnection, TState, Task<T>> work, CancellationToken ct = default) =>
        _reads.RunAsync(state, work, ct);

    public static Db ForSqlite(string file)
    {
        Paths.CreatePrivateFolder(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // SQLite gives its -wal and -shm files the mode of the database file, so 600 here keeps all three private.
        Paths.EnsurePrivateFile(file);
        foreach (string companion in new[] { file + "-wal", file + "-shm", file + "-journal" })
            if (File.Exists(companion))
                Paths.EnsurePrivateFile(companion);
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Db(DbKind.Sqlite, csb.ToString(), null);
    }

    public static Db ForPostgres(string connectionString) =>
        new(DbKind.Postgres, connectionString, NpgsqlDataSource.Create(connectionString));

    /// <summary>Row lock for read-modify-write; SQLite's write transaction already holds the whole file.</summary>
    public string ForUpdate => Kind == DbKind.Postgres ? " FOR UPDATE" : "";

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_pg is not null)
            return await _pg.OpenConnectionAsync(ct);
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
        await cmd.ExecuteNonQueryAsync(ct);
        return conn;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction, committed only when it returns.</summary>
    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (Kind == DbKind.Postgres)
            return await RunTransactionAsync(work, ct);
        await _sqliteWriter.WaitAsync(ct);
        try
        {
            return await RunTransactionAsync(work, ct);
        }
        finally
        {
            _sqliteWriter.Release();
        }
    }

    /// <summary>
    /// Waits for SQLite's single write turn, for a writer that keeps its own connection (the results
    /// writer); dispose to give it back. PostgreSQL has no such turn: it returns at once.
    /// </summary>
    public async ValueTask<WriteTurn> WriteTurnAsync(CancellationToken ct = default)
    {
        if (Kind == DbKind.Postgres)
            return default;
        await _sqliteWriter.WaitAsync(ct);
        return new WriteTurn(_sqliteWriter);
    }

    private long _demand;

    /// <summary>
    /// Results posts under way (counted by the results writer): while there are any, a background writer
    /// keeps off (<see cref="SpareWriteTurnAsync"/>).
    /// </summary>
    public long WriteDemand => Interlocked.Read(ref _demand);

    internal void DemandWrite(int delta) => Interlocked.Add(ref _demand, delta);

    /// <summary>How often a background writer looks again whether the posts have stopped, and how long it waits at most.</summary>
    public static readonly TimeSpan SparePoll = TimeSpan.FromMilliseconds(10), SpareWaitMax = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A write turn for work that can wait (the dashboard's summaries): taken while no results post is under
    /// way, so that work neither holds SQLite's lock a post waits for nor takes the database's time (and
    /// this process's) from the posts on PostgreSQL; under a steady stream of posts, once a second
    /// (<see cref="SpareWaitMax"/>) all the same.
    /// </summary>
    public async ValueTask<WriteTurn> SpareWriteTurnAsync(CancellationToken ct = default)
    {
        long since = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            bool waited = await LullAsync(since, ct);
            if (Kind == DbKind.Postgres)
                return default;
            await _sqliteWriter.WaitAsync(ct);
            if (waited || WriteDemand == 0)
                return new WriteTurn(_sqliteWriter);
            _sqliteWriter.Release();
        }
    }

    /// <summary>
    /// Waits until no results post is under way, or <see cref="SpareWaitMax"/> after <paramref name="since"/>
    /// (a <see cref="System.Diagnostics.Stopwatch"/> timestamp); true when it waited that long.
    /// </summary>
    public async ValueTask<bool> LullAsync(long since, CancellationToken ct = default)
    {
        while (WriteDemand > 0)
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(since) >= SpareWaitMax)
                return true;
            await Task.Delay(SparePoll, ct);
        }
        return System.Diagnostics.Stopwatch.GetElapsedTime(since) >= SpareWaitMax;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction in a spare write turn (see <see cref="SpareWriteTurnAsync"/>).</summary>
    public async Task<T> InSpareTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        using (await SpareWriteTurnAsync(ct))
            return await RunTransactionAsync(work, ct);
    }

    public readonly struct WriteTurn(SemaphoreSlim? held) : IDisposable
    {
        public void Dispose() => held?.Release();
    }

    private async Task<T> RunTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        // SQLite: BeginTransaction issues BEGIN IMMEDIATE, so two writers queue on the lock instead of
        // failing when a read lock would have to be upgraded.
        await using var tx = await conn.BeginTransactionAsync(
            Kind == DbKind.Postgres ? IsolationLevel.ReadCommitted : IsolationLevel.Serializable, ct);
        T result = await work(conn, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        await _reads.DisposeAsync();
        if (_pg is not null)
            await _pg.DisposeAsync();
    }
}

/// <summary>Small helpers so every statement is written with named parameters and nothing else.</summary>
public static class DbCommands
{
    public static DbCommand Sql(this DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection conn, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = conn.Sql(tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<long?> LongAsync(this DbConnection conn, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = conn.Sql(tx, sql, args);
        object? v = await cmd.ExecuteScalarAsync();
        return v is null || v is DBNull ? null : Convert.ToInt64(v);
    }

    public static async Task<string?> TextAsync(this DbConnection conn, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = conn.Sql(tx, sql, args);
        object? v = await cmd.ExecuteScalarAsync();
        return v is null || v is DBNull ? null : (string)v;
    }

    public static async Task<List<T>> ListAsync<T>(this DbConnection conn, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        await using var cmd = conn.Sql(tx, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync())
            list.Add(map(reader));
        return list;
    }

    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    public static string? TextOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    public static long? LongOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));
}
