using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pimbarello.Engine;

namespace Pimbarello.Game.Account;

/// <summary>
/// Downloaded bundles kept in the data folder, keyed by address and 128-bit version. The address never
/// becomes part of a path as written (it is hashed), so no server text can steer where a file lands. Only
/// bundles that open cleanly are kept, and storing a version drops the older versions of that address.
/// </summary>
public sealed class BundleCache
{
    public const string FOLDER = "bundles";

    public BundleCache(string dataFolder) => Root = Path.Combine(dataFolder, FOLDER);

    public string Root { get; }

    /// <summary>
    /// The cache version of a bundle's "hash128" text. The text is hashed, not parsed: equal texts give equal
    /// versions, any change of the text a new one.
    /// </summary>
    public static UInt128 VersionOf(string hash128)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(hash128 ?? ""));
        return new UInt128(BitConverter.ToUInt64(digest, 0), BitConverter.ToUInt64(digest, 8));
    }

    public string PathFor(string address, UInt128 version) =>
        Path.Combine(Root, AddressFolder(address), version.ToString("x32", CultureInfo.InvariantCulture) + AssetBundleManager.BUNDLE_EXTENSION);

    private static string AddressFolder(string address) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(CacheKey(address ?? ""))))[..32];

    /// <summary>
    /// The address as the cache knows it. A server on this machine (the desktop's own starts on a free port each
    /// time) is one server whatever its port: keyed with the port, every start downloaded every bundle again and
    /// left another copy of them all in the data folder. Versions still come from the bundles' bytes.
    /// </summary>
    private static string CacheKey(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsLoopback || uri.IsDefaultPort) return address;
        return new UriBuilder(uri) { Port = -1 }.Uri.AbsoluteUri;
    }

    public bool IsCached(string address, UInt128 version) => File.Exists(PathFor(address, version));

    /// <summary>The cached bundle; a cached file that no longer opens is removed so the caller downloads it again.</summary>
    public AssetBundle? TryLoad(string address, UInt128 version)
    {
        var bundle = TryLoad(address, version, out var dropped);
        if (dropped != null) Debug.LogWarning(dropped);
        return bundle;
    }

    /// <summary>
    /// <see cref="TryLoad(string, UInt128)"/> for a worker thread, which has no game log: the warning about a
    /// damaged copy dropped comes back in <paramref name="dropped"/> for the caller to log.
    /// </summary>
    public AssetBundle? TryLoad(string address, UInt128 version, out string? dropped)
    {
        dropped = null;
        var path = PathFor(address, version);
        if (!File.Exists(path)) return null;
        try { return AssetBundle.LoadFromFile(path); }
        catch (InvalidDataException ex)
        {
            dropped = "BundleCache dropping a damaged copy of " + address + ": " + ex.Message;
            File.Delete(path);
            return null;
        }
    }

    /// <summary>
    /// Deletes every cached bundle that is not one of <paramref name="current"/> (the bundles the server names now,
    /// which this run has loaded), and the address folders left empty. Before the cache knew the desktop's own
    /// server whatever its port, each start left a whole copy of the bundles under another address; nothing
    /// would ever ask for those again. Only files of the cache's own naming are touched, so a file being written
    /// beside them (a temporary copy of a download) stays. Answers the number of bundles deleted and their bytes.
    /// A copy that cannot be deleted is skipped and told to <paramref name="warn"/> (the game log by default; a worker,
    /// which has none, passes its own), and the rest is still pruned.
    /// </summary>
    public (int Files, long Bytes) Prune(IEnumerable<(string Address, UInt128 Version)> current, Action<string>? warn = null)
    {
        warn ??= Debug.LogWarning;
        if (!Directory.Exists(Root)) return (0, 0);
        var keep = new HashSet<string>(current.Select(c => Path.GetFullPath(PathFor(c.Address, c.Version))), StringComparer.Ordinal);
        var (files, bytes) = (0, 0L);
        foreach (var folder in Directory.GetDirectories(Root))
        {
            if (!IsCacheName(Path.GetFileName(folder), "")) continue;
            foreach (var file in Directory.GetFiles(folder, "*" + AssetBundleManager.BUNDLE_EXTENSION))
            {
                if (!IsCacheName(Path.GetFileName(file), AssetBundleManager.BUNDLE_EXTENSION) || keep.Contains(Path.GetFullPath(file))) continue;
                try
                {
                    var length = new FileInfo(file).Length;
                    File.Delete(file);
                    (files, bytes) = (files + 1, bytes + length);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    warn("BundleCache could not delete an old copy " + file + ": " + ex.Message);
                }
            }
            try
            {
                if (Directory.GetFileSystemEntries(folder).Length == 0) Directory.Delete(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Something arrived in it meanwhile: it is not empty, and stays.
            }
        }
        return (files, bytes);
    }

    /// <summary>32 small hexadecimal digits and the suffix: the names <see cref="PathFor"/> makes.</summary>
    private static bool IsCacheName(string name, string suffix) =>
        name.Length == 32 + suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal)
        && name.AsSpan(0, 32).IndexOfAnyExcept("0123456789abcdef") < 0;

    /// <summary>Checks downloaded bytes, keeps them (atomically) and returns the bundle; bad bytes throw and are not kept.</summary>
    public AssetBundle Store(string address, UInt128 version, byte[] bytes, string bundleName)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes, bundleName);
        var path = PathFor(address, version);
        AtomicFile.WriteAllBytes(path, bytes);
        foreach (var old in Directory.GetFiles(Path.GetDirectoryName(path)!, "*" + AssetBundleManager.BUNDLE_EXTENSION))
            if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        return bundle;
    }
}
