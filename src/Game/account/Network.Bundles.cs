using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Protocol;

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
            // The bundles shipped with the sources are listed by their file path when no server named any.
            var (local, localError) = OpenLocal(address);
            debug.Log("DownloadAssetBundle " + address + " -> isDone True:" + localError);
            progress?.Invoke(1f);
            finish(local, localError);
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

    /// <summary>
    /// Once every bundle the server names is loaded, drops the cached copies of any other address or version, so
    /// the data folder holds one copy of the content. Those loaded now are the ones kept.
    /// </summary>
    public void PruneBundleCache(IEnumerable<RequiredAssetBundle> current)
    {
        var cache = new BundleCache(Runtime.Application.persistentDataPath);
        var (files, bytes) = cache.Prune(current.Select(b => (b.url ?? "", BundleCache.VersionOf(b.hash128 ?? ""))));
        if (files > 0) debug.Log("PruneBundleCache: " + files + " old copies deleted, " + bytes / (1024 * 1024) + " MB freed");
    }

    private static (AssetBundle? Bundle, string Error) OpenLocal(string path)
    {
        if (!Path.IsPathRooted(path) || !File.Exists(path)) return (null, "Bundle address is neither an HTTP address nor a bundle file");
        try { return (AssetBundle.LoadFromFile(path), ""); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return (null, "Bundle cannot be read: " + ex.Message);
        }
    }

    private static string BundleName(string address)
    {
        var path = System.Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.AbsolutePath : address;
        return Path.GetFileNameWithoutExtension(path.TrimEnd('/'));
    }
}
