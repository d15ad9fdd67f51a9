/*
 * Checks the disk cache of downloaded bundles, where an entry is found by its address and a
 * 128-bit version made from the version text. xunit builds a new instance of the class for each
 * test, so each one has its own TestGame and a cache over that game's data path. The usual path is
 * VersionOf, then Store, which writes the bytes and returns an opened bundle, then IsCached and
 * TryLoad to see what was kept. PathFor lets a test reach a stored file to damage it or to put
 * others beside it.
 */
using Pimbarello.Game.Account;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Bundles;

public sealed class BundleCacheTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly BundleCache _cache;
    private const string Address = "https://content.test/bundles/voice.bundle?x=1";

    /// <summary>
    /// Field initialisers run before the constructor body, so the game and its data path exist when
    /// the cache is built.
    /// </summary>
    public BundleCacheTests() => _cache = new BundleCache(_game.DataPath);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Makes a valid bundle of one sound. Tests read the clip's length back to recognise what they
    /// stored.
    /// </summary>
    private static byte[] Bytes(double seconds) => TestAssets.Zip(("sounds/vo_a1_2.wav", TestAssets.Wav(seconds)));

    [Fact]
    public void Versions_follow_the_version_text_exactly()
    {
        Assert.Equal(BundleCache.VersionOf("a1b2"), BundleCache.VersionOf("a1b2"));
        Assert.NotEqual(BundleCache.VersionOf("a1b2"), BundleCache.VersionOf("A1B2"));
        Assert.NotEqual(BundleCache.VersionOf(""), BundleCache.VersionOf(" "));
    }

    [Fact]
    public void A_stored_version_is_served_again_and_a_new_version_replaces_it()
    {
        var v1 = BundleCache.VersionOf("1");
        var v2 = BundleCache.VersionOf("2");
        // A miss is a null, not an exception, even before anything has been stored.
        Assert.Null(_cache.TryLoad(Address, v1));

        _cache.Store(Address, v1, Bytes(0.25), "voice");
        Assert.True(_cache.IsCached(Address, v1));
        Assert.Equal(0.25f, _cache.TryLoad(Address, v1)!.LoadAsset<Pimbarello.Engine.AudioClip>("sounds/vo_a1_2.wav")!.length, 4);

        // Storing v2 under the same address removes v1. The last check asks for v2 under another
        // address, to show that a matching version alone is not enough.
        _cache.Store(Address, v2, Bytes(0.5), "voice");
        Assert.False(_cache.IsCached(Address, v1));
        Assert.True(_cache.IsCached(Address, v2));
        Assert.False(_cache.IsCached("https://content.test/other.bundle", v2));
    }

    [Fact]
    public void Bad_downloads_are_not_kept_and_damaged_copies_are_dropped()
    {
        var v = BundleCache.VersionOf("1");
        var good = Bytes(0.25);
        // Forty bytes cannot hold the whole zip, so Store must throw and leave nothing that
        // IsCached would report.
        Assert.Throws<InvalidDataException>(() => _cache.Store(Address, v, good[..40], "voice"));
        Assert.False(_cache.IsCached(Address, v));

        _cache.Store(Address, v, good, "voice");
        // The copy is damaged behind the cache's back. TryLoad must answer null, as for a miss,
        // and also drop the entry, so IsCached no longer reports it.
        File.WriteAllBytes(_cache.PathFor(Address, v), good[..40]);
        Assert.Null(_cache.TryLoad(Address, v));
        Assert.False(_cache.IsCached(Address, v));
    }

    [Fact]
    public void A_stored_bundle_is_read_from_its_file_so_the_downloaded_bytes_can_go()
    {
        var v = BundleCache.VersionOf("1");
        // The bytes are made in a separate method so that no local of this one refers to them.
        // Only the bundle or the cache could then keep them reachable.
        var (bundle, downloaded) = StoreAndForget(v);
        // The first collection queues the finalizers of dead objects, the wait lets them run, and
        // the second collection frees what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(downloaded.IsAlive, "the bundle still holds the downloaded bytes");
        // This use also keeps the bundle reachable during the collections above. Without it the
        // bytes could be freed along with the bundle, and the check on IsAlive would prove
        // nothing.
        Assert.Equal(0.25f, bundle.LoadAsset<Pimbarello.Engine.AudioClip>("sounds/vo_a1_2.wav")!.length, 4);
        Assert.True(_cache.IsCached(Address, v));
    }

    /// <summary>
    /// Inlined, the array could live on in the caller's frame and still be reachable when IsAlive
    /// is read.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (Pimbarello.Engine.AssetBundle Bundle, WeakReference Downloaded) StoreAndForget(UInt128 version)
    {
        var bytes = Bytes(0.25);
        return (_cache.Store(Address, version, bytes, "voice"), new WeakReference(bytes));
    }

    [Fact]
    public void Bytes_that_cannot_be_kept_still_give_the_bundle_and_say_why()
    {
        var v = BundleCache.VersionOf("1");
        // A file where the address's folder should be: the copy cannot be written, whatever the user's rights.
        var folder = Path.GetDirectoryName(_cache.PathFor(Address, v))!;
        // Only the parent is created, so that the file written next can take the name the cache
        // needs for the address's folder.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "not a folder");
        var warnings = new List<string>();

        // With no stored file to read, the bundle must work from the bytes it was given, and the
        // failure goes to the callback instead of being thrown.
        var bundle = _cache.Store(Address, v, Bytes(0.25), "voice", warnings.Add);

        Assert.Equal(0.25f, bundle.LoadAsset<Pimbarello.Engine.AudioClip>("sounds/vo_a1_2.wav")!.length, 4);
        Assert.False(_cache.IsCached(Address, v));
        // Assert.Single returns the one element, so this checks both that there was a single
        // warning and how it begins.
        Assert.StartsWith("BundleCache could not keep " + Address + ": ", Assert.Single(warnings));
        // Bad bytes are still refused.
        Assert.Throws<InvalidDataException>(() => _cache.Store(Address, v, Bytes(0.25)[..40], "voice", warnings.Add));
    }

    [Fact]
    public void The_address_never_shapes_the_path()
    {
        var path = _cache.PathFor("../../../etc/passwd", BundleCache.VersionOf("x"));
        // GetFullPath resolves the ".." parts first, so a path that climbed out of the root would
        // fail here. The folder and file names must then be 32 lowercase hexadecimal digits, which
        // is 128 bits each.
        Assert.StartsWith(_cache.Root + Path.DirectorySeparatorChar, Path.GetFullPath(path));
        Assert.DoesNotContain("passwd", path);
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(Path.GetDirectoryName(path))!);
        Assert.Matches("^[0-9a-f]{32}\\.bundle$", Path.GetFileName(path));
    }

    [Fact]
    public void A_server_on_this_machine_keeps_its_bundles_whatever_port_it_listens_on()
    {
        var v = BundleCache.VersionOf("1");
        _cache.Store("http://127.0.0.1:40123/bundles/voice.bundle", v, Bytes(0.25), "voice");

        Assert.True(_cache.IsCached("http://127.0.0.1:51877/bundles/voice.bundle", v));
        Assert.NotNull(_cache.TryLoad("http://127.0.0.1:51877/bundles/voice.bundle", v));
        // Another bundle, another scheme or host, or a remote server's port, is another entry.
        Assert.False(_cache.IsCached("http://127.0.0.1:51877/bundles/words.bundle", v));
        Assert.False(_cache.IsCached("https://127.0.0.1:51877/bundles/voice.bundle", v));
        Assert.False(_cache.IsCached("http://192.0.2.7:40123/bundles/voice.bundle", v));
        _cache.Store("http://content.test:8080/bundles/voice.bundle", v, Bytes(0.25), "voice");
        Assert.False(_cache.IsCached("http://content.test:8081/bundles/voice.bundle", v));

        // One copy of the local server's bundle stays in the data folder, not one per port.
        _cache.Store("http://[::1]:40124/bundles/voice.bundle", v, Bytes(0.25), "voice");
        // Ports 40124 and 40125 share one folder, so storing version 2 replaces version 1 although
        // the port differs. The checks below use ports 1, 2 and 3, under which nothing was stored.
        _cache.Store("http://[::1]:40125/bundles/voice.bundle", BundleCache.VersionOf("2"), Bytes(0.5), "voice");
        Assert.False(_cache.IsCached("http://[::1]:1/bundles/voice.bundle", v));
        Assert.True(_cache.IsCached("http://[::1]:2/bundles/voice.bundle", BundleCache.VersionOf("2")));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_cache.PathFor("http://[::1]:3/bundles/voice.bundle", v))!));
    }

    /// <summary>Where a build from before the port-free key kept a bundle of the local server: its address, port and all, hashed.</summary>
    private string PortKeyedPath(string address, string hash128)
    {
        // The folder is the first 32 of the 64 hexadecimal digits of the address's SHA-256, so two
        // ports give two folders. The file name is the version, padded with zeros to 32 digits.
        var folder = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(address)))[..32];
        var path = Path.Combine(_cache.Root, folder, BundleCache.VersionOf(hash128).ToString("x32", System.Globalization.CultureInfo.InvariantCulture) + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Bytes(0.25));
        return path;
    }

    [Fact]
    public void Pruning_keeps_the_bundles_in_use_and_drops_every_copy_an_earlier_start_left()
    {
        // The stale copies below carry the same version text as the bundles in use, so Prune
        // cannot tell them by version. Only their folders differ.
        var (voice, words) = ("http://127.0.0.1:40999/bundles/voice.bundle", "https://content.test/bundles/words.bundle");
        var (v1, v2) = (BundleCache.VersionOf("1"), BundleCache.VersionOf("2"));
        var stale = new[]
        {
            PortKeyedPath("http://127.0.0.1:40123/bundles/voice.bundle", "1"),
            PortKeyedPath("http://127.0.0.1:40124/bundles/voice.bundle", "1"),
            PortKeyedPath("http://127.0.0.1:40124/bundles/words.bundle", "1"),
        };
        _cache.Store(voice, v1, Bytes(0.25), "voice");
        _cache.Store(words, v1, Bytes(0.25), "words");
        // An older version of a bundle in use, left beside it (its folder is the one in use).
        var older = _cache.PathFor(words, v2);
        // Written straight to its path, because storing v2 through the cache would remove v1, the
        // version in use.
        File.WriteAllBytes(older, Bytes(0.5));
        // Files the cache did not name: a download being written, and something a person put there.
        var writing = Path.Combine(Path.GetDirectoryName(_cache.PathFor(voice, v1))!, ".x.bundle.0123.tmp");
        File.WriteAllBytes(writing, [1, 2, 3]);
        var foreign = Path.Combine(_cache.Root, "notes", "a.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        File.WriteAllBytes(foreign, [1]);
        var inUse = _cache.TryLoad(voice, v1)!;

        // The sizes must be read before Prune, since the files are gone afterwards.
        var expectedBytes = stale.Append(older).Sum(f => new FileInfo(f).Length);
        var (files, bytes) = _cache.Prune([(voice, v1), (words, v1)]);

        // Three copies keyed by port and one older version make the four files.
        Assert.Equal((4, expectedBytes), (files, bytes));
        Assert.All(stale.Append(older), f => Assert.False(File.Exists(f), f + " is still there"));
        // Only the stale folders must go: the folder of the older version still holds v1 of the
        // words bundle.
        Assert.All(stale, f => Assert.False(Directory.Exists(Path.GetDirectoryName(f)), "its emptied folder stays"));
        Assert.True(_cache.IsCached(voice, v1) && _cache.IsCached(words, v1));
        Assert.True(File.Exists(writing) && File.Exists(foreign));
        // The bundle this game opened still reads, and the cache still serves it.
        Assert.Equal(0.25f, inUse.LoadAsset<Pimbarello.Engine.AudioClip>("sounds/vo_a1_2.wav")!.length, 4);
        Assert.NotNull(_cache.TryLoad("http://127.0.0.1:41000/bundles/voice.bundle", v1));
        // Once pruned, nothing is left to prune.
        Assert.Equal((0, 0L), _cache.Prune([(voice, v1), (words, v1)]));
    }

    [Fact]
    public void Pruning_a_cache_never_made_does_nothing()
    {
        // Building the cache must not create its folder, and Prune must accept both its absence
        // and an empty list of bundles in use.
        Assert.False(Directory.Exists(_cache.Root));
        Assert.Equal((0, 0L), _cache.Prune([]));
    }
}
