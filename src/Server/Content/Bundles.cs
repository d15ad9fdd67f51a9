using System.Collections.Concurrent;
using System.Security.Cryptography;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Content;

/// <summary>
/// Lists the files of the bundles folder with a version text taken from their bytes, so the client's
/// cache is refreshed exactly when a bundle changes. Hashes are cached by size and write time.
/// </summary>
public sealed class Bundles(string folder)
{
    public const string ROUTE_PREFIX = "/bundles";

    /// <summary>Every file of the folder is served; only these are listed as bundles to download.</summary>
    public const string BUNDLE_EXTENSION = ".bundle";

    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Hash)> _hashes = new();

    public string Folder { get; } = Path.GetFullPath(folder);

    public List<RequiredAssetBundle> List(string baseUrl)
    {
        var list = new List<RequiredAssetBundle>();
        if (!Directory.Exists(Folder))
            return list;
        foreach (var file in new DirectoryInfo(Folder).EnumerateFiles().OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (file.Name.StartsWith('.') || !file.Name.EndsWith(BUNDLE_EXTENSION, StringComparison.Ordinal))
                continue;
            list.Add(new RequiredAssetBundle
            {
                id = Path.GetFileNameWithoutExtension(file.Name),
                url = baseUrl.TrimEnd('/') + ROUTE_PREFIX + "/" + Uri.EscapeDataString(file.Name),
                hash128 = Hash(file),
            });
        }
        return list;
    }

    private string Hash(FileInfo file)
    {
        if (_hashes.TryGetValue(file.FullName, out var known) && known.Length == file.Length && known.Written == file.LastWriteTimeUtc)
            return known.Hash;
        using var stream = file.OpenRead();
        string hash = Convert.ToHexStringLower(SHA256.HashData(stream).AsSpan(0, 16));
        _hashes[file.FullName] = (file.Length, file.LastWriteTimeUtc, hash);
        return hash;
    }
}
