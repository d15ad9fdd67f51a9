using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Account;

/// <summary>
/// Keeps the content bundles, indexes every asset by its key (the last path segment without extension, in
/// lower case) and loads assets by key. Keys are unique across bundles: the first bundle to index a key keeps it.
/// </summary>
public sealed class AssetBundleManager : ComponentSingleton<AssetBundleManager>
{
    public const string IMG_PREFIX = "_img";
    public const string BUNDLE_EXTENSION = ".bundle";
    public const string BUNDLES_ENV = "PIMBARELLO_BUNDLES";

    public readonly Dictionary<string, AssetBundle> LoadedBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> assetBundleByAssetName = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> assetPathByAssetName = new(StringComparer.Ordinal);
    public List<RequiredAssetBundle>? RequiredAssetBundles;

    public readonly ActivableDebug debug = new("AssetBundleManager") { Enabled = true };

    public override void Start() => DontDestroyOnLoad();

    /// <summary>The key an asset path is indexed under.</summary>
    public static string KeyOf(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return (dot > 0 ? file[..dot] : file).ToLowerInvariant();
    }

    public void AddLoadedBundle(string id, AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(bundle);
        if (!LoadedBundles.TryAdd(id, bundle))
        {
            debug.LogWarning("Bundle " + id + " is already registered; the new copy is ignored");
            return;
        }
        foreach (var path in bundle.AssetPaths)
        {
            var key = KeyOf(path);
            if (key.Length == 0) continue;
            if (assetBundleByAssetName.TryAdd(key, id)) assetPathByAssetName[key] = path;
        }
    }

    public bool IsBundleLoaded(string? id) => id != null && LoadedBundles.ContainsKey(id);

    public AssetBundle? GetLoadedBundle(string? id) =>
        string.IsNullOrEmpty(id) ? null : LoadedBundles.GetValueOrDefault(id);

    public bool AreAllBundleLoaded() =>
        RequiredAssetBundles is { Count: > 0 } required && required.All(b => IsBundleLoaded(b.id));

    /// <summary>Exact lookups: keys are lower case, so callers lower-case their names first.</summary>
    public string? GetBundleId(string? name) => name == null ? null : assetBundleByAssetName.GetValueOrDefault(name);

    public string? GetBundlePath(string? name) => name == null ? null : assetPathByAssetName.GetValueOrDefault(name);

    /// <summary>The asset of that key; pictures are stored under their name followed by "_img".</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        var picture = typeof(T) == typeof(Texture2D) || typeof(T) == typeof(Sprite);
        var key = picture ? name + IMG_PREFIX : name;
        var found = LoadAsset<T>(GetBundleId(key), GetBundlePath(key));
        // A missing picture leaves an empty frame on screen without a word; the play-through reads this to fail on it.
        if (found == null && picture && TrackMissingPictures) lock (missingPictures) missingPictures.Add(name);
        return found;
    }

    /// <summary>
    /// The asset of that key decoded on a worker thread (see <see cref="AssetBundle.LoadAssetInBackground{T}"/>);
    /// a task of none when no registered bundle holds it. A picture that does not decode is logged and given as none.
    /// </summary>
    public Task<T?> LoadAssetInBackground<T>(string name) where T : class
    {
        var picture = typeof(T) == typeof(Texture2D) || typeof(T) == typeof(Sprite);
        var key = picture ? name + IMG_PREFIX : name;
        var bundleId = GetBundleId(key);
        var path = GetBundlePath(key);
        var bundle = GetLoadedBundle(bundleId);
        if (bundle == null || path == null)
        {
            if (picture && TrackMissingPictures) lock (missingPictures) missingPictures.Add(name);
            return Task.FromResult<T?>(null);
        }
        return bundle.LoadAssetInBackground<T>(path);
    }

    private readonly HashSet<string> missingPictures = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether missing pictures are noted (the play-through turns it on). Off in play: the set growing would be
    /// garbage on a frame that should make none.
    /// </summary>
    public static bool TrackMissingPictures { get; set; }

    /// <summary>Names of the pictures asked for by name that no registered bundle holds (or that did not decode).</summary>
    public IReadOnlyCollection<string> MissingPictures { get { lock (missingPictures) return missingPictures.ToArray(); } }

    /// <summary>
    /// The asset at a path of a registered bundle; none when the bundle or the asset is not there, or when the
    /// asset does not decode (logged: one broken sound must not stop a directive).
    /// </summary>
    public T? LoadAsset<T>(string? bundleId, string? path) where T : class
    {
        var bundle = GetLoadedBundle(bundleId);
        if (bundle == null || path == null) return null;
        try { return bundle.LoadAsset<T>(path); }
        catch (InvalidDataException ex)
        {
            Debug.LogError("AssetBundleManager " + bundleId + ":" + path + " " + ex.Message);
            return null;
        }
    }

    /// <summary>Ends on the first frame in which the service exists and as many bundles are registered as are required.</summary>
    public static IEnumerator WaitForBundle()
    {
        while (!(InstanceOrNull is { RequiredAssetBundles: { Count: > 0 } required } m && m.LoadedBundles.Count == required.Count))
            yield return null;
    }

    // ---- Bundles shipped with the sources ----

    /// <summary>
    /// Registers every "*.bundle" of a folder (by default the committed content: see <see cref="FindLocalBundleFolder"/>),
    /// in name order, each under its file name. A bundle that cannot be read is reported and skipped whole.
    /// When no server list was received, the bundles read become the required list, so sounds play at once.
    /// </summary>
    public LocalBundleReport LoadLocalBundles(string? folder = null)
    {
        folder ??= FindLocalBundleFolder();
        var report = new LocalBundleReport(folder);
        if (folder == null || !Directory.Exists(folder))
        {
            debug.LogError("No bundle folder found" + (folder != null ? " at " + folder : "") + "; set " + BUNDLES_ENV);
            return report;
        }
        foreach (var file in Directory.GetFiles(folder, "*" + BUNDLE_EXTENSION).OrderBy(f => f, StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            try
            {
                AddLoadedBundle(id, AssetBundle.LoadFromFile(file));
                report.Loaded.Add(id);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                report.Failed.Add((id, ex.Message));
                Debug.LogError("AssetBundleManager " + ex.Message);
            }
        }
        if (RequiredAssetBundles is not { Count: > 0 })
            RequiredAssetBundles = report.Loaded.Select(id => new RequiredAssetBundle { id = id, url = Path.Combine(folder, id + BUNDLE_EXTENSION), hash128 = "" }).ToList();
        debug.Log("Local bundles " + string.Join(", ", report.Loaded) + " from " + folder);
        return report;
    }

    /// <summary>
    /// The committed bundles: $PIMBARELLO_BUNDLES when set, else "assets/bundles" beside the solution file found by
    /// walking up from the program's folder.
    /// </summary>
    public static string? FindLocalBundleFolder(string? start = null)
    {
        var overridden = Environment.GetEnvironmentVariable(BUNDLES_ENV);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pimbarello.sln")))
                return Path.Combine(dir.FullName, "assets", "bundles");
        return null;
    }
}

/// <summary>What <see cref="AssetBundleManager.LoadLocalBundles"/> read and what it refused.</summary>
public sealed class LocalBundleReport(string? folder)
{
    public string? Folder { get; } = folder;
    public List<string> Loaded { get; } = new();
    public List<(string Id, string Error)> Failed { get; } = new();
}
