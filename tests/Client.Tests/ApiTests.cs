/*
 * Runs the client's network calls against ScriptedServer instances and checks both sides: the
 * path, fields and order of what is sent, and what the game makes of the answer. Calls end through
 * callbacks, so Game.Flow, Wait or Game.Until step the game until the callback has run, and only
 * then are the recorded requests examined. Several tests open two games one after the other on the
 * same data folder, to see what survives a restart: the device id and the bundle cache. Bundles
 * are small zip archives built in memory by the Bundle helper.
 */
using System.IO.Compression;
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests;

/// <summary>What the endpoints put on the wire and how their answers are read, against scripted answers.</summary>
public sealed class ApiTests : IDisposable
{
    private const string AccountAnswer = "{\"code\":\"OK\",\"token\":\"tok\",\"account\":{\"id\":1,\"tag\":\"AB12\",\"type\":\"PRIVATE\"},\"accounts\":[]}";

    private readonly ScriptedServer _server = new(_ => Reply.Json(200, AccountAnswer));

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Tests that reopen a folder with a second game leave ownsFolder false and delete the folder
    /// themselves at the end.
    /// </summary>
    private ClientGame Game(string? dataFolder = null, bool ownsFolder = false) => new(_server.Address, dataFolder: dataFolder, ownsFolder: ownsFolder);

    /// <summary>
    /// For calls whose callback does not hand back an error text, so Flow does not fit. The caller
    /// must invoke the action it is given inside its own callback, or the wait does not end
    /// normally.
    /// </summary>
    private static void Wait(ClientGame game, Action<Action> start)
    {
        var done = false;
        start(() => done = true);
        game.Until(() => done);
    }

