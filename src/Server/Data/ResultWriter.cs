using System.Data;
using System.Data.Common;
using System.Text.Json;
using System.Threading.Channels;
using Pimbarello.Protocol;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Data;

/// <summary>A result waiting for the writer: already read and checked, only its storing is left.</summary>
public sealed class PendingResult(long account, string publicId, string kind, string sessionKey, string body,
    Func<ProgressState, ShowUnlockedData> apply)
{
    public long Account { get; } = account;
    public string PublicId { get; } = publicId;
    public string Kind { get; } = kind;
    public string SessionKey { get; } = sessionKey;
    public string Body { get; } = body;
    public Func<ProgressState, ShowUnlockedData> Apply { get; } = apply;

    /// <summary>The rules' work done ahead by the request, from the progression it read; null when there is none.</summary>
    public PreparedResult? Prepared { get; init; }

    /// <summary>The record as the request read it from <see cref="Body"/>, so that nothing after has to read the text again.</summary>
    public object? Record { get; init; }

    internal TaskCompletionSource<StoredResult?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>
/// A result applied ahead, outside the writer: the stored progression it started from (as text, to see
/// whether it is still the stored one), the progression after it, as a state and as the text to store,
/// and what it changed.
/// </summary>
public sealed record PreparedResult(string BasedOn, ProgressState Next, ShowUnlockedData Changes, string Json);

/// <summary>The profile a result was stored for, its progression right after that result and what the result changed.</summary>
public sealed record StoredResult(long StudentId, string PublicId, string Name, KidAvatar Avatar, string Token,
    ProgressState Progress, ShowUnlockedData Changes);

/// <summary>
/// The one writer of results. Requests hand it results that are already parsed and checked; it
/// stores whatever has queued up meanwhile in one transaction on one connection that keeps its
/// statements prepared, and answers each request only once that transaction has committed. With 32
/// clients a commit carries 10 to 15 results, so the cost of a commit and of its flush to disk is
/// shared, and no request waits behind a lock while another parses JSON.
/// </summary>
public sealed class ResultWriter : IAsyncDisposable
{
    /// <summary>Results stored by one transaction at most; enough to share a commit, short enough to keep it quick.</summary>
    public const int MAX_BATCH = 64;

    private const string FIND =
        "SELECT s.id, s.public_id, s.name, s.avatar, s.share_token, s.progress FROM students s WHERE s.public_id = @p AND " +
        "(s.account_id = @a OR EXISTS (SELECT 1 FROM student_links k WHERE k.student_id = s.id AND k.account_id = @a))";

    // The same session twice stays one row: the unique key decides, even against another server on the same database.
    private const string INSERT =
        "INSERT INTO results (student_id, kind, session_key, body, answer, created_at) VALUES (@s, @kind, @k, @b, '', @now) " +
        "ON CONFLICT (student_id, session_key) DO NOTHING";

    private const string UPDATE = "UPDATE students SET progress = @p WHERE id = @s";

    /// <summary>
    /// The lock a batch takes on its profiles on PostgreSQL: writers still take their turns on a child, but a
    /// row written beside the profile (a dashboard summary, whose foreign key share-locks it) waits for
    /// nobody. FOR UPDATE would make those wait, and a batch and a summary writer each holding a profile the
    /// other wants would deadlock until PostgreSQL's deadlock timeout (1 s) broke it.
    /// </summary>
    private const string PROFILE_LOCK = "FOR NO KEY UPDATE";

    private readonly Db _db;
    private readonly TimeProvider _clock;
    private readonly ILogger<ResultWriter> _log;
    private readonly IFreshResults? _fresh;
    /// <summary>
    /// Writers at work on PostgreSQL. While one waits for its commit to reach the disk (or for a round trip),
    /// the other stores the next batch; each locks its batch's profiles in id order, so they never wait on
    /// each other in a circle, and results of one child stored by both still go one after the other. SQLite
    /// has one writer at a time whatever is done, so there it is one.
    /// </summary>
    public const int POSTGRES_WRITERS = 2;

    private readonly Channel<PendingResult> _queue = Channel.CreateBounded<PendingResult>(
        new BoundedChannelOptions(4096) { SingleReader = false, FullMode = BoundedChannelFullMode.Wait });
    private readonly Task[] _loops;
    private long _stored, _commits, _busyTicks, _commitTicks;

    /// <summary>Results stored, and the commits that stored them, since the start (their ratio is the batching).</summary>
    public long Stored => Interlocked.Read(ref _stored);
    public long Commits => Interlocked.Read(ref _commits);

    /// <summary>Time spent in the commits themselves (on SQLite with its flush to disk), part of <see cref="Busy"/>.</summary>
    public TimeSpan Committing => TimeSpan.FromTicks((long)(Interlocked.Read(ref _commitTicks) * ((double)TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency)));

    /// <summary>Time spent storing batches, lock wait included, summed over the writers; next to the wall time it tells how busy they are.</summary>
    public TimeSpan Busy => TimeSpan.FromTicks((long)(Interlocked.Read(ref _busyTicks) * ((double)TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency)));

    public ResultWriter(Db db, TimeProvider clock, ILogger<ResultWriter> log, IFreshResults? fresh = null)
    {
        _db = db;
        _clock = clock;
        _log = log;
        _fresh = fresh;
        _loops = Enumerable.Range(0, db.Kind == DbKind.Postgres ? POSTGRES_WRITERS : 1)
            .Select(_ => Task.Run(() => RunAsync(new SessionSlot()))).ToArray();
    }

    /// <summary>Stores <paramref name="result"/>; null when the profile is not the caller's. Completes after the commit.</summary>
    public async Task<StoredResult?> StoreAsync(PendingResult result, CancellationToken ct = default)
    {
        // Counted from the queue to the answer, so work that can wait keeps off the write lock meanwhile.
        _db.DemandWrite(1);
        try
        {
            await _queue.Writer.WriteAsync(result, ct);
            return await result.Done.Task;
        }
        finally
        {
            _db.DemandWrite(-1);
        }
    }

    /// <summary>One writer's connection, kept from one batch to the next.</summary>
    private sealed class SessionSlot
    {
        public Session? Session;
    }

    private async Task RunAsync(SessionSlot slot)
    {
        var batch = new List<PendingResult>(MAX_BATCH);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MAX_BATCH && reader.TryRead(out var next))
                batch.Add(next);
            try
            {
                try
                {
                    await StoreBatchAsync(slot, batch, careful: false);
                }
                catch (StoredBefore)
                {
                    // A session of the batch was stored before: the batch is stored again result by result.
                    await StoreBatchAsync(slot, batch, careful: true);
                }
            }
            catch (Exception e)
            {
                // Something below the rules failed (the database, a lost connection). Each result is tried
                // again in a transaction of its own, so one cannot take the others down with it.
                _log.LogWarning(e, "A batch of {Count} results failed; storing them one by one", batch.Count);
                await DropSessionAsync(slot);
                foreach (var one in batch)
                {
                    try
                    {
                        await StoreBatchAsync(slot, [one], careful: true);
                    }
                    catch (Exception alone)
                    {
                        await DropSessionAsync(slot);
                        one.Done.TrySetException(alone);
                    }
                }
            }
        }
        await DropSessionAsync(slot);
    }

    private sealed class Outcome(PendingResult request)
    {
        public PendingResult Request { get; } = request;
        public StoredResult? Result;
        public Exception? Failure;
    }

    /// <summary>Thrown (and the transaction dropped) when rows written together meet a session stored before.</summary>
    private sealed class StoredBefore : Exception;

    /// <summary>
    /// Stores a batch in one transaction. On PostgreSQL every round trip counts, so unless
    /// <paramref name="careful"/> the profiles are read with one statement and the results and
    /// progressions written with one each, on the bet that no session was stored before; when one was,
    /// the transaction is dropped and the batch is stored carefully, one statement per result.
    /// </summary>
    private async Task StoreBatchAsync(SessionSlot slot, List<PendingResult> batch, bool careful)
    {
        bool bulk = !careful && _db.Kind == DbKind.Postgres && batch.Count > 1;
        // With several writers, every batch of more than one profile takes its locks at once, in id order.
        bool findMany = _db.Kind == DbKind.Postgres && batch.Count > 1;
        var outcomes = new List<Outcome>(batch.Count);
        // Results of this batch that are new rows, told on once they are committed.
        var fresh = new List<FreshResult>(_fresh is null ? 0 : batch.Count);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        using (await _db.WriteTurnAsync())
        {
            var session = slot.Session ??= await Session.OpenAsync(_db);
            await using var tx = await session.Connection.BeginTransactionAsync(
                _db.Kind == DbKind.Postgres ? IsolationLevel.ReadCommitted : IsolationLevel.Serializable);
            session.Enlist(tx);
            long now = _clock.GetUtcNow().ToUnixTimeSeconds();
            var profiles = new Dictionary<(long Account, string PublicId), Profile?>();
            if (findMany)
                foreach (var (request, profile) in batch.Zip(await session.FindManyAsync(batch)))
                    profiles[(request.Account, request.PublicId)] = profile;
            var inserts = new List<(long Student, PendingResult Request)>();
            // Each child's progression as this batch leaves it: its stored text, and its state once read.
            var progress = new Dictionary<long, (string Json, ProgressState? State)>();
            var changed = new HashSet<long>();
            var sessions = new Dictionary<(long Student, string Key), Outcome>();
            foreach (var request in batch)
            {
                var outcome = new Outcome(request);
                outcomes.Add(outcome);
                if (!profiles.TryGetValue((request.Account, request.PublicId), out var profile))
                    profiles[(request.Account, request.PublicId)] = profile = await session.FindAsync(request.Account, request.PublicId);
                if (profile is null)
                    continue;
                if (sessions.TryGetValue((profile.Id, request.SessionKey), out var earlier))
                {
                    // The same session twice in one batch: the second gets the first one's answer.
                    outcome.Result = earlier.Result;
                    outcome.Failure = earlier.Failure;
                    continue;
                }
                sessions[(profile.Id, request.SessionKey)] = outcome;
                try
                {
                    if (!progress.TryGetValue(profile.Id, out var current))
                        progress[profile.Id] = current = (profile.Progress, null);
                    ProgressState next;
                    ShowUnlockedData changes;
                    string nextJson;
                    if (request.Prepared is { } ready && ready.BasedOn == current.Json)
                    {
                        // Worked out by the request from the progression that is still the stored one.
                        (next, changes, nextJson) = (ready.Next, ready.Changes, ready.Json);
                    }
                    else
                    {
                        // The progression moved since (another result of the same child came first): apply again here.
                        var state = current.State ??= StudentStore.ReadProgress(current.Json);
                        progress[profile.Id] = current;
                        next = state.Clone();
                        try
                        {
                            changes = request.Apply(next);
                        }
                        catch (RuleViolation)
                        {
                            // Stored before and refused by today's state or rules: still a repeat, answered as one.
                            if (await session.StoredIdAsync(profile.Id, request.SessionKey) is null)
                                throw;
                            outcome.Result = await AnswerAgainAsync(session, profile, current.Json, request.SessionKey);
                            continue;
                        }
                        nextJson = JsonSerializer.Serialize(next);
                    }
                    if (bulk)
                        inserts.Add((profile.Id, request));
                    if (bulk || await session.InsertAsync(profile.Id, request, now))
                    {
                        // Bulk rows are all new or all undone (StoredBefore), so each one here is a new row once committed.
                        if (_fresh is not null)
                            fresh.Add(new FreshResult(profile.Id, request.SessionKey, request.Kind, request.Body, now, request.Record));
                        progress[profile.Id] = (nextJson, next);
                        changed.Add(profile.Id);
                        outcome.Result = profile.Stored(next, changes);
                    }
                    else
                    {
                        outcome.Result = await AnswerAgainAsync(session, profile, current.Json, request.SessionKey);
                    }
                }
                catch (RuleViolation v)
                {
                    outcome.Failure = v;
                }
                catch (InvalidDataException bad)
                {
                    outcome.Failure = bad;
                }
            }
            if (bulk)
            {
                // Results and progressions in one round trip; a session met there as stored before undoes both.
                if (await session.WriteManyAsync(inserts, changed.Select(id => (id, progress[id].Json)).ToList(), now) != inserts.Count)
                {
                    await tx.RollbackAsync();
                    throw new StoredBefore();
                }
            }
            else
            {
                foreach (long id in changed)
                    await session.UpdateProgressAsync(id, progress[id].Json);
            }
            long committing = System.Diagnostics.Stopwatch.GetTimestamp();
            await tx.CommitAsync();
            Interlocked.Add(ref _commitTicks, System.Diagnostics.Stopwatch.GetTimestamp() - committing);
            Interlocked.Add(ref _stored, outcomes.Count(o => o.Result is not null));
            Interlocked.Increment(ref _commits);
        }
        Interlocked.Add(ref _busyTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
        // Handed over (a queue write each, nothing more) before the answers, so a result acknowledged is
        // one the dashboard's worker has been told of.
        if (fresh.Count > 0)
            _fresh!.Stored(fresh);
        // Only now, with everything durable, does any request hear back.
        foreach (var o in outcomes)
        {
            if (o.Failure is not null)
                o.Request.Done.TrySetException(o.Failure);
            else
                o.Request.Done.TrySetResult(o.Result);
        }
    }

    /// <summary>
    /// A session already stored gets the answer it got the first time: the progression right after
    /// it and what it changed, found again by applying the child's stored results up to it.
    /// </summary>
    private async Task<StoredResult> AnswerAgainAsync(Session session, Profile profile, string currentJson, string sessionKey)
    {
        long id = await session.StoredIdAsync(profile.Id, sessionKey)
            ?? throw new InvalidOperationException("a repeated session has no stored row");
        var (first, history) = await session.HistoryAsync(profile.Id, id);
        if (first is not null)
        {
            // Stored before results kept only their body: the answer was kept with it.
            var kept = JsonSerializer.Deserialize<KeptAnswer>(first);
            if (kept?.Progress is not null && kept.Changes is not null)
                return profile.Stored(kept.Progress, kept.Changes);
        }
        try
        {
            var (progress, changes) = StoredResults.Replay(history);
            return profile.Stored(progress, changes);
        }
        catch (Exception e) when (e is RuleViolation or InvalidDataException or JsonException)
        {
            _log.LogWarning("A repeated session could not be replayed ({Type}); answering with the current progression", e.GetType().Name);
            return profile.Stored(StudentStore.ReadProgress(currentJson), new ShowUnlockedData());
        }
    }

    private sealed record KeptAnswer(ProgressState? Progress, ShowUnlockedData? Changes);

    private async Task DropSessionAsync(SessionSlot slot)
    {
        var session = slot.Session;
        slot.Session = null;
        if (session is not null)
        {
            try
            {
                await session.DisposeAsync();
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or IOException)
            {
                _log.LogDebug(e, "Closing a broken writer connection failed");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_loops);
    }

    private sealed record Profile(long Id, string PublicId, string Name, KidAvatar Avatar, string Token, string Progress)
    {
        public StoredResult Stored(ProgressState progress, ShowUnlockedData changes) =>
            new(Id, PublicId, Name, Avatar, Token, progress, changes);
    }

    /// <summary>The writer's connection and its prepared statements, kept from one batch to the next.</summary>
    private sealed class Session : IAsyncDisposable
    {
        public required DbConnection Connection { get; init; }
        private DbCommand _find = null!, _insert = null!, _update = null!, _storedId = null!, _history = null!;

        public static async Task<Session> OpenAsync(Db db)
        {
            var c = await db.OpenAsync();
            var s = new Session { Connection = c };
            try
            {
                // A result is acknowledged once committed, and the game then forgets it: the commit must
                // outlast a power cut, not only a crash. One flush per batch makes that affordable.
                if (db.Kind == DbKind.Sqlite)
                    await c.ExecAsync(null, "PRAGMA synchronous = FULL");
                s._find = Prepare(c, FIND + (db.Kind == DbKind.Postgres ? " " + PROFILE_LOCK : ""), ("@p", DbType.String), ("@a", DbType.Int64));
                s._insert = Prepare(c, INSERT, ("@s", DbType.Int64), ("@kind", DbType.String), ("@k", DbType.String), ("@b", DbType.String), ("@now", DbType.Int64));
                s._update = Prepare(c, UPDATE, ("@p", DbType.String), ("@s", DbType.Int64));
                s._storedId = Prepare(c, "SELECT id FROM results WHERE student_id = @s AND session_key = @k", ("@s", DbType.Int64), ("@k", DbType.String));
                s._history = Prepare(c, "SELECT kind, body, answer, id FROM results WHERE student_id = @s AND id <= @id ORDER BY id",
                    ("@s", DbType.Int64), ("@id", DbType.Int64));
                if (db.Kind == DbKind.Postgres)
                    s.PrepareBulk(c);
                foreach (var cmd in s.Commands)
                    await cmd.PrepareAsync();
                if (s._writeMany is not null)
                    await s._writeMany.PrepareAsync();
            }
            catch
            {
                await s.DisposeAsync();
                throw;
            }
            return s;
        }

        private IEnumerable<DbCommand> Commands => new DbCommand?[] { _find, _insert, _update, _storedId, _history, _findMany }.OfType<DbCommand>();

        // PostgreSQL only: a whole batch per statement, its values as arrays; the writes as one round trip.
        private DbCommand? _findMany;
        private Npgsql.NpgsqlBatch? _writeMany;

        private const string FIND_MANY =
            "SELECT x.i, s.id, s.public_id, s.name, s.avatar, s.share_token, s.progress " +
            "FROM unnest(@p, @a) WITH ORDINALITY AS x(p, a, i) JOIN students s ON s.public_id = x.p " +
            "WHERE s.account_id = x.a OR EXISTS (SELECT 1 FROM student_links k WHERE k.student_id = s.id AND k.account_id = x.a) " +
            "ORDER BY s.id " + PROFILE_LOCK + " OF s";

        // In the batch's order, so each child's results get ids in the order they were applied.
        private const string INSERT_MANY =
            "INSERT INTO results (student_id, kind, session_key, body, answer, created_at) " +
            "SELECT x.s, x.kind, x.k, x.b, '', @now FROM unnest(@s, @kind, @k, @b) WITH ORDINALITY AS x(s, kind, k, b, i) ORDER BY x.i " +
            "ON CONFLICT (student_id, session_key) DO NOTHING";

        private const string UPDATE_MANY =
            "UPDATE students AS s SET progress = x.p FROM unnest(@s, @p) AS x(s, p) WHERE s.id = x.s";

        private void PrepareBulk(DbConnection c)
        {
            static DbCommand Make(DbConnection c, string sql, params (string Name, NpgsqlTypes.NpgsqlDbType Type)[] parameters)
            {
                var cmd = (Npgsql.NpgsqlCommand)c.CreateCommand();
                cmd.CommandText = sql;
                foreach (var (name, type) in parameters)
                    cmd.Parameters.Add(new Npgsql.NpgsqlParameter(name, type));
                return cmd;
            }
            const NpgsqlTypes.NpgsqlDbType TEXTS = NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text;
            const NpgsqlTypes.NpgsqlDbType LONGS = NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Bigint;
            _findMany = Make(c, FIND_MANY, ("@p", TEXTS), ("@a", LONGS));
            _writeMany = new Npgsql.NpgsqlBatch((Npgsql.NpgsqlConnection)c);
            _writeMany.BatchCommands.Add(Command(INSERT_MANY, ("@s", LONGS), ("@kind", TEXTS), ("@k", TEXTS), ("@b", TEXTS), ("@now", NpgsqlTypes.NpgsqlDbType.Bigint)));
            _writeMany.BatchCommands.Add(Command(UPDATE_MANY, ("@s", LONGS), ("@p", TEXTS)));
        }

        private static Npgsql.NpgsqlBatchCommand Command(string sql, params (string Name, NpgsqlTypes.NpgsqlDbType Type)[] parameters)
        {
            var cmd = new Npgsql.NpgsqlBatchCommand(sql);
            foreach (var (name, type) in parameters)
                cmd.Parameters.Add(new Npgsql.NpgsqlParameter(name, type));
            return cmd;
        }

        /// <summary>Each request's profile (null when it is not the caller's), in the batch's order, locked for the transaction.</summary>
        public async Task<Profile?[]> FindManyAsync(List<PendingResult> batch)
        {
            var found = new Profile?[batch.Count];
            _findMany!.Parameters["@p"].Value = batch.Select(b => b.PublicId).ToArray();
            _findMany.Parameters["@a"].Value = batch.Select(b => b.Account).ToArray();
            await using var r = await _findMany.ExecuteReaderAsync();
            while (await r.ReadAsync())
                found[r.Long(0) - 1] = new Profile(r.Long(1), r.GetString(2), r.GetString(3), (KidAvatar)r.Long(4), r.GetString(5), r.GetString(6));
            return found;
        }

        /// <summary>Inserts the batch's results and updates its progressions; gives how many results were new.</summary>
        public async Task<int> WriteManyAsync(List<(long Student, PendingResult Request)> rows, List<(long Student, string Progress)> progressions, long now)
        {
            if (rows.Count == 0 && progressions.Count == 0)
                return 0;
            var insert = _writeMany!.BatchCommands[0].Parameters;
            insert["@s"].Value = rows.Select(r => r.Student).ToArray();
            insert["@kind"].Value = rows.Select(r => r.Request.Kind).ToArray();
            insert["@k"].Value = rows.Select(r => r.Request.SessionKey).ToArray();
            insert["@b"].Value = rows.Select(r => r.Request.Body).ToArray();
            insert["@now"].Value = now;
            var update = _writeMany.BatchCommands[1].Parameters;
            update["@s"].Value = progressions.Select(r => r.Student).ToArray();
            update["@p"].Value = progressions.Select(r => r.Progress).ToArray();
            await _writeMany.ExecuteNonQueryAsync();
            return _writeMany.BatchCommands[0].RecordsAffected;
        }

        private static DbCommand Prepare(DbConnection c, string sql, params (string Name, DbType Type)[] parameters)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, type) in parameters)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.DbType = type;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        public void Enlist(DbTransaction tx)
        {
            foreach (var cmd in Commands)
                cmd.Transaction = tx;
            if (_writeMany is not null)
                _writeMany.Transaction = (Npgsql.NpgsqlTransaction)tx;
        }

        public async Task<Profile?> FindAsync(long account, string publicId)
        {
            _find.Parameters["@p"].Value = publicId;
            _find.Parameters["@a"].Value = account;
            await using var r = await _find.ExecuteReaderAsync();
            if (!await r.ReadAsync())
                return null;
            return new Profile(r.Long(0), r.GetString(1), r.GetString(2), (KidAvatar)r.Long(3), r.GetString(4), r.GetString(5));
        }

        public async Task<bool> InsertAsync(long student, PendingResult result, long now)
        {
            _insert.Parameters["@s"].Value = student;
            _insert.Parameters["@kind"].Value = result.Kind;
            _insert.Parameters["@k"].Value = result.SessionKey;
            _insert.Parameters["@b"].Value = result.Body;
            _insert.Parameters["@now"].Value = now;
            return await _insert.ExecuteNonQueryAsync() == 1;
        }

        public async Task UpdateProgressAsync(long student, string progress)
        {
            _update.Parameters["@p"].Value = progress;
            _update.Parameters["@s"].Value = student;
            await _update.ExecuteNonQueryAsync();
        }

        public async Task<long?> StoredIdAsync(long student, string sessionKey)
        {
            _storedId.Parameters["@s"].Value = student;
            _storedId.Parameters["@k"].Value = sessionKey;
            object? v = await _storedId.ExecuteScalarAsync();
            return v is null or DBNull ? null : Convert.ToInt64(v);
        }

        /// <summary>The child's results up to <paramref name="last"/>, in order; and that one's kept answer, if it has one.</summary>
        public async Task<(string? KeptAnswer, List<(string Kind, string Body)> History)> HistoryAsync(long student, long last)
        {
            _history.Parameters["@s"].Value = student;
            _history.Parameters["@id"].Value = last;
            var list = new List<(string, string)>();
            string? kept = null;
            await using var r = await _history.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                list.Add((r.GetString(0), r.GetString(1)));
                if (r.Long(3) == last)
                    kept = r.GetString(2) is { Length: > 0 } answer ? answer : null;
            }
            return (kept, list);
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var cmd in Commands)
                await cmd.DisposeAsync();
            if (_writeMany is not null)
                await _writeMany.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }
}
