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
        // The worker itself, not its report: a download never waits on a routine that might have been stopped.
        while (_pruning is { IsCompleted: false }) yield return null;

        // Opening a bundle reads and checks every entry of its archive: a few tens of milliseconds for the words,
        // which the frame thread spent at every start. A worker opens it; the coroutine looks each frame.
        AssetBundle? cached = null;
        string? dropped = null;
        var lookup = Task.Run(() => cached = cache.TryLoad(address, version, out dropped));
        while (!lookup.IsCompleted) yield return null;
        if (dropped != null) Debug.LogWarning(dropped);
        Rethrow(lookup);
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
            (AssetBundle? Bundle, string Error) opened = (null, "");
            var opening = Task.Run(() => opened = OpenLocal(address));
            while (!opening.IsCompleted) yield return null;
            Rethrow(opening);
            var (local, localError) = opened;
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
            var bytes = request.bytes;
            var name = BundleName(address);
            var storing = Task.Run(() => bundle = cache.Store(address, version, bytes, name));
            while (!storing.IsCompleted) yield return null;
            if (storing.Exception?.InnerException is InvalidDataException or IOException or UnauthorizedAccessException)
                error = "Bundle cannot be read: " + storing.Exception.InnerException.Message;
            else Rethrow(storing);
        }
        debug.Log("DownloadAssetBundle " + address + " -> isDone True:" + error);
        request.Dispose();
        if (bundle != null) finish(bundle, "");
        else finish(null, error);
    }

    /// <summary>
    /// Once every bundle the server names is loaded, drops the cached copies of any other address or version, so
    /// the data folder holds one copy of the content. Those loaded now are the ones kept. Deleting a few copies of
    /// the voice (18 MB each) can hold a slow disk past 100 ms, so a worker does it and the frame never waits; what
    /// it has to tell (a copy it could not delete, a folder it could not read) reaches the log on the frame thread,
    /// and a failure never stops the menu. While it runs, downloads wait before touching the cache, so the prune
    /// cannot remove a copy stored after it chose what to keep.
    /// </summary>
    public void PruneBundleCache(IEnumerable<RequiredAssetBundle> current)
    {
        if (_pruning is { IsCompleted: false }) return;
        var cache = new BundleCache(Runtime.Application.persistentDataPath);
        var keep = current.Select(b => (b.url ?? "", BundleCache.VersionOf(b.hash128 ?? ""))).ToArray();
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var (files, bytes) = (0, 0L);
        var pruning = Task.Run(() => (files, bytes) = cache.Prune(keep, warnings.Enqueue));
        _pruning = pruning;
        _pruneReported = false;
        StartCoroutine(ReportPrune(pruning, warnings, () => (files, bytes)));
    }

    /// <summary>True from the start of <see cref="PruneBundleCache"/> until its outcome is logged.</summary>
    public bool BundleCachePruning => !_pruneReported;

    /// <summary>The last prune's worker; downloads wait for it, not for its report.</summary>
    private Task? _pruning;
    private bool _pruneReported = true;

    private IEnumerator ReportPrune(Task pruning, System.Collections.Concurrent.ConcurrentQueue<string> warnings, Func<(int Files, long Bytes)> outcome)
    {
        while (!pruning.IsCompleted) yield return null;
        while (warnings.TryDequeue(out var warning)) Debug.LogWarning(warning);
        var failure = pruning.Exception?.InnerException;
        if (failure is IOException or UnauthorizedAccessException) Debug.LogWarning("PruneBundleCache failed: " + failure.Message);
        else if (failure != null) Debug.LogError("PruneBundleCache failed: " + failure);
        else if (outcome() is { Files: > 0 } done) debug.Log("PruneBundleCache: " + done.Files + " old copies deleted, " + done.Bytes / (1024 * 1024) + " MB freed");
        _pruneReported = true;
    }

    /// <summary>A worker's unexpected failure, raised on the frame thread as if the work had been done there.</summary>
    private static void Rethrow(Task done)
    {
        if (done.Exception?.InnerException is { } inner) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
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
