using Microsoft.Extensions.Logging;
using System.Data.Common;
using Pimbarello.Server;

namespace Pimbarello.Client.Tests;

/// <summary>The real account server, in-process on a free loopback port, with a fresh SQLite data folder.</summary>
public sealed class RealServer : IAsyncLifetime
{
    public const int MAX_CHILDREN = 2;

    private readonly string _root = Directory.CreateTempSubdirectory("pimbarello-client-server-").FullName;

    public EmbeddedServerHandle Handle { get; private set; } = null!;

    /// <summary>The folder whose "*.bundle" files the server lists and serves, read at each request.</summary>
    public string BundlesFolder => Path.Combine(_root, "bundles");

    /// <summary>The server's address without the trailing slash, as the client settings hold it.</summary>
    public string Address => Handle.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "bundles"));
        Handle = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(_root, "data"),
            BundlesFolder = Path.Combine(_root, "bundles"),
            Configure = s => s.MaxStudentsPerPrivateAccount = MAX_CHILDREN,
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

    /// <summary>
    /// Gives a child every star and every evaluation, so that each level of each world is open: a fixture for
    /// playing any level, as a child who travelled the whole map would.
    /// </summary>
    public void OpenEveryLevel(string publicId) => Server.Admin.ProgressFixtures.OpenEveryLevel(Handle, publicId);

    public async Task DisposeAsync()
    {
        await Handle.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
