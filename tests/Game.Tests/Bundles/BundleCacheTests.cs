using Pimbarello.Game.Account;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Bundles;

public sealed class BundleCacheTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly BundleCache _cache;
    private const string Address = "https://content.test/bundles/voice.bundle?x=1";

    public BundleCacheTests() => _cache = new BundleCache(_game.DataPath);

    public void Dispose() => _game.Dispose();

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
        Assert.Null(_cache.TryLoad(Address, v1));

        _cache.Store(Address, v1, Bytes(0.25), "voice");
        Assert.True(_cache.IsCached(Address, v1));
        Assert.Equal(0.25f, _cache.TryLoad(Address, v1)!.LoadAsset<Pimbarello.Engine.AudioClip>("sounds/vo_a1_2.wav")!.length, 4);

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
        Assert.Throws<InvalidDataException>(() => _cache.Store(Address, v, good[..40], "voice"));
        Assert.False(_cache.IsCached(Address, v));

        _cache.Store(Address, v, good, "voice");
        File.WriteAllBytes(_cache.PathFor(Address, v), good[..40]);
        Assert.Null(_cache.TryLoad(Address, v));
        Assert.False(_cache.IsCached(Address, v));
    }

    [Fact]
    public void The_address_never_shapes_the_path()
    {
        var path = _cache.PathFor("../../../etc/passwd", BundleCache.VersionOf("x"));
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
        _cache.Store("http://[::1]:40125/bundles/voice.bundle", BundleCache.VersionOf("2"), Bytes(0.5), "voice");
        Assert.False(_cache.IsCached("http://[::1]:1/bundles/voice.bundle", v));
        Assert.True(_cache.IsCached("http://[::1]:2/bundles/voice.bundle", BundleCache.VersionOf("2")));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_cache.PathFor("http://[::1]:3/bundles/voice.bundle", v))!));
    }
}
