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

    /// <summary>The running local server, once it listens; none while it starts, when it failed, or with a remote one.</summary>
    public EmbeddedServerHandle? Handle => _start is { IsCompletedSuccessfully: true } ? _start.GetAwaiter().GetResult() : null;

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
                EmbeddedServerHandle handle;
                try
                {
                    handle = await StartOn(port).ConfigureAwait(false);
                }
                catch (IOException ex) when (ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
                {
                    // Something took the announced port between the probe and the bind (an outgoing connection on a
                    // busy machine, say). Any free port will do: the game's requests are sent to the one bound.
                    log.WriteLine("Port " + port + " was taken before the local account server could listen; it listens on another one.");
                    handle = await StartOn(0).ConfigureAwait(false);
                }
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
        NetPlatform.For(runtime).Client = new HttpClient(new AfterStart(_start, Address!.Port, new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(10),
        }))
        {
            // Each request carries its own time-out.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        // A level opened alone plays with a fixture child; on this machine's own server every level may be opened to it.
        Pimbarello.Game.Levels.LocalServerFixtures.Of(runtime).OpenEveryLevel = (id, done) => _ = OpenEveryLevel(runtime, id, done);
    }

    private async Task OpenEveryLevel(Runtime runtime, string publicId, Action<string> done)
    {
        string error;
        try
        {
            var handle = await _start!.ConfigureAwait(false);
            error = handle == null ? "the local account server did not start"
                : await handle.OpenEveryLevelAsync(publicId).ConfigureAwait(false) ? "" : "no profile " + publicId;
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            error = ex.Message;
        }
        runtime.Post(() => done(error));
    }

    private static Task<EmbeddedServerHandle> StartOn(int port) => EmbeddedServer.StartAsync(new EmbeddedServerOptions
    {
        Url = $"http://127.0.0.1:{port}",
        Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
    });

    /// <summary>
    /// A port free now on the loopback; the server binds it a moment later. It is taken below the system's range
    /// for outgoing connections, so a connection opened meanwhile by another program cannot land on it.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        var (low, high) = OutgoingPortRange();
        for (var attempt = 0; attempt < 50 && low > 1024; attempt++)
        {
            var candidate = System.Random.Shared.Next(Math.Max(1025, low - 12000), low);
            if (IsFree(candidate)) return candidate;
        }
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try { return ((IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    private static bool IsFree(int port)
    {
        var probe = new TcpListener(IPAddress.Loopback, port);
        try { probe.Start(); return true; }
        catch (SocketException) { return false; }
        finally { probe.Stop(); }
    }

    /// <summary>Linux's range of ports for outgoing connections (its default when it cannot be read).</summary>
    private static (int Low, int High) OutgoingPortRange()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && int.TryParse(parts[0], out var low) && int.TryParse(parts[1], out var high)) return (low, high);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return (32768, 60999);
    }

    /// <summary>Holds each request until the server's start has ended; a failed start fails the request as a lost connection.</summary>
    private sealed class AfterStart(Task<EmbeddedServerHandle?> start, int _announcedPort, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var handle = await start.WaitAsync(cancellationToken).ConfigureAwait(false);
            if (handle == null) throw new HttpRequestException(HttpRequestError.ConnectionError, "The local account server did not start.");
            // The server may have had to listen elsewhere than announced: its own requests follow it.
            if (request.RequestUri is { IsLoopback: true } uri && uri.Port != handle.BaseAddress.Port && uri.Port == _announcedPort)
                request.RequestUri = new UriBuilder(uri) { Port = handle.BaseAddress.Port }.Uri;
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
