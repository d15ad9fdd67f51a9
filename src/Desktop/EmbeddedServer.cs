using Microsoft.Extensions.Logging;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Server;

namespace Pimbarello.Desktop;

/// <summary>
/// The account server run inside the desktop app when no server address is configured: it listens on
/// 127.0.0.1 on a free port, keeps its SQLite file in the user's data folder, and both environments point at
/// it, so the game plays fully offline on one machine. A configured address plays against that server instead.
/// </summary>
internal sealed class LocalAccountServer : IDisposable
{
    private readonly EmbeddedServerHandle? _handle;

    private LocalAccountServer(EmbeddedServerHandle? handle) => _handle = handle;

    /// <summary>The address the game talks to, or none when a remote server is configured (or the local one failed).</summary>
    public Uri? Address => _handle?.BaseAddress;

    /// <summary>Reads the client settings and, when they name no server, starts the local one and points the game at it.</summary>
    public static LocalAccountServer Prepare(LaunchOptions options, TextWriter log)
    {
        // The client information reports the window the game opens in.
        DeviceInfo.DefaultScreenWidth = options.Width;
        DeviceInfo.DefaultScreenHeight = options.Height;

        var settings = ClientSettings.Load();
        ClientSettings.ProcessDefault = settings;
        if (settings.HasServer) return new LocalAccountServer(null);
        try
        {
            var handle = EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
            }).GetAwaiter().GetResult();
            ClientSettings.ProcessDefault = settings.WithLocalServer(handle.BaseAddress.ToString());
            return new LocalAccountServer(handle);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            // The game still opens; its requests then wait behind the lost-network popup.
            log.WriteLine("The local account server cannot start (" + ex.Message + "); set " + ClientSettings.PROD_SERVER_ENV + " to play against a remote one.");
            return new LocalAccountServer(null);
        }
    }

    public void Dispose() => _handle?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
