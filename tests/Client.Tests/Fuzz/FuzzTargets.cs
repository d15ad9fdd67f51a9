/*
 * Feeds raw bytes to one named reader of the client at a time and reports whether they were taken
 * or turned down. The tests get a valid input from Seed, pass it or a damaged copy to Run, and Run
 * hands it to the private method for that name. Answers from the server are parsed straight from
 * the bytes, while inputs that live on disk are first written to the data folder and then loaded
 * from there. A broken promise leaves as an exception, which the tests record as a fault. All runs
 * of one instance share one game, so a run must clear or overwrite what an earlier one left
 * behind.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests.Fuzz;

/// <summary>
/// There is no third value for a fault: a fault is an exception that leaves Run, and the calling
/// test catches it and lists it.
/// </summary>
public enum Outcome { Accepted, Refused }

/// <summary>
/// Every reader of outside data in the client, each run on one input the way the game runs it, followed by
/// the code that uses what was read. A reader either accepts the input or refuses it in its typed way (a
/// none record, a logged warning, a file kept aside); anything else escaping is a fault. Each run also
/// checks that stored data survived: a refused file is kept byte for byte, a cache entry that does not open
/// is dropped, and the reader's store still works afterwards.
/// </summary>
public sealed class FuzzTargets : IDisposable
{
    private readonly ClientGame _game = new(ScriptedServer.ClosedAddress());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Order matters as well as content. The mutation test seeds its generator with seed * 31 plus
    /// the index here, so with seed 18 "student" gets 558 and "qrpicture" 566; moving a name
    /// changes which inputs it is given. The length also divides the total number of inputs between
    /// readers. A new name needs an arm in both Run and Seed, and a corpus folder.
    /// </summary>
    public static readonly string[] Names = ["student", "account", "config", "options", "preferences", "bundle", "settings", "outbox", "qrpicture"];

    public string DataFolder => _game.DataFolder;
    /// <summary>
    /// The tests clear this before a run and, for most readers, require a warning or error in it
    /// after a refusal of a non-empty input.
    /// </summary>
    public MemoryLogSink Logs => _game.Logs;

    public Outcome Run(string target, byte[] input)
    {
        // Done before the reader is chosen, because several targets go on to use managers through
        // their static Instance members.
        _game.Bind();
        return target switch
        {
            "student" => Student(input),
            "account" => Account(input),
            "config" => Config(input),
            "options" => Options(input),
            "preferences" => Preferences(input),
            "bundle" => Bundle(input),
            "settings" => Settings(input),
            "outbox" => Outbox(input),
            "qrpicture" => QrPicture(input),
            _ => throw new ArgumentException("no such reader: " + target),
        };
    }

    // ---- Server answers ----

    private Outcome Student(byte[] input)
    {
        var record = _game.Network.ParseRecord<APIStudentDataResponse>(input);
        if (record?.student == null) return Outcome.Refused;
        // What the game does with a student answer: install it, then ask what the screens ask.
        var progression = ProgressionManager.Instance;
        // A student without an id is still installed, under "0". The results of the queries that
        // follow are dropped, since the only question is whether they throw on odd data.
        progression.OnGetStudentDatasCallback(record.student.id ?? "0", record, null);
        progression.GetLastPlayableLevelIndexes();
        progression.IsPhonemeDone("ou");
        progression.ShowOnPhonemeScreen("ou");
        progression.HaveProgressionChange();
        _ = PhonemeManager.Instance.Phonemes.Count;
        // Undoes the install, so the next input on this shared game does not start with this
        // student still selected.
        progression.Logout();
        _game.Account.SelectedStudent = null;
        return Outcome.Accepted;
    }

    private Outcome Account(byte[] input)
    {
        var record = _game.Network.ParseRecord<APIAccountResponse>(input);
        if (record == null) return Outcome.Refused;
        // The single account is appended to the list so that both shapes of answer take the same
        // walk. A null account is skipped, but a null accounts list makes Append throw and so
        // counts as a fault.
        foreach (var account in record.accounts.Append(record.account))
        {
            if (account == null) continue;
            // The discards only force the reads. A missing name or personal info is tolerated by
            // the null-conditional access, whereas a null student or a null students list throws.
            foreach (var student in account.students) _ = (student.name?.Length, student.personnal_info?.avatar);
            foreach (var group in account.groups) _ = group.owned_students.Count + group.children.Count;
        }
        return Outcome.Accepted;
    }

    private Outcome Config(byte[] input)
    {
        var record = _game.Network.ParseRecord<APIServerConfigResponse>(input);
        if (record == null) return Outcome.Refused;
        // The parsed values are installed in the shared managers first, so that the bundle check
        // below works on the list from this input. Its answer is ignored; it only has to return.
        GameDataManager.Instance.SetGameData(record.gamedata);
        AssetBundleManager.Instance.RequiredAssetBundles = record.asset_bundles;
        AssetBundleManager.Instance.AreAllBundleLoaded();
        return Outcome.Accepted;
    }

    // ---- Files of the data folder ----

    private Outcome Options(byte[] input)
    {
        var fs = FS.Instance;
        var path = fs.Rebase(fs.optionsFile);
        // Must come before the load: a copy set aside for an earlier input would otherwise make
        // this one look refused.
        ClearAside(path);
        File.WriteAllBytes(path, input);
        // Emptied so that the check after loading proves LoadOptions set the options itself, and
        // did not just leave those of the previous run.
        GameOptions.Current = null;
        fs.LoadOptions();

        var current = GameOptions.Current ?? throw new InvalidOperationException("no current options after loading");
        // Works on a copy made through JSON, so KeepInRange cannot alter the live options. A true
        // result is taken to mean that a value still had to be corrected after loading.
        var copy = JsonSerializer.Deserialize<GameOptions>(JsonSerializer.Serialize(current))!;
        if (copy.KeepInRange()) throw new InvalidOperationException("options out of range were kept: " + JsonSerializer.Serialize(current));
        // The file is readable again afterwards, whatever it held.
        if (JsonSerializer.Deserialize<GameOptions>(File.ReadAllText(path)) == null) throw new InvalidOperationException("the options file is not readable after loading");
        // The presence of this copy is what tells refusal from acceptance, as LoadOptions gives no
        // result here. It must equal the input byte for byte.
        var aside = path + ".unreadable";
        if (!File.Exists(aside)) return Outcome.Accepted;
        if (!File.ReadAllBytes(aside).AsSpan().SequenceEqual(input)) throw new InvalidOperationException("the refused options file was not kept as it was");
        return Outcome.Refused;
    }

    private Outcome Preferences(byte[] input)
    {
        // The prefix gives the target a file of its own beside the one named by FILE_NAME.
        var path = Path.Combine(DataFolder, "fuzz-" + PreferenceStore.FILE_NAME);
        ClearAside(path);
        File.WriteAllBytes(path, input);
        var store = new PreferenceStore(path);
        // Writes through the store even when loading failed, to show that it stays usable. A
        // second store then reads the same path, so the key must have reached the disk and not
        // just memory. Only the key's presence is checked, not its value.
        store.SetInt("fuzz_counter", store.GetInt("fuzz_counter") + 1);
        var reread = new PreferenceStore(path);
        if (reread.LoadError != null || !reread.HasKey("fuzz_counter")) throw new InvalidOperationException("the store does not read back what it wrote");
        if (store.LoadError == null) return Outcome.Accepted;
        // The store reports where it put the refused file, so the path is taken from it and not
        // rebuilt here. A load error without such a path is a fault.
        if (store.SetAsidePath == null || !File.ReadAllBytes(store.SetAsidePath).AsSpan().SequenceEqual(input))
            throw new InvalidOperationException("the refused preference file was not kept as it was");
        return Outcome.Refused;
    }

    private Outcome Bundle(byte[] input)
    {
        var cache = new BundleCache(DataFolder);
        const string address = "https://bundles.test/fuzz.bundle";
        var version = BundleCache.VersionOf("fuzz");
        // Address and version are fixed, so each run overwrites the same cache entry.
        var path = cache.PathFor(address, version);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, input);
        var bundle = cache.TryLoad(address, version);
        if (bundle == null)
        {
            if (File.Exists(path)) throw new InvalidOperationException("a cached bundle that does not open was kept");
            return Outcome.Refused;
        }
        // Reads every listed asset, because an archive can open while the data of one entry is
        // damaged. A null result or an exception here is a fault, not a refusal.
        foreach (var asset in bundle.AssetPaths) _ = bundle.LoadBytes(asset)!.Length;
        return Outcome.Accepted;
    }

    private Outcome Settings(byte[] input)
    {
        var path = Path.Combine(DataFolder, ClientSettings.FILE);
        File.WriteAllBytes(path, input);
        // The lookup passed in answers null to whatever it is asked, so it supplies no value of
        // its own.
        var s = ClientSettings.Load(path, _ => null);
        foreach (var value in new[] { s.ProdServerAddress, s.DevServerAddress, s.ProdAccountAddress, s.DevAccountAddress, s.ProbeAddress, s.SupportEmail, s.StoreUrl, s.PublisherUrl })
            if (value == null) throw new InvalidOperationException("a setting read as none");
        return s.HasServer ? Outcome.Accepted : Outcome.Refused;
    }

    private Outcome Outbox(byte[] input)
    {
        var folder = Path.Combine(DataFolder, "outbox-fuzz");
        // Starts from an empty folder, so the one file written below is the only stored entry and
        // a count of 1 can only mean that it was read.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var results = Directory.CreateDirectory(Path.Combine(folder, ResultsOutbox.FOLDER)).FullName;
        var file = Path.Combine(results, "000000000001-000000-fuzz.json");
        File.WriteAllBytes(file, input);
        var taken = new ResultsOutbox(folder, () => 2).TakeEarlierEntries();
        if (taken.Count == 1) return Outcome.Accepted;
        // A post that cannot be sent is kept aside for a person to look at, never deleted.
        if (!File.Exists(file + ".damaged") || !File.ReadAllBytes(file + ".damaged").AsSpan().SequenceEqual(input))
            throw new InvalidOperationException("a stored results post that does not read was lost");
        return Outcome.Refused;
    }

    /// <summary>
    /// A picture chosen for the scan (a dropped or picked file): decoded with the failures the scan screen
    /// answers "picture unreadable" for, then searched for a code as the screen does on its next tick.
    /// </summary>
    private static Outcome QrPicture(byte[] input)
    {
        Texture2D picture;
        // Only the listed exception types count as a refusal; any other type from the decoder
        // escapes and becomes a fault.
        try { picture = Texture2D.Decode("fuzz.png", input); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning("QR picture " + ex.Message);
            return Outcome.Refused;
        }
        string? text;
        try { text = Pimbarello.Game.App.QrCodes.Decode(picture); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Debug.LogWarning("QR decoding " + ex.Message);
            return Outcome.Refused;
        }
        return text == null ? Outcome.Refused : Outcome.Accepted;
    }

    private static void ClearAside(string path)
    {
        // The folder must already exist, or GetFiles throws. The trailing wildcard also catches
        // names that go on after ".unreadable".
        var folder = Path.GetDirectoryName(path)!;
        foreach (var old in Directory.GetFiles(folder, Path.GetFileName(path) + ".unreadable*")) File.Delete(old);
    }

    // ---- Valid inputs the mutations start from ----

    public static byte[] Seed(string target) => target switch
    {
        "student" => Json(new APIStudentDataResponse { message = "", code = ApiCodes.OK, student = SeedStudent("12", "Léa") }),
        "account" => Json(new APIAccountResponse
        {
            code = ApiCodes.OK,
            token = "eyJhbGciOiJIUzI1NiJ9.e30.c2ln",
            account = SeedAccount(),
            accounts = [SeedAccount()],
        }),
        "config" => Json(new APIServerConfigResponse
        {
            code = ApiCodes.OK,
            environment = ServerEnvironment.PROD,
            gamedata = new StaticGameData(),
            asset_bundles = [new RequiredAssetBundle { id = "sounds", url = "https://bundles.test/sounds.bundle", hash128 = "9f1c" }, new RequiredAssetBundle { id = "pictures", url = "https://bundles.test/pictures.bundle", hash128 = "77aa" }],
        }),
        "options" => Encoding.UTF8.GetBytes("{\n  \"musicVolume\": -12.5,\n  \"soundVolume\": 0,\n  \"ambianceVolume\": -30,\n  \"opacityValue\": 0.6\n}\n"),
        "preferences" => Encoding.UTF8.GetBytes("{\n  \"intro-12\": \"true\",\n  \"tutorialExo3-12\": \"true\",\n  \"visit_main_screen_counter\": 3\n}\n"),
        "bundle" => SeedBundle(),
        "settings" => Encoding.UTF8.GetBytes("{\"ProdServerAddress\":\"https://api.pimbarello.test/\",\"ProbeAddress\":\"https://probe.pimbarello.test/\",\"SupportEmail\":\"aide@pimbarello.test\",\"StoreUrl\":\"https://store.test/pimbarello\"}"),
        "outbox" => Encoding.UTF8.GetBytes("{\"file\":\"x.json\",\"studentId\":\"12\",\"field\":\"levelinfo\",\"record\":\"{\\\"WorldIdx\\\":0,\\\"LevelIdx\\\":1}\"}"),
        "qrpicture" => Pimbarello.Game.App.QrCodes.MakePng("https://compte.pimbarello.test/qr?t=p&c=tok-12", 120),
        _ => throw new ArgumentException("no such reader: " + target),
    };

    private static byte[] Json<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value);

    private static AccountData SeedAccount() => new()
    {
        id = 4,
        tag = "K7QX2",
        type = AccountType.PRIVATE,
        emails = ["parent@example.test"],
        license = new LicenseData { license_key = "" },
        connexions = [new ConnexionData { id = "c1", active = true, method = "LOCAL", identifier = "device" }],
        students = [SeedStudent("12", "Léa"), SeedStudent("13", "Noé")],
        groups = [new GroupData { id = "g1", name = "CP", type = GroupImage.CLASS, max_students = "30", owned_students = [SeedStudent("14", "Inès")] }],
        personnal_info = new PersonnalInfo { name = "", surname = "" },
    };

    /// <summary>
    /// Builds six worlds of two levels that agree with each other: only world 0 is open, and its
    /// level 0 is played with one star, matching the totals. Required stars rise by 8 per world,
    /// from 0 to 40, and phoneme ids are world * 10 + level, so world 3, level 1 gets 31. Level 0
    /// carries "ou", the phoneme the student target asks about.
    /// </summary>
    private static StudentData SeedStudent(string id, string name) => new()
    {
        id = id,
        name = name,
        token = "tok-" + id,
        personnal_info = new StudentPersonnalInfo { avatar = KidAvatar.Olivia },
        progression = new PlayerProgressionData
        {
            changes = new ShowUnlockedData { worldIdx = 0, levelIdx = 0, unlockedLevelIdxWorld = 0, unlockedLevelIdxLevel = 1, prevStars = [false, false, false, false], newStars = [true, false, false, false], prevTotalStars = 0, newTotalStars = 1 },
            worlds = Enumerable.Range(0, 6).Select(w => new WorldData
            {
                worldIdx = w,
                available = w == 0,
                totalStars = w == 0 ? 1 : 0,
                requiredStars = w * 8,
                levels = Enumerable.Range(0, 2).Select(l => new LevelData
                {
                    worldIdx = w,
                    levelIdx = l,
                    state = w == 0 && l == 0 ? LevelState.Played : w == 0 ? LevelState.Unlocked : LevelState.LockedByWorld,
                    phoneme = new PhonemeData { id = w * 10 + l, phoneme = l == 0 ? "ou" : "(c|qu)", timers = [60, 60, 90, 60] },
                    stars = [w == 0 && l == 0, false, false, false],
                }).ToList(),
            }).ToList(),
            evaluations = new EvaluationsData { completed = [true, false, false, false], scores = [12, 0, 0, 0], scoresMax = [20, 20, 20, 20] },
        },
    };

    private static byte[] SeedBundle()
    {
        using var memory = new MemoryStream();
        // The inner block has to end before the bytes are taken, since ZipArchive writes its
        // central directory when disposed. leaveOpen keeps that from closing the memory stream.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // One entry is compressed and the other stored as it is, so mutations can hit both
            // kinds of data.
            foreach (var (path, text, level) in new[] { ("sounds/voice/vo_a1_2.txt", "bonjour", CompressionLevel.Optimal), ("pictures/words/chat_img.txt", new string('c', 300), CompressionLevel.NoCompression) })
            {
                // Disposed on each pass, because an archive in Create mode allows only one entry
                // to be open for writing at a time.
                using var writer = new StreamWriter(zip.CreateEntry(path, level).Open());
                writer.Write(text);
            }
        }
        return memory.ToArray();
    }
}
