using System.Collections;
using Pimbarello.Engine;

namespace Pimbarello.Game.Account;

/// <summary>Content bundle downloads: progress every frame, and the on-disk cache keyed by address and version.</summary>
public sealed partial class Network
{
    /// <summary>
    /// Downloads a bundle, or takes it from the cache when that holds the version of this "hash128" text.
    /// Failures go to <paramref name="finish"/> only: bundles never join the failed queue nor raise the events.
    /// </summary>
    public IEnumerator DownloadAssetBundle(string address, string hash128, Action<float>? progress, Action<AssetBundle?, string> finish)
    {
        var version = BundleCache.VersionOf(hash128);
        var cache = new BundleCache(Runtime.Application.persistentDataPath);
        debug.Log("DownloadAssetBundle " + address);

        var cached = cache.TryLoad(address, version);
        if (cached != null)
        {
            progress?.Invoke(1f);
            debug.Log("DownloadAssetBundle " + address + " -> isDone True:");
            finish(cached, "");
            yield break;
        }

        if (!IsAbsoluteHttp(address))
        {
            const string notHttp = "Bundle address is not an HTTP address";
            debug.Log("DownloadAssetBundle " + address + " -> isDone True:" + notHttp);
            finish(null, notHttp);
            yield break;
        }

        var request = HttpRequest.Get(address);
        request.SendWebRequest();
        while (!request.isDone)
        {
            progress?.Invoke(request.downloadProgress);
            yield return null;
        }
        progress?.Invoke(request.downloadProgress);

        var error = request.error;
        AssetBundle? bundle = null;
        if (error.Length == 0)
        {
            try { bundle = cache.Store(address, version, request.bytes, BundleName(address)); }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                error = "Bundle cannot be read: " + ex.Message;
            }
        }
        debug.Log("DownloadAssetBundle " + address + " -> isDone True:" + error);
        request.Dispose();
        if (bundle != null) finish(bundle, "");
        else finish(null, error);
    }

    private static string BundleName(string address)
    {
        var path = System.Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.AbsolutePath : address;
        return Path.GetFileNameWithoutExtension(path.TrimEnd('/'));
    }
}
