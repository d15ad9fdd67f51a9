using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>
/// Opens a web page. This program has no web view of its own, so the in-app page opens in the system browser
/// too. Only http and https addresses ever leave: anything else (a file, a command, a custom scheme) is refused.
/// </summary>
public sealed class WebHelper : ComponentSingleton<WebHelper>
{
    public readonly ActivableDebug debug = new("WebHelper") { Enabled = true };

    public override void Start() => DontDestroyOnLoad();

    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens the address; false (and nothing opened) when it is not an http(s) address.</summary>
    public bool OpenURL(string? address, bool inAppWebView)
    {
        if (!IsWebAddress(address))
        {
            debug.LogWarning("Refused to open a non-web address");
            return false;
        }
        debug.Log("OpenURL " + address + (inAppWebView ? " (web view)" : ""));
        HostServices.Of(Runtime).Open(address!);
        return true;
    }
}
