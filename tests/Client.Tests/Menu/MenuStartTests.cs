/*
 * Runs the start of the client headlessly and checks what a parent sees when the server refuses,
 * fails, names no content or asks for an update. The menu tests share a scripted server and its
 * default answers: a test sets Script first, because creating a MenuGame loads the scene and steps
 * it at once, then waits for a panel or button and looks at the requests received. Answers that
 * must change halfway hang on a local flag read at request time, so flipping it before the retry
 * is enough. A separate class drives the start scene on a bare HeadlessHost and compares the
 * moments its services appear with the configured delay.
 */
using System.IO.Compression;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;

namespace Pimbarello.Client.Tests.Menu;

/// <summary>The start of the menu against a server whose answers the test chooses.</summary>
public sealed class MenuStartTests : IDisposable
{
    /// <summary>
    /// A successful sign-in whose account lists no students; the test that needs a child answers
    /// with a longer account of its own.
    /// </summary>
    private const string SIGNED = "{\"code\":\"OK\",\"token\":\"t\",\"account\":{\"id\":1,\"tag\":\"AB12\",\"type\":\"PRIVATE\",\"emails\":[\"a@b.fr\"]},\"accounts\":[]}";
    private readonly ScriptedServer _server;
    private readonly byte[] _bundle;

    public MenuStartTests()
    {
        using (var ms = new MemoryStream())
        {
            // The archive writes its central directory when it is disposed, so the bytes are
            // copied only after this using has ended.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
                using (var s = zip.CreateEntry("data/a.txt").Open()) s.Write("bonjour"u8);
            _bundle = ms.ToArray();
        }
        // Until a test sets Script, any request gets the sign-in answer. Config needs the server's
        // address, so the fuller script can be built only once the server exists.
        _server = new ScriptedServer(_ => Reply.Json(200, SIGNED));
    }

    /// <summary>
    /// The bundle's address points back at the scripted server, so its downloads can be counted
    /// like the other requests.
    /// </summary>
    private string Config(string environment = "PROD") =>
        "{\"code\":\"OK\",\"environment\":\"" + environment + "\",\"asset_bundles\":[{\"id\":\"b\",\"url\":\"" + _server.Address + "/bundles/b.bundle\",\"hash128\":\"1\"}]}";

    /// <summary>
    /// The special answer goes first, and null lets a request through to the usual ones. If special
    /// answers /device_login alone, /version_check still gets Config(), a path ending in .bundle
    /// gets the zip, and the rest get SIGNED.
    /// </summary>
    private Func<Received, Reply> Script(Func<Received, Reply?> special) => r =>
        special(r) ?? (r.Path.EndsWith("/version_check") ? Reply.Json(200, Config())
            : r.Path.EndsWith(".bundle") ? new Reply(200, Bytes: _bundle)
            : Reply.Json(200, SIGNED));

    [Fact]
    public void A_refused_sign_in_shows_the_error_on_a_second_line_and_the_retry_signs_in_again()
    {
        var refuse = true;
        _server.Script = Script(r => r.Path.EndsWith("/device_login") && refuse ? Reply.Json(403, "{\"code\":\"DEVICE_REFUSED\"}") : null);
        using var game = new MenuGame(_server.Address);
        var texts = new List<string>();
        game.Welcome.LoadingTextShown += texts.Add;
        game.Until(() => game.Welcome.loadingRetryButton!.gameObject.activeSelf, "the retry button");
        var shown = game.Welcome.loadingText!.text;
        Assert.StartsWith("Erreur d'identification : \n", shown);
        // The heading alone is not enough: some reason must follow the line break.
        Assert.True(shown.Length > "Erreur d'identification : \n".Length);
        Assert.Equal(30, game.Welcome.loadingText.fontSize);

        refuse = false;
        // Emptied so that texts[0] is the first text shown after the retry, not one left from the
        // first try.
        texts.Clear();
        game.Click(game.Welcome.loadingRetryButton!);
        Assert.Equal("Identification...", texts[0]);
        game.UntilPanel(Panels.Kids);
        // One refused request and one from the retry; a third would mean that the client had also
        // tried again by itself.
        Assert.Equal(2, _server.To("/device_login").Count());
    }

