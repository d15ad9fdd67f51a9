using Microsoft.Extensions.Logging;
using System.Data.Common;
using Pimbarello.Server;

namespace Pimbarello.Client.Tests;

/// <summary>The real account server, in-process on a free loopback port, with a fresh SQLite data folder.</summary>
public sealed class RealServer : IAsyncLifetime
{
    public const int MAX_CHILDREN = 2;

    private readonly string _root = Directory.CreateTempSubdirectory("pimbarello-client-server-").FullName;
    private readonly string? _servedBundles;
    private readonly int? _maxChildren = MAX_CHILDREN;

    public RealServer()
    {
    }

    private RealServer(string? bundlesFolder, int? maxChildren)
    {
        _servedBundles = bundlesFolder;
        _maxChildren = maxChildren;
    }

    /// <summary>
    /// A server started at once, serving <paramref name="bundlesFolder"/> (default: an empty folder of its own),
    /// with at most <paramref name="maxChildren"/> children an account (null: the server's own setting).
    /// </summary>
    public static async Task<RealServer> StartAsync(string? bundlesFolder = null, int? maxChildren = MAX_CHILDREN)
    {
        var server = new RealServer(bundlesFolder, maxChildren);
        await server.InitializeAsync();
        return server;
    }

    public EmbeddedServerHandle Handle { get; private set; } = null!;

    /// <summary>The folder whose "*.bundle" files the server lists and serves, read at each request.</summary>
    public string BundlesFolder => _servedBundles ?? Path.Combine(_root, "bundles");

    /// <summary>The server's address without the trailing slash, as the client settings hold it.</summary>
    public string Address => Handle.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(BundlesFolder);
        var maxChildren = _maxChildren;
        Handle = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(_root, "data"),
            BundlesFolder = BundlesFolder,
            Configure = s => { if (maxChildren is { } max) s.MaxStudentsPerPrivateAccount = max; },
            Logging = l => l.ClearProviders(),
        });
    }

    /// <summary>How many results the server has stored, of one kind ("level" or "test").</summary>
    public long StoredResults(string kind)
    {
        var db = (Server.Data.Db)Handle.Services.GetService(typeof(Server.Data.Db))!;
        using var connection = db.OpenAsync().GetAwaiter().GetResult();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM results WHERE kind = @k";
        var p = command.CreateParameter();
        p.ParameterName = "@k";
        p.Value = kind;
        command.Parameters.Add(p);
        return Convert.ToInt64(command.ExecuteScalar());
    }

    /// <summary>The records of one kind ("level" or "test") the server stored for a child, in the order they came.</summary>
    public List<string> StoredBodies(string publicId, string kind)
    {
        var db = (Server.Data.Db)Handle.Services.GetService(typeof(Server.Data.Db))!;
        using var connection = db.OpenAsync().GetAwaiter().GetResult();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT r.body FROM results r JOIN students s ON s.id = r.student_id WHERE s.public_id = @id AND r.kind = @k ORDER BY r.id";
        foreach (var (name, value) in new[] { ("@id", publicId), ("@k", kind) })
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        var bodies = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read()) bodies.Add(reader.GetString(0));
        return bodies;
    }

    /// <summary>
    /// Gives a child every star and every evaluation, so that each level of each world is open: a fixture for
    /// playing any level, as a child who travelled the whole map would.
    /// </summary>
    public void OpenEveryLevel(string publicId) => Server.Admin.ProgressFixtures.OpenEveryLevel(Handle, publicId);

    /// <summary>Writes a child's stored progression as <paramref name="shape"/> leaves a fresh one: a child who got that far.</summary>
    public void SetProgress(string publicId, Action<Server.Rules.ProgressState> shape)
    {
        var progress = Server.Rules.ProgressState.New();
        shape(progress);
        if (!Handle.WriteProgressAsync(publicId, progress).GetAwaiter().GetResult()) throw new InvalidOperationException("no student " + publicId);
    }

    public async Task DisposeAsync()
    {
        await Handle.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