    /// <summary>
    /// Each row holds the call, its path and its exact fields. The arrays are compared as
    /// sequences, so their order matters. Optional fields are left out rather than sent empty: no
    /// owner_group_id without a group, no email or password without stored credentials.
    /// </summary>
    public static TheoryData<string, string, string[]> Forms() => new()
    {
        { "device", "/api/device_login", ["uid", "infos"] },
        { "mail", "/api/mail_login", ["uid", "email", "password", "infos"] },
        { "recovery with credentials", "/api/recovery_login", ["uid", "email", "password", "infos"] },
        { "recovery without credentials", "/api/recovery_login", ["uid", "infos"] },
        { "select", "/api/device_select", ["uid", "infos", "license"] },
        { "remove", "/api/device_logout", ["uid", "infos", "license"] },
        { "student in a group", "/api/secure/student_add", ["name", "personnal_info", "owner_group_id"] },
        { "student outside any group", "/api/secure/student_add", ["name", "personnal_info"] },
        { "forget", "/api/mail_forget", ["email"] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_call_sends_its_fields_in_order_and_no_others(string call, string path, string[] fields)
    {
        var folder = Directory.CreateTempSubdirectory("pimbarello-forms-").FullName;
        // Credentials left by an earlier version of the game, read when local storage starts.
        if (call == "recovery with credentials")
            File.WriteAllText(Path.Combine(folder, "account.json"), "{\"username\":\"old@mail.fr\",\"password\":\"pw\"}");
        // Must come after the file is written, because stored credentials are read when the game
        // starts.
        using var game = Game(folder, ownsFolder: true);
        var account = new AccountData { license = new LicenseData { license_key = "KEY-1" } };
        var m = game.Account;
        // Each arm returns the final error text, so one check for an empty string covers them all.
        // No arm signs in first, the student calls included, so the request examined below is the
        // only one. ForgetMail passes its error as a second argument, and null there means none.
        string? result = call switch
        {
            "device" => game.Flow(f => m.LoginDeviceUID(f)),
            "mail" => game.Flow(f => m.LoginMailPassword("a@b.fr", "pw", f)),
            "recovery with credentials" or "recovery without credentials" => game.Flow(f => m.LoginRecovery(f)),
            "select" => game.Flow(f => m.SelectAccount(account, f)),
            "remove" => game.Flow(f => m.RemoveAccount(account, f)),
            "student in a group" => game.Flow(f => m.CreateNewStudent("Léa", new StudentPersonnalInfo { avatar = KidAvatar.Olivia }, "42", f)),
            "student outside any group" => game.Flow(f => m.CreateNewStudent("Léa", new StudentPersonnalInfo { avatar = KidAvatar.Olivia }, null, f)),
            "forget" => FlowOf(game, f => m.ForgetMail("a@b.fr", (_, e) => f(e ?? ""))),
            _ => throw new ArgumentException(call),
        };
        Assert.Equal("", result);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(path, request.Path);
        Assert.Equal(fields, request.FieldNames);
        var form = request.Form.ToDictionary(f => f.Key, f => f.Value);
        // Values are checked only for the fields this call carries; which fields must be there was
        // settled by the comparison of names above.
        if (form.TryGetValue("uid", out var uid)) Assert.Equal(game.Network.DeviceUID, uid);
        if (form.TryGetValue("infos", out var infos)) Assert.Equal(game.Network.ClientInformations, infos);
        if (form.TryGetValue("license", out var license)) Assert.Equal("KEY-1", license);
        // The avatar travels as its name inside a JSON text, not as a number.
        if (form.TryGetValue("personnal_info", out var avatar)) Assert.Equal("{\"avatar\":\"Olivia\"}", avatar);
        if (call == "recovery with credentials") Assert.Equal(("old@mail.fr", "pw"), (form["email"], form["password"]));
        // Looks for the password in three shapes: quoted as in JSON, after an equals sign as in a
        // form, and at the end of a line.
        Assert.DoesNotContain(game.Logs.Messages, l => l.Contains("\"pw\"") || l.Contains("=pw") || l.EndsWith(" pw"));
    }

    private static string FlowOf(ClientGame game, Action<Action<string>> start) => game.Flow(start);

    [Fact]
    public void The_client_information_is_built_once_from_the_device_and_the_device_id_survives_a_restart()
    {
        // Shared by both games below, so the second one can find the device id the first one
        // stored.
        var folder = Directory.CreateTempSubdirectory("pimbarello-device-").FullName;
        string firstUid, firstInfos;
        using (var game = Game(folder))
        {
            // The size is set before the first sign-in, because the client information is built at
            // first use and then kept: 1280 by 720 must come out as "1280x720" at the end, in
            // spite of the change to 800.
            DeviceInfo.For(game.Host.Runtime).screenWidth = 1280;
            DeviceInfo.For(game.Host.Runtime).screenHeight = 720;
            game.Flow(f => game.Account.LoginDeviceUID(f));
            firstUid = game.Network.DeviceUID;
            firstInfos = game.Network.ClientInformations;
            DeviceInfo.For(game.Host.Runtime).screenWidth = 800; // a later resize is not reflected
            game.Flow(f => game.Account.LoginDeviceUID(f));
            Assert.Equal(2, _server.Requests.Count);
            Assert.All(_server.Requests, r => Assert.Equal(firstInfos, r.Form.Single(f => f.Key == "infos").Value));
            // The device id goes to the server but must stay out of the game's log.
            Assert.DoesNotContain(game.Logs.Messages, m => m.Contains(firstUid));
        }
        using (var again = Game(folder))
            Assert.Equal(firstUid, again.Network.DeviceUID);

        using var doc = JsonDocument.Parse(firstInfos);
        // Compares names and order together, so adding, renaming or moving a property of the
        // client information fails here.
        Assert.Equal(["Version", "Platform", "DeviceUID", "OperatingSystem", "DeviceModel", "DeviceName", "iOSID", "Resolution"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2.3.1", doc.RootElement.GetProperty("Version").GetString());
        Assert.Equal(firstUid, doc.RootElement.GetProperty("DeviceUID").GetString());
        Assert.Equal("", doc.RootElement.GetProperty("iOSID").GetString());
        Assert.Equal("1280x720", doc.RootElement.GetProperty("Resolution").GetString());
        Assert.Equal(firstUid, File.ReadAllText(Path.Combine(folder, DeviceInfo.DEVICE_ID_FILE)).Trim());
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_configuration_naming_DEV_moves_every_later_request_and_the_next_run_still_asks_production()
    {
        // Stands for the DEV server, while _server plays production. Each keeps its own request
        // list, which shows where a call went.
        using var dev = new ScriptedServer(_ => Reply.Json(200, AccountAnswer));
        _server.Script = r => r.Path.EndsWith("/version_check")
            ? Reply.Json(200, "{\"code\":\"OK\",\"environment\":\"DEV\",\"asset_bundles\":[{\"id\":\"b\",\"url\":\"http://x/b.bundle\",\"hash128\":\"1\"}]}")
            : Reply.Json(200, AccountAnswer);
        var folder = Directory.CreateTempSubdirectory("pimbarello-env-").FullName;
        using (var game = new ClientGame(_server.Address, devServer: dev.Address, dataFolder: folder))
        {
            APIServerConfigResponse? config = null;
            Wait(game, done => game.Network.GetServerConfig("Linux", "2.3.1", c => { config = c; done(); }));
            Assert.Equal(ServerEnvironment.DEV, config?.environment);
            // Target includes the query string, so this fixes the order of version and platform as
            // well.
            Assert.Equal("/api/version_check?version=2.3.1&platform=Linux", _server.Requests.Single().Target);
            Assert.Equal("b", Assert.Single(AssetBundleManager.Instance.RequiredAssetBundles!).id);

            game.Flow(f => game.Account.LoginDeviceUID(f));
            game.Flow(f => game.Account.CreateNewStudent("Tom", new StudentPersonnalInfo(), null, f));
            // The configuration is asked for again after the switch to DEV. It still goes to
            // production, hence two checks counted on _server and none among the DEV server's
            // requests.
            Wait(game, done => game.Network.GetServerConfig("Linux", "2.3.1", _ => done()));
        }
        Assert.Equal(["/api/device_login", "/api/secure/student_add"], dev.Requests.Select(r => r.Path));
        Assert.Equal(2, _server.To("/version_check").Count());

        // A new game on the same folder: its check is the third one to reach _server, so the move
        // to DEV in the first run has not diverted it.
        using var nextRun = new ClientGame(_server.Address, devServer: dev.Address, dataFolder: folder);
        Wait(nextRun, done => nextRun.Network.GetServerConfig("Linux", "2.3.1", _ => done()));
        Assert.Equal(3, _server.To("/version_check").Count());
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Neither name moves requests to another server, whether it is a status such as UPDATE or a
    /// name the client does not know.
    /// </summary>
    [Theory]
    [InlineData("UPDATE")]
    [InlineData("STAGING")]
    public void A_configuration_naming_no_known_server_leaves_the_environment(string environment)
    {
        using var dev = new ScriptedServer(_ => Reply.Json(200, AccountAnswer));
        _server.Script = r => r.Path.EndsWith("/version_check")
            ? Reply.Json(200, "{\"code\":\"OK\",\"environment\":\"" + environment + "\"}")
            : Reply.Json(200, AccountAnswer);
        using var game = new ClientGame(_server.Address, devServer: dev.Address);
        APIServerConfigResponse? config = null;
        Wait(game, done => game.Network.GetServerConfig("Linux", "1", c => { config = c; done(); }));
        game.Flow(f => game.Account.LoginDeviceUID(f));

        // The caller still receives the configuration, although its environment changes nothing
        // about where the sign-in goes.
        Assert.NotNull(config);
        Assert.Empty(dev.Requests);
        Assert.Single(_server.To("/device_login"));
    }

    [Fact]
    public void A_refused_configuration_check_gives_the_caller_nothing()
    {
        _server.Script = _ => Reply.Json(400, "{\"code\":\"MALFORMED_REQUEST_ERROR\"}");
        using var game = Game();
        var called = false;
        // Starts as a real object, so the null found at the end can only have come from the
        // callback.
        APIServerConfigResponse? config = new();
        Wait(game, done => game.Network.GetServerConfig("Linux", "1", c => { config = c; called = true; done(); }));
        Assert.True(called);
        Assert.Null(config);
    }

    [Fact]
    public void Unknown_enumeration_names_fall_back_to_the_first_value_and_are_logged()
    {
        // Holds three names the client does not know, for the account type, avatar and group
        // image, and three lists sent as null. The sign-in must succeed all the same.
        _server.Script = _ => Reply.Json(200,
            "{\"code\":\"OK\",\"token\":\"t\",\"account\":{\"id\":3,\"type\":\"EMPEROR\",\"emails\":null," +
            "\"students\":[{\"id\":\"s1\",\"personnal_info\":{\"avatar\":\"Zorro\"}}]," +
            "\"groups\":[{\"id\":\"g\",\"type\":\"ISLAND\",\"owned_students\":null}]},\"accounts\":null}");
        using var game = Game();
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));

        var account = game.Account.Account!;
        Assert.Equal(AccountType.PRIVATE, account.type);
        Assert.Equal(KidAvatar.Billy, account.students[0].personnal_info!.avatar);
        Assert.Equal(GroupImage.GROUP, account.groups[0].type);
        // Lists sent as null are read as empty ones, so code that walks through them needs no null
        // check.
        Assert.Empty(account.emails);
        Assert.Empty(account.groups[0].owned_students);
        Assert.Empty(game.Account.Accounts);
        foreach (var line in new[] { "Wrongly formated AccountData.AccountType EMPEROR", "Wrongly formated Avatar Zorro", "Wrongly formated Type ISLAND" })
            Assert.Contains("[Network] " + line, game.Logs.Messages);
    }

    [Fact]
    public void A_bundle_is_taken_from_the_cache_while_its_version_text_is_unchanged()
    {
        var bytes = Bundle(("sounds/chat.txt", "miaou"));
        _server.Script = _ => new Reply(200, Bytes: bytes);
        var folder = Directory.CreateTempSubdirectory("pimbarello-bundles-").FullName;
        var address = _server.Address + "/bundles/words.bundle";

        (AssetBundle? Bundle, string Error) Download(string hash)
        {
            // Every download runs in a new game on the same folder, so a copy found the second
            // time comes from disk and not from the memory of an earlier game.
            using var game = Game(folder);
            (AssetBundle?, string)? got = null;
            var progress = new List<float>();
            game.Network.StartCoroutine(game.Network.DownloadAssetBundle(address, hash, progress.Add, (b, e) => got = (b, e)));
            game.Until(() => got != null);
            // Progress must end at exactly 1 whether the bundle was downloaded or taken from the
            // cache.
            Assert.Equal(1f, progress[^1]);
            return got!.Value;
        }

        var first = Download("v1");
        Assert.Equal("", first.Error);
        Assert.Equal(["sounds/chat.txt"], first.Bundle!.AssetPaths);
        Assert.Single(_server.Requests);

        // Same version text, so the request count stays at 1.
        Assert.Equal("", Download("v1").Error);
        Assert.Single(_server.Requests);

        // The trailing space makes this another version: the text is compared as it stands,
        // without trimming, and the bundle is fetched again.
        Assert.Equal("", Download("v1 ").Error);
        Assert.Equal(2, _server.Requests.Count);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_cached_bundle_damaged_on_disk_is_dropped_with_a_warning_in_the_games_log_and_downloaded_again()
    {
        var bytes = Bundle(("sounds/chat.txt", "miaou"), ("sounds/chien.txt", "ouaf"));
        _server.Script = _ => new Reply(200, Bytes: bytes);
        var folder = Directory.CreateTempSubdirectory("pimbarello-bundles-").FullName;
        var address = _server.Address + "/bundles/words.bundle";
        try
        {
            (AssetBundle? Bundle, string Error) Download(ClientGame game)
            {
                (AssetBundle?, string)? got = null;
                game.Network.StartCoroutine(game.Network.DownloadAssetBundle(address, "v1", null, (b, e) => got = (b, e)));
                game.Until(() => got != null);
                return got!.Value;
            }

            // The first game fills the cache and is disposed before the test changes the cached
            // file.
            using (var first = Game(folder)) Assert.Equal("", Download(first).Error);
            // The cached file is found from the address and the version together, so both must
            // match those used in Download.
            var cached = new BundleCache(folder).PathFor(address, BundleCache.VersionOf("v1"));
            // The name is 15 characters long, so the first entry's data starts at offset 45 and
            // the byte flipped below, at 46, is its second.
            var damaged = File.ReadAllBytes(cached);
            // A byte of the first entry's data changed (after its 30-byte header and its name): the archive still
            // lists its entries, the entry no longer reads back as written.
            damaged[30 + "sounds/chat.txt".Length + 1] ^= 0xFF;
            File.WriteAllBytes(cached, damaged);

            using var again = Game(folder);
            var (bundle, error) = Download(again);
            Assert.Equal("", error);
            Assert.Equal("miaou", bundle!.LoadAsset<string>("sounds/chat.txt"));
            // One request from each game: the second had to download because its cached copy could
            // not be read.
            Assert.Equal(2, _server.Requests.Count);
            Assert.Contains(again.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("BundleCache dropping a damaged copy of " + address + ":", StringComparison.Ordinal));
            // The new download has also taken the damaged file's place in the cache, byte for
            // byte.
            Assert.Equal(bytes, File.ReadAllBytes(cached));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Two refusals, and one successful answer whose four bytes are no zip archive.
    /// </summary>
    [Theory]
    [InlineData(404, false)]
    [InlineData(503, false)]
    [InlineData(200, true)]
    public void A_failed_or_damaged_bundle_download_reaches_only_its_callback(int status, bool damaged)
    {
        _server.Script = _ => damaged ? new Reply(200, Bytes: [1, 2, 3, 4]) : Reply.Json(status, "{}");
        using var game = Game();
        var events = 0;
        // Both connection events feed one counter, which must stay at 0. The 503 row matters most:
        // a sign-in answered that way waits in failedRequests, but a failed bundle is reported to
        // its callback and not queued.
        game.Network.OnNetworkLost += () => events++;
        game.Network.OnServerDown += () => events++;
        (AssetBundle?, string)? got = null;
        game.Network.StartCoroutine(game.Network.DownloadAssetBundle(_server.Address + "/b.bundle", "h", null, (b, e) => got = (b, e)));
        game.Until(() => got != null);

        Assert.Null(got!.Value.Item1);
        Assert.NotEqual("", got.Value.Item2);
        Assert.Empty(game.Network.failedRequests);
        Assert.Equal(0, events);
        // The cache folder may not exist after a failure. If it does, it must hold no bundle file,
        // or a later run could open a bad copy.
        Assert.Empty(Directory.Exists(Path.Combine(game.DataFolder, BundleCache.FOLDER))
            ? Directory.GetFiles(Path.Combine(game.DataFolder, BundleCache.FOLDER), "*.bundle", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void A_bundle_listed_by_its_file_path_opens_from_disk_and_a_missing_one_reports_an_error()
    {
        using var game = Game();
        var file = Path.Combine(game.DataFolder, "local.bundle");
        File.WriteAllBytes(file, Bundle(("pictures/chat_img.png", "x")));
        // Three addresses: an existing absolute path, which opens; the same path with a suffix
        // that matches no file; and a relative path, which is refused. In each case either a
        // bundle or an error text comes back, not both.
        foreach (var (address, opens) in new[] { (file, true), (file + ".missing", false), ("relative/words.bundle", false) })
        {
            (AssetBundle?, string)? got = null;
            game.Network.StartCoroutine(game.Network.DownloadAssetBundle(address, "h", null, (b, e) => got = (b, e)));
            game.Until(() => got != null);
            Assert.Equal(opens, got!.Value.Item1 != null);
            Assert.Equal(opens, got.Value.Item2 == "");
        }
        // None of the three addresses may lead to a request, not even those that fail.
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Builds a bundle as the client reads it: a zip archive with one text entry per asset, named
    /// by its path.
    /// </summary>
    private static byte[] Bundle(params (string Path, string Text)[] assets)
    {
        using var memory = new MemoryStream();
        // The archive must be closed before the bytes are taken, since its directory of entries is
        // written on disposal; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (path, text) in assets)
            {
                // Disposed at the end of each turn of the loop, because an archive in Create mode
                // allows only one entry open for writing at a time.
                using var writer = new StreamWriter(zip.CreateEntry(path).Open());
                writer.Write(text);
            }
        return memory.ToArray();
    }
}