    [Theory]
    [InlineData("UPDATE")]
    [InlineData(null)]
    public void An_update_or_no_configuration_leaves_the_menu_on_the_update_window_whose_button_opens_the_store(string? environment)
    {
        // A null environment plays a server without a configuration and gets a 404. UPDATE comes
        // in an otherwise ordinary configuration, bundle included.
        _server.Script = Script(r => r.Path.EndsWith("/version_check")
            ? environment == null ? Reply.Json(404, "{}") : Reply.Json(200, Config(environment))
            : null);
        using var game = new MenuGame(_server.Address);
        game.Client.Settings.StoreUrl = "https://magasin.example/pimbarello";
        game.Until(() => game.Welcome.updateWindowCanvas!.activeSelf, "the update window");
        // These extra frames give a sign-in time to start. Without them, the empty list below
        // could just mean that none had been sent yet.
        game.Host.Steps(30);
        Assert.Empty(_server.To("/device_login"));
        game.ClickNamed(game.Welcome.updateWindowCanvas!, "StoreButton");
        Assert.Equal(["https://magasin.example/pimbarello"], HostServices.Of(game.Host.Runtime).OpenedAddresses);
    }

    /// <summary>
    /// Makes the files of a folder impossible to delete: read-only for a user, immutable for root (whom the mode does
    /// not stop), read-only files on Windows. Undone on dispose so the test can clean up.
    /// </summary>
    private static IDisposable Undeletable(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // File.Delete refuses a read-only file on Windows, so the files are marked here and
            // not the folder.
            foreach (var file in Directory.GetFiles(folder)) File.SetAttributes(file, FileAttributes.ReadOnly);
            return new Undo(() => { foreach (var file in Directory.GetFiles(folder)) File.SetAttributes(file, FileAttributes.Normal); });
        }
        if (Environment.UserName != "root")
        {
            // On Unix, deleting a file needs write permission on its folder, not on the file. Read
            // and execute stay, so the folder can still be listed and the copy reached. The mode
            // found here is the one put back.
            var mode = File.GetUnixFileMode(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, mode); });
        }
        // An immutable folder loses no entries, even to root. This needs the chattr command and a
        // file system that supports the flag.
        Chattr("+i", folder);
        return new Undo(() => Chattr("-i", folder));
    }

    private static void Chattr(string flag, string path)
    {
        using var run = System.Diagnostics.Process.Start("chattr", [flag, path])!;
        run.WaitForExit();
        // If the flag did not take, the prune would succeed and the test would fail later for a
        // misleading reason, so it stops here with the command's name.
        Assert.True(run.ExitCode == 0, "chattr " + flag + " failed on " + path);
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// Both cases run the same start. With false the old copy and its folder must go; with true
    /// they must stay, a warning must be logged and the menu must still open.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_the_bundles_are_in_the_copies_an_earlier_start_left_are_deleted_and_the_one_in_use_stays(bool undeletable)
    {
        _server.Script = Script(_ => null);
        // Both games below use this folder, which is how the second one finds what the first one
        // downloaded.
        var data = Directory.CreateTempSubdirectory("pimbarello-prune-").FullName;
        IDisposable? locked = null;
        try
        {
            // A start from before the cache key left out the port kept its bundle under the address with its port.
            var cache = new BundleCache(data);
            var oldAddress = "http://127.0.0.1:40123/bundles/b.bundle";
            // The old address must differ from the current one by its port and not by its host, or
            // the case would not be the one described above.
            Assert.StartsWith("http://127.0.0.1:", _server.Address);
            // The folder name is the first 32 of the 64 hexadecimal digits of the address's
            // SHA-256.
            var oldFolder = Path.Combine(cache.Root, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(oldAddress)))[..32]);
            Directory.CreateDirectory(oldFolder);
            // The file name is the version in lowercase hexadecimal, padded with zeros to 32
            // digits.
            var oldCopy = Path.Combine(oldFolder, BundleCache.VersionOf("1").ToString("x32", System.Globalization.CultureInfo.InvariantCulture) + ".bundle");
            File.WriteAllBytes(oldCopy, _bundle);
            // Locking comes after the write, since a locked folder takes no new file on Unix.
            if (undeletable) locked = Undeletable(oldFolder);

            using (var game = new MenuGame(_server.Address, data))
            {
                game.UntilPanel(Panels.Kids);
                // Pruning has its own flag, so reaching the Kids panel does not prove that it has
                // finished.
                game.Until(() => !game.Client.Network.BundleCachePruning, "the prune to finish");
                // With undeletable true, the left side is false, so File.Exists must be true: the
                // copy is still there. With false, it must be gone.
                Assert.Equal(!undeletable, !File.Exists(oldCopy));
                Assert.Equal(!undeletable, !Directory.Exists(oldFolder));
                // A copy that would not go is told in the game's own log, and the menu carries on.
                Assert.Equal(undeletable, game.Client.Logs.Entries.Any(e => e.Level == LogLevel.Warning
                    && e.Message.StartsWith("BundleCache could not delete an old copy " + oldCopy + ": ", StringComparison.Ordinal)));
                Assert.True(cache.IsCached(_server.Address + "/bundles/b.bundle", BundleCache.VersionOf("1")));
                Assert.Equal("bonjour", AssetBundleManager.Instance.GetLoadedBundle("b")!.LoadAsset<string>("data/a.txt"));
            }
            // The next start finds its bundle in the cache and downloads nothing.
            using (var again = new MenuGame(_server.Address, data))
            {
                again.UntilPanel(Panels.Kids);
                // The server's list covers both games, so a single request means that the first
                // one downloaded the bundle and the second did not.
                Assert.Single(_server.To("/b.bundle"));
                Assert.Equal("bonjour", AssetBundleManager.Instance.GetLoadedBundle("b")!.LoadAsset<string>("data/a.txt"));
            }
        }
        finally
        {
            // The lock comes off first, or the recursive delete would fail on the old folder. It
            // is null when nothing was locked.
            locked?.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Five_failed_downloads_end_on_the_error_and_its_retry_starts_afresh()
    {
        var fail = true;
        _server.Script = Script(r => r.Path.EndsWith(".bundle") && fail ? Reply.Json(404, "absent") : null);
        using var game = new MenuGame(_server.Address);
        game.Until(() => game.Welcome.loadingRetryButton!.gameObject.activeSelf, "the download error", seconds: 30);
        // The button appears after the fifth failed request, so the client makes these attempts by
        // itself before it asks the parent.
        Assert.Equal(5, _server.To("/b.bundle").Count());
        Assert.StartsWith("Erreur lors du téléchargement : \nUne erreur s'est produite pendant le téléchargement, veuillez réessayer : ", game.Welcome.loadingText!.text);
        Assert.Equal(50, game.Welcome.loadingText.fontSize);

        fail = false;
        game.Click(game.Welcome.loadingRetryButton!);
        game.UntilPanel(Panels.Kids);
        // Five failures plus one success: the retry needed a single new request.
        Assert.Equal(6, _server.To("/b.bundle").Count());
        Assert.True(AssetBundleManager.Instance.IsBundleLoaded("b"));
    }

    [Fact]
    public void A_configuration_naming_no_bundle_offers_a_retry_instead_of_waiting_for_ever()
    {
        // The answer is valid and has code OK, but its list is empty, so there is no download
        // whose end could move the menu on.
        _server.Script = Script(r => r.Path.EndsWith("/version_check") ? Reply.Json(200, "{\"code\":\"OK\",\"environment\":\"PROD\",\"asset_bundles\":[]}") : null);
        using var game = new MenuGame(_server.Address);
        game.Until(() => game.Welcome.loadingRetryButton!.gameObject.activeSelf, "the retry button");
        Assert.Equal("Erreur lors du téléchargement : \nLe serveur n'a indiqué aucun fichier de contenu.", game.Welcome.loadingText!.text);
    }

    [Fact]
    public void A_profile_whose_record_cannot_be_read_leaves_the_loading_panel_with_a_retry_that_tries_the_same_profile()
    {
        const string withChild = "{\"code\":\"OK\",\"token\":\"t\",\"account\":{\"id\":1,\"tag\":\"AB12\",\"type\":\"PRIVATE\",\"emails\":[\"a@b.fr\"],"
            + "\"students\":[{\"id\":\"s7\",\"name\":\"Maël\",\"personnal_info\":{\"avatar\":\"Olivia\"}}]},\"accounts\":[]}";
        var broken = true;
        // The sign-in now brings one child, s7, while that child's record fails as long as broken
        // is true.
        _server.Script = Script(r =>
            r.Path.EndsWith("/student_data") ? (broken ? Reply.Json(404, "{\"code\":\"UNKNOWN\"}") : Reply.Json(200, "{\"code\":\"OK\",\"student\":{\"id\":\"s7\",\"name\":\"Maël\"}}"))
            : r.Path.EndsWith("/device_login") ? Reply.Json(200, withChild) : null);
        using var game = new MenuGame(_server.Address);
        game.UntilPanel(Panels.Kids);
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        Assert.Equal("Maël", kids.ListButtons[0].GetComponentInChildren<Text>(true)!.text);
        game.Click(kids.ListButtons[0]);
        game.Until(() => game.Welcome.loadingRetryButton!.gameObject.activeSelf, "the retry button");
        // The usual loading text stays up here; what tells the parent that something failed is the
        // retry button.
        Assert.Equal("Chargement...\nVeuillez patienter", game.Welcome.loadingText!.text);

        broken = false;
        game.Click(game.Welcome.loadingRetryButton!);
        game.UntilPanel(Panels.Main);
        Assert.Equal("Maël", AccountManager.Instance.SelectedStudent!.name);
        // The failed request and the retry both name s7, so the choice survives the failure
        // without a second press on the child.
        Assert.All(_server.To("/student_data"), r => Assert.Contains("student_id=s7", r.Target));
        Assert.Equal(2, _server.To("/student_data").Count());
    }

    [Fact]
    public void Activating_an_unknown_panel_logs_and_changes_nothing()
    {
        _server.Script = Script(_ => null);
        using var game = new MenuGame(_server.Address);
        game.UntilPanel(Panels.Kids);
        game.Client.Bind();
        game.Welcome.ActivateScreen("carte");
        // The empty name is checked for leaving the panel alone; the log line asserted below is
        // the one for carte.
        game.Welcome.ActivateScreen("");
        Assert.Equal(Panels.Kids, game.Welcome.currentMenu);
        Assert.Contains("[Welcome] Welcome.ActivateScreen called with carte, panel not found", game.Client.Logs.Messages);
    }

    public void Dispose() => _server.Dispose();
}

