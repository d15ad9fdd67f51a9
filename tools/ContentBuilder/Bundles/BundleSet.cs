using System.IO.Compression;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pimbarello.ContentBuilder.Bundles;

/// <summary>
/// Collects the assets of every bundle and writes them as zip files plus a manifest. Output is a pure function
/// of the assets: entries sorted by path, one fixed timestamp, no compression (Ogg and PNG are compressed
/// already), so a rebuild from the same sources gives the same bytes.
/// </summary>
internal sealed class BundleSet
{
    public const string MANIFEST_FILE = "manifest.json";
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly Dictionary<string, BundleAsset> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _origin = new(StringComparer.Ordinal);

    public IReadOnlyCollection<BundleAsset> Assets => _byKey.Values;

    /// <summary>
    /// Adds an asset; a key that is already taken is an error, since the game indexes every bundle into one
    /// table and would silently keep only the first.
    /// </summary>
    public void Add(BundleAsset asset, string origin)
    {
        if (asset.Path.Contains('\\') || asset.Path.StartsWith('/') || asset.Path.Split('/').Any(s => s is "" or "." or ".."))
            throw new ArgumentException($"bad asset path \"{asset.Path}\" ({origin})");
        if (asset.Key.Length == 0) throw new ArgumentException($"asset path \"{asset.Path}\" gives an empty key ({origin})");
        if (_byKey.TryGetValue(asset.Key, out var existing))
            throw new DuplicateKeyException(
                $"the key \"{asset.Key}\" is produced twice: {existing.BundleId}:{existing.Path} ({_origin[asset.Key]}) and {asset.BundleId}:{asset.Path} ({origin})");
        _byKey[asset.Key] = asset;
        _origin[asset.Key] = origin;
    }

    public bool Contains(string key) => _byKey.ContainsKey(key);

    /// <summary>Writes every bundle as "id.bundle" and the manifest into <paramref name="folder"/>; returns the files written.</summary>
    public IReadOnlyList<string> WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var bundle in _byKey.Values.GroupBy(a => a.BundleId).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            string file = Path.Combine(folder, bundle.Key + ".bundle");
            File.WriteAllBytes(file, Zip(bundle));
            written.Add(file);
        }
        string manifest = Path.Combine(folder, MANIFEST_FILE);
        File.WriteAllBytes(manifest, Manifest());
        written.Add(manifest);
        return written;
    }

    internal static byte[] Zip(IEnumerable<BundleAsset> assets)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8))
        {
            foreach (var asset in assets.OrderBy(a => a.Path, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(asset.Path, CompressionLevel.NoCompression);
                entry.LastWriteTime = FixedTime;
                using var stream = entry.Open();
                stream.Write(asset.Bytes);
            }
        }
        return memory.ToArray();
    }

    private byte[] Manifest()
    {
        using var memory = new MemoryStream();
        using (var json = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteStartObject("bundles");
            foreach (var bundle in _byKey.Values.GroupBy(a => a.BundleId).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(bundle.Key);
                json.WriteNumber("assets", bundle.Count());
                json.WriteNumber("bytes", bundle.Sum(a => (long)a.Bytes.Length));
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartObject("assets");
            foreach (var asset in _byKey.Values.OrderBy(a => a.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(asset.Key);
                json.WriteString("bundle", asset.BundleId);
                json.WriteString("path", asset.Path);
                if (asset.LengthSeconds is double seconds) json.WriteNumber("seconds", Math.Round(seconds, 4));
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        memory.WriteByte((byte)'\n');
        return memory.ToArray();
    }
}

internal sealed class DuplicateKeyException(string message) : Exception(message);
