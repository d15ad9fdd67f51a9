/*
 * Checks the index that leads from a short asset name to the bundle and path holding it, and the
 * wait until the required bundles are there. AddLoadedBundle records each asset under the key
 * given by KeyOf; GetBundleId, GetBundlePath and LoadAsset then look it up. AreAllBundleLoaded
 * compares the required list with what is registered, and WaitForBundle holds a coroutine until
 * they agree. Most bundles here are small zip archives built in memory, while the local folder
 * tests use files on disk.
 */
using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Bundles;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The name serves only to load the bundle; the id it is found by is the one passed to
    /// AddLoadedBundle.
    /// </summary>
    private static AssetBundle Bundle(string name, params (string Path, byte[] Bytes)[] assets) =>
        AssetBundle.LoadFromMemory(TestAssets.Zip(assets), name);

    private static List<RequiredAssetBundle> Required(params string[] ids) => ids.Select(id => new RequiredAssetBundle { id = id, url = "https://content.test/" + id, hash128 = "v1" }).ToList();

    /// <summary>
    /// Only the last extension is removed, so "two.dots.ogg" gives "two.dots". Accents are kept.
    /// </summary>
    [Theory]
    [InlineData("sounds/voice/vo_a1_2.ogg", "vo_a1_2")]
    [InlineData("pictures/words/Chat_IMG.PNG", "chat_img")]
    [InlineData("top.wav", "top")]
    [InlineData("a/b/son_è.ogg", "son_è")]
    [InlineData("a/two.dots.ogg", "two.dots")]
    [InlineData("a/noextension", "noextension")]
    public void The_key_is_the_last_segment_without_extension_in_lower_case(string path, string key) =>
        Assert.Equal(key, AssetBundleManager.KeyOf(path));

    [Fact]
    public void Registered_assets_are_found_by_exact_lower_case_key()
    {
        var m = AssetBundleManager.Instance;
        m.AddLoadedBundle("voice", Bundle("voice", ("sounds/voice/vo_a1_2.wav", TestAssets.Wav(0.25)), ("sounds/Son_CH.wav", TestAssets.Wav(0.5))));

        Assert.Equal(("voice", "sounds/voice/vo_a1_2.wav"), (m.GetBundleId("vo_a1_2"), m.GetBundlePath("vo_a1_2")));
        Assert.Equal("sounds/Son_CH.wav", m.GetBundlePath("son_ch"));
        // Keys are put in lower case when registered, but the name asked for is not, so a capital
        // letter finds nothing. The path keeps its capitals.
        Assert.Null(m.GetBundleId("Vo_a1_2"));
        Assert.Null(m.GetBundlePath("VO_A1_2"));
        Assert.Null(m.GetBundleId(null));
        Assert.Equal(0.5f, m.LoadAsset<AudioClip>("son_ch")!.length, 4);
        Assert.Null(m.LoadAsset<AudioClip>("nothing"));
        // A bundle id that is not registered, or a path absent from a registered bundle, gives
        // null and does not throw.
        Assert.Null(m.LoadAsset<AudioClip>("unknown", "sounds/voice/vo_a1_2.wav"));
        Assert.Null(m.LoadAsset<AudioClip>("voice", "sounds/voice/absent.wav"));
        Assert.True(m.IsBundleLoaded("voice"));
        Assert.False(m.IsBundleLoaded(null));
        Assert.Null(m.GetLoadedBundle(""));
        Assert.Null(m.GetLoadedBundle("other"));
    }

    [Fact]
    public void A_picture_is_looked_up_under_its_name_followed_by_img()
    {
        var m = AssetBundleManager.Instance;
        m.AddLoadedBundle("pictures", Bundle("pictures", ("pictures/chat_img.png", TestAssets.Png(4, 4)), ("pictures/chat.png", TestAssets.Png(1, 1))));

        // The two pictures differ in width to show which one was taken: "chat" leads to chat_img,
        // 4 wide, and not to chat.png, 1 wide.
        Assert.Equal(4, m.LoadAsset<Texture2D>("chat")!.width);
        Assert.Equal(4, m.LoadAsset<Sprite>("chat")!.texture.width);
        // The suffix is added here too, so the search is for "chat_img_img".
        Assert.Null(m.LoadAsset<Texture2D>("chat_img"));
    }

    [Fact]
    public void The_first_registration_of_an_id_or_a_key_wins()
    {
        var m = AssetBundleManager.Instance;
        var first = Bundle("a", ("x/top.wav", TestAssets.Wav(0.25)));
        m.AddLoadedBundle("a", first);
        // An id already taken makes the whole bundle ignored, including "other", whose key was
        // free.
        m.AddLoadedBundle("a", Bundle("a2", ("y/other.wav", TestAssets.Wav(0.25))));
        // A key already taken loses only that asset: "TOP" becomes "top", which stays with bundle
        // a, while "own" is indexed under b.
        m.AddLoadedBundle("b", Bundle("b", ("z/TOP.wav", TestAssets.Wav(1)), ("z/own.wav", TestAssets.Wav(1))));

        Assert.Same(first, m.GetLoadedBundle("a"));
        Assert.Null(m.GetBundleId("other"));
        Assert.Equal(("a", "x/top.wav"), (m.GetBundleId("top"), m.GetBundlePath("top")));
        Assert.Equal("b", m.GetBundleId("own"));
    }

    [Fact]
    public void All_bundles_are_loaded_only_once_a_non_empty_list_is_fully_registered()
    {
        var m = AssetBundleManager.Instance;
        Assert.False(m.AreAllBundleLoaded());
        m.RequiredAssetBundles = new List<RequiredAssetBundle>();
        // An empty list counts as not loaded, so a wait does not end before the required bundles
        // are known.
        Assert.False(m.AreAllBundleLoaded());
        m.RequiredAssetBundles = Required("a", "b");
        m.AddLoadedBundle("a", Bundle("a", ("a/one.wav", TestAssets.Wav(0.1))));
        Assert.False(m.AreAllBundleLoaded());
        m.AddLoadedBundle("b", Bundle("b", ("b/two.wav", TestAssets.Wav(0.1))));
        Assert.True(m.AreAllBundleLoaded());
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// -1 means the wait has not ended yet.
        /// </summary>
        public int DoneAtFrame = -1;
        public int RegisterAt = -1;
        public Action? Register;

        public override void Start() => StartCoroutine(Wait());

        public override void Update()
        {
            // Registers from inside a frame, so the test can tell whether the wait ends in that
            // same frame or a later one.
            if (Time.frameCount == RegisterAt) Register?.Invoke();
        }

        private IEnumerator Wait()
        {
            yield return AssetBundleManager.WaitForBundle();
            DoneAtFrame = Time.frameCount;
        }
    }

    [Fact]
    public void WaitForBundle_ends_on_the_frame_the_last_required_bundle_is_registered()
    {
        // The waiter starts before the service exists; the wait has to last through that and still
        // notice the service once it is made.
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        _game.Host.Steps(3);
        Assert.Equal(-1, waiter.DoneAtFrame);   // no service yet

        var m = AssetBundleManager.Instance;
        m.RequiredAssetBundles = Required("a", "b");
        m.AddLoadedBundle("a", Bundle("a", ("a/one.wav", TestAssets.Wav(0.1))));
        // Frame 8 must come after the 3 frames already run and within the 10 that follow.
        waiter.RegisterAt = 8;
        waiter.Register = () => m.AddLoadedBundle("b", Bundle("b", ("b/two.wav", TestAssets.Wav(0.1))));
        _game.Host.Steps(10);

        // The coroutine is resumed after Update within a frame, so a bundle registered at frame 8
        // is seen at frame 8.
        Assert.Equal(8, waiter.DoneAtFrame);
    }

    [Fact]
    public void Local_bundles_load_in_name_order_and_a_broken_one_indexes_nothing()
    {
        var folder = _game.FileIn("local");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "voice.bundle"), TestAssets.Zip(("sounds/vo_t_fiole.wav", TestAssets.Wav(0.5))));
        var broken = TestAssets.Zip(("sounds/sfx_success.wav", TestAssets.Wav(0.5)));
        // Losing the last 30 bytes removes the record that closes a zip archive, at least 22 bytes
        // long, so the file cannot be opened.
        File.WriteAllBytes(Path.Combine(folder, "effects.bundle"), broken[..(broken.Length - 30)]);
        File.WriteAllText(Path.Combine(folder, "manifest.json"), "{}");

        var report = AssetBundleManager.Instance.LoadLocalBundles(folder);

        Assert.Equal(new[] { "voice" }, report.Loaded);
        // "effects" comes before "voice" in name order, so this also shows that a failure does not
        // stop the bundles after it. The manifest is neither loaded nor counted as failed.
        Assert.Equal("effects", Assert.Single(report.Failed).Id);
        var m = AssetBundleManager.Instance;
        Assert.Null(m.GetBundleId("sfx_success"));
        Assert.Equal("voice", m.GetBundleId("vo_t_fiole"));
        // Still true with one bundle broken: a local bundle that fails does not keep the game
        // waiting.
        Assert.True(m.AreAllBundleLoaded());
        Assert.Contains(_game.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("effects"));
    }

    [Fact]
    public void A_missing_local_folder_is_reported_and_loads_nothing()
    {
        var report = AssetBundleManager.Instance.LoadLocalBundles(_game.FileIn("nowhere"));
        Assert.Empty(report.Loaded);
        Assert.False(AssetBundleManager.Instance.AreAllBundleLoaded());
    }

    [Fact]
    public void The_committed_bundle_folder_is_found_beside_the_solution_file()
    {
        // The variable takes priority over the search, so on a machine where it is set the search
        // cannot be tested and the test ends early.
        if (Environment.GetEnvironmentVariable(AssetBundleManager.BUNDLES_ENV) != null) return; // an explicit folder wins, by design
        var top = _game.FileIn("repo");
        var deep = Path.Combine(top, "src", "Desktop", "bin");
        Directory.CreateDirectory(deep);
        File.WriteAllText(Path.Combine(top, "Pimbarello.sln"), "");
        // The search climbs from the deep folder to the one holding the solution file, three
        // levels up. An empty solution file is enough, and the bundle folder itself is never
        // created here.
        Assert.Equal(Path.Combine(top, "assets", "bundles"), AssetBundleManager.FindLocalBundleFolder(deep));
    }
}
