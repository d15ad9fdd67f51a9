using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Pimbarello.Server;

/// <summary>How a host program (the desktop app, the tests, the benchmark) starts the server in-process.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Where the SQLite file and the signing key live; default: the user's data folder.</summary>
    public string? DataFolder { get; set; }
    public string? BundlesFolder { get; set; }
    public string? ContentFolder { get; set; }

    /// <summary>Port 0 picks a free port; the handle tells the one bound.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";

    public string? PostgresConnectionString { get; set; }

    /// <summary>Any further setting.</summary>
    public Action<ServerSettings>? Configure { get; set; }
    public Action<ILoggingBuilder>? Logging { get; set; }
    public TimeProvider? Clock { get; set; }
}

public static class EmbeddedServer
{
    public static async Task<EmbeddedServerHandle> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        var app = ServerApp.Build(["--urls", options.Url], s =>
        {
            s.DataFolder = options.DataFolder ?? s.DataFolder;
            s.BundlesFolder = options.BundlesFolder ?? s.BundlesFolder;
            s.ContentFolder = options.ContentFolder ?? s.ContentFolder;
            s.PostgresConnectionString = options.PostgresConnectionString ?? s.PostgresConnectionString;
            options.Configure?.Invoke(s);
        }, options.Logging, options.Clock);
        await app.StartAsync(ct);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServerHandle(app, new Uri(address));
    }
}

/// <summary>A running in-process server; dispose it to stop.</summary>
public sealed class EmbeddedServerHandle(WebApplication app, Uri baseAddress) : IAsyncDisposable
{
    /// <summary>The bound address, e.g. http://127.0.0.1:40123/ (the API is under "api").</summary>
    public Uri BaseAddress { get; } = baseAddress;

    public IServiceProvider Services => app.Services;

    public Task StopAsync() => app.StopAsync();

    /// <summary>Opens every level to one profile (a fixture child of the host's own); see <see cref="Data.StudentStore.OpenEveryLevelAsync"/>.</summary>
    public Task<bool> OpenEveryLevelAsync(string publicId) => app.Services.GetRequiredService<Data.StudentStore>().OpenEveryLevelAsync(publicId);

    /// <summary>Replaces one profile's stored progression; see <see cref="Data.StudentStore.WriteProgressAsync"/>.</summary>
    public Task<bool> WriteProgressAsync(string publicId, Rules.ProgressState progress) =>
        app.Services.GetRequiredService<Data.StudentStore>().WriteProgressAsync(publicId, progress);

    public async ValueTask DisposeAsync()
    {
        var db = app.Services.GetRequiredService<Data.Db>();
        await app.StopAsync();
        await app.DisposeAsync();
        await db.DisposeAsync();
    }
}
