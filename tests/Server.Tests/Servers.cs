/*
 * Starts real servers for the tests and removes their traces afterwards. Servers.Get turns a
 * backend name into one shared TestServerInstance, started on first use. StartAsync picks a new
 * temporary folder, creates a database when the backend is PostgreSQL, and passes both to
 * EmbeddedServer together with a log capture and the fixture's TestClock. Tests then speak HTTP
 * through Client or look into the tables through Db. Disposal goes in a fixed order: server,
 * database, folder.
 */
using Microsoft.Extensions.Logging;
using System.Collections.Concurrent;
using Npgsql;

namespace Pimbarello.Server.Tests;

/// <summary>
/// The database backends every server test runs on: SQLite always, PostgreSQL when
/// PIMBARELLO_TEST_PG holds a connection string (scripts/pg-test-cluster.sh start sets it).
/// </summary>
public static class Backends
{
    public const string SQLITE = "sqlite";
    public const string POSTGRES = "postgres";
    public const string PG_VARIABLE = "PIMBARELLO_TEST_PG";

    /// <summary>
    /// An empty variable counts as unset, so clearing it is enough to leave PostgreSQL out.
    /// </summary>
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PG_VARIABLE) is { Length: > 0 } s ? s : null;

    public static IEnumerable<object[]> All()
    {
        yield return [SQLITE];
        if (PostgresAdmin is not null)
            yield return [POSTGRES];
    }
}

/// <summary>
/// One real server per backend for a test class, each with a fresh data folder (and a fresh
/// PostgreSQL database), started on a free loopback port.
/// </summary>
public class Servers : IAsyncLifetime
{
    /// <summary>
    /// GetOrAdd may run its factory more than once when calls race. Only the stored Lazy has its
    /// Value read, so one server per backend is started.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<Task<TestServerInstance>>> _servers = new();

    /// <summary>Settings a test class wants different from the defaults.</summary>
    protected virtual void Configure(ServerSettings settings) { }

    /// <summary>The servers' clock; tests move it to expire tokens and reset links.</summary>
    public TestClock Clock { get; } = new();

    /// <summary>
    /// The task itself is kept, so concurrent callers await the same start. A failed start is kept
    /// too, and later calls get the same failure.
    /// </summary>
    public Task<TestServerInstance> Get(string backend) =>
        _servers.GetOrAdd(backend, b => new Lazy<Task<TestServerInstance>>(() => TestServerInstance.StartAsync(b, Configure, Clock))).Value;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Skips entries nobody has asked for, since reading Value would start a server just to
        // stop it.
        foreach (var lazy in _servers.Values)
            if (lazy.IsValueCreated)
                await (await lazy.Value).DisposeAsync();
    }
}

public sealed class TestServerInstance : IAsyncDisposable
{
    public required EmbeddedServerHandle Handle { get; init; }
    public required string DataFolder { get; init; }
    public required string BundlesFolder { get; init; }
    public string? Database { get; init; }
    public LogCapture Logs { get; } = new();

    public Uri BaseAddress => Handle.BaseAddress;

    /// <summary>
    /// Without a uid, each client gets a random device id and so signs in as a device of its own.
    /// The caller disposes the client.
    /// </summary>
    public GameClient Client(string? uid = null) => new(BaseAddress, uid ?? "device-" + Guid.NewGuid().ToString("N"));

    public string? PostgresConnection { get; init; }

    public Data.Db Db => (Data.Db)Handle.Services.GetService(typeof(Data.Db))!;

    public static async Task<TestServerInstance> StartAsync(string backend, Action<ServerSettings> configure, TimeProvider clock)
    {
        // The random folder name keeps servers apart. Only the bundles folder is created here; the
        // data folder is just named and passed on.
        string root = Path.Combine(Path.GetTempPath(), "pimbarello-tests", Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data"), bundles = Path.Combine(root, "bundles");
        Directory.CreateDirectory(bundles);
        string? database = null, connection = null;
        if (backend == Backends.POSTGRES)
        {
            database = "pimbarello_test_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(Backends.PostgresAdmin))
            {
                await admin.OpenAsync();
                // A database name can't be sent as a parameter, so it stands in the statement
                // itself; it is made only of a fixed prefix and hexadecimal digits.
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{database}\"", admin);
                await cmd.ExecuteNonQueryAsync();
            }
            // Keeps host, user and other settings of the admin connection and changes only the
            // database.
            connection = new NpgsqlConnectionStringBuilder(Backends.PostgresAdmin) { Database = database }.ToString();
        }
        // Created before the server so that the log lines of its start are captured too.
        var logs = new LogCapture();
        var handle = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = data,
            BundlesFolder = bundles,
            PostgresConnectionString = connection,
            Configure = configure,
            Clock = clock,
            Logging = l => { l.ClearProviders(); l.AddProvider(logs); l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace); l.AddFilter(_ => true); },
        });
        var instance = new TestServerInstance
        {
            Handle = handle, DataFolder = data, BundlesFolder = bundles, Database = database, PostgresConnection = connection,
        };
        instance.Logs.Adopt(logs);
        return instance;
    }

    public async ValueTask DisposeAsync()
    {
        await Handle.DisposeAsync();
        if (Database is not null)
        {
            // Pooled connections would still be attached to the database and hinder the drop.
            // FORCE ends any that remain.
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(Backends.PostgresAdmin);
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{Database}\" WITH (FORCE)", admin);
            await cmd.ExecuteNonQueryAsync();
        }
        // The parent of the data folder is the root that also holds the bundles. A file still in
        // use raises IOException, which must not fail the test run.
        try { Directory.Delete(Path.GetDirectoryName(DataFolder)!, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A clock that stands still unless a test moves it.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>
    /// Starts at the real time and then stands still. Server threads read it while a test moves it,
    /// hence Interlocked on both sides.
    /// </summary>
    private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    /// <summary>
    /// A negative span moves the clock back, which tests use to undo their own moves.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
