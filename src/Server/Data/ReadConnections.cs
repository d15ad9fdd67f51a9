using System.Collections.Concurrent;
using System.Data.Common;

namespace Pimbarello.Server.Data;

/// <summary>
/// Connections kept open for the reads every game call makes (the token check, the student record),
/// each keeping its statements prepared: a read costs a bind and a step, not an open, a pragma and a
/// parse. Each statement runs on its own, outside any transaction, so it sees everything committed
/// before it started, as a fresh connection would. A connection that failed is closed, not reused.
/// </summary>
public sealed class ReadConnections : IAsyncDisposable
{
    private readonly Db _db;
    private readonly ConcurrentBag<ReadConnection> _idle = new();
    private readonly SemaphoreSlim _slots;
    private bool _disposed;

    public ReadConnections(Db db, int max)
    {
        _db = db;
        _slots = new SemaphoreSlim(max, max);
    }

    public async Task<T> RunAsync<TState, T>(TState state, Func<ReadConnection, TState, Task<T>> work, CancellationToken ct = default)
    {
        await _slots.WaitAsync(ct);
        ReadConnection? connection = null;
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_idle.TryTake(out connection))
                connection = new ReadConnection(await _db.OpenAsync(ct));
            T result = await work(connection, state);
            _idle.Add(connection);
            connection = null;
            return result;
        }
        finally
        {
            if (connection is not null)
                await connection.DisposeAsync();
            _slots.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _disposed = true;
        while (_idle.TryTake(out var connection))
            await connection.DisposeAsync();
    }
}

/// <summary>One kept connection and its prepared statements, by their text.</summary>
public sealed class ReadConnection(DbConnection connection) : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand> _prepared = new(StringComparer.Ordinal);

    private async ValueTask<DbCommand> CommandAsync(string sql, (string Name, object? Value)[] args)
    {
        if (_prepared.TryGetValue(sql, out var cmd))
        {
            var parameters = cmd.Parameters;
            if (parameters.Count != args.Length)
                throw new InvalidOperationException("a prepared read was given other parameters");
            for (int i = 0; i < args.Length; i++)
            {
                var p = parameters[i];
                if (p.ParameterName != args[i].Name)
                    throw new InvalidOperationException("a prepared read was given other parameters");
                p.Value = args[i].Value ?? DBNull.Value;
            }
            return cmd;
        }
        cmd = connection.Sql(null, sql, args);
        await cmd.PrepareAsync();
        _prepared[sql] = cmd;
        return cmd;
    }

    public async Task<long?> LongAsync(string sql, params (string, object?)[] args)
    {
        var cmd = await CommandAsync(sql, args);
        object? v = await cmd.ExecuteScalarAsync();
        return v is null || v is DBNull ? null : Convert.ToInt64(v);
    }

    public async Task<List<T>> ListAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        var cmd = await CommandAsync(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync())
            list.Add(map(reader));
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var cmd in _prepared.Values)
            await cmd.DisposeAsync();
        _prepared.Clear();
        await connection.DisposeAsync();
    }
}
