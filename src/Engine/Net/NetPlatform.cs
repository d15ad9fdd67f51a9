using System.Net;
using System.Net.NetworkInformation;

namespace Pimbarello.Engine;

/// <summary>
/// The network side of the platform for one runtime: the HTTP transport every request uses and the
/// device's reachability. Tests replace either to play a device that is offline.
/// </summary>
public sealed class NetPlatform
{
    // One pooled client for the whole process: connections are reused and answers are decompressed.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        // Each request carries its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static NetPlatform For(Runtime runtime) => runtime.State<NetPlatform>();
    public static NetPlatform Current => For(Runtime.Current);

    public HttpClient Client { get; set; } = SharedClient;

    /// <summary>Whether some network other than the machine itself is up; replaceable for tests.</summary>
    public Func<bool> HasNetwork { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>
    /// Whether <paramref name="url"/> can be reached at all: a server on this machine always can, even with
    /// every network interface down, so a locally run server keeps working offline.
    /// </summary>
    public bool IsReachable(string url) => IsLoopback(url) || SafeHasNetwork();

    private bool SafeHasNetwork()
    {
        try { return HasNetwork(); }
        catch (NetworkInformationException) { return true; }
    }

    public static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
