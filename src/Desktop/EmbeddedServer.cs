using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Server;

namespace Pimbarello.Desktop;

/// <summary>
/// The account server run inside the desktop app when no server address is configured: it listens on
/// 127.0.0.1 on a free port, keeps its SQLite file in the user's data folder, and both environments point at
/// it, so the game plays fully offline on one machine. A configured address plays against that server instead.
/// The server starts in the background while the window and fonts load: the game's requests wait for it,
/// the first frame does not.
/// </summary>
internal sealed class LocalAccountServer : IDisposable
{
    private readonly Task<EmbeddedServerHandle?>? _start;

    private LocalAccountServer(Task<EmbeddedServerHandle?>? start, Uri? address)
    {
        _start = start;
        Address = address;
    }

    /// <summary>The address the game talks to, or none when a remote server is configured.</summary>
    public Uri? Address { get; }

    /// <summary>Reads the client settings and, when they name no server, starts the local one and points the game at it.</summary>
    public static LocalAccountServer Prepare(LaunchOptions options, TextWriter log, StartupTimings? timings = null)
    {
        // The client information reports the window the game opens in.
        DeviceInfo.DefaultScreenWidth = options.Width;
        DeviceInfo.DefaultScreenHeight = options.Height;

        var settings = ClientSettings.Load();
        ClientSettings.ProcessDefault = settings;
        if (settings.HasServer) return new LocalAccountServer(null, null);
        int port;
        try
        {
            port = FreeLoopbackPort();
        }
        catch (SocketException ex)
        {
            log.WriteLine("The local account server cannot start (" + ex.Message + "); set " + ClientSettings.PROD_SERVER_ENV + " to play against a remote one.");
            return new LocalAccountServer(null, null);
        }
        // The address is known before the server listens, so the game is configured at once.
        var address = new Uri($"http://127.0.0.1:{port}/");
        ClientSettings.ProcessDefault = settings.WithLocalServer(address.ToString());
        var start = Task.Run(async () =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                var handle = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
                {
                    Url = $"http://127.0.0.1:{port}",
                    Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
                }).ConfigureAwait(false);
                timings?.Add("account server (in the background)", clock.Elapsed);
                return handle;
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                // The game still plays; its requests then wait behind the lost-network popup.
                log.WriteLine("The local account server cannot start (" + ex.Message + "); set " + ClientSettings.PROD_SERVER_ENV + " to play against a remote one.");
                return null;
            }
        });
        return new LocalAccountServer(start, address);
    }

    /// <summary>Makes the runtime's requests wait until the local server listens (or has failed to).</summary>
    public void Attach(Runtime runtime)
    {
        if (_start == null) return;
        NetPlatform.For(runtime).Client = new HttpClient(new AfterStart(_start, new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(10),
        }))
        {
            // Each request carries its own time-out.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>A port free now on the loopback; the server binds it a moment later.</summary>
    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try { return ((IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    /// <summary>Holds each request until the server's start has ended; a failed start fails the request as a lost connection.</summary>
    private sealed class AfterStart(Task<EmbeddedServerHandle?> start, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var handle = await start.WaitAsync(cancellationToken).ConfigureAwait(false);
            if (handle == null) throw new HttpRequestException(HttpRequestError.ConnectionError, "The local account server did not start.");
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        if (_start == null) return;
        // A server still starting is waited for, so it is stopped rather than left bound.
        var handle = _start.GetAwaiter().GetResult();
        handle?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