/// <summary>The start scene's timed steps.</summary>
public sealed class StartSceneTimingTests
{
    [Fact]
    public void With_a_total_delay_of_3_the_services_come_every_half_second_and_the_menu_loads_at_3()
    {
        using var host = new HeadlessHost(frameTime: 0.05f, options: new RuntimeOptions { RethrowFaults = true });
        ClientSettings.Use(host.Runtime, new ClientSettings { ProdServerAddress = ScriptedServer.ClosedAddress() });
        GameScenes.RegisterAll(host.Runtime);
        host.LoadScene(InitScript.START_SCENE);
        // Set after the scene is loaded and before any frame is run, so the first step already
        // sees the delay of 3.
        GameObject.FindObjectOfType<InitScript>()!.totalDelay = 3;

        var seen = new Dictionary<string, double>();
        // Keeps the first time a name is seen; later frames find the key and leave it alone.
        void Note(string name, bool present) { if (present && !seen.ContainsKey(name)) seen[name] = host.Runtime.Time.timeAsDouble; }
        double? menuAt = null;
        host.Runtime.Scenes.SceneLoaded += name => { if (name == SceneLoader.WELCOME) menuAt ??= host.Runtime.Time.timeAsDouble; };
        var start = host.Runtime.Time.timeAsDouble;
        // The condition doubles as a probe: it notes which services exist whenever it is checked,
        // and ends the run once the menu scene has loaded.
        Assert.True(host.RunUntil(() =>
        {
            Note("FS", FS.HasInstance());
            Note("Network", Network.HasInstance());
            Note("Popup", GameObject.FindObjectOfType<LostNetworkManager>() != null);
            Note("Accounts", AccountManager.HasInstance());
            Note("Progression", ProgressionManager.HasInstance());
            Note("Background", BackgroundManager.HasInstance());
            return menuAt != null;
        }, timeout: 5));

        // The first frame runs the first step; each later one waits a sixth of the delay.
        var firstFrame = start + 0.05;
        var expected = new[] { 0, 0.5, 1, 1.5, 2, 2.5 };
        var names = new[] { "FS", "Network", "Popup", "Accounts", "Progression", "Background" };
        // The steps are 3 / 6 = 0.5 apart. A step may be seen up to one frame of 0.05 late, and
        // 0.001 allows for rounding, so Network is accepted from 0.499 to 0.551.
        for (var i = 0; i < names.Length; i++)
            Assert.InRange(seen[names[i]] - firstFrame, expected[i] - 0.001, expected[i] + 0.051);
        Assert.InRange(menuAt!.Value - firstFrame, 3 - 0.001, 3 + 0.051);
    }
}
